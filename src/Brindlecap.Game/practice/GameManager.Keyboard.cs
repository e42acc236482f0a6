using Brindlecap.Engine.Input;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.core;

namespace Brindlecap.Game.practice;

/// <summary>Keyboard play: arrows or 1–4 choose among the cards that may be played, Enter or Space plays the chosen one.</summary>
public sealed partial class GameManager
{
    private static readonly Key[] ColumnKeys = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4];

    /// <summary>The hand cards the rules let the user play now, column by column, lowest first within a column.</summary>
    public IReadOnlyList<Node> PlayableCards()
    {
        if (!playerTurn || startHitDragging)
            return [];
        var led = thrownCard != null ? CardOf(thrownCard).suit : (Suit?)null;
        var mustFollow = led is { } suit && UserHolds(suit);
        return Columns.SelectMany(c => c.Children.OrderBy(card => CardOf(card).value))
            .Where(card => !mustFollow || CardOf(card).suit == led)
            .ToList();
    }

    private void HandleKeys()
    {
        var input = World.Input;
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space))
        {
            if (userTouchedCard != null && pushButton.activeInHierarchy)
                pushButton.GetComponent<Button>()?.Click();
            else
                StepSelection(+1);
            return;
        }
        if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Down))
            StepSelection(+1);
        else if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Up))
            StepSelection(-1);
        for (var i = 0; i < ColumnKeys.Length; i++)
            if (input.GetKeyDown(ColumnKeys[i]))
                SelectInColumn(Columns[i]);
    }

    /// <summary>Moves the choice to the next (or previous) playable card, wrapping round.</summary>
    private void StepSelection(int step)
    {
        var playable = PlayableCards();
        if (playable.Count == 0)
            return;
        var at = userTouchedCard == null ? -1 : IndexOf(playable, userTouchedCard);
        var next = at < 0 ? (step > 0 ? 0 : playable.Count - 1) : (at + step + playable.Count) % playable.Count;
        ChooseByKey(playable[next]);
    }

    /// <summary>Chooses the highest playable card of a column, or the next lower one when that is already chosen.</summary>
    private void SelectInColumn(Node column)
    {
        var inColumn = PlayableCards().Where(c => c.Parent == column).OrderByDescending(c => CardOf(c).value).ToList();
        if (inColumn.Count == 0)
        {
            if (thrownCard != null)
                Toast(getSuitMessage(CardOf(thrownCard).suit));
            return;
        }
        var at = userTouchedCard == null ? -1 : IndexOf(inColumn, userTouchedCard);
        ChooseByKey(inColumn[(at + 1) % inColumn.Count]);
    }

    /// <summary>Keys only ever choose; putting a card back is the pointer's second touch.</summary>
    private void ChooseByKey(Node card)
    {
        if (card != userTouchedCard)
            TrySelect(card);
    }

    private static int IndexOf(IReadOnlyList<Node> nodes, Node n)
    {
        for (var i = 0; i < nodes.Count; i++)
            if (nodes[i] == n)
                return i;
        return -1;
    }
}
