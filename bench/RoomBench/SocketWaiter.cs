/*
 * Registers every connection's socket once, at construction, and then answers repeated Wait calls
 * with the readable ones. On Linux the kernel hands back the list index stored with each socket;
 * elsewhere a dictionary maps the sockets left by Select to their connections. Sockets must
 * therefore exist before construction, and the list must keep its order and length afterwards.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace RoomBench;

/// <summary>
/// Blocks until some of many client sockets are readable: epoll on Linux, so a wake costs the ready sockets and not all
/// of them; <see cref="Socket.Select"/> elsewhere.
/// </summary>
internal sealed class SocketWaiter : IDisposable
{
    private const int EpollCtlAdd = 1;
    private const uint EpollIn = 1;
    private static readonly int EventSize = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 12 : 16;   // packed on x86-64 only
    /// <summary>
    /// The 64-bit data field follows the 32-bit event mask directly when packed (4), or after four
    /// bytes of padding when aligned (8).
    /// </summary>
    private static readonly int DataOffset = EventSize == 12 ? 4 : 8;

    private readonly List<LoadConnection> _conns;
    private readonly Dictionary<Socket, LoadConnection> _bySocket;
    private readonly List<Socket> _selectList = new();
    private readonly int _epoll = -1;
    private readonly byte[] _events;

    public SocketWaiter(List<LoadConnection> conns)
    {
        _conns = conns;
        _bySocket = conns.ToDictionary(c => c.Socket!);
        // Room for one event per connection, matching the maximum passed to epoll_wait: 100
        // connections at 12 bytes take 1200 bytes.
        _events = new byte[EventSize * Math.Max(1, conns.Count)];
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        _epoll = EpollCreate1(0);
        if (_epoll < 0)
        {
            throw new InvalidOperationException($"epoll_create1 failed ({Marshal.GetLastPInvokeError()})");
        }
        var ev = new byte[EventSize];
        for (var k = 0; k < conns.Count; k++)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(ev, EpollIn);
            // The index k is the user data that Wait reads back. Registration is level-triggered,
            // so a socket with unread datagrams is reported again by the next Wait.
            BinaryPrimitives.WriteInt64LittleEndian(ev.AsSpan(DataOffset), k);
            if (EpollCtl(_epoll, EpollCtlAdd, (int)conns[k].Socket!.Handle, ev) != 0)
            {
                throw new InvalidOperationException($"epoll_ctl failed ({Marshal.GetLastPInvokeError()})");
            }
        }
    }

    /// <summary>Fills <paramref name="ready"/> with the connections that have datagrams waiting, waiting at most <paramref name="timeoutMs"/>.</summary>
    public void Wait(int timeoutMs, List<LoadConnection> ready)
    {
        ready.Clear();
        if (_epoll < 0)
        {
            _selectList.Clear();
            _selectList.AddRange(_bySocket.Keys);
            // Select strips the sockets that are not ready from the list, hence the refill before
            // each call. It takes microseconds, so 5 ms is passed as 5000.
            Socket.Select(_selectList, null, null, timeoutMs * 1000);
            ready.AddRange(_selectList.Select(s => _bySocket[s]));
            return;
        }
        // Zero on timeout and negative on failure, such as an interrupted wait; either way the
        // loop is skipped and ready stays empty.
        var n = EpollWait(_epoll, _events, _conns.Count, timeoutMs);
        for (var k = 0; k < n; k++)
        {
            ready.Add(_conns[(int)BinaryPrimitives.ReadInt64LittleEndian(_events.AsSpan(k * EventSize + DataOffset))]);
        }
    }

    public void Dispose()
    {
        if (_epoll >= 0)
        {
            _ = Close(_epoll);
        }
    }

    [DllImport("libc", EntryPoint = "epoll_create1", SetLastError = true)]
    private static extern int EpollCreate1(int flags);

    [DllImport("libc", EntryPoint = "epoll_ctl", SetLastError = true)]
    private static extern int EpollCtl(int epfd, int op, int fd, byte[] ev);

    [DllImport("libc", EntryPoint = "epoll_wait", SetLastError = true)]
    private static extern int EpollWait(int epfd, byte[] events, int maxEvents, int timeoutMs);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
