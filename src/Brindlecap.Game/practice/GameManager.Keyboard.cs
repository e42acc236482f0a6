using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.core;

namespace Brindlecap.Game.practice;

/// <summary>Keyboard play: arrows or 1–4 choose among the cards that may be played, Enter or Space plays the chosen one.</summary>
public sealed partial class GameManager
{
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

    private void HandleKeys() =>
        KeyChoice.Handle(World.Input, PlayableCards, Columns, userTouchedCard, c => CardOf(c).value, pushButton, c => TrySelect(c), () =>
        {
            // Out of turn the led card may be an old one, and there is nothing to choose anyway.
            if (thrownCard != null && playerTurn && !startHitDragging)
                Toast(getSuitMessage(CardOf(thrownCard).suit));
        });
}
