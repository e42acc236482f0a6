using System.Collections;
using System.Globalization;
using Brindlecap.Engine.Timing;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.core;
using Brindlecap.Game.device;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Game.table;

/// <summary>The master's deal, laying out the local hand, the start of the game and the turn timer.</summary>
public sealed partial class PhotonManager
{
    public UiImage? currentLoader;

    /// <summary>The master starts the game: seat order, every hand, the start and the first turn.</summary>
    public void startGame()
    {
        // A start already raised is on its way back; a second press must not deal twice.
        if (IsGameStarted || _startRaised || !IsMaster)
            return;
        if (!isBotsAdded)
            maxPlayers = (byte)network.PlayerList.Count;
        if (maxPlayers < 2)
        {
            _log.LogInformation(MultiplayerTexts.NotEnoughPlayersBegin);
            return;
        }
        StopSound(AudioManager.PLAY_TICK);
        startButton.node.SetActive(false);
        sharePanel.SetActive(false);
        gameOverView.SetActive(false);
        if (maxPlayers == 2)
            TOTAL_CARDS = World.Random.Range(39, 46);
        CloseRoom();
        sychGamePlayers();
        if (gamePlayers.Count <= 1)
        {
            _log.LogInformation(MultiplayerTexts.NotEnoughPlayers);
            return;
        }
        _startRaised = true;
        var first = shuffleAndSendPlayerCards();
        RaiseAll(GAME_STARTED, first);
        RaiseAll(PUSH_CARD, gamePlayers[first]);
    }

    public void sychGamePlayers()
    {
        if (IsMaster)
            RaiseAll(SYCH_GAME_PLAYERS_ARRAY, gamePlayers.ToArray());
    }

    /// <summary>Deals round-robin over the seats until the total is reached, then sends each hand with its owner first.</summary>
    /// <returns>The seat holding card 0; the turn position itself changes only when the start is announced, as on every device.</returns>
    public int shuffleAndSendPlayerCards()
    {
        var seats = Math.Min(maxPlayers, (byte)gamePlayers.Count);
        var buffers = new[] { player1, player2, player3, player4, player5 };
        var dealt = TrickRules.Deal(seats, TOTAL_CARDS, World.Random);
        var first = 0;
        for (var k = 0; k < buffers.Length; k++)
        {
            buffers[k].Clear();
            if (k < seats)
                buffers[k].AddRange(dealt[k]);
        }
        for (var k = 0; k < seats; k++)
        {
            var hand = buffers[k];
            hand.Insert(0, gamePlayers[k]);
            RaiseAll(SEND_PLAYER_CARDS, hand.ToArray());
            if (hand.Skip(1).Contains(0))
                first = k;
        }
        return first;
    }

    /// <summary>A card that is in none of the deal buffers yet.</summary>
    public int getRandomCard(List<int> p1, List<int> p2, List<int> p3, List<int> p4, List<int> p5)
    {
        int card;
        do
            card = World.Random.Range(0, Deck.Size);
        while (p1.Contains(card) || p2.Contains(card) || p3.Contains(card) || p4.Contains(card) || p5.Contains(card));
        return card;
    }

    /// <summary>Lays the local hand out card by card in its suit columns.</summary>
    public IEnumerator distributeCards()
    {
        PlaySound(AudioManager.PLAY_ADD_CARD);
        foreach (var cardIndex in playerCards.ToArray())
        {
            if (!playerCards.Contains(cardIndex))
                continue;
            var column = getCardContainer(gameCards[cardIndex]);
            instantiatedCards.Add(addSpadeSuits(gameCards[cardIndex], column, cardIndex % 13, cardIndex));
            yield return Wait.Seconds(services.Timings.dealStep);
        }
        isCardDistributed = true;
        if (playerCards.Contains(0) || isPlayerTurn)
            HighlightPlaybleCards();
        StopSound(AudioManager.PLAY_ADD_CARD);
    }

    private string? handleGameStarted(int index)
    {
        if (index < 0 || index >= gamePlayers.Count)
            return "first turn position outside the table";
        IsGameOver = false;
        lostPlayerIndex = gamePlayers.Count;
        searchingPanel.SetActive(false);
        sharePanel.SetActive(false);
        StopSound(AudioManager.PLAY_TICK);
        deductBetCoins();
        foreach (var top in TopSeatViews())
        {
            top.pic.node.SetActive(true);
            top.profileAnim.enabled = false;
            top.name.text = "";
        }
        IsGameStarted = true;
        _matchSeats = [.. gamePlayers];
        gamePlayerIndex = index;
        chatButton.SetActive(true);
        if (maxPlayers == 2)
            Toast(MultiplayerTexts.TwoPlayerDeal);
        thrownCards = [];
        SetPlayerViews();
        return null;
    }

    /// <summary>The ring of the player to move empties as the turn's time runs out; a label shows the seconds.</summary>
    private void UpdateTurnDisplay()
    {
        if (!IsGameStarted || IsGameOver || turnManager == null)
            return;
        var remaining = turnManager.RemainingSecondsInTurn;
        if (currentLoader != null)
            currentLoader.fillAmount = TURN_DELAY <= 0 ? 0 : remaining / TURN_DELAY;
        timerLabel.text = remaining.ToString("0.0", CultureInfo.InvariantCulture) + " SECONDS\nIs Timer:" + isPlayerTurn;
    }

    private void OnTurnTimeEnds(int turn)
    {
        if (!IsGameStarted)
            return;
        if (!isPlayerTurn)
        {
            waitingAnimatorMessage.text = MultiplayerTexts.WaitingForOpponent;
            waitingAnimator.SetBool("stay", true);
            return;
        }
        if (!IsGameOver)
            doAutoMove();
    }
}
