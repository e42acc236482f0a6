using Brindlecap.Engine.Scene;
using Brindlecap.Game.content;
using Brindlecap.Game.device;
using Brindlecap.Game.menu;
using Brindlecap.Game.progression;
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
        World.Prefs.SetInt(ProfileKeys.Coins, coins - bet);
        LeaderBoardManager.getInstance()?.UpdatePlayerCoins(coins - bet);
    }

    public void rewardPlayer(int coins)
    {
        _log.LogInformation("Rewarded Coins {Coins}", coins);
        wonCoins = coins;
        var balance = (int)Math.Min(int.MaxValue, (long)World.Prefs.GetInt(ProfileKeys.Coins, ProfileKeys.DefaultCoins) + coins);
        World.Prefs.SetInt(ProfileKeys.Coins, balance);
        LeaderBoardManager.getInstance()?.UpdatePlayerCoins(balance);
    }

    /// <summary>XP only counts at public tables; the award call is made anyway so the record stays in step.</summary>
    public void givePlayerXp(int xp) => LeaderBoardManager.getInstance()?.UpdatePlayerPoints(Mode == GameMode.MULTIPLAYER ? xp : 0);

    private LeaderBoardManager? Board => LeaderBoardManager.getInstance();

    public void setPlayerRank(int playerId)
    {
        if (RankOf(playerId) != 0)
            return;
        SetRank(playerId, winPlayerIndex);
        if (!isAnybodyAlreadyFinished)
            winPlayerIndex++;
    }

    public void setLeftPlayerRank(int playerId)
    {
        SetRank(playerId, lostPlayerIndex);
        lostPlayerIndex--;
    }

    /// <summary>Rank of a seated player; 0 until ranked.</summary>
    public int RankOf(int playerId) => gamePlayerInfos.TryGetValue(playerId, out var info) ? info.rank : _ranks.GetValueOrDefault(playerId);

    private readonly Dictionary<int, int> _ranks = [];

    private void SetRank(int playerId, int rank)
    {
        _ranks[playerId] = rank;
        if (gamePlayerInfos.TryGetValue(playerId, out var info))
            info.rank = rank;
    }

    /// <summary>The local hand is empty at the end of a round: the finish is announced and paid.</summary>
    private void LocalPlayerFinished()
    {
        IsUserFinished = true;
        quitButtonLabel.text = MultiplayerTexts.QuitButtonFinished;
        menuQuitLabel.text = MultiplayerTexts.QuitButtonFinished;
        winView.SetActive(true);
        winParticle.SetActive(true);
        var bet = Bet;
        if (gamePlayers.Count != 2)
        {
            var racing = gamePlayers.Count;
            RaiseAll(PLAYER_FINISHED_FIRST, joinedPlayerId);
            rewardPlayer(racing == 4 ? 2 * bet : bet);
            givePlayerXp(racing == 4 ? Board?.WIN_MATCH_XP ?? 0 : Board?.WIN_MATCH_XP_2 ?? 0);
            Invoke(ShowContinueDialog, 2f);
            return;
        }
        IsGameOver = true;
        rewardPlayer(maxPlayers == 4 ? bet / 2 : 2 * bet);
        pushButton.SetActive(false);
        glow.SetActive(false);
        RaiseAll(GAME_OVER, new[] { joinedPlayerId, gamePlayers.First(id => id != joinedPlayerId) });
    }

    private string? handleGameOverEvent(int[] content)
    {
        var (a, b) = (content[0], content[1]);
        if (ResultsShown || a == b)
            return "the match is decided already";
        IsGameOver = true;
        var board = Board;
        if (a == joinedPlayerId || b == joinedPlayerId)
        {
            var local = a == joinedPlayerId;
            var xp = maxPlayers == 4 ? (local ? board?.WIN_MATCH_XP_3 : board?.WIN_MATCH_XP_4)
                : firstFinishedPlayer == 0 ? (local ? board?.WIN_MATCH_XP : board?.WIN_MATCH_XP_2)
                : (local ? board?.WIN_MATCH_XP_2 : board?.WIN_MATCH_XP_3);
            givePlayerXp(xp ?? 0);
        }
        setPlayerRank(a);
        setPlayerRank(b);
        if (b != joinedPlayerId)
            winPlayerIndex++;
        else
        {
            pushButton.SetActive(false);
            glow.SetActive(false);
        }
        showGameOver();
        return null;
    }

    private string? handleMultiplePlayersFinished(int[] content)
    {
        var (f, b) = (content[0], content[1]);
        if (ResultsShown)
            return "the match is decided already";
        IsGameOver = true;
        // A local finisher was already awarded when its own finish was announced.
        if (f == joinedPlayerId && !IsUserFinished)
            givePlayerXp(Board?.WIN_MATCH_XP ?? 0);
        if (b == joinedPlayerId)
            givePlayerXp(Board?.WIN_MATCH_XP_3 ?? 0);
        setPlayerRank(b);
        showGameOver();
        return null;
    }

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
            var row = info.rank - 1;
            if (row < 0 || row > 2)
                continue;
            if (row == 2)
                thirdRankPlayer.SetActive(true);
            playerNames[row].playerName.text = info.playerName;
            playerNames[row].playerPhoto.picture = info.Picture;
        }
        foreach (var buffer in new[] { player1, player2, player3, player4, player5 })
            buffer.Clear();
        playerMemory.Clear();
        playerCards.Clear();
        gamePlayersCards.Clear();
        if (Mode == GameMode.CREATE_ROOM && IsMaster)
            ShareButton.SetActive(false);
        // At a private table only the master can deal again; the others get the new deal when it comes.
        replayButton.SetActive(!isPrivateMatch() || IsMaster);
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
        services.Share.ShareText(MultiplayerTexts.ShareScore(wonCoins, MultiplayerTexts.ShareUrl));
    }
}
