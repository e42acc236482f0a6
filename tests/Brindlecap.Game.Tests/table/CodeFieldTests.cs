using Brindlecap.Engine.Input;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.Tests.progression;

namespace Brindlecap.Game.Tests.table;

public sealed class CodeFieldTests
{
    [Fact]
    public void The_menu_code_field_takes_four_digits_when_focused_and_backspace()
    {
        var game = new GameWorld();
        game.World.Scenes.LoadSceneNow("menu");
        game.Runner.Frame();
        // The code is typed in the private screen's join dialog.
        game.Runner.ClickUi(game.World.AllNodes().First(n => n.Name == "playWithFriendsButton" && n.activeInHierarchy));
        game.Runner.ClickUi(game.World.AllNodes().First(n => n.Name == "joinTableButton" && n.activeInHierarchy));
        var field = game.World.FindObjectsOfType<InputField>().Single(f => f.node.Name == "codeField");
        Assert.True(field.node.activeInHierarchy);
        var centre = UiLayout.Measure(field.node).Rect.Centre;
        void Frame(string typed = "", bool press = false, params Key[] keys)
        {
            game.World.Input.BeginFrame(press ? centre : new System.Numerics.Vector2(1, 1), press, keys, typed);
            game.World.Step(1f / 60f);
        }
        Frame("12");
        Assert.Equal("", field.text);
        Frame(press: true);
        Frame("1a2-34");
        Frame("56");
        Assert.Equal("1234", field.text);
        var join = game.World.FindObjectsOfType<Button>().Single(b => b.node.Name == "joinPrivateButton");
        Frame();
        Assert.True(join.interactable);
        Frame(keys: Key.Backspace);
        Assert.Equal("123", field.text);
        Frame();
        // Three digits cannot name a table: the join button stays dead and the menu stays.
        Assert.False(join.interactable);
        join.Click();
        Frame();
        Assert.Equal("menu", game.World.Scenes.ActiveScene);

        // Enter in the box is the join button: with three digits it does nothing and marks no button of the dialog.
        Frame(keys: Key.Enter);
        Frame();
        Assert.Equal("menu", game.World.Scenes.ActiveScene);
        Assert.Null(UiEvents.Focused(game.World));
        Frame("4");
        Frame();
        Frame(keys: Key.Enter);
        Frame();
        Assert.Equal("multiplayer", game.World.Scenes.ActiveScene);
        Assert.Equal("1234", game.World.GetSingleton<Brindlecap.Game.menu.LevelManager>()!.roomName);
    }
}
