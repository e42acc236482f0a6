/*
 * Plays the guided first practice match through a PracticeHarness and checks which hint panels
 * open, in what order, and what is remembered afterwards. Each test builds its own harness, sets
 * stored preferences or the game mode, and only then calls StartPractice, because the match takes
 * its guidance state from them at the start. Press dismisses a panel and runs a frame, so the
 * tests walk the chain from the intro panel to the push-button hint one panel at a time. The
 * stored hint flags read backwards: 1 means still to be shown, 0 means already shown.
 */
using Brindlecap.Automation;
using Brindlecap.Engine.Scene;
using Brindlecap.Game.core;
using Brindlecap.Game.menu;
using Brindlecap.Game.practice;
using Brindlecap.Game.Tests.practice;

namespace Brindlecap.Game.Tests.tutorial;

public sealed class TutorialTests
{
    [Fact]
    public void OnlyTheFirstPracticeMatchEverIsGuidedEvenWhenItIsLeftDuringTheIntro()
    {
        var h = new PracticeHarness(seed: 4, tutorialDone: false);
        var gm = h.StartPractice();
        Assert.True(gm.firstLaunch);
        // The fallback of 1 makes a key that was never written fail here. Both flags are already 0
        // before a single frame has run, which is why leaving during the intro still uses up the
        // guided match.
        Assert.Equal(0, h.World.Prefs.GetInt("first_launch", 1));
        Assert.Equal(0, h.World.Prefs.GetInt("show_help", 1));
        h.Runner.Frames(2);
        Assert.True(gm.initialHelpPanel.activeSelf);
        // Dealing waits for the intro panel; the unguided match below holds cards after the same
        // two frames.
        Assert.Empty(gm.usercards);

        gm.GoBackToMenu();
        h.Runner.Frames(2);
        var second = h.StartPractice();
        h.Runner.Frames(2);
        Assert.False(second.firstLaunch);
        Assert.False(second.initialHelpPanel.activeSelf);
        Assert.NotEmpty(second.usercards);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(11)]
    public void TheGuidedOpeningDealsTheRedFiftyToTheUserAndWalksThroughItsPanels(int seed)
    {
        var h = new PracticeHarness(seed, tutorialDone: false);
        var gm = h.StartPractice();
        h.Runner.Frames(2);

        Press(h, gm.initialHelpPanel);
        Assert.True(gm.cardHelpPanel.activeSelf);
        Press(h, gm.cardHelpPanel);
        Assert.False(gm.cardHelpPanel.activeSelf);
        // Dealing takes a varying number of frames, so this waits for the panel, up to the limit
        // of 10, instead of counting frames.
        Assert.True(h.Runner.Until(() => gm.yourCardsPanel.activeSelf, 10f));

        Assert.Contains(0, gm.usercards);
        Assert.InRange(gm.usercards.Count - gm.comcards.Count, -1, 1);
        Assert.Null(gm.lastCompCard);
        Assert.True(gm.playerTurn && gm.pushButton.activeSelf);
        Assert.Equal("Player with <color=red>Red 50 </color>card makes the first move", gm.youCardsText.text);

        // The your-cards hint holds touches: a card under the pointer is not taken.
        var card = gm.spadeContainer.GetChild(gm.spadeContainer.childCount - 1);
        // VisiblePoint can return null; unwrapping it makes the test fail when the card is
        // covered, so the click cannot pass by hitting nothing.
        h.Runner.ClickWorld(PracticeAutopilot.VisiblePoint(card)!.Value);
        Assert.Null(gm.userTouchedCard);

        Press(h, gm.yourCardsPanel);
        Assert.True(gm.aceCardsPanel.activeSelf);
        Press(h, gm.aceCardsPanel);
        // No card has been clicked successfully so far, so closing the ace hint must itself have
        // selected the ace of spades.
        Assert.Equal((Suit.SPADE, CardValue.ACE), (gm.userTouchedCard!.GetComponent<Card>()!.suit, gm.userTouchedCard.GetComponent<Card>()!.value));
        Assert.True(gm.dealButtonPanel.activeSelf);
        Press(h, gm.dealButtonPanel);
        Assert.False(gm.dealButtonPanel.activeSelf);
        Assert.Equal(5, h.Runner.Audio.Played.Count(n => n == "click") - 1); // five panel buttons and the ace's selection click
        Assert.Empty(h.World.Errors);
    }

