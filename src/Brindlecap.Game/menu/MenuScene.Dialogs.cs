/*
 * Builds the menu's modal dialogs in code. Most follow one pattern: make a panel and its box on
 * the canvas, fill the box with labels, pictures and buttons, bind the buttons to methods of a
 * controller, and store the panel and the labels whose text comes later in that controller's
 * fields. The controllers passed in must therefore exist before these methods run, and the fields
 * are only of use afterwards. The video overlay and the list of other games create their own
 * controller nodes here instead.
 */
using System.Numerics;
using Brindlecap.Engine.Graphics;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.ads;
using Brindlecap.Game.content;
using Brindlecap.Game.device;
using Brindlecap.Game.social;

namespace Brindlecap.Game.menu;

/// <summary>The menu's dialogs: no coins, the video offer and its reward and retry, invitations, the forced update, rate-us, level-up.</summary>
public static partial class MenuScene
{
    /// <summary>
    /// Sized so that two fit side by side at x = -190 and 190: the left one spans -350 to -30 and
    /// the right one 30 to 350, which leaves a gap of 60 and stays inside a box 860 wide.
    /// </summary>
    private static readonly Vector2 DialogButton = new(320, 120);

    /// <summary>
    /// Anchored to the box's top edge, so y is negative to go down; the default puts the title 80
    /// units below that edge.
    /// </summary>
    private static Label Title(Node box, string text, float y = -80) =>
        UiKit.Label(box, "Title", text, 64, Top, new Vector2(0, y), new Vector2(800, 100), colour: UiKit.Accent);

