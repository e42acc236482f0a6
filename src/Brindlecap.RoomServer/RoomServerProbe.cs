/*
 * Tests for a room server by sending a real connection request and blocking the caller until the
 * network callback sees a packet that opens with the Welcome code or the timeout passes, stopping
 * the started manager on every way out.
 */
using System.Net;
using System.Net.Sockets;
using Brindlecap.Rooms.Protocol;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Brindlecap.RoomServer;

/// <summary>Checks whether a room server answers at an address.</summary>
public static class RoomServerProbe
{
    /// <summary>True when a room server welcomes a handshake at <paramref name="endPoint"/> within <paramref name="timeout"/>.</summary>
    public static bool IsRoomServer(IPEndPoint endPoint, TimeSpan timeout)
    {
        using var welcomed = new ManualResetEventSlim();
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            if (reader.AvailableBytes > 0 && reader.PeekByte() == (byte)ServerOp.Welcome)
            {
                welcomed.Set();
            }
        };
        // Unsynced events run the callback on the library's own thread, so nothing has to poll
        // while this thread waits.
        var net = new NetManager(listener, null) { UnsyncedEvents = true, DisconnectTimeout = (int)Math.Max(500, timeout.TotalMilliseconds) };
        if (!net.Start())
        {
            return false;
        }
        try
        {
            var writer = new NetDataWriter();
            writer.Put(ClientPackets.ConnectRequest("probe"));
            var peer = net.Connect(endPoint, writer);
            // False on timeout, which also covers a refused connection, since only a Welcome sets
            // the event.
            var ok = welcomed.Wait(timeout);
            peer?.Disconnect();
            return ok;
        }
        catch (SocketException)
        {
            return false;
        }
        finally
        {
            net.Stop();
        }
    }
}
