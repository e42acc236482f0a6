using System.Numerics;
using Brindlecap.Engine.Graphics;
using Brindlecap.Engine.Scene;
using Brindlecap.Game.content;
using Brindlecap.Game.practice;

namespace Brindlecap.Game.menu;

/// <summary>The "menu" scene: for now a title and the button that starts a practice match.</summary>
public static class MenuScene
{
    public const string Name = "menu";

    public static void Build(World world)
    {
        world.Camera.Background = new Color(16, 40, 64);
        if (LevelManager.getInstance() == null)
            world.CreateNode("LevelManager").AddComponent<LevelManager>();
        var canvas = UiKit.Canvas(world);
        UiKit.Label(canvas, "Title", "Brindlecap", 140, new Vector2(0.5f, 0.5f), new Vector2(0, 420), new Vector2(1000, 200),
            colour: UiKit.Accent).bold = true;
        UiKit.Label(canvas, "Subtitle", "Empty your hand first.", 56, new Vector2(0.5f, 0.5f), new Vector2(0, 260), new Vector2(1000, 100));
        UiKit.Button(canvas, "practiceButton", "Practice", new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(560, 160),
            UiKit.ButtonGreen, () =>
            {
                if (LevelManager.getInstance() is { } settings)
                    settings.gameMode = GameMode.OFFLINE_MODE;
                world.Scenes.LoadScene(OfflineScene.Name);
            }, 72);
    }
}
