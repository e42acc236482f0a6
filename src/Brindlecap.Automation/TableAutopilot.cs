using System.Diagnostics;
using Brindlecap.Engine.Scene;
using Brindlecap.Game.practice;
using Brindlecap.Game.table;

namespace Brindlecap.Automation;

/// <summary>
/// Plays the local seat of a table by itself: the automatic move, or a random legal card when seeded. It
/// waits a moment of game time and of real time before each card, as a person would, so a device never
/// answers a turn faster than the room can carry the events raised around it.
/// </summary>
public sealed class TableAutopilot : Component, ITimedUpdate
{
    private readonly Stopwatch _real = new();
    private Random? _random;
    private double _armedAt = -1;

    /// <summary>Seed of the random legal choice; null plays the automatic move.</summary>
    public int? seed { get; set; }

    /// <summary>Game seconds to wait before each card.</summary>
    public float pause { get; set; } = 0.4f;

    /// <summary>Real milliseconds to wait before each card; none is needed over an in-process room server.</summary>
    public int realPauseMs { get; set; } = 30;

    /// <summary>At a private table it created, the device presses the start button once this many players sit; 0 never.</summary>
    public int startWhenPlayers { get; set; }

    /// <summary>Whether it presses the continue button a finish offers; false keeps the device at the table it finished.</summary>
    public bool pressContinue { get; set; } = true;

    /// <summary>Cards this pilot has played.</summary>
    public int CardsPlayed { get; private set; }

    public override void Awake()
    {
        World.DontDestroyOnLoad(node);
        _random = seed is { } s ? new Random(s) : null;
    }

    /// <summary>Now when the next frame changes something; otherwise the end of the pause before a card.</summary>
    public float SecondsUntilDue()
    {
        if (World.FindObjectOfType<PhotonManager>() is not { } pm)
            return float.PositiveInfinity;
        if ((pressContinue && pm.continuePanel.activeSelf) || ShouldStart(pm))
            return 0f;
        if (!MayPlay(pm))
            return _armedAt < 0 ? float.PositiveInfinity : 0f;
        if (_armedAt < 0)
            return 0f;
        var now = Time.time;
        var game = (float)(_armedAt + pause - now);
        while (game > 0 && now + game - _armedAt < pause)
            game = MathF.BitIncrement(game);
        var real = (realPauseMs - _real.ElapsedMilliseconds) / 1000f;
        return MathF.Max(0f, MathF.Max(game, real));
    }

    public override void Update()
    {
        if (World.FindObjectOfType<PhotonManager>() is not { } pm)
            return;
        if (pressContinue && pm.continuePanel.activeSelf)
            pm.WinPanelOKClicked();
        if (ShouldStart(pm))
        {
            pm.PlayWithFriends();
            return;
        }
        if (!MayPlay(pm))
        {
            _armedAt = -1f;
            return;
        }
        if (_armedAt < 0)
        {
            _armedAt = Time.time;
            _real.Restart();
            return;
        }
        if (Time.time - _armedAt < pause || _real.ElapsedMilliseconds < realPauseMs)
            return;
        _armedAt = -1f;
        CardsPlayed++;
        if (_random == null)
        {
            pm.doAutoMove();
            return;
        }
        var legal = pm.PlayableCards();
        if (pm.InstantiatedCard(legal[_random.Next(legal.Count)]) is { } card)
        {
            pm.SelectCard(card);
            pm.PushCard();
        }
    }

    private bool ShouldStart(PhotonManager pm) =>
        !pm.IsGameStarted && startWhenPlayers > 0 && pm.network.IsMasterClient && pm.network.PlayerList.Count >= startWhenPlayers
        && pm.isPrivateMatch() && !pm.IsJoinRoom();

    private static bool MayPlay(PhotonManager pm) =>
        pm.isPlayerTurn && pm.isCardDistributed && !pm.IsGameOver && !pm.IsFlying && pm.playerCards.Count > 0;
}
