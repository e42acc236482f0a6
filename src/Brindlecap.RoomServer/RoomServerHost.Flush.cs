using System.Diagnostics;
using System.Numerics;

namespace Brindlecap.RoomServer;

public sealed partial class RoomServerHost
{
    private long[]? _lastTrigger;   // per manager, when its send pass was last woken (Stopwatch ticks)
    private ulong _deferred;        // managers whose send pass waits for the coalescing window to pass
    private long _coalesceTicks;

    private void InitFlush(int coalesceUs)
    {
        _coalesceTicks = coalesceUs * Stopwatch.Frequency / 1_000_000;
        _lastTrigger = coalesceUs > 0 ? new long[_nets.Length] : null;
    }

    private void FlushAll()
    {
        foreach (var net in _nets)
        {
            net.TriggerUpdate();
        }
    }

    /// <summary>Wakes the send pass of every manager given packets; called outside the core's lock.</summary>
    /// <remarks>
    /// A woken pass walks every peer of its manager, so with coalescing a manager woken within the window is left to the
    /// core thread, which wakes it once the window has passed: one pass then carries the packets of many events.
    /// </remarks>
    private void Flush(ulong managers)
    {
        var now = _lastTrigger is null ? 0 : Stopwatch.GetTimestamp();
        while (managers != 0)
        {
            var i = BitOperations.TrailingZeroCount(managers);
            managers &= managers - 1;
            if (_lastTrigger is null)
            {
                _nets[i].TriggerUpdate();
            }
            else if (now - Volatile.Read(ref _lastTrigger[i]) >= _coalesceTicks)
            {
                Volatile.Write(ref _lastTrigger[i], now);
                _nets[i].TriggerUpdate();
            }
            else if ((Interlocked.Or(ref _deferred, 1UL << i) & (1UL << i)) == 0 && Interlocked.CompareExchange(ref _sleeping, 0, 1) == 1)
            {
                _signal.Set();
            }
        }
    }

    /// <summary>On the core thread: wakes the deferred managers whose window has passed; true while some still wait.</summary>
    private bool FlushDeferred()
    {
        if (_lastTrigger is null || Volatile.Read(ref _deferred) == 0)
        {
            return false;
        }
        var now = Stopwatch.GetTimestamp();
        var due = 0UL;
        for (var i = 0; i < _nets.Length; i++)
        {
            if (now - Volatile.Read(ref _lastTrigger[i]) >= _coalesceTicks)
            {
                due |= 1UL << i;
            }
        }
        var taken = Interlocked.And(ref _deferred, ~due) & due;
        while (taken != 0)
        {
            var i = BitOperations.TrailingZeroCount(taken);
            taken &= taken - 1;
            Volatile.Write(ref _lastTrigger[i], now);
            _nets[i].TriggerUpdate();
        }
        return Volatile.Read(ref _deferred) != 0;
    }
}
