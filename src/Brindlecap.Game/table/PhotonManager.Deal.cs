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
    /// <param name="seats">The seats to deal to; the waiting room's seats when none are given.</param>
    public void startGame(IReadOnlyList<int>? seats = null)
    {
        // A start already raised is on its way back; a second press must not deal twice.
        if ((IsGameStarted && !IsGameOver) || _startRaised || !IsMaster)
            return;
        var order = (seats ?? gamePlayers).ToArray();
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
        sychGamePlayers(order);
        if (order.Length <= 1)
        {
            _log.LogInformation(MultiplayerTexts.NotEnoughPlayers);
            return;
        }
        _startRaised = true;
        var first = shuffleAndSendPlayerCards(order);
        RaiseAll(GAME_STARTED, first);
        RaiseAll(PUSH_CARD, order[first]);
    }

    public void sychGamePlayers() => sychGamePlayers([.. gamePlayers]);

    private void sychGamePlayers(int[] order)
    {
        if (IsMaster)
            RaiseAll(SYCH_GAME_PLAYERS_ARRAY, order);
    }

    /// <summary>Deals round-robin over the seats until the total is reached, then sends each hand with its owner first.</summary>
    /// <returns>The seat holding card 0; the turn position itself changes only when the start is announced, as on every device.</returns>
    public int shuffleAndSendPlayerCards() => shuffleAndSendPlayerCards([.. gamePlayers]);

    private int shuffleAndSendPlayerCards(int[] order)
    {
        var seats = Math.Min(maxPlayers, order.Length);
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
            hand.Insert(0, order[k]);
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

    private void handleGameStarted()
    {
        _startRaised = false;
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
        chatButton.SetActive(true);
        if (maxPlayers == 2)
            Toast(MultiplayerTexts.TwoPlayerDeal);
        thrownCards = [];
        SetPlayerViews();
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
