using System.Net;
using System.Net.Sockets;
using Brindlecap.RoomServer.Core;
using Brindlecap.Rooms.Protocol;
using LiteNetLib;

namespace Brindlecap.RoomServer;

public sealed partial class RoomServerHost
{
    private enum WorkKind : byte
    {
        Connected,
        Disconnected,
        Query,
    }

    private readonly record struct WorkItem(WorkKind Kind, int Connection, Handshake? Handshake, Action? Action = null, NetPeer? Peer = null);

    /// <summary>What a connection request told: the application version, and the address it came from.</summary>
    private sealed record Handshake(string Version, string Source);

    /// <summary>Reads the connection request: magic, protocol version, application version; null when invalid.</summary>
    internal static string? ParseHandshake(ReadOnlySpan<byte> data)
    {
        try
        {
            var r = new PacketReader(data);
            if (!r.ReadRaw(ProtocolInfo.Magic.Length).SequenceEqual(ProtocolInfo.Magic) || r.ReadByte() != ProtocolInfo.Version)
            {
                return null;
            }
            var version = r.ReadString(ProtocolInfo.MaxVersionBytes);
            r.ExpectEnd();
            return version;
        }
        catch (ProtocolException)
        {
            return null;
        }
    }

    /// <summary>A connection's number across all managers: the library numbers peers per manager.</summary>
    private int ConnectionId(NetPeer peer, int manager) => peer.Id * _nets.Length + manager;

    private int ManagerOf(int connectionId) => connectionId % _nets.Length;

    private int ConnectionCount()
    {
        var count = 0;
        foreach (var net in _nets)
        {
            count += net.ConnectedPeersCount;
        }
        return count;
    }

    /// <summary>Runs on LiteNetLib's threads: packets are handled in place, everything else is queued for the core thread.</summary>
    private sealed class Listener(RoomServerHost host, int manager) : INetEventListener
    {
        // The library raises PeerConnected inside Accept, before Accept returns the peer, so the handshake travels here.
        [ThreadStatic]
        private static Handshake? t_accepting;

        public void OnConnectionRequest(ConnectionRequest request)
        {
            if (host.ConnectionCount() >= host._options.MaxConnections)
            {
                request.Reject([(byte)DropReason.ServerFull]);
                return;
            }
            var version = ParseHandshake(request.Data.GetRemainingBytesSpan());
            if (version is null)
            {
                request.Reject([(byte)DropReason.BadHandshake]);
                return;
            }
            var handshake = new Handshake(version, request.RemoteEndPoint.Address.ToString());
            t_accepting = handshake;
            try
            {
                var peer = request.Accept();
                peer.Tag ??= handshake;
            }
            finally
            {
                t_accepting = null;
            }
        }

        public void OnPeerConnected(NetPeer peer)
        {
            if ((peer.Tag as Handshake ?? t_accepting) is not { } handshake)
            {
                // Never serve a connection under a version it did not give: versions must not meet.
                peer.Disconnect([(byte)DropReason.BadHandshake]);
                return;
            }
            peer.Tag = handshake;
            host.Enqueue(new WorkItem(WorkKind.Connected, host.ConnectionId(peer, manager), handshake, null, peer));
        }

        // Also raised inside the core's own calls (a dropped connection), so it is queued rather than handled in place.
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) =>
            host.Enqueue(new WorkItem(WorkKind.Disconnected, host.ConnectionId(peer, manager), null));

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
        {
            var reliable = deliveryMethod != DeliveryMethod.Unreliable && deliveryMethod != DeliveryMethod.Sequenced;
            if (reliable)
            {
                // Its ack goes out with the batch's sends, not a whole pass later.
                host._pumps[manager].Touch(peer);
            }
            host.HandlePacket(host.ConnectionId(peer, manager), reader.GetRemainingBytesSpan(), reliable);
        }

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

        public void OnMessageDelivered(NetPeer peer, object userData) { }

        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }

        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }

    /// <summary>Sends the core's packets; called only under the core's lock.</summary>
    private sealed class Output(RoomServerHost host) : IRoomOutput
    {
        public void Send(int connectionId, ReadOnlySpan<byte> packet, bool reliable)
        {
            if (host._peers.TryGetValue(connectionId, out var peer))
            {
                // An unreliable datagram cannot be fragmented, so a large one travels reliably instead.
                var method = reliable || packet.Length > peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable)
                    ? DeliveryMethod.ReliableOrdered
                    : DeliveryMethod.Unreliable;
                var manager = host.ManagerOf(connectionId);
                host._pumps[manager].Send(peer, packet, method);
                host._unflushed |= 1UL << manager;
            }
        }

        public void Drop(int connectionId, DropReason reason)
        {
            if (host._peers.Remove(connectionId, out var peer))
            {
                peer.Disconnect([(byte)reason]);
            }
        }
    }
}
