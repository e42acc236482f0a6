using System.Numerics;
using Brindlecap.Engine.Graphics;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.content;
using Brindlecap.Game.practice;
using Brindlecap.Game.progression;

namespace Brindlecap.Game.menu;

/// <summary>The "menu" scene: for now a title, the coin balance and the buttons that start each kind of match.</summary>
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
        var coins = UiKit.Rect(canvas, "CoinsRow", new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(600, 110));
        UiKit.Image(coins, "Coin", Pictures.Coin, new Vector2(0.5f, 0.5f), new Vector2(-100, 0), new Vector2(90, 90));
        UiKit.Label(coins, "coinsLabel", world.Prefs.GetInt("coins", 10000).ToString("N0", System.Globalization.CultureInfo.InvariantCulture),
            60, new Vector2(0.5f, 0.5f), new Vector2(80, 0), new Vector2(240, 100), TextAnchor.MiddleLeft, UiKit.Accent);
        UiKit.Button(canvas, "helpButton", "HOW TO PLAY", new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(520, 120),
            UiKit.ButtonGrey, () =>
            {
                if (LevelManager.getInstance() is { } settings)
                    settings.gameMode = GameMode.HELP_MODE;
                world.Scenes.LoadScene(OfflineScene.Name);
            }, 50);
        UiKit.Button(canvas, "practiceButton", "PRACTICE", new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(560, 160),
            UiKit.ButtonGreen, () =>
            {
                if (LevelManager.getInstance() is { } settings)
                    settings.gameMode = GameMode.OFFLINE_MODE;
                world.Scenes.LoadScene(OfflineScene.Name);
            }, 72);
        BuildTableButtons(world, canvas);
        Node? leaderboard = null;
        UiKit.Button(canvas, "leaderboardButton", "LEADERBOARD", new Vector2(0.5f, 0.5f), new Vector2(0, 125), new Vector2(460, 110),
            UiKit.ButtonGrey, () =>
            {
                leaderboard?.SetActive(true);
                LeaderBoardManager.getInstance()?.LoadData();
            }, 50);
        // Built last so the open panel lies over every menu button.
        leaderboard = LeaderboardPanel.Build(world, canvas);
        BuildQuitPanel(world, canvas);
    }

    /// <summary>Escape on the menu asks before the game closes.</summary>
    private static void BuildQuitPanel(World world, Node canvas)
    {
        var (quit, box) = UiKit.Modal(canvas, "quitPanel", new Vector2(860, 520));
        UiKit.Label(box, "Message", "Do you want to\nclose Brindlecap?", 58, new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(780, 240));
        UiKit.Button(box, "quitButton", "QUIT", new Vector2(0.5f, 0f), new Vector2(-190, 110), new Vector2(320, 120),
            new Color(200, 60, 60), () => world.Device.Quit());
        UiKit.Button(box, "cancelButton", "CANCEL", new Vector2(0.5f, 0f), new Vector2(190, 110), new Vector2(320, 120),
            UiKit.ButtonGrey, () => quit.SetActive(false));
        world.CreateNode("MenuBackKey").AddComponent<MenuBackKey>(k => k.quitPanel = quit);
    }

    /// <summary>The table entries: a public table for the 500 bet, and private tables created or joined by code.</summary>
    private static void BuildTableButtons(World world, Node canvas)
    {
        void Play(GameMode mode, Bet bet, string? code = null)
        {
            if (LevelManager.getInstance() is { } settings)
            {
                settings.gameMode = mode;
                settings.gameBet = bet;
                settings.roomName = code;
            }
            world.Scenes.LoadScene(table.MultiplayerScene.Name);
        }
        var centre = new Vector2(0.5f, 0.5f);
        UiKit.Button(canvas, "playOnlineButton", "PLAY ONLINE", centre, new Vector2(0, -230), new Vector2(560, 150),
            UiKit.ButtonBlue, () => Play(GameMode.MULTIPLAYER, Bet.BET_500), 64);
        UiKit.Button(canvas, "createPrivateButton", "CREATE PRIVATE TABLE", centre, new Vector2(0, -410), new Vector2(720, 140),
            UiKit.ButtonGrey, () => Play(GameMode.CREATE_ROOM, Bet.NO_BET), 54);
        var field = UiKit.Rect(canvas, "codeField", centre, new Vector2(-200, -590), new Vector2(300, 130));
        UiKit.Panel(field, new Color(255, 255, 255, 235), 24);
        var text = UiKit.Label(field, "Text", "", 60, centre, Vector2.Zero, new Vector2(280, 120), colour: new Color(30, 30, 40));
        var input = field.AddComponent<InputField>(f =>
        {
            f.digitsOnly = true;
            f.characterLimit = 4;
            f.placeholder = "Code";
            f.textComponent = text;
        });
        var join = UiKit.Button(canvas, "joinPrivateButton", "JOIN TABLE", new Vector2(0.5f, 0.5f), new Vector2(180, -590),
            new Vector2(420, 130), UiKit.ButtonGrey, () =>
            {
                if (CodeGate.IsCode(input.text))
                    Play(GameMode.JOIN_ROOM, Bet.NO_BET, input.text);
            }, 44);
        field.AddComponent<CodeGate>(g =>
        {
            g.field = input;
            g.button = join;
        });
    }
}