    /// <summary>
    /// Passes methods of the given menu as button handlers and writes the finished panels back into
    /// its fields. Code that reads those fields, such as the quit panel and the rate-us helper, has
    /// to run after this.
    /// </summary>
    private static void BuildDialogs(Node canvas, MenuManager menu)
    {
        var (noCoins, noCoinsBox) = UiKit.Modal(canvas, "noCoinsPanel", new Vector2(860, 560));
        UiKit.Label(noCoinsBox, "Message", MenuTexts.NoCoins, 54, Centre, new Vector2(0, 70), new Vector2(780, 240));
        UiKit.Button(noCoinsBox, "okButton", "OK", Bottom, new Vector2(0, 100), DialogButton, UiKit.ButtonGreen, menu.closeNoCoinsAlert);
        menu.noCoinsPanel = noCoins;

        var (watch, watchBox) = UiKit.Modal(canvas, "watchAdPanel", new Vector2(860, 760));
        Title(watchBox, MenuTexts.WatchTitle);
        UiKit.Image(watchBox, "Picture", MenuPictures.VideoFrame, Centre, new Vector2(0, 120), new Vector2(240, 135));
        // This label and the XP line below start empty and are kept in fields, because their text
        // is not known while the scene is built.
        menu.watchAddMessage = UiKit.Label(watchBox, "watchAddMessage", "", 50, Centre, new Vector2(0, -35), new Vector2(780, 90));
        menu.watchApXp = UiKit.Label(watchBox, "watchApXp", "", 50, Centre, new Vector2(0, -115), new Vector2(780, 70), colour: UiKit.Accent);
        UiKit.Button(watchBox, "watchButton", "WATCH", Bottom, new Vector2(-190, 100), DialogButton, UiKit.ButtonGreen, menu.WatchVideoClicked);
        UiKit.Button(watchBox, "laterButton", "LATER", Bottom, new Vector2(190, 100), DialogButton, UiKit.ButtonGrey, menu.watchAdCloseClicked);
        menu.watchAdPanel = watch;

        var (reward, rewardBox) = UiKit.Modal(canvas, "adRewardedPanel", new Vector2(860, 640));
        Title(rewardBox, MenuTexts.RewardTitle);
        UiKit.Image(rewardBox, "Coin", Pictures.Coin, Centre, new Vector2(0, 110), new Vector2(110, 110));
        // No field keeps this label or the XP label below, unlike those of the watch dialog. They
        // can only be reached through the panel by node name, so treat the names "message" and
        // "xp" as part of the contract.
        UiKit.Label(rewardBox, "message", "", 50, Centre, new Vector2(0, -20), new Vector2(780, 80));
        UiKit.Label(rewardBox, "xp", "", 50, Centre, new Vector2(0, -100), new Vector2(780, 70), colour: UiKit.Accent);
        UiKit.Button(rewardBox, "okButton", "OK", Bottom, new Vector2(0, 90), DialogButton, UiKit.ButtonGreen, menu.rewardedDialogOkClicked);
        menu.adRewardedPanel = reward;

        var (retry, retryBox) = UiKit.Modal(canvas, "adRewardedRetryPanel", new Vector2(860, 560));
        UiKit.Label(retryBox, "Message", MenuTexts.RetryMessage, 52, Centre, new Vector2(0, 70), new Vector2(780, 240));
        UiKit.Button(retryBox, "retryButton", "RETRY", Bottom, new Vector2(-190, 100), DialogButton, UiKit.ButtonGreen, menu.rewardedDialogRetryClicked);
        // Closing only hides the panel through the captured local; no menu method runs, so nothing
        // else changes when the player gives up on the retry.
        UiKit.Button(retryBox, "closeButton", "CLOSE", Bottom, new Vector2(190, 100), DialogButton, UiKit.ButtonGrey, () => retry.SetActive(false));
        menu.adRewardedRetryPanel = retry;

        var (invite, inviteBox) = UiKit.Modal(canvas, "invitePanel", new Vector2(900, 980));
        Title(inviteBox, MenuTexts.InviteTitle);
        UiKit.Label(inviteBox, "InviteLine", MenuTexts.InviteLine, 46, Top, new Vector2(0, -210), new Vector2(820, 80));
        // The panel holds two offers of the same layout, each a line of text with its XP label and
        // button 100 units lower. The second starts 260 units below the first (-210 and -470), so
        // move both parts of an offer together.
        menu.inviteXp = UiKit.Label(inviteBox, "inviteXp", "", 44, Top, new Vector2(-200, -310), new Vector2(300, 90), colour: UiKit.Accent);
        UiKit.Button(inviteBox, "inviteFriendsButton", "INVITE", Top, new Vector2(170, -310), DialogButton, new Color(66, 103, 178),
            menu.InviteFacebookFriends, 50);
        UiKit.Label(inviteBox, "ShareLine", MenuTexts.ShareLine, 46, Top, new Vector2(0, -470), new Vector2(820, 80));
        menu.facebookXp = UiKit.Label(inviteBox, "facebookXp", "", 44, Top, new Vector2(-200, -570), new Vector2(300, 90), colour: UiKit.Accent);
        UiKit.Button(inviteBox, "shareFacebookButton", "SHARE", Top, new Vector2(170, -570), DialogButton, new Color(66, 103, 178),
            menu.ShareFacebook, 50);
        UiKit.Button(inviteBox, "closeButton", "CLOSE", Bottom, new Vector2(0, 100), DialogButton, UiKit.ButtonGrey, menu.FacebookInviteCloseClicked);
        menu.invitePanel = invite;

        var (update, updateBox) = UiKit.Modal(canvas, "forceUpdatePanel", new Vector2(860, 640));
        Title(updateBox, "UPDATE");
        menu.forceUpdateText = UiKit.Label(updateBox, "forceUpdateText", "", 50, Centre, new Vector2(0, 30), new Vector2(780, 260));
        UiKit.Button(updateBox, "updateButton", "UPDATE", Bottom, new Vector2(0, 100), DialogButton, UiKit.ButtonGreen, menu.UpdateApp);
        menu.forceUpdatePanel = update;

        var (rate, rateBox) = UiKit.Modal(canvas, "rateUsPanel", new Vector2(860, 600));
        UiKit.Label(rateBox, "Message", MenuTexts.RateUs, 54, Centre, new Vector2(0, 80), new Vector2(780, 260));
        UiKit.Button(rateBox, "rateButton", "RATE US", Bottom, new Vector2(-190, 100), DialogButton, UiKit.ButtonGreen, menu.RateUsClicked);
        UiKit.Button(rateBox, "laterButton", "LATER", Bottom, new Vector2(190, 100), DialogButton, UiKit.ButtonGrey, menu.RateUsLaterClicked);
        menu.rateUsPanel = rate;

        var (level, levelBox) = UiKit.Modal(canvas, "levelUpPanel", new Vector2(860, 720));
        Title(levelBox, MenuTexts.LevelUpTitle);
        UiKit.Label(levelBox, "Line", MenuTexts.LevelUpLine, 50, Centre, new Vector2(0, 130), new Vector2(780, 80));
        UiKit.Image(levelBox, "Badge", MenuPictures.LevelBadge, Centre, new Vector2(0, -10), new Vector2(170, 170));
        // Shares its centre with the badge picture, so the number sits inside the ring; move the
        // two together.
        menu.levelNumber = UiKit.Label(levelBox, "levelNumber", "", 90, Centre, new Vector2(0, -10), new Vector2(160, 130));
        menu.levelNumber.bold = true;
        // The amount is plain caption text and is not read from the handler, so a change to the
        // coins given has to be made here as well.
        UiKit.Button(levelBox, "collectButton", "COLLECT +1000", Bottom, new Vector2(0, 90), new Vector2(520, 120), UiKit.ButtonGreen,
            menu.CollectLevelUpCoins, 50);
        menu.levelUpPanel = level;
    }

