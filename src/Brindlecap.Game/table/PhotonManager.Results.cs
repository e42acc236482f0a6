using Brindlecap.Engine.Scene;
using Brindlecap.Game.content;
using Brindlecap.Game.device;
using Brindlecap.Game.menu;
using Brindlecap.Game.social;
using Brindlecap.Game.progression;
using Brindlecap.Game.table.model;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Game.table;

/// <summary>Ranks, medals, the bet and the winnings, XP, the results view, sharing and replay.</summary>
public sealed partial class PhotonManager
{
    public void deductBetCoins()
    {
        var bet = Bet;
        var coins = World.Prefs.GetInt(ProfileKeys.Coins, ProfileKeys.DefaultCoins);
        if (coins < bet)
            return;
        _log.LogInformation("Bet:{Bet}", bet);
        _betTaken = bet;
        World.Prefs.SetInt(ProfileKeys.Coins, coins - bet);
        LeaderBoardManager.getInstance()?.UpdatePlayerCoins(coins - bet);
    }

    public void rewardPlayer(int coins)
    {
        _log.LogInformation("Rewarded Coins {Coins}", coins);
        wonCoins = coins;
        var balance = CoinBalance.Add(World.Prefs, coins);
        LeaderBoardManager.getInstance()?.UpdatePlayerCoins(balance);
    }

    /// <summary>XP only counts at public tables; the award call is made anyway so the record stays in step.</summary>
    public void givePlayerXp(int xp)
    {
        if (LeaderBoardManager.getInstance() is not { } board)
            return;
        var counted = Mode == GameMode.MULTIPLAYER ? xp : 0;
        _xpGained += counted;
        board.UpdatePlayerPoints(counted);
    }

    // What this match did to the local player's coins and XP, for the results view.
    private int _betTaken, _xpGained;

    private LeaderBoardManager? Board => LeaderBoardManager.getInstance();

    /// <summary>Shows the rank the table gave a player in that player's seat record.</summary>
    public void setPlayerRank(int playerId)
    {
        if (gamePlayerInfos.TryGetValue(playerId, out var info))
            info.rank = RankOf(playerId);
    }

    /// <summary>Rank of a player; 0 until ranked.</summary>
    public int RankOf(int playerId) => Model.State.RankOf(playerId);

    /// <summary>A player emptied the hand: medal and celebration at the seat; the local player is paid and raises the news.</summary>
    private void FollowFinish(TableChange finish)
    {
        var id = finish.Player;
        setPlayerRank(id);
        if (id == joinedPlayerId)
            isPlayerTurn = false;
        if (id == joinedPlayerId && !IsUserFinished)
        {
            IsUserFinished = true;
            quitButtonLabel.text = MultiplayerTexts.QuitButtonFinished;
            menuQuitLabel.text = MultiplayerTexts.QuitButtonFinished;
            winView.SetActive(true);
            winParticle.SetActive(true);
            rewardPlayer(Settlement.FinishCoins(finish.Racing, maxPlayers, Bet));
            // The last two racing: the XP of this finish comes with the end of the match.
            if (finish.Racing > 2)
            {
                givePlayerXp(Xp(Settlement.FinishXp(finish.Racing, maxPlayers, finish.Other == 0)));
                Invoke(ShowContinueDialog, 2f);
            }
        }
        if (finish.Racing > 2)
            CelebrateFinish(id);
    }

    /// <summary>The match is over: XP for the local player when it was one of the last two, then the results.</summary>
    private void FollowGameOver(TableChange over)
    {
        var (last, finisher) = (over.Player, over.Other);
        var nobodyBefore = over.Text == "first";
        var byBot = isOfflinePlayer(finisher);
        if (last != NO_PLAYER)
            setPlayerRank(last);
        if (finisher == joinedPlayerId)
            givePlayerXp(Xp(Settlement.FinishXp(2, maxPlayers, nobodyBefore)));
        if (last == joinedPlayerId)
            givePlayerXp(Xp(Settlement.LastXp(maxPlayers, nobodyBefore, byBot)));
        pushButton.SetActive(false);
        glow.SetActive(false);
        isPlayerTurn = false;
        MarkTurn(NO_PLAYER);
        showGameOver();
    }

    private int Xp(XpTier tier) => tier switch
    {
        XpTier.First => Board?.WIN_MATCH_XP ?? 0,
        XpTier.Second => Board?.WIN_MATCH_XP_2 ?? 0,
        XpTier.Third => Board?.WIN_MATCH_XP_3 ?? 0,
        _ => Board?.WIN_MATCH_XP_4 ?? 0,
    };

    private void CelebrateFinish(int playerId)
    {
        if (!gamePlayerInfos.TryGetValue(playerId, out var info))
            return;
        var effect = World.CreateNode("cracker", info.medalUI.Parent);
        effect.AddComponent<ConfettiEffect>(c => c.count = 24);
        World.Destroy(effect, 3f);
        var rank = RankOf(playerId);
        info.medalUI.SetActive(true);
        if (info.medalUI.GetComponent<Engine.Ui.UiImage>() is { } medal && rank >= 1 && rank <= medals.Count)
            medal.picture = medals[rank - 1];
        PlaySound(AudioManager.PLAY_WIN);
    }

    public void showGameOver()
    {
        ResultsShown = true;
        PlaySound(AudioManager.GAME_OVER);
        gameOverView.SetActive(true);
        winParticle.SetActive(true);
        winView.SetActive(false);
        continuePanel.SetActive(false);
        thirdRankPlayer.SetActive(false);
        foreach (var row in playerNames)
        {
            row.playerName.text = "";
            row.playerPhoto.picture = null;
        }
        foreach (var (id, info) in gamePlayerInfos)
        {
            // The table's ranks hold the players who left a private table too, placed from the bottom.
            info.rank = RankOf(id);
            var row = info.rank - 1;
            if (row < 0 || row > 2)
                continue;
            if (row == 2)
                thirdRankPlayer.SetActive(true);
            playerNames[row].playerName.text = info.playerName;
            playerNames[row].playerPhoto.picture = info.Picture;
        }
        ownResult.text = MultiplayerTexts.OwnResult(RankOf(joinedPlayerId), gamePlayerInfos.Count, wonCoins - _betTaken, _xpGained,
            isPrivateMatch());
        foreach (var buffer in new[] { player1, player2, player3, player4, player5 })
            buffer.Clear();
        playerCards.Clear();
        // The master of a private table, its creator or a friend it passed to, has no code of its own to share.
        Panels.ShowResultsShare(!(isPrivateMatch() && IsMaster));
        // At a private table only the master can deal again; the others get the new deal when it comes.
        ShowReplayButton();
        GameEnded?.Invoke();
    }

    /// <summary>Raised once when the results view opens.</summary>
    public event Action? GameEnded;

    public void ShowContinueDialog() => continuePanel.SetActive(true);

    public void WinPanelOKClicked()
    {
        winView.SetActive(false);
        continuePanel.SetActive(false);
        winParticle.SetActive(false);
    }

    public void ShareScore()
    {
        PlaySound(AudioManager.PLAY_CLICK);
        Share(MultiplayerTexts.ShareScore(wonCoins, FacebookLogin.SHARE_URL));
    }
}
