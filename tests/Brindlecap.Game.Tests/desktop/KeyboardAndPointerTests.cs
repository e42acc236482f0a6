/*
 * Drives the practice scene and the menu with simulated key presses, taps and clicks, and checks
 * what the game made of them. Each test builds its own PracticeHarness, whose Runner feeds input
 * and advances frames, and then compares the scene's state: the chosen card, the hands, the active
 * panels, the focused button. Tests that need known cards set them up with UserLeads or
 * ComputerLeads; the others start a seeded match or load the menu. Input has to go through the
 * Runner, because calling the scene's methods directly would bypass the handling under test.
 */
using Brindlecap.Automation;
using Brindlecap.Engine.Input;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.core;
using Brindlecap.Game.menu;
using Brindlecap.Game.practice;
using Brindlecap.Game.Tests.practice;
using static Brindlecap.Game.Tests.practice.PracticeRig;

namespace Brindlecap.Game.Tests.desktop;

public sealed class KeyboardAndPointerTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(7)]
    public void A_whole_practice_match_is_played_with_the_keyboard_alone(int seed)
    {
        var h = new PracticeHarness(seed);
        var gm = h.StartPractice();
        var moves = 0;
        // The callback is both player and end test: it does at most one thing per call, a hint
        // answered or a card played, and returns true once the results are open.
        var ended = h.Runner.Until(() =>
        {
            if (gm.gameOverPanel.activeSelf)
                return true;
            // One-time hints are answered with Enter, as their single button.
            if (UiEvents.ModalOpen(h.World))
                h.Runner.PressKey(Key.Enter);
            else if (gm.playerTurn && gm.pushButton.activeSelf && gm.PlayableCards().Count > 0 && !gm.starAnimateCompCard)
            {
                // Right must pick a card by itself, and only one that may be played now; the two
                // assertions check this before Enter plays it.
                h.Runner.PressKey(Key.Right);
                Assert.NotNull(gm.userTouchedCard);
                Assert.Contains(gm.userTouchedCard, gm.PlayableCards());
                h.Runner.PressKey(Key.Enter);
                moves++;
            }
            // Keeps the match running; after 600 without the results, Until gives up and returns
            // false.
            return false;
        }, 600f);

        Assert.True(ended, $"the match did not end: turn {gm.playerTurn}, push {gm.pushButton.activeSelf}, chosen {gm.userTouchedCard?.Name}, "
            + $"playable {gm.PlayableCards().Count}, hands {gm.usercards.Count}/{gm.comcards.Count}, flights {gm.starAnimateCompCard}/{gm.starAnimateUserCard}/{gm.startHitDragging}, modal {UiEvents.FrontModal(h.World)?.node.Name}");
        // Guards against a match that ends with hardly a card played from the keyboard.
        Assert.True(moves > 3, $"only {moves} moves were made");
        // A match ends because one side has run out of cards, not for some other reason.
        Assert.True(gm.usercards.Count == 0 || gm.comcards.Count == 0);
        Assert.Empty(h.World.Errors);
    }

    [Fact]
    public void Number_keys_choose_within_a_column_and_only_cards_that_may_follow()
    {
        var h = new PracticeHarness(3);
        // The user holds two spades and a heart, and the computer has led the ten of spades, so
        // only the spades may follow.
        var gm = ComputerLeads(h,
            [C(Suit.SPADE, CardValue.TWO), C(Suit.SPADE, CardValue.NINE), C(Suit.HEART, CardValue.KING)],
            [C(Suit.CLUB, CardValue.FOUR), C(Suit.DIAMOND, CardValue.SIX)],
            C(Suit.SPADE, CardValue.TEN));

        // Repeating a digit steps through the column's cards: the first press takes the nine, the
        // second the two.
        h.Runner.PressKey(Key.Digit1);
        Assert.Same(HandCard(gm, C(Suit.SPADE, CardValue.NINE)), gm.userTouchedCard);
        h.Runner.PressKey(Key.Digit1);
        Assert.Same(HandCard(gm, C(Suit.SPADE, CardValue.TWO)), gm.userTouchedCard);
        // Hearts may not be played while the user holds spades: the choice stays where it was.
        h.Runner.PressKey(Key.Digit2);
        Assert.Same(HandCard(gm, C(Suit.SPADE, CardValue.TWO)), gm.userTouchedCard);
        // Left moves from the two back to the nine, which is then the card that Space plays.
        h.Runner.PressKey(Key.Left);
        Assert.Same(HandCard(gm, C(Suit.SPADE, CardValue.NINE)), gm.userTouchedCard);
        h.Runner.PressKey(Key.Space);
        // Playing clears the choice, and the card has left the hand.
        Assert.Null(gm.userTouchedCard);
        Assert.DoesNotContain(C(Suit.SPADE, CardValue.NINE), gm.usercards);
    }

    [Fact]
    public void A_number_key_out_of_turn_shows_no_suit_hint()
    {
        var h = new PracticeHarness(3);
        var gm = ComputerLeads(h, [C(Suit.SPADE, CardValue.TWO), C(Suit.HEART, CardValue.KING)], [C(Suit.CLUB, CardValue.FOUR)],
            C(Suit.SPADE, CardValue.TEN));
        // The hint is recognised by its animation trigger. The count is taken first, since only
        // the increase matters.
        var toasts = gm.dealAnimator.TriggerCount("move");
        // In turn, a column that may not follow says which colour to play.
        h.Runner.PressKey(Key.Digit2);
        Assert.Equal(toasts + 1, gm.dealAnimator.TriggerCount("move"));

        // Following with the two ends the user's turn, so the same keys are now pressed out of
        // turn and the count must stay at one more than before.
        Push(h, C(Suit.SPADE, CardValue.TWO));
        Assert.False(gm.playerTurn);
        h.Runner.PressKey(Key.Digit1);
        h.Runner.PressKey(Key.Digit2);
        Assert.Equal(toasts + 1, gm.dealAnimator.TriggerCount("move"));
    }

    [Fact]
    public void A_click_shorter_than_a_frame_selects_a_card_and_a_second_one_puts_it_back()
    {
        var h = new PracticeHarness(5);
        var gm = UserLeads(h, [C(Suit.HEART, CardValue.FIVE), C(Suit.CLUB, CardValue.ACE)], [C(Suit.DIAMOND, CardValue.TWO)]);
        var card = HandCard(gm, C(Suit.CLUB, CardValue.ACE));
        // VisiblePoint gives a place on the card in world units, while TapScreen takes window
        // pixels, hence the conversion by the camera.
        var point = h.World.Camera.WorldToScreenPoint(new System.Numerics.Vector3(PracticeAutopilot.VisiblePoint(card)!.Value, 0));
        // Kept for two comparisons: a chosen card must leave this place, and a card put back must
        // return to it exactly.
        var rest = card.LocalPosition;

        h.Runner.TapScreen(point);
        Assert.Same(card, gm.userTouchedCard);
        Assert.NotEqual(rest, card.LocalPosition);

        // The card has moved since the first tap, so its visible point is worked out again.
        h.Runner.TapScreen(h.World.Camera.WorldToScreenPoint(new System.Numerics.Vector3(PracticeAutopilot.VisiblePoint(card)!.Value, 0)));
        Assert.Null(gm.userTouchedCard);
        Assert.Equal(rest, card.LocalPosition);
        Assert.False(gm.arrowImage.activeSelf);
    }

    [Fact]
    public void With_a_hint_open_Escape_brings_the_quit_dialog_in_front_and_only_it_takes_input()
    {
        // With the tutorial not done, the match opens with its first hint, which this test needs
        // on screen.
        var h = new PracticeHarness(4, tutorialDone: false);
        var gm = h.StartPractice();
        h.Runner.Frames(2);
        Assert.True(gm.initialHelpPanel.activeSelf);

        h.Runner.PressBack();
        Assert.True(gm.quitDialog.activeSelf);
        Assert.Same(gm.quitDialog, UiEvents.FrontModal(h.World)!.node);

        // The hint's button lies under the dialog: a click on its place does nothing to the hint.
        var next = gm.initialHelpPanel.Find("Box/Ok")!;
        // ClickUi aims at the place of the button, so the click lands on whatever lies in front
        // there.
        h.Runner.ClickUi(next);
        Assert.True(gm.initialHelpPanel.activeSelf);
        Assert.True(gm.quitDialog.activeSelf);

        // Tab reaches only the dialog's buttons, and Enter presses the focused one.
        var focusable = UiEvents.Focusable(h.World);
        Assert.All(focusable, b => Assert.True(IsUnder(b.node, gm.quitDialog)));
        // Tab is pressed twice because cancelButton is the second stop; Enter then closes the
        // dialog instead of leaving the match.
        h.Runner.PressKey(Key.Tab);
        h.Runner.PressKey(Key.Tab);
        Assert.Equal("cancelButton", UiEvents.Focused(h.World)!.node.Name);
        h.Runner.PressKey(Key.Enter);
        Assert.False(gm.quitDialog.activeSelf);
        Assert.Same(gm.initialHelpPanel, UiEvents.FrontModal(h.World)!.node);

        // Back at the hint, its own button works again; the dialog's Exit leaves for the menu.
        h.Runner.ClickUi(next);
        // The hint's button leads on to the card help, which shows that the click was taken this
        // time.
        Assert.True(gm.cardHelpPanel.activeSelf);
        h.Runner.PressBack();
        h.Runner.ClickUi(gm.quitDialog.Find("Box/quitButton")!);
        h.Runner.Frames(2);
        Assert.Equal(MenuScene.Name, h.World.Scenes.ActiveScene);
    }

    [Fact]
    public void Behind_an_open_dialog_neither_cards_nor_buttons_respond()
    {
        var h = new PracticeHarness(6);
        var gm = UserLeads(h, [C(Suit.HEART, CardValue.FIVE), C(Suit.CLUB, CardValue.ACE)], [C(Suit.DIAMOND, CardValue.TWO)]);
        gm.showQuitDialog();
        h.Runner.Frame();
        var card = HandCard(gm, C(Suit.CLUB, CardValue.ACE));

        // Three ways in are tried: a click on a card, a click on the push button and an arrow key.
        // If one got through, a card would be chosen or missing from the two in hand.
        h.Runner.ClickWorld(PracticeAutopilot.VisiblePoint(card)!.Value);
        h.Runner.ClickUi(gm.pushButton);
        h.Runner.PressKey(Key.Right);

        Assert.Null(gm.userTouchedCard);
        Assert.Equal(2, gm.usercards.Count);
        Assert.True(gm.quitDialog.activeSelf);
    }

    [Fact]
    public void Escape_on_the_menu_asks_before_quitting_and_Tab_and_Enter_press_the_focused_button()
    {
        var h = new PracticeHarness(1);
        h.World.Scenes.LoadSceneNow(MenuScene.Name);
        h.Runner.Frame();
        var quit = h.World.AllNodes().Single(n => n.Name == "quitPanel");

        // Back toggles the panel: the first press opens it, the second closes it without quitting,
        // and the third below opens it again for the keyboard.
        h.Runner.PressBack();
        Assert.True(quit.activeSelf);
        h.Runner.PressBack();
        Assert.False(quit.activeSelf);
        Assert.False(h.World.QuitRequested);

        h.Runner.PressBack();
        h.Runner.PressKey(Key.Tab);
        Assert.Equal("quitButton", UiEvents.Focused(h.World)!.node.Name);
        h.Runner.PressKey(Key.Enter);
        Assert.True(h.World.QuitRequested);
    }

    [Fact]
    public void Tab_walks_the_menu_buttons_and_Enter_starts_the_focused_one()
    {
        var h = new PracticeHarness(1);
        h.World.Scenes.LoadSceneNow(MenuScene.Name);
        h.Runner.Frame();
        var seen = new List<string>();
        // The limit of 16 turns an unreachable button into a failed assertion instead of an
        // endless loop.
        for (var i = 0; i < 16 && UiEvents.Focused(h.World)?.node.Name != "practiceButton"; i++)
        {
            h.Runner.PressKey(Key.Tab);
            seen.Add(UiEvents.Focused(h.World)!.node.Name);
        }
        Assert.Equal("practiceButton", UiEvents.Focused(h.World)!.node.Name);
        // No name may come up twice, so the focus reached the button within one round, without
        // going back to an earlier one.
        Assert.Equal(seen.Count, seen.Distinct().Count());
        h.Runner.PressKey(Key.Enter);
        h.Runner.Frames(2);
        Assert.Equal(OfflineScene.Name, h.World.Scenes.ActiveScene);
    }

    /// <summary>
    /// Climbs the parents starting with the node itself, so the root counts as being under itself.
    /// </summary>
    private static bool IsUnder(Engine.Scene.Node n, Engine.Scene.Node root)
    {
        for (var p = n; p != null; p = p.Parent)
            if (p == root)
                return true;
        return false;
    }
}
