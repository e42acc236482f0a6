/*
 * Builds the two table screens, one for choosing a bet and one for private tables, and stores
 * their nodes in MenuManager. Both start hidden and are centred at ScreenY on the canvas. Their
 * PLAY and CREATE TABLE buttons are not children of the screens: MenuScene.Build puts them on the
 * canvas at the places defined here, so a screen and its action button must be shown and hidden
 * separately. The private screen also comes with a modal for typing a table code.
 */
using System.Numerics;
using Brindlecap.Engine.Graphics;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.content;

namespace Brindlecap.Game.menu;

/// <summary>The public-table screen with its bets and the private-table screen with its code dialog.</summary>
public static partial class MenuScene
{
    // Places on the canvas, from its middle: both screens are centred at ScreenY, their actions and BACK buttons below their choices.
    private const float ScreenY = 120f;
    /// <summary>
    /// These places count from the middle of the canvas. A child of a screen has to subtract
    /// ScreenY, since the screen itself is already raised by it: 60 becomes 60 - 120 = -60 inside
    /// the screen. Buttons placed straight on the canvas use the value as it is.
    /// </summary>
    private static readonly Vector2 JoinTableAt = new(0, 60);
    private static readonly Vector2 CreateTableAt = new(0, -140);
    private static readonly Vector2 PrivateBackAt = new(0, -390);
    private static readonly Vector2 PlayAt = new(0, -390);
    private static readonly Vector2 BetBackAt = new(0, -590);

    private static void BuildBetScreen(Node canvas, MenuManager menu)
    {
        var screen = UiKit.Rect(canvas, "betPanel", Centre, new Vector2(0, ScreenY), new Vector2(1000, 1160));
        menu.screenTitle = UiKit.Label(screen, "screenTitle", "MULTIPLAYER", 84, Top, new Vector2(0, -70), new Vector2(900, 120),
            colour: UiKit.Accent);
        menu.screenTitle.bold = true;
        UiKit.Label(screen, "ChooseBet", MenuTexts.ChooseBet, 52, Top, new Vector2(0, -180), new Vector2(900, 80));
        (string Name, int Coins, Action Select, Vector2 At)[] bets =
        [
            ("bet250", 250, menu.bet250Coins, new Vector2(-230, 170)),
            ("bet500", 500, menu.bet500Coins, new Vector2(230, 170)),
            ("bet1000", 2500, menu.bet1000Coins, new Vector2(-230, -110)),
            ("bet2500", 5000, menu.bet1500Coins, new Vector2(230, -110)),
        ];
        // One marker for each entry of bets. The size is fixed, so a fifth bet would overrun the
        // array, and the order must match the four assignments after the loop.
        var markers = new Node[4];
        for (var i = 0; i < bets.Length; i++)
        {
            var (name, coins, select, at) = bets[i];
            var button = UiKit.Rect(screen, name + "Button", Centre, at, new Vector2(420, 250));
            UiKit.Panel(button, new Color(33, 60, 100), 36, new Color(255, 255, 255, 60));
            button.AddComponent<Button>(b => b.AddListener(select));
            var marker = UiKit.Stretch(button, name + "Selected");
            // The marker covers the whole button, so it must ignore the pointer or a selected bet
            // could no longer be pressed.
            UiKit.Panel(marker, new Color(255, 193, 7, 50), 36, UiKit.Accent).raycastTarget = false;
            marker.GetComponent<Panel>()!.borderWidth = 8f;
            // All markers start off; the build itself selects no bet.
            marker.SetActive(false);
            markers[i] = marker;
            UiKit.Image(button, "Coin", Pictures.Coin, Centre, new Vector2(0, 45), new Vector2(90, 90)).raycastTarget = false;
            // The caption comes from the Coins value and not from the entry's name: the entry
            // named bet1000 is captioned from 2500.
            var label = UiKit.Label(button, "Amount", MenuManager.getRepresentationcoins(coins), 64, Centre, new Vector2(0, -60),
                new Vector2(380, 90), colour: UiKit.Accent);
            label.bold = true;
        }
        menu.bet250Selected = markers[0];
        menu.bet500Selected = markers[1];
        menu.bet1000Selected = markers[2];
        menu.bet2500Selected = markers[3];

        // An ordinary button acts as the drop-down. Its handler reads the menu's label and options
        // at press time, so it does not matter that those fields are set after it.
        var seats = UiKit.Button(screen, "dropDown", "4 Players", Centre, new Vector2(0, -330), new Vector2(420, 110), UiKit.ButtonGrey,
            () => CycleSeats(menu), 46);
        menu.dropDown = seats.node;
        menu.dropDownLabel = seats.node.Find("Text")!.GetComponent<Label>();
        menu.dropDown.SetActive(false);
        // Works out to -590 - 120 = -710 inside the screen, which is below the screen's own lower
        // edge at -580.
        UiKit.Button(screen, "backButton", "BACK", Centre, BetBackAt - new Vector2(0, ScreenY), new Vector2(320, 120), UiKit.ButtonGrey,
            menu.GoBackToMenu, 50);
        menu.betPanel = screen;
        screen.SetActive(false);
    }

