/*
 * Turns what the transport delivers into room state and events. On the transport side, Listener
 * and Arrived consume time replies at once, seed the clock from the welcome and put the rest, the
 * end of the connection included, into one queue. Apply takes a single queued item, reads its
 * operation byte and updates the room, the local player or the connection flags. State changes
 * before the matching event is raised, so handlers see the new situation. Changes to a room take
 * effect only between the join reply and leaving.
 */
using System.Net;
using System.Net.Sockets;
using Brindlecap.Rooms.Protocol;
using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Rooms;

public sealed partial class RoomNetwork
{
    /// <summary>
    /// A null Packet marks the end of the connection, and only then does Cause carry meaning.
    /// </summary>
    private readonly record struct Incoming(byte[]? Packet, DisconnectCause Cause);

    private void Apply(in Incoming item)
    {
        if (item.Packet is null)
        {
            HandleDisconnected(item.Cause);
            return;
        }
        var r = new PacketReader(item.Packet);
        var op = (ServerOp)r.ReadByte();
        if (op == ServerOp.Welcome)
        {
            HandleWelcome();
            return;
        }
        if (op == ServerOp.OperationFailed)
        {
            HandleFailure(ref r);
            return;
        }
        // Room and actor number are cleared first, so a LeftRoom handler already finds no current
        // room.
        if (op == ServerOp.LeftRoom || op == ServerOp.RoomLost)
        {
            LeaveLocally();
            LeftRoom?.Invoke();
            return;
        }
        // Arrived consumes the 17-byte form, so a time reply it queued has another length and is
        // dropped here.
        if (op == ServerOp.TimeResponse)
        {
            return;
        }
        _ = r.ReadUInt(); // the room's sequence number; LiteNetLib already keeps reliable packets in order
        // Handled before the room check below, because this packet is what creates the current
        // room.
        if (op == ServerOp.JoinedRoom)
        {
            HandleJoined(ref r);
            return;
        }
        var room = CurrentRoom;
        // Packets still queued from a room already left are dropped here.
        if (room is null)
        {
            return;
        }
        switch (op)
        {
            case ServerOp.Event:
                HandleEvent(ref r);
                break;
            case ServerOp.PlayerEntered:
            {
                var player = ReadMember(ref r);
                room.Members.Add(player);
                PlayerEntered?.Invoke(player);
                break;
            }
            case ServerOp.PlayerLeft:
            {
                var player = room.GetPlayer(r.ReadInt());
                if (player is not null)
                {
                    room.Members.Remove(player);
                    PlayerLeft?.Invoke(player);
                }
                break;
            }
            case ServerOp.MasterSwitched:
            {
                room.MasterClientId = r.ReadInt();
                // The new master's number is kept even when no such member is known; only the
                // event needs the member.
                if (room.GetPlayer(room.MasterClientId) is { } master)
                {
                    MasterClientSwitched?.Invoke(master);
                }
                break;
            }
            case ServerOp.NickNameChanged:
            {
                if (room.GetPlayer(r.ReadInt()) is { } player)
                {
                    player.NickName = r.ReadString();
                    // The empty map tells handlers that the name changed but no property did.
                    PlayerPropertiesChanged?.Invoke(player, new Dictionary<string, object?>());
                }
                break;
            }
            case ServerOp.PlayerPropertiesChanged:
            {
                var player = room.GetPlayer(r.ReadInt());
                var changes = ValueCodec.ReadMap(ref r, Types);
                if (player is not null)
                {
                    Merge(player.Properties, changes);
                    // Handlers get the raw changes, in which a null value marks a removed key that
                    // is already gone from the player.
                    PlayerPropertiesChanged?.Invoke(player, changes);
                }
                break;
            }
            case ServerOp.RoomPropertiesChanged:
            {
                // The leading integer is not used, but must be read to reach the map behind it.
                _ = r.ReadInt();
                var changes = ValueCodec.ReadMap(ref r, Types);
                Merge(room.Properties, changes);
                RoomPropertiesChanged?.Invoke(changes);
                break;
            }
            case ServerOp.RoomFlagsChanged:
                room.IsVisible = r.ReadBool();
                room.IsOpen = r.ReadBool();
                break;
            default:
                // Reached only while in a room; without one, an unknown code has already been
                // dropped above.
                throw new ProtocolException($"Unknown server operation {(byte)op}.");
        }
    }