    [Fact]
    public void PushingAtOnceClosesTheAceAndDealButtonHints()
    {
        var h = new PracticeHarness(seed: 6, tutorialDone: false);
        var gm = h.StartPractice();
        h.Runner.Frames(2);
        Press(h, gm.initialHelpPanel);
        Press(h, gm.cardHelpPanel);
        Assert.True(h.Runner.Until(() => gm.yourCardsPanel.activeSelf, 10f));
        Press(h, gm.yourCardsPanel);
        Press(h, gm.aceCardsPanel);
        // The push comes while the deal-button hint is still open, and has to close it without its
        // own button being pressed.
        gm.pushUserCard();
        Assert.False(gm.aceCardsPanel.activeSelf || gm.dealButtonPanel.activeSelf);
        Assert.Equal(Suit.SPADE, gm.lastUserCard!.suit);
    }

    [Fact]
    public void TheHelpModeShowsEveryHintAgainAndAsksToExitTheTutorials()
    {
        var h = new PracticeHarness(seed: 2);
        foreach (var key in new[] { "user_turn", "hit_help", "opponent_hit_help" })
            h.World.Prefs.SetInt(key, 0);
        // Must be set before StartPractice. In this mode the zeros stored above are ignored,
        // whereas a normal match would take them as hints already shown.
        Survivors.Ensure(h.World).gameMode = GameMode.HELP_MODE;
        var gm = h.StartPractice();

        Assert.True(gm.firstLaunch);
        Assert.False(gm.userTurnHelpShown || gm.hitHelpShown || gm.OpponentHitHelpShown);
        Assert.Equal("Do you want to\nexit the tutorials?", gm.quitMessage.text);
        Assert.Equal("Exit", gm.quitButton.text);
        Assert.Equal(0, h.World.Prefs.GetInt("first_launch", 1)); // as the harness left it: neither read nor written
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 1)]
    [InlineData(1, 1, 1)]
    public void AHintShownOnceStaysClosedInLaterPracticeMatches(int userTurn, int hit, int opponentHit)
    {
        var h = new PracticeHarness(seed: 2);
        h.World.Prefs.SetInt("user_turn", userTurn);
        h.World.Prefs.SetInt("hit_help", hit);
        h.World.Prefs.SetInt("opponent_hit_help", opponentHit);
        var gm = h.StartPractice();
        // Only a stored 1 leaves a hint open to be shown: the row (1, 0, 1) gives (false, true,
        // false).
        Assert.Equal((userTurn != 1, hit != 1, opponentHit != 1), (gm.userTurnHelpShown, gm.hitHelpShown, gm.OpponentHitHelpShown));
        Assert.Equal("Do you want to\nleave this match?", gm.quitMessage.text);
    }

    [Fact]
    public void EveryHintOpensOnceInAGuidedMatchAndRemembersIt()
    {
        // Whether one match reaches all three hints depends on the cards, so seeds 1 to 39 are
        // tried and the first that does is checked.
        for (var seed = 1; seed < 40; seed++)
        {
            var h = new PracticeHarness(seed, tutorialDone: false, step: 1f / 30f);
            var player = new PracticeAutoplayer(h.Runner, seed);
            h.StartPractice();
            player.Play(1);
            var gm = h.Game;
            if (!(gm.userTurnHelpShown && gm.hitHelpShown && gm.OpponentHitHelpShown))
                continue;
            Assert.Equal(0, h.World.Prefs.GetInt("user_turn", 1));
            Assert.Equal(0, h.World.Prefs.GetInt("hit_help", 1));
            Assert.Equal(0, h.World.Prefs.GetInt("opponent_hit_help", 1));
            return;
        }
        // Without this, a change that stopped a hint from ever opening would let the test pass
        // with nothing checked.
        Assert.Fail("no seed reached all three hints");
    }

    private static void Press(PracticeHarness h, Node panel)
    {
        // Works only for panels with an Ok node under Box; the frame afterwards lets the click
        // take effect before the caller asserts.
        h.Runner.ClickUi(panel.Find("Box/Ok")!);
        h.Runner.Frame();
    }
}