    /// <summary>The settings dialog: the three switches, the account button and the outside links.</summary>
    private static void BuildSettings(Node canvas, MenuManager menu, FacebookLogin login)
    {
        var (settings, box) = UiKit.Modal(canvas, "settingsPanel", new Vector2(960, 1560));
        Title(box, MenuTexts.SettingsTitle);
        // Builds one settings row, a caption with its switch picture at the same height, and
        // returns the picture so the caller can keep it for swapping later. The picture starts as
        // SwitchOn whatever the stored setting is, so the real state has to be applied after the
        // build.
        UiImage Switch(string name, string text, float y, Action toggle)
        {
            UiKit.Label(box, name + "Label", text, 52, Top, new Vector2(-140, y), new Vector2(560, 100), TextAnchor.MiddleLeft);
            var image = UiKit.Image(box, name, MenuPictures.SwitchOn, Top, new Vector2(300, y), new Vector2(180, 96));
            // Makes the picture itself the press target; the caption is a separate node and does
            // not toggle anything.
            image.node.AddComponent<Button>(b => b.AddListener(toggle));
            return image;
        }
        menu.audioToggle = Switch("audioToggle", MenuTexts.Sound, -230, menu.ToggleAudio);
        menu.vibrationToggle = Switch("vibrationToggle", MenuTexts.Vibration, -370, menu.ToggleVibration);
        menu.messageToggle = Switch("messageToggle", MenuTexts.QuickMessages, -510, menu.ToggleCustomMessage);

        UiKit.Label(box, "AccountLabel", MenuTexts.Account, 48, Top, new Vector2(-140, -660), new Vector2(560, 100), TextAnchor.MiddleLeft);
        var account = UiKit.Button(box, "facebookButton", "LOG IN", Top, new Vector2(300, -660), new Vector2(260, 110), new Color(66, 103, 178),
            login.FacebookButtonClick, 44);
        // Relies on UiKit.Button giving its node a child named "Text" that holds the label. The
        // login controller needs that label to change the caption; if the child were renamed, this
        // line would fail on null.
        login.facebookButtonText = account.node.Find("Text")!.GetComponent<Label>();
        // Anchored to the button's left edge and moved 50 units further left, so the mark stands
        // beside the button and clear of its caption.
        login.facebookButton = UiKit.Image(account.node, "Mark", MenuPictures.LogIn, new Vector2(0, 0.5f), new Vector2(-50, 0), new Vector2(70, 70));
        // The mark is a child of the button but takes no pointer hits of its own.
        login.facebookButton.raycastTarget = false;

        var links = new (string Name, string Text, Action Open)[]
        {
            ("likeButton", "LIKE US", menu.LikeUs),
            ("followButton", "FOLLOW US", menu.FollowUs),
            ("feedbackButton", "FEEDBACK", menu.SendEmail),
            ("rateUsButton", "RATE US", menu.RateUs),
        };
        // Fills two columns row by row: the remainder picks the column and the whole-number
        // quotient the row. Entry 2 gives x = -215 and y = -850 - 170 = -1020. A third row at
        // -1190 still fits, but a fourth at -1360 would run into the CLOSE button.
        for (var i = 0; i < links.Length; i++)
            UiKit.Button(box, links[i].Name, links[i].Text, Top, new Vector2(i % 2 == 0 ? -215 : 215, -850 - 170 * (i / 2)),
                new Vector2(400, 130), UiKit.ButtonGrey, links[i].Open, 48);
        UiKit.Button(box, "closeButton", "CLOSE", Bottom, new Vector2(0, 100), DialogButton, UiKit.ButtonGreen, menu.CloseSettings);
        // Both controllers hold the same node, so either one hiding it hides it for the other too.
        menu.settingsPanel = login.settingsPanel = settings;
    }