    /// <summary>
    /// Replays the nick name and properties set earlier, as the server has yet to hear them on this
    /// connection. They go out before ConnectedToServer is raised, so they precede any join a
    /// handler starts.
    /// </summary>
    private void HandleWelcome()
    {
        _welcomed = true;
        IsConnected = true;
        if (LocalPlayer.NickName.Length > 0)
        {
            SendNow(w => ClientPackets.SetNickName(w, LocalPlayer.NickName));
        }
        if (LocalPlayer.Properties.Count > 0)
        {
            SendNow(w => ClientPackets.SetProperties(w, ClientOp.SetPlayerProperties, LocalPlayer.Properties.ToList(), Types));
        }
        var now = _clock.LocalMs;
        _lastClockSyncMs = now;
        // The local send time comes back as the first number of the reply, from which the clock
        // works out the round trip.
        SendNow(w => ClientPackets.TimeRequest(w, now), reliable: false);
        ConnectedToServer?.Invoke();
    }

    private void HandleFailure(ref PacketReader r)
    {
        var op = (ClientOp)r.ReadByte();
        var code = (ErrorCode)r.ReadShort();
        var message = r.ReadString();
        _logger.LogInformation("Room operation {Op} failed: {Code} {Message}", op, code, message);
        switch (op)
        {
            case ClientOp.JoinRandom: JoinRandomFailed?.Invoke(code, message); break;
            case ClientOp.JoinRoom: JoinRoomFailed?.Invoke(code, message); break;
            case ClientOp.CreateRoom: CreateRoomFailed?.Invoke(code, message); break;
            case ClientOp.JoinOrCreate:
                // These three codes mean the join half failed; the rest, such as a taken name,
                // count as a failed creation.
                if (code is ErrorCode.RoomFull or ErrorCode.RoomClosed or ErrorCode.TooManyAttempts)
                {
                    JoinRoomFailed?.Invoke(code, message);
                }
                else
                {
                    CreateRoomFailed?.Invoke(code, message);
                }
                break;
            default: OperationFailed?.Invoke(op, code, message); break;
        }
    }

    private void HandleJoined(ref PacketReader r)
    {
        // Arguments are evaluated left to right, so their order here is the order of the fields in
        // the packet and must stay that way.
        var room = new NetRoom(r.ReadString(), r.ReadByte(), r.ReadBool(), r.ReadBool(), r.ReadInt());
        room.MasterClientId = r.ReadInt();
        Merge(room.Properties, ValueCodec.ReadMap(ref r, Types));
        // Must be known before the member loop, which uses it to recognise this client's own
        // entry.
        LocalPlayer.ID = r.ReadInt();
        var count = r.ReadUShort();
        for (var k = 0; k < count; k++)
        {
            var member = ReadMember(ref r);
            // The own entry is read to advance the reader, then replaced by LocalPlayer, so that
            // object stays the same across rooms. With own number 3 and members 1 and 3, the list
            // holds a new player 1 and LocalPlayer.
            room.Members.Add(member.ID == LocalPlayer.ID ? LocalPlayer : member);
        }
        // Published only once filled, so a failed read above leaves the previous room in place.
        CurrentRoom = room;
        JoinedRoom?.Invoke();
    }

    private void HandleEvent(ref PacketReader r)
    {
        var sender = r.ReadInt();
        var code = r.ReadByte();
        var content = ValueCodec.Read(ref r, Types);
        // Reserved codes go to the internal event alone and never reach the game's EventReceived.
        if (code >= ProtocolInfo.FirstReservedEventCode)
        {
            ReservedEventReceived?.Invoke(code, content, sender);
        }
        else
        {
            EventReceived?.Invoke(code, content, sender);
        }
    }

    private NetPlayer ReadMember(ref PacketReader r)
    {
        var player = new NetPlayer(this, r.ReadInt(), r.ReadString(), isLocal: false);
        Merge(player.Properties, ValueCodec.ReadMap(ref r, Types));
        return player;
    }

    /// <summary>
    /// A null value removes its key: {a: 1, b: 2} merged with {a: null, c: 3} leaves {b: 2, c: 3}.
    /// </summary>
    private static void Merge(Dictionary<string, object?> target, Dictionary<string, object?> changes)
    {
        foreach (var (key, value) in changes)
        {
            if (value is null)
            {
                target.Remove(key);
            }
            else
            {
                target[key] = value;
            }
        }
    }

