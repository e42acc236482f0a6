/*
 * Assembles the whole menu scene in one pass through Build. It first creates the two controllers,
 * MenuManager and FacebookLogin, then the visible parts from back to front, and each builder
 * stores its nodes in the controllers' fields and binds buttons to their methods. Some nodes are
 * shared by both controllers, which therefore act on the same objects. The order matters: later
 * steps read fields that earlier ones filled, and dialogs must come after the screens they cover.
 * Most screens are left hidden, and showing them is up to the controllers.
 */
using System.Numerics;
using Brindlecap.Engine.Graphics;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.ads;
using Brindlecap.Game.content;
using Brindlecap.Game.device;
using Brindlecap.Game.progression;
using Brindlecap.Game.social;

namespace Brindlecap.Game.menu;

/// <summary>
/// The "menu" scene: the profile strip, the main menu with its reward strip and bottom bar, the public and
/// private table screens and every dialog, wired to <see cref="MenuManager"/> and <see cref="FacebookLogin"/>.
/// </summary>
public static partial class MenuScene
{
    public const string Name = "menu";

    /// <summary>
    /// Anchors are fractions of the parent, with (0, 0) at the lower left and (1, 1) at the upper
    /// right. Offsets go up for positive y, so children of Top use negative values and children of
    /// Bottom positive ones.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 MainButton = new(720, 150);

    /// <summary>
    /// Builds the menu with default settings, for callers that have none to pass.
    /// </summary>
    public static void Build(World world) => Build(world, null);

