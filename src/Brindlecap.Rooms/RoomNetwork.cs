using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using Brindlecap.Rooms.Protocol;
using LiteNetLib;
using LiteNetLib.Utils;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brindlecap.Rooms;

/// <summary>
/// The game's client of the room server: operations go out at once, callbacks are queued by the network
/// thread and delivered on the caller's thread by <see cref="Service"/>, once per frame, in arrival order.
/// </summary>
public sealed partial class RoomNetwork : IDisposable
{
    private readonly ILogger _logger;
    private readonly ConcurrentQueue<Incoming> _incoming = new();
    private readonly PacketWriter _w = new(512);
    private readonly Lock _sendLock = new();
    private readonly ClockSync _clock = new();
    private readonly List<TurnTimer> _timers = new();
    private readonly IRoomLink? _link;
    private NetManager? _net;
    private NetPeer? _peer;
    private IRoomLinkSession? _session;
    private Timer? _background;
    private long _minimisedSinceMs = -1;
    private long _lastClockSyncMs;
    private volatile bool _welcomed;
    private volatile bool _closingForBackground;
    private byte[] _creatorSecret = System.Security.Cryptography.RandomNumberGenerator.GetBytes(ProtocolInfo.SecretBytes);

    /// <summary>
    /// Creates a client; nothing is sent until <see cref="Connect"/>. With a <paramref name="link"/> it talks to that
    /// in-process server on the link's clock instead of opening a socket to the configured address; the server's time is
    /// then the link's, so no clock is measured, and nothing runs in the background (a minimised game keeps its connection).
    /// </summary>
    public RoomNetwork(RoomNetworkOptions? options = null, ILogger? logger = null, IRoomLink? link = null)
    {
        Options = options ?? new RoomNetworkOptions();
        _logger = logger ?? NullLogger.Instance;
        _link = link;
        LocalPlayer = new NetPlayer(this, 0, string.Empty, isLocal: true);
    }

    /// <summary>Where and how this client connects.</summary>
    public RoomNetworkOptions Options { get; }

    /// <summary>Custom serialisable types known to this client.</summary>
    public CustomTypeRegistry Types { get; } = new();

    /// <summary>The version string given to <see cref="Connect"/>; only clients with the same string meet.</summary>
    public string GameVersion { get; private set; } = string.Empty;

    /// <summary>True once the server has welcomed this client, until the connection ends.</summary>
    public bool IsConnected { get; private set; }

    /// <summary>The room this client is in, or null.</summary>
    public NetRoom? CurrentRoom { get; private set; }

    /// <summary>True when in a room.</summary>
    public bool InRoom => CurrentRoom is not null;

    /// <summary>This client's own participant (actor number 0 outside a room).</summary>
    public NetPlayer LocalPlayer { get; }

    /// <summary>True when this client is the master client of its room.</summary>
    public bool IsMasterClient => LocalPlayer.IsMasterClient;

    /// <summary>The master client of the room, or null.</summary>
    public NetPlayer? MasterClient => CurrentRoom?.GetPlayer(CurrentRoom.MasterClientId);

    /// <summary>Participants in order of joining (empty outside a room).</summary>
    public IReadOnlyList<NetPlayer> PlayerList => CurrentRoom?.Players ?? [];

    /// <summary>Participants other than this client.</summary>
    public IReadOnlyList<NetPlayer> PlayerListOthers => PlayerList.Where(p => p != LocalPlayer).ToList();

    /// <summary>The server clock in Unix milliseconds, the same on every connected device.</summary>
    public long ServerTimeMs => _link is { } link ? (long)(link.Now * 1000) : _clock.ServerMs;