    /// <summary>
    /// Number 0 also stops the local player from counting as master. Its nick name and properties
    /// stay, ready for the next room or connection.
    /// </summary>
    private void LeaveLocally()
    {
        CurrentRoom = null;
        LocalPlayer.ID = 0;
    }

    private void HandleDisconnected(DisconnectCause cause)
    {
        // A dropped transport may still report its own end after the drop was told: the game hears of it once.
        if (_net is null && _session is null)
        {
            return;
        }
        // Read before LeaveLocally clears the room, for the log line below.
        var wasInRoom = InRoom;
        LeaveLocally();
        IsConnected = false;
        _welcomed = false;
        Dispose();
        _logger.LogInformation("Disconnected from the room server: {Cause} (was in a room: {InRoom})", cause, wasInRoom);
        // Raised last, when the flags and room are already reset. LeftRoom is not raised here,
        // even if a room was lost.
        Disconnected?.Invoke(cause);
    }

    /// <summary>
    /// Runs when the end is queued, not when it is applied. A timeout before the welcome was
    /// handled counts as a failed connection.
    /// </summary>
    private DisconnectCause CauseOf(DisconnectInfo info)
    {
        if (_closingForBackground)
        {
            return DisconnectCause.BackgroundTimeout;
        }
        // Peeks at the first byte the server attached when closing, or takes 0 if there is none. A
        // remote close with 2 gives Kicked, and one without data falls through to ClosedByServer.
        var data = info.AdditionalData?.AvailableBytes > 0 ? info.AdditionalData.PeekByte() : (byte)0;
        return info.Reason switch
        {
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.DisconnectByClient,
            DisconnectReason.Timeout => _welcomed ? DisconnectCause.Timeout : DisconnectCause.ConnectFailed,
            DisconnectReason.ConnectionFailed => DisconnectCause.ConnectFailed,
            DisconnectReason.ConnectionRejected => DisconnectCause.Rejected,
            DisconnectReason.RemoteConnectionClose => data switch
            {
                3 => DisconnectCause.ServerShutdown,
                1 or 2 => DisconnectCause.Kicked,
                _ => DisconnectCause.ClosedByServer,
            },
            _ => DisconnectCause.ClosedByServer,
        };
    }

    // Runs on the transport's thread: queues the packet for the next Service and answers nothing itself.
    private void Arrived(byte[] packet)
    {
        // An empty packet has no operation byte, and the checks below read the first one.
        if (packet.Length == 0)
        {
            return;
        }
        // 17 is the operation byte plus two 8-byte numbers, the local send time and the server
        // time.
        if (packet[0] == (byte)ServerOp.TimeResponse && packet.Length == 17)
        {
            // Measured here rather than at the next frame so the pump's delay does not skew the clock.
            var r = new PacketReader(packet.AsSpan(1));
            _clock.Add(r.ReadLong(), r.ReadLong());
            return;
        }
        // The server time starts at offset 2 and fills the last 8 of the 10 bytes. The packet is
        // still queued, as Apply has to complete the welcome.
        if (packet[0] == (byte)ServerOp.Welcome && packet.Length == 10)
        {
            _clock.Seed(new PacketReader(packet.AsSpan(2)).ReadLong());
        }
        _incoming.Enqueue(new Incoming(packet, default));
    }

    /// <summary>Runs on LiteNetLib's threads: copies packets into the queue, answers nothing itself.</summary>
    private sealed class Listener(RoomNetwork owner) : INetEventListener
    {
        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
        {
            owner.Arrived(reader.GetRemainingBytes());
        }

        /// <summary>
        /// Shares the queue with the packets, so those queued earlier are applied before the end
        /// is.
        /// </summary>
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) =>
            owner._incoming.Enqueue(new Incoming(null, owner.CauseOf(disconnectInfo)));

        public void OnPeerConnected(NetPeer peer) { }

        /// <summary>
        /// This side only connects outwards, so incoming requests are refused.
        /// </summary>
        public void OnConnectionRequest(ConnectionRequest request) => request.Reject();

        /// <summary>
        /// Only logged; the end of the connection is reported through OnPeerDisconnected.
        /// </summary>
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
            owner._logger.LogDebug("Room network socket error {Error}", socketError);

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

        public void OnMessageDelivered(NetPeer peer, object userData) { }

        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }

        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }
}
