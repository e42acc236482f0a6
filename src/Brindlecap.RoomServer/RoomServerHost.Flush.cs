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
        foreach (var pump in _pumps)
        {
            pump.Wake();
        }
    }

    /// <summary>Sends, or has sent, the packets of every manager given some; called outside the core's lock.</summary>
    /// <remarks>
    /// A receiving thread sends its own manager's packets after its batch, so that manager is left to it. With coalescing a
    /// manager sent for within the window is left to the core thread, which sends once the window has passed: one send
    /// then carries the packets of many events, merged per connection.
    /// </remarks>
    private void Flush(ulong managers)
    {
        if (ManagerPump.Receiving is { } receiving)
        {
            managers &= ~(1UL << receiving.Index);
        }
        var now = _lastTrigger is null ? 0 : Stopwatch.GetTimestamp();
        while (managers != 0)
        {
            var i = BitOperations.TrailingZeroCount(managers);
            managers &= managers - 1;
            if (_lastTrigger is null)
            {
                _pumps[i].SendNowOrWake();
            }
            else if (now - Volatile.Read(ref _lastTrigger[i]) >= _coalesceTicks)
            {
                Volatile.Write(ref _lastTrigger[i], now);
                _pumps[i].SendNowOrWake();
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
            _pumps[i].SendNowOrWake();
        }
        return Volatile.Read(ref _deferred) != 0;
    }
}
