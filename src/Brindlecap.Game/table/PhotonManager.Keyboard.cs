using Brindlecap.Engine.Input;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;

namespace Brindlecap.Game.table;

/// <summary>
/// The keyboard at the table: arrows or 1–4 choose among the cards that may be played, Enter or Space plays the
/// chosen one, Escape goes back from the panel in front or asks before leaving the table.
/// </summary>
public sealed partial class PhotonManager
{
    private static readonly Key[] ColumnKeys = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4];

    /// <summary>The local hand's cards the rules allow now, column by column, lowest first within a column.</summary>
    public IReadOnlyList<Node> PlayableHandCards()
    {
        if (!isPlayerTurn || !isCardDistributed || animateLocalHitCard || IsGameOver)
            return [];
        var playable = PlayableCards().Select(InstantiatedCard).OfType<Node>().ToHashSet();
        return Columns.SelectMany(c => c.Children.OrderBy(card => CardOf(card).value)).Where(playable.Contains).ToList();
    }

    /// <summary>Escape closes the panel in front, or where a panel is the end of the road takes its way back; with none open it asks to quit.</summary>
    private void HandleBackKey()
    {
        if (!World.Input.GetKeyDown(Key.Escape))
            return;
        var front = UiEvents.FrontModal(World)?.node;
        if (front == null)
            QuitGame();
        else if (front == quitPanel)
            QuitCancelClicked();
        else if (front == menuPanel)
            OnMenuCancelClick();
        else if (front == continuePanel)
            WinPanelOKClicked();
        else if (front == noInternetPanel)
            NoInternetOkClicked();
        else if (front == roomJoinFailedPanel || front == gameOverView || front == drawView)
            GoBackToMenu();
    }

    /// <summary>A touch beside the table menu's box closes the menu.</summary>
    private void HandleMenuOutsideTouch()
    {
        if (menuPanel.activeSelf && World.Input.GetMouseButtonUp(0) && UiEvents.HitTarget(World, World.Input.mousePosition) == menuPanel)
            OnMenuOutsideClick();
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
        var playable = PlayableHandCards();
        if (playable.Count == 0)
            return;
        var at = userTouchedCard == null ? -1 : IndexOf(playable, userTouchedCard);
        var next = at < 0 ? (step > 0 ? 0 : playable.Count - 1) : (at + step + playable.Count) % playable.Count;
        ChooseByKey(playable[next]);
    }

    /// <summary>Chooses the highest playable card of a column, or the next lower one when that is already chosen.</summary>
    private void SelectInColumn(Node column)
    {
        var inColumn = PlayableHandCards().Where(c => c.Parent == column).OrderByDescending(c => CardOf(c).value).ToList();
        if (inColumn.Count == 0)
        {
            if (isPlayerTurn && thrownCards.Count > 0)
                LogHelpMessage();
            return;
        }
        var at = userTouchedCard == null ? -1 : IndexOf(inColumn, userTouchedCard);
        ChooseByKey(inColumn[(at + 1) % inColumn.Count]);
    }

    /// <summary>Keys only ever choose; putting a card back is the pointer's second touch.</summary>
    private void ChooseByKey(Node card)
    {
        if (card != userTouchedCard)
            SelectCard(card);
    }

    private static int IndexOf(IReadOnlyList<Node> nodes, Node n)
    {
        for (var i = 0; i < nodes.Count; i++)
            if (nodes[i] == n)
                return i;
        return -1;
    }
}
