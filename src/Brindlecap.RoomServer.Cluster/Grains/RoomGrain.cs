using Brindlecap.RoomServer.Cluster.Contracts;
using Brindlecap.RoomServer.Core;
using Brindlecap.Rooms.Protocol;
using Microsoft.Extensions.Logging;
using Orleans.Placement;
using Orleans.Runtime;

namespace Brindlecap.RoomServer.Cluster.Grains;

/// <summary>
/// One room on its own room core: gateways' packets in, deliveries to the members' gateways out, stamped with the room's
/// sequence numbers so each gateway can put them back in order.
/// </summary>
/// <remarks>
/// The core is the one the single-process server runs; here it holds a single room and knows only its members. Rooms are
/// placed on the silo holding fewest activations, so new tables spread over the cluster.
/// </remarks>
[CollectionAgeLimit(AlwaysActive = true)]
[ActivationCountBasedPlacement]
public sealed partial class RoomGrain : Grain, IRoomGrain
{
    private readonly ILogger<RoomGrain> _logger;
    private readonly string _silo;
    private readonly GrainOutput _output = new();
    private readonly GrainRoomDirectory _directory = new();
    private readonly RoomCore _core;
    private readonly ServerClock _clock = new();
    private readonly Dictionary<int, Member> _members = new();
    private readonly Dictionary<(Guid Gateway, int Connection), int> _locals = new();
    private readonly Dictionary<Guid, Link> _links = new();
    private readonly Dictionary<int, Member> _departed = new();   // members forgotten during the current call
    private readonly Guid _epoch = Guid.NewGuid();
    private string _version = string.Empty;
    private string _name = string.Empty;
    private int _nextLocal = 1;
    private uint _sequence;
    private int _reportedSeats;
    private byte _reportedMax;
    private Task _seatReport = Task.CompletedTask;   // the matchmakers' last report of this room's seats
    private static readonly TimeSpan SeatReportWait = TimeSpan.FromSeconds(2);
    private IGrainTimer? _ticker;

    /// <summary>Creates the grain with the silo's room limits.</summary>
    public RoomGrain(RoomServerLimits limits, ILocalSiloDetails silo, ILogger<RoomGrain> logger)
    {
        _logger = logger;
        _silo = silo.SiloAddress.ToParsableString();
        _core = new RoomCore(limits, _output, _directory, logger);
    }

    private sealed record Member(Guid Gateway, int Connection, string Source);

    private sealed class Link(IRoomGateway observer, uint sentUpTo)
    {
        public IRoomGateway Observer { get; set; } = observer;
        public uint SentUpTo { get; set; } = sentUpTo;
    }

