using Brindlecap.Engine.Input;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.core;

namespace Brindlecap.Game.table;

/// <summary>
/// The keyboard at the table: arrows or 1–4 choose among the cards that may be played, Enter or Space plays the
/// chosen one, Escape goes back from the panel in front or asks before leaving the table.
/// </summary>
public sealed partial class PhotonManager
{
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
        else if (front == chatMessagePanel)
            CloseChatWindow();
        else if (front == mutePanel)
            CloseMutePanel();
        else if (front == noInternetPanel)
            NoInternetOkClicked();
        else if (front == roomJoinFailedPanel || front == gameOverView || front == drawView)
            GoBackToMenu();
    }

    private int _menuOpenedFrame = -1;

    /// <summary>
    /// A touch beside the table menu's box closes the menu; not the release that has just opened it, which the menu's
    /// own catcher now lies under.
    /// </summary>
    private void HandleMenuOutsideTouch()
    {
        if (menuPanel.activeSelf && _menuOpenedFrame != Time.frameCount && World.Input.GetMouseButtonUp(0)
            && UiEvents.HitTarget(World, World.Input.mousePosition) == menuPanel)
            OnMenuOutsideClick();
    }

    private void HandleKeys() =>
        KeyChoice.Handle(World.Input, PlayableHandCards, Columns, userTouchedCard, c => CardOf(c).value, pushButton, SelectCard, () =>
        {
            if (isPlayerTurn && thrownCards.Count > 0)
                LogHelpMessage();
        });
}
