namespace Brindlecap.Rooms;

/// <summary>
/// A turn countdown shared by the room: the turn number and its start time live in room properties
/// against the server clock, so every device sees the same remaining time.
/// </summary>
public sealed class TurnTimer : IDisposable
{
    /// <summary>Room property holding the turn number.</summary>
    public const string TurnPropertyKey = "#turn";

    /// <summary>Room property holding the turn's start, in server milliseconds.</summary>
    public const string StartPropertyKey = "#turnStart";

    private const byte MoveEventCode = 250;
    private const byte FinishEventCode = 251;

    private readonly RoomNetwork _network;
    private readonly HashSet<int> _finished = new();
    private int _endedTurn;
    private int _announcedTurn;

    /// <summary>Attaches a timer to <paramref name="network"/>; it is advanced by <see cref="RoomNetwork.Service"/>.</summary>
    public TurnTimer(RoomNetwork network, float turnDuration)
    {
        _network = network;
        TurnDuration = turnDuration;
        _network.Attach(this);
        _network.RoomPropertiesChanged += OnRoomPropertiesChanged;
        _network.ReservedEventReceived += OnReservedEvent;
        _network.JoinedRoom += OnJoinedRoom;
    }

    /// <summary>Length of a turn in seconds.</summary>
    public float TurnDuration { get; set; }

    /// <summary>A new turn started (every device): the turn number.</summary>
    public event Action<int>? TurnBegins;

    /// <summary>Every participant finished the turn: the turn number.</summary>
    public event Action<int>? TurnCompleted;

    /// <summary>A participant sent a move: the player, the turn, the move.</summary>
    public event Action<NetPlayer, int, object?>? PlayerMoved;

    /// <summary>A participant finished its turn: the player, the turn, the move.</summary>
    public event Action<NetPlayer, int, object?>? PlayerFinished;

    /// <summary>The turn's time ran out; raised once per turn on every device.</summary>
    public event Action<int>? TurnTimeEnds;

    /// <summary>The current turn number; 0 before the first turn.</summary>
    public int Turn => _network.CurrentRoom?.CustomProperties.GetValueOrDefault(TurnPropertyKey) is int t ? t : 0;

    /// <summary>Server time the current turn started, in Unix milliseconds.</summary>
    public long TurnStartMs => _network.CurrentRoom?.CustomProperties.GetValueOrDefault(StartPropertyKey) is long s ? s : 0;

    /// <summary>True once a turn has been started in this room.</summary>
    public bool IsTurnStarted => Turn > 0;

    /// <summary>Seconds since the turn started.</summary>
    public float ElapsedTimeInTurn => IsTurnStarted ? Math.Max(0, (_network.ServerTimeMs - TurnStartMs) / 1000f) : 0;

    /// <summary>Seconds left in the current turn, never below zero.</summary>
    public float RemainingSecondsInTurn => IsTurnStarted ? Math.Max(0, TurnDuration - ElapsedTimeInTurn) : 0;

    /// <summary>True when the current turn's time is over.</summary>
    public bool IsOver => IsTurnStarted && RemainingSecondsInTurn <= 0;

    /// <summary>Starts the next turn now for the whole room; false outside a room.</summary>
    public bool BeginTurn() => _network.SetRoomProperties(new Dictionary<string, object?>
    {
        [TurnPropertyKey] = Turn + 1,
        [StartPropertyKey] = _network.ServerTimeMs,
    });

    /// <summary>Tells the room about a move of the local player in the current turn.</summary>
    public bool SendMove(object? move, bool finished) =>
        _network.RaiseEvent(finished ? FinishEventCode : MoveEventCode, move, reliable: true, ReceiverGroup.All);

    /// <summary>The server time at which <see cref="TurnTimeEnds"/> is next due, in milliseconds; null while none is.</summary>
    internal long? EndsAtServerMs()
    {
        var turn = Turn;
        if (turn <= 0 || turn == _endedTurn)
        {
            return null;
        }
        // The first whole millisecond at which the same float arithmetic as RemainingSecondsInTurn reaches zero.
        var start = TurnStartMs;
        var ms = start + Math.Max(0, (long)Math.Ceiling(TurnDuration * 1000.0) - 2);
        while (TurnDuration - Math.Max(0, (ms - start) / 1000f) > 0)
        {
            ms++;
        }
        return ms;
    }

    internal void Update()
    {
        var turn = Turn;
        if (turn > 0 && turn != _endedTurn && RemainingSecondsInTurn <= 0)
        {
            _endedTurn = turn;
            TurnTimeEnds?.Invoke(turn);
        }
    }

    private void OnJoinedRoom()
    {
        _finished.Clear();
        _announcedTurn = Turn;
        _endedTurn = 0;
    }

    private void OnRoomPropertiesChanged(IReadOnlyDictionary<string, object?> changes)
    {
        if (changes.GetValueOrDefault(TurnPropertyKey) is int turn && turn != _announcedTurn)
        {
            _announcedTurn = turn;
            _finished.Clear();
            TurnBegins?.Invoke(turn);
        }
    }

    private void OnReservedEvent(byte code, object? content, int sender)
    {
        var player = _network.CurrentRoom?.GetPlayer(sender);
        if (player is null || (code != MoveEventCode && code != FinishEventCode))
        {
            return;
        }
        if (code == MoveEventCode)
        {
            PlayerMoved?.Invoke(player, Turn, content);
            return;
        }
        PlayerFinished?.Invoke(player, Turn, content);
        if (_finished.Add(sender) && _finished.Count >= _network.CurrentRoom!.PlayerCount)
        {
            TurnCompleted?.Invoke(Turn);
        }
    }

    /// <summary>Detaches the timer from its network.</summary>
    public void Dispose()
    {
        _network.Detach(this);
        _network.RoomPropertiesChanged -= OnRoomPropertiesChanged;
        _network.ReservedEventReceived -= OnReservedEvent;
        _network.JoinedRoom -= OnJoinedRoom;
    }
}