    /// <inheritdoc />
    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        (_version, _name) = RoomKeys.Split(this.GetPrimaryKeyString());
        return Task.CompletedTask;
    }

    /// <inheritdoc />
    public async Task<RoomReply> Enter(EnterRequest request)
    {
        if (request.Version != _version)
        {
            return Reply(known: false, null);
        }
        var now = _clock.NowMs;
        var local = _nextLocal++;
        if (!_links.ContainsKey(request.Gateway))
        {
            _links[request.Gateway] = new Link(request.Observer, _sequence);
        }
        _links[request.Gateway].Observer = request.Observer;
        _members[local] = new Member(request.Gateway, request.Connection, request.Source);
        _locals[(request.Gateway, request.Connection)] = local;
        _core.OnConnected(local, request.Version, request.Source, now);
        foreach (var packet in request.Setup)
        {
            _core.OnPacket(local, packet, true, now);
        }
        _core.OnPacket(local, request.JoinPacket, true, now);
        var joined = _output.Pending.Exists(p => p.Local == local && p.Packet.Length > 0 && p.Packet[0] == (byte)ServerOp.JoinedRoom);
        if (!joined)
        {
            Forget(local, now);
            if (request.JoinPacket is [(byte)ClientOp.JoinRandom, var max] && _core.FindRoom(_version, _name) is null)
            {
                // The matchmaker offered a room that is gone (its silo died): it must not offer it again.
                Report(max, 0).Ignore();
            }
        }
        var reply = AfterCall(request.Gateway, known: true, joined);
        // The member hears it joined once random joins can find the seats left, so a join-random right after it finds them;
        // a matchmaker that does not answer soon delays the join no longer, and never fails it.
        try
        {
            await _seatReport.WaitAsync(SeatReportWait);
        }
        catch (Exception e)
        {
            _logger.LogWarning("Room {Room}: the matchmakers did not take its seats in time ({Error})", this.GetPrimaryKeyString(), e.Message);
        }
        return reply;
    }

    /// <inheritdoc />
    public Task<RoomReply> Forward(Guid gateway, ForwardItem[] items)
    {
        var now = _clock.NowMs;
        // A fresh activation (its silo died, or the room is moving) knows no room: the gateway must not take silence for delivery.
        var known = _core.FindRoom(_version, _name) is not null || _members.Count > 0 || items.All(i => i.Packet.Length == 0);
        foreach (var item in items)
        {
            if (!_locals.TryGetValue((gateway, item.Connection), out var local))
            {
                continue;
            }
            if (item.Packet.Length == 0)
            {
                Forget(local, now);
            }
            else
            {
                _core.OnPacket(local, item.Packet, item.Reliable, now);
            }
        }
        return Task.FromResult(AfterCall(gateway, known, joined: false));
    }

    private Task Tick(CancellationToken cancellationToken)
    {
        _core.Tick(_clock.NowMs);
        AfterCall(null, known: true, joined: false);
        return Task.CompletedTask;
    }

    /// <summary>Removes a member from the grain and from its core (which tells the room when it was still in it).</summary>
    private void Forget(int local, long now)
    {
        if (_members.Remove(local, out var m))
        {
            _locals.Remove((m.Gateway, m.Connection));
            _departed[local] = m;
        }
        _core.OnDisconnected(local, now);
    }

    /// <summary>Sends what the call produced to the members' gateways and returns the caller's share.</summary>
    private RoomReply AfterCall(Guid? caller, bool known, bool joined)
    {
        var room = _core.FindRoom(_version, _name);
        if (room is not null)
        {
            _sequence = room.Sequence;
        }
        RoomDelivery? own = null;
        if (_output.Pending.Count > 0)
        {
            var now = _clock.NowMs;
            var left = new List<int>();
            // A member forgotten during the call (a refused join) still gets what the call told it.
            Member? Of(int local) => _members.TryGetValue(local, out var m) || _departed.TryGetValue(local, out m) ? m : null;
            foreach (var group in _output.Pending.GroupBy(p => Of(p.Local)?.Gateway ?? Guid.Empty))
            {
                if (group.Key == Guid.Empty || !_links.TryGetValue(group.Key, out var link))
                {
                    continue;
                }
                var messages = group.Select(p => new Outbound(Of(p.Local)!.Connection, p.Packet, p.Reliable, (byte)p.Drop)).ToArray();
                var delivery = new RoomDelivery(this.GetPrimaryKeyString(), _epoch, link.SentUpTo, _sequence, messages);
                link.SentUpTo = _sequence;
                if (group.Key == caller)
                {
                    own = delivery;
                }
                else
                {
                    link.Observer.Deliver(delivery).Ignore();
                }
                left.AddRange(group.Where(p => p.Drop != 0 || IsGoodbye(p.Packet)).Select(p => p.Local));
            }
            _output.Clear();
            // A member told it left (or was dropped) is no member any longer: the grain forgets it, and the core too.
            foreach (var local in left)
            {
                Forget(local, now);
            }
            _output.Clear();
        }
        _departed.Clear();
        foreach (var gateway in _links.Keys.Where(g => !_members.Values.Any(m => m.Gateway == g)).ToList())
        {
            _links.Remove(gateway);
        }
        ReportSeats(room);
        // Only an empty room has anything to time (its time-to-live), so rooms in play cost no timer.
        if (room is { PlayerCount: 0 } && _ticker is null)
        {
            _ticker = this.RegisterGrainTimer(Tick, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        }
        else if (room is not { PlayerCount: 0 } && _ticker is not null)
        {
            _ticker.Dispose();
            _ticker = null;
        }
        if (room is null && _members.Count == 0)
        {
            DeactivateOnIdle();
        }
        return Reply(known, own, joined);
    }

    private static bool IsGoodbye(byte[] packet) =>
        packet.Length > 0 && (packet[0] == (byte)ServerOp.LeftRoom || packet[0] == (byte)ServerOp.RoomLost);

    private RoomReply Reply(bool known, RoomDelivery? delivery, bool joined = false) => new(known, _silo, _epoch, delivery, joined);

    /// <summary>Tells the matchmakers of the room's maximum, and of any maximum, how many seats random joins may take.</summary>
    private void ReportSeats(ServerRoom? room)
    {
        if (!_directory.Changed)
        {
            return;
        }
        _directory.Changed = false;
        var seats = room is { IsJoinable: true } ? room.MaxPlayers - room.PlayerCount : 0;
        var max = room?.MaxPlayers ?? _reportedMax;
        if (seats == _reportedSeats && max == _reportedMax)
        {
            return;
        }
        _reportedSeats = seats;
        _reportedMax = max;
        _seatReport = Report(max, seats);
        _seatReport.Ignore();
    }

    /// <summary>Tells the matchmakers of rooms of <paramref name="max"/> players, and of any maximum, the seats random joins may take.</summary>
    private Task Report(byte max, int seats)
    {
        var key = this.GetPrimaryKeyString();
        return Task.WhenAll(
            GrainFactory.GetGrain<IMatchmakerGrain>(RoomKeys.Of(_version, max)).Report(key, seats),
            GrainFactory.GetGrain<IMatchmakerGrain>(RoomKeys.Of(_version, (byte)0)).Report(key, seats));
    }
}
