using Brindlecap.RoomServer.Core;
using Brindlecap.Rooms.Protocol;

namespace Brindlecap.RoomServer.Cluster.Grains;

/// <summary>Collects what a room grain's core sends during one call, to be handed to the members' gateways afterwards.</summary>
internal sealed class GrainOutput : IRoomOutput
{
    private byte[]? _last;

    /// <summary>Packets and drops in the order the core made them.</summary>
    public List<(int Local, byte[] Packet, bool Reliable, DropReason Drop)> Pending { get; } = new();

    public void Send(int connectionId, ReadOnlySpan<byte> packet, bool reliable)
    {
        // The gateway greets its own connections; a room's core greets each member it is given, which nobody must see.
        if (packet.Length > 0 && packet[0] == (byte)ServerOp.Welcome)
        {
            return;
        }
        // One event goes to every member alike: one copy serves them all.
        var copy = _last is not null && packet.SequenceEqual(_last) ? _last : packet.ToArray();
        _last = copy;
        Pending.Add((connectionId, copy, reliable, 0));
    }

    public void Drop(int connectionId, DropReason reason) => Pending.Add((connectionId, [], true, reason));

    public void Clear()
    {
        Pending.Clear();
        _last = null;
    }
}
