using System.Numerics;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.core;
using Brindlecap.Game.practice;
using Brindlecap.Game.table;

namespace Brindlecap.Automation;

/// <summary>What a scripted user does next in a practice match.</summary>
public abstract record PilotAction
{
    /// <summary>Press a button (a panel's OK, DEAL, Replay).</summary>
    public sealed record Press(Button Button) : PilotAction;

    /// <summary>Touch a hand card to select it.</summary>
    public sealed record Touch(Node Card) : PilotAction;
}

/// <summary>
/// The decisions of a scripted user: answer any open panel, pick a random legal card, push it, and
/// replay when the results are up. Executed by clicks headless, or by the same calls in the window.
/// </summary>
public sealed class PracticeAutopilot(int seed)
{
    private readonly Random _random = new(seed);

    public PilotAction? Next(GameManager gm)
    {
        foreach (var panel in HintPanels(gm))
            if (panel.activeInHierarchy && panel.Find("Box/Ok")?.GetComponent<Button>() is { } ok)
                return new PilotAction.Press(ok);
        if (gm.gameOverPanel.activeSelf)
            return gm.retryButton.interactable ? new PilotAction.Press(gm.retryButton) : null;
        if (!gm.playerTurn || gm.startHitDragging || !gm.pushButton.activeSelf)
            return null;
        var pushButton = gm.pushButton.GetComponent<Button>()!;
        if (gm.userTouchedCard is { IsDestroyed: false } selected && IsLegal(gm, selected) && _chosen == selected)
            return new PilotAction.Press(pushButton);
        var hand = LegalCards(gm);
        if (hand.Count == 0)
            return null;
        // Keep a choice while it stays playable, so asking twice gives the same answer.
        if (_chosen == null || !hand.Contains(_chosen))
            _chosen = hand[_random.Next(hand.Count)];
        return gm.userTouchedCard == _chosen ? new PilotAction.Press(pushButton) : new PilotAction.Touch(_chosen);
    }

    private Node? _chosen;

    public static List<Node> LegalCards(GameManager gm)
    {
        var hand = gm.Columns.SelectMany(c => c.Children).ToList();
        if (gm.thrownCard?.GetComponent<Card>() is { } led && hand.Exists(c => c.GetComponent<Card>()!.suit == led.suit))
            hand = hand.Where(c => c.GetComponent<Card>()!.suit == led.suit).ToList();
        return hand;
    }

    private static bool IsLegal(GameManager gm, Node card) => LegalCards(gm).Contains(card);

    /// <summary>
    /// A point where a touch finds <paramref name="card"/>: the middle of its top strip when nothing lies
    /// over it, else the first uncovered spot of the card; null when it is covered everywhere.
    /// </summary>
    public static Vector2? VisiblePoint(Node card) => HandColumn.VisiblePoint(card);

    public static IEnumerable<Node> HintPanels(GameManager gm) =>
    [
        gm.initialHelpPanel, gm.cardHelpPanel, gm.yourCardsPanel, gm.aceCardsPanel, gm.dealButtonPanel,
        gm.userTurnPanel, gm.hithelpPanel, gm.opponentHithelpPanel, gm.dealDialog,
    ];
}
