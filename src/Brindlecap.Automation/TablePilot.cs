using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.practice;
using Brindlecap.Game.table;

namespace Brindlecap.Automation;

/// <summary>
/// The decisions of a person at a table: close the continue dialog to keep watching, pick a random legal card
/// of the hand, touch it, then press DEAL. Carried out by clicks headless, or by the same calls in the window.
/// </summary>
public sealed class TablePilot(int seed)
{
    private readonly Random _random = new(seed);
    private Node? _chosen;

    public PilotAction? Next(PhotonManager pm)
    {
        if (pm.continuePanel.activeInHierarchy && pm.continuePanel.Find("Box/Watch")?.GetComponent<Button>() is { } watch)
            return new PilotAction.Press(watch);
        if (pm.gameOverView.activeSelf || pm.IsGameOver || !pm.isPlayerTurn || !pm.isCardDistributed || pm.IsFlying
            || !pm.pushButton.activeInHierarchy)
            return null;
        var legal = pm.PlayableCards().Select(pm.InstantiatedCard).OfType<Node>().ToList();
        if (legal.Count == 0)
            return null;
        // Keep a choice while it stays playable, so asking twice gives the same answer.
        if (_chosen == null || !legal.Contains(_chosen))
            _chosen = legal[_random.Next(legal.Count)];
        return pm.userTouchedCard == _chosen ? new PilotAction.Press(pm.pushButton.GetComponent<Button>()!) : new PilotAction.Touch(_chosen);
    }
}
