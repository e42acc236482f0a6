using Brindlecap.Automation;
using Brindlecap.Engine.Scene;
using Brindlecap.Game.core;
using Brindlecap.Game.practice;

namespace Brindlecap.Game.Tests.practice;

/// <summary>Puts a practice match into a chosen position: given hands, nothing in flight, nothing scheduled.</summary>
internal static class PracticeRig
{
    public static int C(Suit suit, CardValue value) => Deck.IndexOf(suit, value);

    public static void SetHands(GameManager gm, IEnumerable<int> user, IEnumerable<int> computer)
    {
        gm.CancelInvoke();
        gm.StopAllCoroutines();
        foreach (var column in gm.Columns)
            foreach (var card in column.Children.ToArray())
            {
                card.SetActive(false);
                card.SetParent(null);
                gm.World.Destroy(card);
            }
        gm.usercards = user.Order().ToList();
        gm.comcards = computer.Order().ToList();
        foreach (var c in gm.usercards)
            gm.addSpadeSuits(gm.cards[c], gm.ColumnOf(Deck.SuitOf(c)), c % 13, c);
        gm.thrownCard = gm.userTouchedCard = gm.lastCard = null;
        gm.lastUserCard = gm.lastCompCard = null;
        gm.starAnimateCompCard = gm.starAnimateUserCard = gm.startHitDragging = false;
        gm.userTurn = false;
        gm.playerTurn = false;
        // Rigged positions test the rules; the one-time hints have their own tests.
        gm.userTurnHelpShown = gm.hitHelpShown = gm.OpponentHitHelpShown = true;
    }

    /// <summary>A dealt match rigged to the given hands with the user to lead.</summary>
    public static GameManager UserLeads(PracticeHarness h, IEnumerable<int> user, IEnumerable<int> computer)
    {
        var gm = h.DealAndWaitForTurn();
        SetHands(gm, user, computer);
        gm.showPushControl();
        return gm;
    }

    /// <summary>A dealt match rigged to the given hands with the computer leading <paramref name="lead"/>.</summary>
    public static GameManager ComputerLeads(PracticeHarness h, IEnumerable<int> user, IEnumerable<int> computer, int lead)
    {
        var gm = h.DealAndWaitForTurn();
        SetHands(gm, user, computer.Append(lead));
        foreach (var s in Enum.GetValues<Suit>())
            gm.userSuitAvailablity[s] = s == Deck.SuitOf(lead);
        // With memory only for the led suit and one card of it, the lead is that card.
        gm.comcards.RemoveAll(c => Deck.SuitOf(c) == Deck.SuitOf(lead) && c != lead);
        gm.computerRandomMove();
        Assert.Equal(lead, Deck.getCardIndex(gm.cards, gm.lastCompCard!));
        foreach (var s in Enum.GetValues<Suit>())
            gm.userSuitAvailablity[s] = true;
        gm.showPushControl();
        h.Runner.Until(() => !gm.starAnimateCompCard);
        return gm;
    }

    public static Node HandCard(GameManager gm, int cardIndex) =>
        gm.ColumnOf(Deck.SuitOf(cardIndex)).Children.Single(c => c.GetComponent<Card>()!.SameAs(gm.cards[cardIndex].GetComponent<Card>()!));

    /// <summary>Lets the user lead or answer with <paramref name="cardIndex"/> through the pointer.</summary>
    public static void Push(PracticeHarness h, int cardIndex)
    {
        var gm = h.Game;
        var card = HandCard(gm, cardIndex);
        h.Runner.ClickWorld(PracticeAutopilot.VisiblePoint(card)!.Value);
        Assert.Same(card, gm.userTouchedCard);
        h.Runner.ClickUi(gm.pushButton);
    }
}
