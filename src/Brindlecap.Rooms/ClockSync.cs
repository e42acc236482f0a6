/*
 * Each time reply becomes one sample in a ring of eight, and the offset of the fastest is
 * published for ServerMs. Add updates the ring under the lock, while ServerMs reads the offset
 * without taking it.
 */
using System.Diagnostics;

namespace Brindlecap.Rooms;

/// <summary>Estimates the server clock from round trips, keeping the sample with the shortest round trip.</summary>
internal sealed class ClockSync
{
    private const int Window = 8;
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private readonly (long Rtt, long Offset)[] _samples = new (long, long)[Window];
    private readonly Lock _lock = new();
    private int _count;
    private int _next;
    private long _offset;

    public long LocalMs => _watch.ElapsedMilliseconds;

    public long ServerMs => LocalMs + Volatile.Read(ref _offset);

    public int RoundTripMs { get; private set; }

    /// <summary>Seeds the estimate from the welcome packet, before any round trip is known.</summary>
    public void Seed(long serverMs) => Volatile.Write(ref _offset, serverMs - LocalMs);

    public void Add(long sentLocalMs, long serverMs)
    {
        var now = LocalMs;
        var rtt = Math.Max(0, now - sentLocalMs);
        // Assumes the reply took half the round trip: sent at 100 and received at 140 with server
        // time 5000 gives 5000 + 20 - 140 = 4880.
        var offset = serverMs + rtt / 2 - now;
        lock (_lock)
        {
            _samples[_next] = (rtt, offset);
            _next = (_next + 1) % Window;
            _count = Math.Min(Window, _count + 1);
            var best = _samples[0];
            // Slots fill from index 0, so until the ring is full only the first _count hold
            // samples.
            for (var k = 1; k < _count; k++)
            {
                if (_samples[k].Rtt < best.Rtt)
                {
                    best = _samples[k];
                }
            }
            RoundTripMs = (int)best.Rtt;
            Volatile.Write(ref _offset, best.Offset);
        }
    }
}
