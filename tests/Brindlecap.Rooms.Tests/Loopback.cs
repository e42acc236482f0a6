/*
 * Hosts a real room server on loopback and gives tests clients whose callbacks are recorded.
 * NewClient connects a client and adds it to the shared list, and the pump methods call Service on
 * every client in that list, so tests wait by pumping rather than by sleeping. A test acts through
 * Client.Net and then reads the lists that its handlers filled.
 */
using Brindlecap.RoomServer;
using Brindlecap.RoomServer.Core;

namespace Brindlecap.Rooms.Tests;

/// <summary>A real room server on the loopback address (a free port) and clients that record their callbacks.</summary>
internal sealed class Loopback : IDisposable
{
    private readonly List<Client> _clients = new();

    public Loopback(RoomServerLimits? limits = null, int disconnectTimeoutMs = 2000, int managers = 1, int flushCoalesceUs = 0, int updateIntervalMs = 5)
    {
        // Port 0 lets the system pick a free port, so several servers can run side by side;
        // NewClient reads the real one from Host.Port once the host has started.
        Host = new RoomServerHost(new RoomServerOptions
        {
            ListenAddress = "127.0.0.1",
            Port = 0,
            DisconnectTimeoutMs = disconnectTimeoutMs,
            Managers = managers,
            FlushCoalesceUs = flushCoalesceUs,
            UpdateIntervalMs = updateIntervalMs,
            Limits = limits ?? new RoomServerLimits(),
        });
        Host.Start();
    }

    public RoomServerHost Host { get; }

    public Client NewClient(string version = "v1", string nick = "", RoomNetworkOptions? options = null)
    {
        options ??= new RoomNetworkOptions();
        // Writes into the caller's own options object: address, port and disconnect timeout are
        // overwritten whatever the caller had set.
        options.ServerAddress = "127.0.0.1";
        options.Port = Host.Port;
        options.DisconnectTimeoutMs = 2000;
        var client = new Client(new RoomNetwork(options));
        if (nick.Length > 0)
        {
            client.Net.SetNickName(nick);
        }
        Assert.True(client.Net.Connect(version));
        // Must come before the wait, because only listed clients are pumped; otherwise this one
        // would never see its connection complete.
        _clients.Add(client);
        PumpUntil(() => client.Net.IsConnected, "connect");
        return client;
    }

    /// <summary>Pumps every client until the condition holds; fails after the time limit.</summary>
    public void PumpUntil(Func<bool> condition, string what, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        // The condition is tested before the deadline, so one that already holds passes even with
        // no time left. One more pump follows once it holds.
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"Timed out waiting for {what}");
            PumpOnce();
            Thread.Sleep(2);
        }
        PumpOnce();
    }

    public void PumpFor(double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            PumpOnce();
            Thread.Sleep(2);
        }
    }

    public void PumpOnce()
    {
        foreach (var c in _clients)
        {
            c.Net.Service();
        }
    }

    public void Dispose()
    {
        // Clients close first, while the server is still there to hear them.
        foreach (var c in _clients)
        {
            c.Net.Dispose();
        }
        Host.Dispose();
    }

    /// <summary>One client and everything its callbacks reported, in order.</summary>
    internal sealed class Client
    {
        /// <summary>
        /// Handlers are attached in the constructor, before NewClient connects, so no early
        /// callback is missed. Failures mixes the codes of three kinds of join and create, in order
        /// of arrival; only Refusals also keeps the operation.
        /// </summary>
        public Client(RoomNetwork net)
        {
            Net = net;
            net.JoinedRoom += () => Log.Add("joined");
            net.JoinRoomFailed += (code, _) => Failures.Add(code);
            net.JoinRandomFailed += (code, _) => Failures.Add(code);
            net.CreateRoomFailed += (code, _) => Failures.Add(code);
            net.PlayerEntered += p => Log.Add($"entered {p.ID}");
            net.PlayerLeft += p => Log.Add($"left {p.ID}");
            net.MasterClientSwitched += p => MasterSwitches.Add(p.ID);
            net.Disconnected += cause => Disconnects.Add(cause);
            net.LeftRoom += () => Log.Add("left room");
            net.EventReceived += (code, content, sender) => Events.Add((code, content, sender));
            net.OperationFailed += (op, code, _) => Refusals.Add((op, code));
        }

        public RoomNetwork Net { get; }
        public List<string> Log { get; } = new();
        public List<Protocol.ErrorCode> Failures { get; } = new();
        public List<int> MasterSwitches { get; } = new();
        public List<DisconnectCause> Disconnects { get; } = new();
        public List<(byte Code, object? Content, int Sender)> Events { get; } = new();
        public List<(Protocol.ClientOp Op, Protocol.ErrorCode Code)> Refusals { get; } = new();
    }
}
