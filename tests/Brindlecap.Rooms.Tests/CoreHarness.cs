/*
 * Drives a RoomCore directly and records what it sends, so a test can check the answers without a
 * network. The helpers build a client packet and pass it to the core, which calls back through
 * IRoomOutput; those calls fill Sent and Dropped, and the query methods decode Sent again. Connect
 * comes first, as it gives the connection id that the other helpers take. Time is whatever Now
 * holds, and it moves only when a test sets it.
 */
using Brindlecap.RoomServer.Core;
using Brindlecap.Rooms.Protocol;

namespace Brindlecap.Rooms.Tests;

/// <summary>A room core with its output recorded and decoded, so rules are tested without sockets.</summary>
internal sealed class CoreHarness : IRoomOutput
{
    private int _nextConnection = 1;
    /// <summary>
    /// One writer serves every packet and is not reset here, so each build action has to start its
    /// packet afresh.
    /// </summary>
    private readonly PacketWriter _w = new();

    public CoreHarness(RoomServerLimits? limits = null) => Core = new RoomCore(limits ?? new RoomServerLimits(), this);

    public RoomCore Core { get; }
    public long Now { get; set; } = 1_000_000;
    public List<(int Connection, byte[] Packet, bool Reliable)> Sent { get; } = new();
    public List<(int Connection, DropReason Reason)> Dropped { get; } = new();

    /// <summary>
    /// The span is valid only during the call, so the bytes are copied before they are kept.
    /// </summary>
    void IRoomOutput.Send(int connectionId, ReadOnlySpan<byte> packet, bool reliable) => Sent.Add((connectionId, packet.ToArray(), reliable));

    void IRoomOutput.Drop(int connectionId, DropReason reason) => Dropped.Add((connectionId, reason));

    public int Connect(string version = "v1")
    {
        var id = _nextConnection++;
        Core.OnConnected(id, version, Now);
        return id;
    }

    public void Send(int connection, Action<PacketWriter> build, bool reliable = true)
    {
        build(_w);
        Core.OnPacket(connection, _w.Span, reliable, Now);
    }

    public void Create(int connection, string name, byte max = 0, bool visible = true, bool open = true, int ttl = 0) =>
        Send(connection, w => ClientPackets.CreateRoom(w, ClientOp.CreateRoom, name, new RoomOptions { MaxPlayers = max, IsVisible = visible, IsOpen = open, EmptyRoomTtl = ttl }));

    public void Join(int connection, string name) => Send(connection, w => ClientPackets.JoinRoom(w, name));

    public void JoinRandom(int connection, byte max = 0) => Send(connection, w => ClientPackets.JoinRandom(w, max));

    public void Raise(int connection, byte code, object? content, ReceiverGroup receivers) =>
        Send(connection, w => ClientPackets.RaiseEvent(w, code, content, receivers, null));

    /// <summary>
    /// The first byte of a packet is its operation code. The query is lazy and reads Sent anew at
    /// each enumeration.
    /// </summary>
    public IEnumerable<byte[]> PacketsTo(int connection, ServerOp op) =>
        Sent.Where(s => s.Connection == connection && s.Packet[0] == (byte)op).Select(s => s.Packet);

    public (string Room, int Actor, int Master) LastJoined(int connection)
    {
        var r = new PacketReader(PacketsTo(connection, ServerOp.JoinedRoom).Last());
        r.ReadByte();
        r.ReadUInt();
        var name = r.ReadString();
        r.ReadByte();
        r.ReadBool();
        r.ReadBool();
        r.ReadInt();
        var master = r.ReadInt();
        // The map has no fixed length, so it must be decoded, though its content is dropped, to
        // reach the actor number behind it. The master number stands before the map.
        ValueCodec.ReadMap(ref r);
        return (name, r.ReadInt(), master);
    }

    public (ClientOp Op, ErrorCode Code)? LastFailure(int connection)
    {
        // Gives null when nothing has failed, whereas LastJoined throws if there was no join.
        var packet = PacketsTo(connection, ServerOp.OperationFailed).LastOrDefault();
        if (packet is null)
        {
            return null;
        }
        var r = new PacketReader(packet);
        r.ReadByte();
        return ((ClientOp)r.ReadByte(), (ErrorCode)r.ReadShort());
    }

    public List<(int Sender, byte Code, object? Content)> Events(int connection) =>
        PacketsTo(connection, ServerOp.Event).Select(p =>
        {
            var r = new PacketReader(p);
            r.ReadByte();
            r.ReadUInt();
            // Tuple items are evaluated from left to right, which matches the order of the fields
            // in the packet.
            return (r.ReadInt(), r.ReadByte(), ValueCodec.Read(ref r));
        }).ToList();

    /// <summary>
    /// Fits only operations whose body has an int straight after the leading uint.
    /// </summary>
    public List<int> IntsOf(int connection, ServerOp op) =>
        PacketsTo(connection, op).Select(p =>
        {
            var r = new PacketReader(p);
            r.ReadByte();
            r.ReadUInt();
            return r.ReadInt();
        }).ToList();
}