    public static void Build(World world, Settings? settings)
    {
        // A missing settings object or a missing menu section both end in defaults, so the code
        // below never has to check for null.
        var menuSettings = settings?.Menu ?? new MenuSettings();
        world.Camera.Background = new Color(16, 40, 64);
        // Created only when no instance is found, so building the menu again keeps the level
        // manager that is already there.
        if (LevelManager.getInstance() == null)
            world.CreateNode("LevelManager").AddComponent<LevelManager>();
        var canvas = UiKit.Canvas(world);
        var fade = canvas.AddComponent<Animator>();
        // Fades the canvas as a whole and never from fully clear: alpha is 0.6 at t = 0, 0.8 at t
        // = 0.5 and 1 at t = 1. The menu, the login and the other-games handler all receive this
        // one animator, so the trigger name "fade" is shared between them.
        fade.OnTrigger("fade", 0.25f, t => canvas.Tint = Color.White.WithAlpha(0.6f + 0.4f * t));

        // Both controllers are created before any part of the interface, because the builders bind
        // buttons to their methods and write nodes into their fields. The fields set in this
        // callback are those that need nothing but the settings.
        var menu = world.CreateNode("MenuManager").AddComponent<MenuManager>(m =>
        {
            m.links = menuSettings;
            m.appVersionText = menuSettings.AppVersion;
            m.MarketAndroidVersion = menuSettings.MarketAndroidVersion;
            m.forceUpdateMessage = menuSettings.ForceUpdateMessage;
            m.showPlayersDropDown = menuSettings.ShowPlayersDropDown;
            m.canHaveFivePlayer = menuSettings.CanHaveFivePlayer;
            m.showCustomMessages = menuSettings.ShowCustomMessages;
            // The pair of pictures for a switch's two states; the settings dialog builds its
            // switches with the first of them.
            m.enabledAudio = MenuPictures.SwitchOn;
            m.diabledAudio = MenuPictures.SwitchOff;
            m.anim = fade;
        });
        var login = world.CreateNode("FacebookLogin").AddComponent<FacebookLogin>(l =>
        {
            l.anim = fade;
            l.rewardCoins = menuSettings.RewardCoins;
            // The social section can be missing on its own, even when other settings are present,
            // so it has its own fallback to defaults.
            l.shareUrl = (settings?.Social ?? new SocialSettings()).ShareUrl;
            l.defaultAvatar = Avatars.All[0];
            l.logInSprite = MenuPictures.LogIn;
            l.logOutSprite = MenuPictures.LogOut;
        });

        BuildProfileStrip(canvas, menu, login);
        menu.gameTitle = UiKit.Rect(canvas, "gameTitle", Centre, new Vector2(0, 560), new Vector2(1000, 260));
        UiKit.Label(menu.gameTitle, "Title", "Brindlecap", 140, Centre, new Vector2(0, 40), new Vector2(1000, 180), colour: UiKit.Accent).bold = true;
        UiKit.Label(menu.gameTitle, "Subtitle", MenuTexts.Subtitle, 52, Centre, new Vector2(0, -90), new Vector2(1000, 80));
        // Two complete columns are built at the same place, without and with the tutorial entry.
        // Both come back hidden, and only one of them should be shown at a time.
        menu.menuPanel = MenuColumn(canvas, "menuPanel", menu, help: false);
        menu.menuPanelHelp = MenuColumn(canvas, "menuPanelHelp", menu, help: true);
        BuildRewardStrip(canvas, menu);
        // Parses the same text that BuildMoreGames parses later, so the button and the list agree
        // on whether there is anything to offer.
        BuildBottomBar(world, canvas, menu, MoreGamesHandler.Parse(menuSettings.MoreGames).Any());
        BuildBetScreen(canvas, menu);
        BuildPrivateScreen(canvas, menu);
        // Each screen's action stands under its choices and above its BACK, at the same place whatever the window's shape.
        menu.playButton = UiKit.Button(canvas, "playButton", "PLAY", Centre, PlayAt, new Vector2(560, 150), UiKit.ButtonGreen,
            () => menu.OnPlayGameClicked(), 64).node;
        // The button hangs on the canvas and not on the bet screen, so hiding that screen does not
        // hide it. It needs its own call here and wherever the screen is shown or left.
        menu.playButton.SetActive(false);
        // Placed with the canvas value as it stands, while JOIN TABLE subtracts ScreenY because it
        // is a child of the raised screen. The centres end up 200 units apart, at 60 and -140.
        menu.createRoomButton = UiKit.Button(canvas, "createRoomButton", "CREATE TABLE", Centre, CreateTableAt, new Vector2(620, 150),
            UiKit.ButtonGreen, menu.OnCreateRoomClicked, 60).node;
        menu.createRoomButton.SetActive(false);
        // These copies only work after the columns and the reward strip have been built; moved
        // further up, they would hand null to the login controller.
        login.menuPanel = menu.menuPanel;
        login.helpmenuPanel = menu.menuPanelHelp;
        login.rewardCotainer = menu.rewardContainer;
        // The login controller shows the menu once it knows the player; a first launch sees the login first.
        menu.rewardContainer!.SetActive(false);
        menu.playerPanel!.SetActive(false);

        // Dialogs are built last, each a modal panel over everything above; only the front one shows.
        menu.leaderBoardPanel = login.leaderBoardPanel = LeaderboardPanel.Build(world, canvas);
        if (menu.leaderBoardPanel.Find("Box/closeButton")?.GetComponent<Button>() is { } closeBoard)
        {
            // The leaderboard builds its own close button with its own handler. That handler is
            // removed first so that a press runs only the menu's way of closing; if the button is
            // not found, the panel keeps what it has.
            closeBoard.RemoveAllListeners();
            closeBoard.AddListener(menu.HideLeaderBoard);
        }
        BuildDialogs(canvas, menu);
        BuildSettings(canvas, menu, login);
        BuildProfileDialogs(canvas, menu, login);
        BuildVideoOverlay(world, canvas);
        var moreGames = BuildMoreGames(canvas, menuSettings, fade);
        // Reads rateUsPanel while the component is set up, so it must follow BuildDialogs.
        world.CreateNode("RateUsHelper").AddComponent<RateUsHelper>(r => r.rateUsPanel = menu.rateUsPanel);
        // Takes the login and forced-update panels as they are at this moment, so both dialog
        // builders have to run before it.
        menu.quitPanel = BuildQuitPanel(world, canvas, menu, [login.loginPanel, menu.forceUpdatePanel]);
        _ = moreGames;

        ShareManager.Build(world);
        world.CreateNode("FirebaseHandler").AddComponent<FirebaseHandler>();
    }