    /// <summary>
    /// The random secret sent with every room this client creates; with it the creator may make itself master of that room
    /// again, also from a later connection. Drawn when the client is made; a game keeps it (or sets its own) for as long as
    /// it may come back to the rooms it created.
    /// </summary>
    public byte[] CreatorSecret
    {
        get => _creatorSecret.ToArray();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length is 0 or > ProtocolInfo.MaxSecretBytes)
            {
                throw new ArgumentException($"A creator secret has 1..{ProtocolInfo.MaxSecretBytes} bytes.", nameof(value));
            }
            _creatorSecret = value.ToArray();
        }
    }

    /// <summary>Draws a new <see cref="CreatorSecret"/> and returns it.</summary>
    public byte[] RenewCreatorSecret()
    {
        _creatorSecret = System.Security.Cryptography.RandomNumberGenerator.GetBytes(ProtocolInfo.SecretBytes);
        return CreatorSecret;
    }

    /// <summary>Last measured round trip to the server, in milliseconds.</summary>
    public int RoundTripMs => _clock.RoundTripMs;

    /// <summary>
    /// Connects to the configured server under <paramref name="gameVersion"/>; <see cref="ConnectedToServer"/> follows.
    /// </summary>
    /// <returns>False when already connected or connecting, or the address does not resolve.</returns>
    public bool Connect(string gameVersion)
    {
        ArgumentNullException.ThrowIfNull(gameVersion);
        if (_net is not null || _session is not null)
        {
            return false;
        }
        if (System.Text.Encoding.UTF8.GetByteCount(gameVersion) > ProtocolInfo.MaxVersionBytes)
        {
            throw new ArgumentException($"Version string longer than {ProtocolInfo.MaxVersionBytes} bytes.", nameof(gameVersion));
        }
        if (_link is { } link)
        {
            GameVersion = gameVersion;
            _welcomed = false;
            _session = link.Open(gameVersion, Arrived, cause => _incoming.Enqueue(new Incoming(null, cause)));
            return true;
        }
        var address = ResolveAddress(Options.ServerAddress);
        if (address is null)
        {
            _logger.LogWarning("Room server address {Address} does not resolve", Options.ServerAddress);
            return false;
        }
        GameVersion = gameVersion;
        _welcomed = false;
        _closingForBackground = false;
        var net = new NetManager(new Listener(this), null)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            DisconnectTimeout = Options.DisconnectTimeoutMs,
            PingInterval = ProtocolInfo.ClientPingIntervalMs(Options.DisconnectTimeoutMs),
            UpdateTime = 5,
            IPv6Enabled = address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6,
        };
        if (!net.Start())
        {
            return false;
        }
        var writer = new NetDataWriter();
        writer.Put(ClientPackets.ConnectRequest(gameVersion));
        _peer = net.Connect(new IPEndPoint(address, Options.Port), writer);
        _net = net;
        _background = new Timer(_ => BackgroundDuties(), null, 250, 250);
        return true;
    }

    /// <summary>Ends the connection; <see cref="Disconnected"/> follows with <see cref="DisconnectCause.DisconnectByClient"/>.</summary>
    public void Disconnect()
    {
        var peer = _peer;
        peer?.Disconnect();
        _session?.Close();
    }

    /// <summary>
    /// Delivers every queued callback on the calling (main) thread and advances attached turn timers; call once per frame.
    /// </summary>
    public void Service()
    {
        _session?.Poll();
        while (_incoming.TryDequeue(out var item))
        {
            try
            {
                Apply(item);
            }
            catch (ProtocolException e)
            {
                _logger.LogWarning("Dropped a bad packet from the room server: {Reason}", e.Message);
            }
        }
        foreach (var timer in _timers.ToArray())
        {
            timer.Update();
        }
    }

    /// <summary>Tells the client the window was minimised (true) or restored (false).</summary>
    /// <remarks>The connection is kept alive in the background for <see cref="RoomNetworkOptions.BackgroundTimeoutSeconds"/>, then dropped.</remarks>
    public void SetMinimised(bool minimised) =>
        Interlocked.Exchange(ref _minimisedSinceMs, minimised ? _clock.LocalMs : -1);

    /// <summary>Registers a custom serialisable type; false when the code is reserved or taken by another type.</summary>
    public bool RegisterType(Type type, byte code, SerializeMethod serialize, DeserializeMethod deserialize) =>
        Types.Register(type, code, serialize, deserialize);

    internal void Attach(TurnTimer timer) => _timers.Add(timer);

    internal void Detach(TurnTimer timer) => _timers.Remove(timer);

    /// <summary>
    /// Loses the network under a running game: the transport stops without a goodbye, so the server lets the player
    /// go only when its timeout runs out, and <see cref="Disconnected"/> follows here with <see cref="DisconnectCause.Timeout"/>.
    /// </summary>
    public void DropConnection()
    {
        if (_net is null && _session is null)
        {
            return;
        }
        _logger.LogWarning("Dropping the connection to the room server without a goodbye");
        StopWithoutGoodbye();
        _incoming.Enqueue(new Incoming(null, DisconnectCause.Timeout));
    }

    /// <summary>Goes silent as a killed process would: no disconnect message, no more packets.</summary>
    internal void StopWithoutGoodbye()
    {
        _background?.Dispose();
        _background = null;
        _net?.Stop(false);
        _session?.Silence();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _background?.Dispose();
        _background = null;
        _net?.Stop();
        _net = null;
        _peer = null;
        _session?.Close();
        _session = null;
    }

    private static IPAddress? ResolveAddress(string address)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            return IPAddress.Loopback;
        }
        if (IPAddress.TryParse(address, out var ip))
        {
            return ip;
        }
        try
        {
            return Dns.GetHostAddresses(address).FirstOrDefault();
        }
        catch (System.Net.Sockets.SocketException)
        {
            return null;
        }
    }

    // Runs on a timer thread: keeps the clock measured and enforces the background timeout while minimised.
    private void BackgroundDuties()
    {
        var now = _clock.LocalMs;
        var since = Interlocked.Read(ref _minimisedSinceMs);
        // Read once: the main thread may dispose the connection between a check and a use, and a throw here ends the process.
        var peer = _peer;
        if (since >= 0 && now - since >= Options.BackgroundTimeoutSeconds * 1000L && !_closingForBackground && peer is not null)
        {
            _closingForBackground = true;
            _logger.LogInformation("Minimised for {Seconds} s: disconnecting from the room server", Options.BackgroundTimeoutSeconds);
            peer.Disconnect();
            return;
        }
        if (_welcomed && now - _lastClockSyncMs >= Options.ClockSyncIntervalSeconds * 1000)
        {
            _lastClockSyncMs = now;
            SendNow(w => ClientPackets.TimeRequest(w, now), reliable: false);
        }
    }

    private bool SendNow(Action<PacketWriter> build, bool reliable = true)
    {
        if (_session is { } session)
        {
            if (!_welcomed)
            {
                return false;
            }
            lock (_sendLock)
            {
                build(_w);
                session.Send(_w.Span, reliable);
            }
            return true;
        }
        var peer = _peer;
        if (peer is null || !_welcomed)
        {
            return false;
        }
        lock (_sendLock)
        {
            build(_w);
            // An unreliable datagram cannot be fragmented, so a large one travels reliably instead.
            var method = reliable || _w.Length > peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable) - 16
                ? DeliveryMethod.ReliableOrdered
                : DeliveryMethod.Unreliable;
            peer.Send(_w.Span, method);
        }
        _net?.TriggerUpdate();
        return true;
    }

    /// <summary>
    /// Sends a room-entering operation, or, when it cannot go out (not connected, already in a room), queues its failure
    /// so the caller hears of it through the usual failure callback on the next <see cref="Service"/>.
    /// </summary>
    private bool SendOrFail(ClientOp op, Action<PacketWriter> build)
    {
        if (!InRoom && SendNow(build))
        {
            return true;
        }
        var (code, message) = InRoom
            ? (ErrorCode.AlreadyInRoom, "Already in a room.")
            : (ErrorCode.NotConnected, "Not connected to the room server.");
        var w = new PacketWriter(64);
        w.WriteByte((byte)ServerOp.OperationFailed);
        w.WriteByte((byte)op);
        w.WriteShort((short)code);
        w.WriteString(message);
        _incoming.Enqueue(new Incoming(w.ToArray(), default));
        return false;
    }
}
