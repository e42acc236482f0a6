namespace Brindlecap.RoomServer.Core;

/// <summary>
/// A connection's allowance of events: a bucket of <see cref="RoomServerLimits.EventBurst"/> tokens refilled at
/// <see cref="RoomServerLimits.EventsPerSecond"/>, full at the first event, and the run of refusals since the
/// last event it let through.
/// </summary>
internal sealed class EventAllowance
{
    private double _tokens = -1;

    /// <summary>When the bucket was last filled up to date.</summary>
    public long AtMs { get; private set; }

    /// <summary>Events refused since the last one let through.</summary>
    public int RefusedInARow { get; private set; }

    /// <summary>Takes a token at <paramref name="nowMs"/>; false (and one more refusal in a row) when there is none.</summary>
    public bool TryTake(RoomServerLimits limits, long nowMs)
    {
        if (_tokens < 0)
        {
            _tokens = limits.EventBurst;
            AtMs = nowMs;
        }
        _tokens = Math.Min(limits.EventBurst, _tokens + (nowMs - AtMs) * limits.EventsPerSecond / 1000.0);
        AtMs = nowMs;
        if (_tokens >= 1)
        {
            _tokens -= 1;
            RefusedInARow = 0;
            return true;
        }
        RefusedInARow++;
        return false;
    }
}