    /// <summary>The profile strip: picture (opens the editor), name, coins, level and XP.</summary>
    private static void BuildProfileStrip(Node canvas, MenuManager menu, FacebookLogin login)
    {
        var strip = UiKit.Rect(canvas, "playerPanel", Top, new Vector2(0, -120), new Vector2(1040, 200));
        UiKit.Panel(strip, new Color(0, 0, 0, 90), 40).raycastTarget = false;
        menu.playerPanel = strip;
        // The same strip is held by both controllers, so hiding it through one hides it for the
        // other.
        login.profilePanel = strip;
        var profile = UiKit.Rect(strip, "playerProfile", new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(160, 160));
        // A radius of 80 on a 160-unit square gives a circle; the frame inside is inset by 8
        // units, which leaves a ring around the picture.
        UiKit.Panel(profile, new Color(255, 255, 255, 40), 80);
        var frame = UiKit.Stretch(profile, "Frame", new Vector4(8, 8, 8, 8));
        login.uPic = UiKit.Stretch(frame, "Picture").AddComponent<UiImage>(i =>
        {
            i.picture = Avatars.All[0];
            i.raycastTarget = false;
        });
        // The press is handled by the outer node, and the picture inside ignores the pointer so
        // that it does not get in the way.
        profile.AddComponent<Button>(b => b.AddListener(login.showEditProfilePanel));
        menu.playerProfile = profile;

        menu.playerNameUI = UiKit.Rect(strip, "playerNameUI", new Vector2(0, 0.5f), new Vector2(400, 40), new Vector2(440, 80));
        var name = UiKit.Label(menu.playerNameUI, "Name", "", 54, Centre, Vector2.Zero, new Vector2(440, 80), TextAnchor.MiddleLeft);
        // A name stays on one line, and best fit shrinks the text when it is too long for the 440
        // units.
        name.wrap = false;
        name.bold = true;
        name.bestFit = true;
        login.playerName = name;
        var coinRow = UiKit.Rect(strip, "coins", new Vector2(0, 0.5f), new Vector2(400, -45), new Vector2(440, 80));
        UiKit.Image(coinRow, "Coin", Pictures.Coin, new Vector2(0, 0.5f), new Vector2(35, 0), new Vector2(64, 64));
        var coins = UiKit.Label(coinRow, "coinsText", "", 52, new Vector2(0, 0.5f), new Vector2(230, 0), new Vector2(320, 80),
            TextAnchor.MiddleLeft, UiKit.Accent);
        // One label serves three fields. Whatever is written last through one of them is what the
        // player sees, so the two controllers must agree on the amount.
        menu.coinsText = login.coinsText = login.playerCoins = coins;

        var level = UiKit.Rect(strip, "levelUI", new Vector2(1, 0.5f), new Vector2(-170, 0), new Vector2(300, 170));
        menu.levelUI = level;
        UiKit.Image(level, "Badge", MenuPictures.LevelBadge, new Vector2(0, 0.5f), new Vector2(60, 15), new Vector2(110, 110));
        // Starts at "1", as the XP text starts at "0", so the strip reads sensibly until real
        // values arrive.
        var levelText = UiKit.Label(level, "levelText", "1", 54, new Vector2(0, 0.5f), new Vector2(60, 15), new Vector2(100, 90));
        levelText.bold = true;
        UiKit.Label(level, "Caption", "LEVEL", 30, new Vector2(0, 0.5f), new Vector2(60, -62), new Vector2(120, 40), colour: UiKit.Accent);
        var xp = UiKit.Label(level, "xpText", "0", 40, new Vector2(1, 0.5f), new Vector2(-80, 0), new Vector2(170, 80), TextAnchor.MiddleRight);
        // "85000/100000" at the top levels would otherwise run into the level badge.
        xp.wrap = false;
        xp.bestFit = true;
        UiKit.Label(level, "XpCaption", "XP", 30, new Vector2(1, 0.5f), new Vector2(-80, -62), new Vector2(170, 40), TextAnchor.MiddleRight, UiKit.Accent);
        // Hands the two labels to the last LeaderBoardManager present in the world at this moment.
        // One that is created later is not connected here, and without one the labels keep their
        // starting texts.
        if (canvas.World.FindObjectsOfType<LeaderBoardManager>().LastOrDefault() is { } board)
        {
            board.levelText = levelText;
            board.xpText = xp;
        }
    }

    /// <summary>The main menu's entries; the help variant, shown until the first practice, adds the tutorial.</summary>
    private static Node MenuColumn(Node canvas, string name, MenuManager menu, bool help)
    {
        // The four places are 180 units apart, from 270 down to -270. Buttons 150 high leave gaps
        // of 30 and fill 690 of the 720 units; without the tutorial the lowest place stays empty.
        var column = UiKit.Rect(canvas, name, Centre, new Vector2(0, 10), new Vector2(1000, 720));
        UiKit.Button(column, "playOnlineButton", "PLAY ONLINE", Centre, new Vector2(0, 270), MainButton, UiKit.ButtonBlue, menu.OnMultiplyerClicked, 64);
        UiKit.Button(column, "playWithFriendsButton", "PLAY WITH FRIENDS", Centre, new Vector2(0, 90), MainButton, UiKit.ButtonBlue,
            menu.OnPlayWithFriendsClicked, 56);
        UiKit.Button(column, "practiceButton", "PRACTICE", Centre, new Vector2(0, -90), MainButton, UiKit.ButtonGreen, menu.OnOfflineClicked, 64);
        if (help)
            UiKit.Button(column, "tutorialButton", "HOW TO PLAY", Centre, new Vector2(0, -270), MainButton, new Color(190, 120, 20),
                menu.HelpItemClicked, 60);
        // Returned hidden, since which of the two columns applies is decided later.
        column.SetActive(false);
        return column;
    }

