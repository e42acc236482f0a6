using System.Net.Sockets;
using System.Reflection;
using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Rooms;

/// <summary>Raises the UDP socket buffers of a started LiteNetLib manager, and reaches its socket.</summary>
/// <remarks>
/// The library fixes its buffers at 1 MB, which drops datagrams under bursts at thousands of connections;
/// it exposes no setting, so the socket is reached by reflection and a failure only logs.
/// </remarks>
public static class SocketTuning
{
    private const int SolSocket = 1;
    private const int SoSndBufForce = 32;
    private const int SoRcvBufForce = 33;

    /// <summary>The IPv4 socket of a started manager, or null if the library keeps it elsewhere than it did.</summary>
    public static Socket? SocketOf(LiteNetManager manager) =>
        typeof(LiteNetManager).GetField("_udpSocketv4", BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(manager) as Socket;

    /// <summary>Asks for <paramref name="bytes"/> of receive and send buffer; returns the receive size the kernel granted, or -1.</summary>
    public static int RaiseBuffers(LiteNetManager manager, int bytes, ILogger? logger = null)
    {
        if (bytes <= 0 || SocketOf(manager) is not { } socket)
        {
            return -1;
        }
        try
        {
            socket.ReceiveBufferSize = bytes;
            socket.SendBufferSize = bytes;
            if (OperatingSystem.IsLinux() && socket.ReceiveBufferSize < bytes)
            {
                // Above net.core.rmem_max only the FORCE options help, and only with CAP_NET_ADMIN.
                TryForce(socket, SoRcvBufForce, bytes);
                TryForce(socket, SoSndBufForce, bytes);
            }
            var granted = socket.ReceiveBufferSize;
            logger?.LogDebug("Socket buffers asked {Asked} bytes, receive buffer is {Granted} bytes", bytes, granted);
            return granted;
        }
        catch (SocketException e)
        {
            logger?.LogWarning("Could not raise socket buffers: {Error}", e.SocketErrorCode);
            return -1;
        }
    }

    private static void TryForce(Socket socket, int option, int bytes)
    {
        try
        {
            socket.SetRawSocketOption(SolSocket, option, BitConverter.GetBytes(bytes));
        }
        catch (SocketException)
        {
            // Without the capability the kernel refuses; the plain size already set stands.
        }
    }
}
