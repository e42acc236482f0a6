using Brindlecap.Engine.Scene;
using Brindlecap.Game.device;
using Brindlecap.Game.menu;
using Brindlecap.Game.progression;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Game.table;

/// <summary>Replaying: a new table of the same kind, or a new deal for the seats of a finished table in the same room.</summary>
public sealed partial class PhotonManager
{
    private bool _startRaised;

    /// <summary>The results view's replay: a private table deals again in its room, a public one opens a new table.</summary>
    public void Replay()
    {
        if (isPrivateMatch())
            ReplayMatch();
        else
            RePlayMultiplayerMatch();
    }

    public void RePlayMultiplayerMatch()
    {
        if (!CanAffordReplay())
            return;
        leaveRoom = true;
        network.LeaveRoom();
        World.Scenes.LoadScene(MultiplayerScene.Name);
    }

    /// <summary>
    /// Deals a new game in the same room to the seats of the finished one that are still here.
    /// </summary>
    /// <remarks>
    /// By the end of a match the seat list holds only the last players racing (finishers leave it), so the new
    /// deal goes to the seats the finished match started with, less those who have gone.
    /// </remarks>
    public void ReplayMatch()
    {
        if (!CanAffordReplay())
            return;
        if (!ResultsShown || !CanDealAgain())
            return;
        ResetMatch();
        startGame(Model.State.matchSeats.Where(StillSeated).ToList());
    }

    /// <summary>A new deal in this room needs its master and at least one other seat of the finished match still here.</summary>
    private bool CanDealAgain() => IsMaster && Model.State.matchSeats.Count(StillSeated) > 1;

    /// <summary>
    /// PLAY AGAIN stands only where it does something: at a public table always, at a private one for the master
    /// while someone is left to deal to; the results box closes up when it goes.
    /// </summary>
    private void ShowReplayButton()
    {
        replayButton.SetActive(!isPrivateMatch() || CanDealAgain());
        Panels.ArrangeResults(thirdRankPlayer.activeSelf, replayButton.activeSelf);
    }

    /// <summary>The replay's coin check: the balance must cover the bet, otherwise the player goes back to the menu.</summary>
    private bool CanAffordReplay()
    {
        var bet = Bet;
        var coins = World.Prefs.GetInt(ProfileKeys.Coins, ProfileKeys.DefaultCoins);
        _log.LogInformation("Game Bet: {Bet}", bet);
        _log.LogInformation("Available coins: {Coins}", coins);
        PlaySound(AudioManager.PLAY_CLICK);
        if (coins >= bet)
            return true;
        leaveRoom = true;
        network.LeaveRoom();
        World.Scenes.LoadScene(MenuScene.Name);
        return false;
    }

    private bool StillSeated(int id) =>
        !leftPlayers.Contains(id) && (isOfflinePlayer(id) || network.PlayerList.Any(p => p.ID == id));

    /// <summary>Clears everything one match left behind, so the next deal starts from an empty table.</summary>
    private void ResetMatch()
    {
        foreach (var column in Columns)
            foreach (var card in column.Children.ToArray())
                World.Destroy(card);
        foreach (var card in moveContainer.Children.ToArray())
            World.Destroy(card);
        foreach (var t in thrownCards)
            if (!t.card.IsDestroyed)
                World.Destroy(t.card);
        animateUserPushedCard = animateNetworkUserPushedCard = animateHitCard = animateLocalHitCard = animateCardReturn = false;
        instantiatedCards.Clear();
        thrownCards.Clear();
        hitCardLocations.Clear();
        thrownCard = thrownCardTemp = userTouchedCard = null;
        playerCards.Clear();
        foreach (var info in gamePlayerInfos.Values)
        {
            info.rank = 0;
            info.medalUI.SetActive(false);
        }
        if (currentLoader != null)
            currentLoader.fillAmount = 1f;
        ResultsShown = IsUserFinished = isPlayerTurn = isRoundComplete = isCardDistributed = false;
        _startRaised = false;
        shouldDestroyCard = shouldAnimateRemoveCard = true;
        wonCoins = 0;
        _betTaken = 0;
        _xpGained = 0;
        TOTAL_CARDS = 52;
        foreach (var panel in new[] { gameOverView, winView, winParticle, continuePanel, pushButton, glow })
            panel.SetActive(false);
        animator.SetBool("move", false);
    }
}