    private static void BuildRewardStrip(Node canvas, MenuManager menu)
    {
        var strip = UiKit.Rect(canvas, "rewardContainer", Centre, new Vector2(0, -500), new Vector2(1040, 150));
        // Three buttons of 320 at -345, 0 and 345 leave gaps of 25 and reach from -505 to 505,
        // inside the strip's 1040 units.
        var size = new Vector2(320, 130);
        // Only this button of the strip is kept in a field, so it can be hidden by itself; the
        // other two follow the strip.
        menu.watchAdButton = UiKit.Button(strip, "watchAdButton", "FREE COINS", Centre, new Vector2(-345, 0), size, new Color(130, 70, 180),
            menu.watchAdClicked, 46).node;
        UiKit.Button(strip, "inviteButton", "INVITE", Centre, new Vector2(0, 0), size, new Color(66, 103, 178), menu.FacebooInviteClicked, 46);
        UiKit.Button(strip, "shareButton", "SHARE", Centre, new Vector2(345, 0), size, UiKit.ButtonGrey, menu.ShareApp, 46);
        menu.rewardContainer = strip;
    }

    private static void BuildBottomBar(World world, Node canvas, MenuManager menu, bool moreGames)
    {
        // With four buttons the centres are 264 apart, which leaves 19 units between them; the row
        // then reaches about 518 units to either side of the middle.
        var size = new Vector2(245, 120);
        // Three buttons spread over the bar when there are no other games to offer.
        float[] x = moreGames ? [-396, -132, 132, 396] : [-264, 0, 264, 396];
        menu.settingsButton = UiKit.Button(canvas, "settingsButton", "SETTINGS", Bottom, new Vector2(x[0], 110), size, UiKit.ButtonGrey,
            menu.ShowSettings, 36).node;
        menu.leaderBoardButton = UiKit.Button(canvas, "leaderboardButton", "LEADERBOARD", Bottom, new Vector2(x[1], 110), size, UiKit.ButtonGrey,
            menu.ShowLeaderBoard, 32).node;
        menu.helpButton = UiKit.Button(canvas, "helpButton", "HELP", Bottom, new Vector2(x[2], 110), size, UiKit.ButtonGrey, menu.LaunchHelpMode, 36).node;
        // Looks the handler up when pressed, because BuildMoreGames creates it only after this
        // bar. If there is none, the press does nothing.
        menu.moreGamesButton = UiKit.Button(canvas, "moreGamesButton", "MORE GAMES", Bottom, new Vector2(x[3], 110), size, UiKit.ButtonGrey,
            () => world.FindObjectOfType<MoreGamesHandler>()?.ShowMoreGames(), 32).node;
        // The other games are a deployment's own list; without one there is nothing to offer, and the menu's
        // show and hide steps leave a button it does not hold alone.
        if (!moreGames)
        {
            menu.moreGamesButton.SetActive(false);
            menu.moreGamesButton = null;
        }
    }

    /// <summary>Escape on the menu closes the panel in front, or asks before the game closes.</summary>
    private static Node BuildQuitPanel(World world, Node canvas, MenuManager menu, Node?[] pinned)
    {
        var (quit, box) = UiKit.Modal(canvas, "quitPanel", new Vector2(860, 520));
        UiKit.Label(box, "Message", MenuTexts.Quit, 58, Centre, new Vector2(0, 80), new Vector2(780, 240));
        UiKit.Button(box, "quitButton", "QUIT", Bottom, new Vector2(-190, 110), new Vector2(320, 120), new Color(200, 60, 60), menu.QuitGame);
        UiKit.Button(box, "cancelButton", "CANCEL", Bottom, new Vector2(190, 110), new Vector2(320, 120), UiKit.ButtonGrey, menu.CancelQuit);
        // The key handler has a node of its own, so it keeps working while the quit panel is
        // hidden.
        world.CreateNode("MenuBackKey").AddComponent<MenuBackKey>(k =>
        {
            k.quitPanel = quit;
            // OfType drops null entries, so a panel that was never built is left out and not
            // passed on. The array is a snapshot: giving a controller a different panel later does
            // not change it.
            k.pinned = pinned.OfType<Node>().ToArray();
        });
        return quit;
    }
}
