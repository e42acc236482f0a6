/*
 * Chooses which guidance a match shows and leads the user through it. ReadTutorialFlags loads what
 * was already seen, the three Show methods open a hint and store it as seen, and the click
 * handlers move from panel to panel. BeginClicked and UserTurnOkClicked also resume a match that
 * has been waiting for them.
 */
using Brindlecap.Game.menu;

namespace Brindlecap.Game.practice;

/// <summary>The guided opening and the three one-time hints.</summary>
public sealed partial class GameManager
{
    private void ReadTutorialFlags()
    {
        var prefs = World.Prefs;
        // Help mode ignores the stored flags, so the guidance plays in full, and returns before
        // first_launch is written.
        if (Mode == GameMode.HELP_MODE)
        {
            firstLaunch = true;
            userTurnHelpShown = hitHelpShown = OpponentHitHelpShown = false;
            quitMessage.text = OfflineTexts.TutorialQuitMessage;
            quitButton.text = OfflineTexts.TutorialQuitButton;
            return;
        }
        firstLaunch = prefs.GetInt("first_launch", 1) == 1;
        // A missing key or 1 means the hint is still due; 0 means it was shown.
        userTurnHelpShown = prefs.GetInt("user_turn", 1) != 1;
        hitHelpShown = prefs.GetInt("hit_help", 1) != 1;
        OpponentHitHelpShown = prefs.GetInt("opponent_hit_help", 1) != 1;
        // Only the first practice match ever is guided, even if it is left early.
        prefs.SetInt("first_launch", 0);
    }

    private void ShowUserTurnHint()
    {
        userTurnHelpShown = true;
        userTurnPanel.SetActive(true);
        World.Prefs.SetInt("user_turn", 0);
    }

    private void ShowHitHint()
    {
        hitHelpShown = true;
        World.Prefs.SetInt("hit_help", 0);
        hithelpPanel.SetActive(true);
    }

    private void ShowOpponentHitHint()
    {
        OpponentHitHelpShown = true;
        World.Prefs.SetInt("opponent_hit_help", 0);
        opponentHithelpPanel.SetActive(true);
    }

    public void NextButtonHelpClicked()
    {
        PlayClick();
        initialHelpPanel.SetActive(false);
        cardHelpPanel.SetActive(true);
    }

    public void BeginClicked()
    {
        PlayClick();
        cardHelpPanel.SetActive(false);
        // A guided match is dealt here, because Start opened the intro panel instead.
        AddCard();
    }

    public void OKCardHelpClick()
    {
        PlayClick();
        yourCardsPanel.SetActive(false);
        aceCardsPanel.SetActive(true);
    }

    public void OKCardAceHelpClick()
    {
        PlayClick();
        // Chooses the ace for the user, so DEAL has a card to play when the next panel points at
        // it.
        PreselectAce();
        aceCardsPanel.SetActive(false);
        dealButtonPanel.SetActive(true);
    }

    public void OKDealButtonHelpClicked()
    {
        PlayClick();
        dealButtonPanel.SetActive(false);
    }

    public void UserTurnOkClicked()
    {
        PlayClick();
        userTurnPanel.SetActive(false);
        showPushControl();
    }

    public void HitHelpOkClicked()
    {
        PlayClick();
        hithelpPanel.SetActive(false);
    }

    public void OpponentHitClicked()
    {
        PlayClick();
        opponentHithelpPanel.SetActive(false);
    }

    public void OKDealDialogClick()
    {
        PlayClick();
        dealDialog.SetActive(false);
    }
}
