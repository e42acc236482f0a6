using Brindlecap.RoomServer.Cluster.Contracts;
using Brindlecap.Rooms.Protocol;

namespace Brindlecap.RoomServer.Cluster.Gateway;

/// <summary>A call a gateway owes a room: a connection's join, or a packet (or departure) of a member.</summary>
internal sealed record GatewayCall(GatewayConnection Connection, ClientOp? JoinOp, ForwardItem? Item, byte[]? JoinPacket = null, int Attempt = 0, int Rejections = 0);
