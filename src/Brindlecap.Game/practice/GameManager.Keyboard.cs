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

    private void HandleKeys()
    {
        var ask = KeyChoice.Read(World.Input);
        if (ask.Play)
        {
            if (userTouchedCard != null && pushButton.activeInHierarchy)
                pushButton.GetComponent<Button>()?.Click();
            else
                ChooseByKey(KeyChoice.Step(PlayableCards(), userTouchedCard, +1));
            return;
        }
        if (ask.Step != 0)
            ChooseByKey(KeyChoice.Step(PlayableCards(), userTouchedCard, ask.Step));
        if (ask.Column >= 0)
        {
            var card = KeyChoice.InColumn(PlayableCards(), Columns[ask.Column], userTouchedCard, c => CardOf(c).value);
            if (card == null && thrownCard != null)
                Toast(getSuitMessage(CardOf(thrownCard).suit));
            ChooseByKey(card);
        }
    }

    private void ChooseByKey(Node? card)
    {
        if (card != null && card != userTouchedCard)
            TrySelect(card);
    }
}
