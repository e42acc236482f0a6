using System.Diagnostics;
using System.Net.Sockets;
using System.Reflection;
using LiteNetLib;

namespace RoomBench;

/// <summary>One benchmark client: its own manager (one peer per remote address), its socket and its room state.</summary>
internal sealed class LoadConnection
{
    private static readonly FieldInfo? SocketField = typeof(LiteNetManager).GetField("_udpSocketv4", BindingFlags.NonPublic | BindingFlags.Instance);

    public LoadConnection(NetManager net, int room, int seat)
    {
        Net = net;
        Room = room;
        Seat = seat;
        LastUpdateTicks = Stopwatch.GetTimestamp();
    }

    public NetManager Net { get; }
    public NetPeer? Peer { get; set; }
    public Socket? Socket { get; private set; }
    public int Room { get; }
    public int Seat { get; }
    public int Id => Room * 4 + Seat;
    public Histogram? Latency { get; set; }
    public bool Welcomed { get; set; }
    public bool InRoom { get; set; }
    public int Actor { get; set; }
    public int Members { get; set; }
    public long NextSendTicks { get; set; }
    public long LastJoinTicks { get; set; }
    public long LastUpdateTicks { get; set; }

    /// <summary>A send waits in the library's queue until the next update.</summary>
    public bool SendQueued { get; set; }

    /// <summary>Own events sent and not yet seen coming back (closed-loop mode).</summary>
    public int Outstanding { get; set; }

    public bool Ready(bool raw) => raw ? Peer?.ConnectionState == ConnectionState.Connected : Members == 4;

    /// <summary>Reaches the manager's socket so the poll loop can block on it instead of sleeping.</summary>
    public void FindSocket() => Socket = SocketField?.GetValue(Net) as Socket
        ?? throw new InvalidOperationException("LiteNetLib socket field not found; the poll loop needs it.");

    /// <summary>Runs the library's update (flushes sends and acks) with this manager's own elapsed time.</summary>
    public void Update(long now)
    {
        var elapsedMs = (float)((now - LastUpdateTicks) * 1000.0 / Stopwatch.Frequency);
        LastUpdateTicks = now;
        SendQueued = false;
        Net.ManualUpdate(Math.Max(elapsedMs, 0.001f));
    }
}
