/*
 * Builds the dialogs that deal with who the player is and wires them to FacebookLogin, which
 * receives the panels, the name field, the avatar buttons and the labels as fields.
 * BuildProfileDialogs is the entry point; it calls BuildWelcomePages for the login panel and
 * BuildAvatarChooser for the editor. Both helpers create a window, fill it with nodes and then
 * attach a component that is handed those nodes. The login controller must exist beforehand, and
 * its loginPanel is read later when the quit panel is built.
 */
using System.Numerics;
using Brindlecap.Engine.Graphics;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.content;
using Brindlecap.Game.social;

namespace Brindlecap.Game.menu;

/// <summary>The identity dialogs: the first-launch login with its welcome pages, the profile editor, the returning-player reward.</summary>
public static partial class MenuScene
{
    /// <summary>
    /// Besides filling the login controller, this shares the login panel with the menu. It has to
    /// run before BuildQuitPanel, which would otherwise be given a null login panel.
    /// </summary>
    private static void BuildProfileDialogs(Node canvas, MenuManager menu, FacebookLogin login)
    {
        var world = canvas.World;
        var (panel, box) = UiKit.Modal(canvas, "loginPanel", new Vector2(960, 1500));
        // Keeps the common panel colour but forces full opacity, so nothing behind the login shows
        // through its box.
        box.GetComponent<Panel>()!.color = UiKit.PanelColor with { A = 255 };
        UiKit.Label(box, "Title", MenuTexts.LoginTitle, 66, Top, new Vector2(0, -90), new Vector2(880, 110), colour: UiKit.Accent).bold = true;
        BuildWelcomePages(box);
        UiKit.Button(box, "guestButton", "PLAY AS GUEST", Bottom, new Vector2(0, 390), new Vector2(700, 140), UiKit.ButtonGreen, login.PlayAsGuest, 56);
        UiKit.Button(box, "facebookLoginButton", "LOG IN WITH FACEBOOK", Bottom, new Vector2(0, 230), new Vector2(700, 130),
            new Color(66, 103, 178), login.Login, 46);
        // The button is built in either case and then hidden where it does not apply. The
        // comparison with true also covers a world without social services: the null result counts
        // as not available.
        var apple = UiKit.Button(box, "appleButton", "SIGN IN WITH APPLE", Bottom, new Vector2(0, 85), new Vector2(700, 120), new Color(20, 20, 24),
            login.SignInWithApple, 44);
        // Only where the platform offers Apple sign-in; the desktop offers its stand-in when the settings ask.
        apple.node.SetActive(SocialServices.Of(world)?.AppleSignInAvailable == true);
        login.loginPanel = menu.loginPanel = panel;

        var (editor, editBox) = UiKit.Modal(canvas, "editProfilePanel", new Vector2(960, 1280));
        Title(editBox, MenuTexts.ProfileTitle);
        var field = UiKit.Rect(editBox, "nameField", Top, new Vector2(0, -230), new Vector2(760, 130));
        UiKit.Panel(field, new Color(255, 255, 255, 235), 24);
        var text = UiKit.Label(field, "Text", "", 58, Centre, Vector2.Zero, new Vector2(720, 120), colour: new Color(30, 30, 40));
        text.wrap = false;
        // Typed text is shown literally, so markup characters in a name do not change how it
        // looks.
        text.richText = false;
        login.playerNameInput = field.AddComponent<InputField>(f =>
        {
            f.characterLimit = 16;
            f.placeholder = MenuTexts.NamePlaceholder;
            f.textComponent = text;
        });
        // At most eight buttons come back, in the order of Avatars.All. Button i therefore shows
        // avatarPictures[i], and that match must survive any change to the list or the chooser.
        login.avatars = BuildAvatarChooser(editBox, login);
        login.avatarPictures = Avatars.All;
        // Set after the field is created because the button that submits the name is only built
        // here.
        login.playerNameInput.submit = UiKit.Button(editBox, "saveButton", "SAVE", Bottom, new Vector2(-190, 100), DialogButton, UiKit.ButtonGreen,
            login.savePlayerName);
        UiKit.Button(editBox, "closeButton", "CLOSE", Bottom, new Vector2(190, 100), DialogButton, UiKit.ButtonGrey, login.closeEditProfilePanel);
        login.editProfilePanel = editor;

        var (reward, rewardBox) = UiKit.Modal(canvas, "rewardPanel", new Vector2(860, 680));
        UiKit.Label(rewardBox, "Message", MenuTexts.WelcomeBack, 50, Top, new Vector2(0, -150), new Vector2(780, 200));
        // The coin and the amount beside it, a gap apart, stand about the middle for a four-digit amount.
        UiKit.Image(rewardBox, "Coin", Pictures.Coin, Centre, new Vector2(-110, -20), new Vector2(100, 100));
        // The text is left-aligned from 110 - 150 = -40, while the coin ends at -110 + 50 = -60,
        // which makes a gap of 20 units.
        login.rewardCoinsText = UiKit.Label(rewardBox, "rewardCoinsText", "", 76, Centre, new Vector2(110, -20), new Vector2(300, 110),
            TextAnchor.MiddleLeft, UiKit.Accent);
        UiKit.Button(rewardBox, "collectButton", "COLLECT", Bottom, new Vector2(0, 90), DialogButton, UiKit.ButtonGreen, login.CollectRewardCoins);
        login.rewardPanel = reward;

        var (loader, loaderBox) = UiKit.Modal(canvas, "profileLoader", new Vector2(600, 240));
        UiKit.Label(loaderBox, "Text", LeaderboardPanel.LoadingText, 56, Centre, Vector2.Zero, new Vector2(560, 200));
        login.loader = loader;
    }