    /// <summary>The stand-in rewarded video: a full-window overlay that counts down, closed with its own button.</summary>
    private static void BuildVideoOverlay(World world, Node canvas)
    {
        // Takes a bare modal root and not a panel with a box, so the title, picture and button are
        // placed against the whole overlay.
        var root = UiKit.ModalRoot(canvas, "videoOverlay", dim: true);
        root.GetComponent<ModalPanel>()!.backdrop = new Color(0, 0, 0, 245);
        UiKit.Label(root, "Title", MenuTexts.VideoTitle, 56, Top, new Vector2(0, -160), new Vector2(900, 90), colour: new Color(190, 198, 210));
        // 900 by 506 keeps the picture's 160 by 90 shape, since 900 * 90 / 160 is about 506.
        UiKit.Image(root, "Picture", MenuPictures.VideoFrame, Centre, new Vector2(0, 120), new Vector2(900, 506));
        var countdown = UiKit.Label(root, "Countdown", "", 60, Centre, new Vector2(0, -260), new Vector2(900, 100));
        // The button starts with an empty handler because the player it should call does not exist
        // yet, while the player in turn needs this button in a field. The real handler is added
        // once the player has been created.
        var close = UiKit.Button(root, "closeVideoButton", "CLOSE", Bottom, new Vector2(0, 200), DialogButton, UiKit.ButtonGrey, () => { }, 50);
        root.SetActive(false);
        // The player gets a node of its own outside the overlay, so switching the overlay off does
        // not switch the player off with it.
        var player = world.CreateNode("AdVideoPlayer").AddComponent<AdVideoPlayer>(p =>
        {
            p.overlay = root;
            p.countdown = countdown;
            p.closeButton = close;
        });
        close.AddListener(player.Close);
    }

    /// <summary>
    /// Builds the list of other games from the settings text and returns its handler. With an empty
    /// list the panel has only its title and BACK, and the bottom bar hides the button that would
    /// open it.
    /// </summary>
    private static MoreGamesHandler BuildMoreGames(Node canvas, MenuSettings settings, Animator fade)
    {
        var (panel, box) = UiKit.Modal(canvas, "moreGamesPanel", new Vector2(900, 1000));
        Title(box, MenuTexts.MoreGamesTitle);
        var handler = canvas.World.CreateNode("MoreGamesHandler").AddComponent<MoreGamesHandler>(h =>
        {
            h.panel = panel;
            h.anim = fade;
        });
        // Four is what the box can hold. The rows stand at -250, -420, -590 and -760, so the last
        // ends at -830, just above BACK, whose top is at -840; a fifth row would cover BACK.
        var games = MoreGamesHandler.Parse(settings.MoreGames).Take(4).ToList();
        for (var i = 0; i < games.Count; i++)
        {
            // Copied to a local of this pass because the click runs after the loop. A lambda that
            // read games[i] would see the final i, equal to Count, and go out of range.
            var id = games[i].PackageId;
            UiKit.Button(box, "game" + i, games[i].Title.ToUpperInvariant(), Top, new Vector2(0, -250 - 170 * i), new Vector2(700, 140),
                UiKit.ButtonBlue, () => handler.OpenPlayStoreGame(id), 52);
        }
        UiKit.Button(box, "backButton", "BACK", Bottom, new Vector2(0, 100), DialogButton, UiKit.ButtonGrey, handler.GoBackToMenu);
        return handler;
    }
}