    /// <summary>The seat-count list: each press moves to the next entry.</summary>
    private static void CycleSeats(MenuManager menu)
    {
        var options = menu.dropDownOptions;
        // Without this check an empty list would lead to a remainder by zero.
        if (options.Count == 0)
            return;
        // The current place is found from the label's text, so no index is stored. An unknown or
        // missing text gives -1, and the next step then picks entry 0; with three options, place 2
        // wraps to 0 as well. The entries must differ, or the search would keep stopping at the
        // first of two equal ones.
        var at = options.ToList().IndexOf(menu.dropDownLabel?.text ?? "");
        menu.OnPlayerSelected((at + 1) % options.Count);
    }

    private static void BuildPrivateScreen(Node canvas, MenuManager menu)
    {
        var screen = UiKit.Rect(canvas, "privateMatchPanel", Centre, new Vector2(0, ScreenY), new Vector2(1000, 1160));
        UiKit.Label(screen, "Title", MenuTexts.PrivateTitle, 84, Top, new Vector2(0, -70), new Vector2(900, 120), colour: UiKit.Accent).bold = true;
        UiKit.Label(screen, "Help", MenuTexts.PrivateHelp, 48, Top, new Vector2(0, -290), new Vector2(900, 240));
        // The button sits in a node of its own, so the menu can hide joining without hiding the
        // rest of the screen.
        var join = UiKit.Rect(screen, "joinPanel", Centre, JoinTableAt - new Vector2(0, ScreenY), new Vector2(640, 170));
        UiKit.Button(join, "joinTableButton", "JOIN TABLE", Centre, Vector2.Zero, new Vector2(620, 150), UiKit.ButtonBlue, menu.OnJoinRoomClicked, 60);
        menu.joinPanel = join;
        UiKit.Button(screen, "backButton", "BACK", Centre, PrivateBackAt - new Vector2(0, ScreenY), new Vector2(320, 120), UiKit.ButtonGrey,
            menu.GoBackToMenu, 50);
        menu.privateMatchPanel = screen;
        screen.SetActive(false);

        var (panel, box) = UiKit.Modal(canvas, "roomIdPanel", new Vector2(860, 640));
        UiKit.Label(box, "Title", MenuTexts.EnterCode, 56, Top, new Vector2(0, -90), new Vector2(780, 100));
        var field = UiKit.Rect(box, "codeField", Centre, new Vector2(0, 30), new Vector2(360, 140));
        UiKit.Panel(field, new Color(255, 255, 255, 235), 24);
        var text = UiKit.Label(field, "Text", "", 70, Centre, Vector2.Zero, new Vector2(340, 130), colour: new Color(30, 30, 40));
        // Accepts digits only and at most four of them; the limit has to agree with the length of
        // the codes given to tables.
        var input = field.AddComponent<InputField>(f =>
        {
            f.digitsOnly = true;
            f.characterLimit = 4;
            f.placeholder = "Code";
            f.textComponent = text;
        });
        var joinButton = UiKit.Button(box, "joinPrivateButton", "JOIN", Bottom, new Vector2(-190, 100), new Vector2(320, 120), UiKit.ButtonGreen,
            menu.OnJoinUserEnteredRoom);
        UiKit.Button(box, "closeJoinButton", "CANCEL", Bottom, new Vector2(190, 100), new Vector2(320, 120), UiKit.ButtonGrey, menu.closeEnterJoinPanel);
        // The field is built before the button, so the link from one to the other can only be made
        // here. CodeGate below needs both as well.
        input.submit = joinButton;
        field.AddComponent<CodeGate>(g =>
        {
            g.field = input;
            g.button = joinButton;
        });
        menu.roomIdPanel = panel;
        menu.roomNameField = input;
    }
}