    /// <summary>The avatar chooser: a row that follows a drag of the pointer; each button's first child's first child is its picture.</summary>
    private static Node[] BuildAvatarChooser(Node box, FacebookLogin login)
    {
        var window = UiKit.Rect(box, "avatarWindow", Top, new Vector2(0, -560), new Vector2(880, 300));
        var pictures = Avatars.All.Take(8).ToArray();
        var buttons = new Node[pictures.Length];
        // Every button is created at the same offset of zero; the spread along the row is left to
        // the Carousel that receives them after the loop.
        for (var i = 0; i < pictures.Length; i++)
        {
            // Anchored at the window's left edge, so the row starts there and runs right.
            var button = UiKit.Rect(window, "avatar" + i, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(200, 200));
            button.GetComponent<UiRect>()!.pivot = new Vector2(0, 0.5f);
            // A corner radius of 100 on a 200-unit square makes the button round. It starts in the
            // unselected colour, so no avatar is marked by the build.
            UiKit.Panel(button, login.avatarUnSelectedColor, 100);
            // Must stay the first child added to the button, with the picture as its own first
            // child, because the picture is looked up by that position.
            var frame = UiKit.Stretch(button, "Frame", new Vector4(10, 10, 10, 10));
            UiKit.Stretch(frame, "Picture").AddComponent<UiImage>(img =>
            {
                img.picture = pictures[i];
                img.raycastTarget = false;
            });
            // Declared inside the loop, so each listener passes its own button and not the last
            // one built.
            var self = button;
            button.AddComponent<Button>(b => b.AddListener(() => login.OnAvatarClicked(self)));
            buttons[i] = button;
        }
        window.AddComponent<Carousel>(c => c.Elements = buttons);
        UiKit.Label(box, "avatarHint", MenuTexts.AvatarHint, 40, Top, new Vector2(0, -760), new Vector2(800, 60), colour: new Color(190, 198, 210));
        return buttons;
    }

    /// <summary>The welcome pages of a first launch, paged with a drag of the pointer.</summary>
    private static void BuildWelcomePages(Node box)
    {
        var window = UiKit.Rect(box, "cartoonWindow", Top, new Vector2(0, -520), new Vector2(760, 560));
        var row = UiKit.Rect(window, "Pages", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 560));
        var pages = new List<Node>();
        for (var i = 0; i < MenuTexts.WelcomePages.Length; i++)
        {
            // The pages all start on the same spot in the row; their order is that of the texts,
            // and it is kept in the list handed to CreateProfile.
            var page = UiKit.Rect(row, "page" + i, Centre, Vector2.Zero, new Vector2(600, 500));
            UiKit.Panel(page, new Color(33, 60, 100), 36, new Color(255, 255, 255, 50)).raycastTarget = false;
            // The first page shows a card back and page i after it shows Avatars.All[i], so avatar
            // 0 is skipped here. There must be at least as many avatars as pages, or the index
            // goes out of range.
            UiKit.Image(page, "Picture", i == 0 ? CardPictures.Back : Avatars.All[i], Centre, new Vector2(0, 90), new Vector2(200, 200))
                .raycastTarget = false;
            UiKit.Label(page, "Text", MenuTexts.WelcomePages[i], 44, Centre, new Vector2(0, -140), new Vector2(560, 180));
            pages.Add(page);
        }
        // Belongs to the box and not to the window, so it stays in place below the pages while
        // they move.
        var counter = UiKit.Label(box, "pageLabel", "", 40, Top, new Vector2(0, -850), new Vector2(400, 60), colour: new Color(190, 198, 210));
        window.AddComponent<CreateProfile>(c =>
        {
            c.pageLabel = counter;
            c.introImages = pages.ToArray();
            c.cartoonWindow = window;
        });
    }
}
