/*
 * Moves a live room from one activation of the grain to another. On deactivation the core's room,
 * the member table and each gateway's delivery mark are packed into one handover and sent to the
 * linked gateways; a Resume call then rebuilds them in an activation that has no such room. Both
 * directions work on the fields that Enter, Forward and AfterCall use, so Export and Resume must
 * carry the same values: one left out of either is lost in the move.
 */
using Brindlecap.RoomServer.Cluster.Contracts;
using Brindlecap.RoomServer.Core;
using Microsoft.Extensions.Logging;

namespace Brindlecap.RoomServer.Cluster.Grains;

public sealed partial class RoomGrain
{
    /// <inheritdoc />
    /// <remarks>
    /// A room with members deactivates only when Orleans makes it: its silo shuts down gracefully, or the directory entry
    /// was lost with another silo. Either way the room goes to its members' gateways as a snapshot, and they resume it
    /// (on another silo when this one is stopping): the room goes on with the same members, actors and sequence numbers.
    /// </remarks>
    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        _ticker?.Dispose();
        var room = _core.FindRoom(_version, _name);
        // AfterCall drops links without members, so an empty room has no gateway that could carry
        // it.
        if (room is null || _members.Count == 0)
        {
            return Task.CompletedTask;
        }
        var handover = Export();
        foreach (var link in _links.Values)
        {
            // Not awaited, and failures are ignored, so one unreachable gateway does not hold up
            // the others.
            link.Observer.Moving(this.GetPrimaryKeyString(), handover).Ignore();
        }
        _logger.LogInformation("Room {Room} deactivated ({Reason}): handed to {Gateways} gateways to resume", _name, reason.ReasonCode, _links.Count);
        return Task.CompletedTask;
    }

    /// <inheritdoc />
    public Task<RoomReply> Resume(RoomHandover handover)
    {
        // Several gateways get the same handover and may each call this: the first rebuilds the
        // room, later ones change nothing and hear it is known.
        if (_core.FindRoom(_version, _name) is not null || handover.Version != _version || handover.Name != _name)
        {
            return Task.FromResult(Reply(known: _core.FindRoom(_version, _name) is not null, null));
        }
        var now = _clock.NowMs;
        foreach (var m in handover.Members)
        {
            _members[m.Local] = new Member(m.Gateway, m.Connection, m.Source);
            _locals[(m.Gateway, m.Connection)] = m.Local;
            // Members 3 and 7 leave this at 8, so a later Enter cannot reuse a number still held.
            _nextLocal = Math.Max(_nextLocal, m.Local + 1);
            _core.OnConnected(m.Local, _version, m.Source, now);
        }
        foreach (var g in handover.Gateways)
        {
            // Keeping the mark lets the next delivery continue from the sequence number this
            // gateway was last sent.
            _links[g.Gateway] = new Link(g.Observer, g.SentUpTo);
        }
        var snapshot = new RoomSnapshot(
            handover.Version, handover.Name, handover.MaxPlayers, handover.IsVisible, handover.IsOpen, handover.EmptyRoomTtlMs,
            handover.NextActor, handover.MasterActor, handover.Sequence, handover.Properties,
            handover.Members.Select(m => new RoomSnapshot.Member(m.Local, m.Actor, m.NickName, m.Properties)).ToList(),
            handover.CreatorSecret);
        _core.ImportRoom(snapshot, now);
        // Drops whatever connecting and importing queued: these members are already in the room.
        _output.Clear();
        // Makes ReportSeats, called from AfterCall, compare the seats with what this activation
        // last reported.
        _directory.Changed = true;
        _logger.LogInformation("Room {Room} resumed here with {Members} members", _name, _members.Count);
        return Task.FromResult(AfterCall(null, known: true, joined: false));
    }

    private RoomHandover Export()
    {
        var s = _core.ExportRoom(_version, _name)!;
        var members = s.Members.Select(m =>
        {
            // Throws if the core holds a member the grain does not, so both must be kept in step.
            var who = _members[m.ConnectionId];
            return new HandoverMember(m.ConnectionId, m.Actor, who.Gateway, who.Connection, who.Source, m.NickName ?? string.Empty,
                (m.Properties ?? new Dictionary<string, byte[]>()).ToDictionary(p => p.Key, p => p.Value));
        }).ToArray();
        var gateways = _links.Select(l => new HandoverGateway(l.Key, l.Value.Observer, l.Value.SentUpTo)).ToArray();
        return new RoomHandover(s.Version, s.Name, s.MaxPlayers, s.IsVisible, s.IsOpen, s.EmptyRoomTtlMs, s.NextActor, s.MasterActor,
            s.Sequence, s.Properties.ToDictionary(p => p.Key, p => p.Value), s.CreatorSecret ?? [], members, gateways);
    }
}
