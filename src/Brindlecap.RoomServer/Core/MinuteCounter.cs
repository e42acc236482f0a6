namespace Brindlecap.RoomServer.Core;

/// <summary>Counts events in the current one-minute window; the count starts again once the window has passed.</summary>
internal sealed class MinuteCounter
{
    private long _windowStartMs = long.MinValue;
    private int _count;

    /// <summary>Events counted in the window that holds <paramref name="nowMs"/>.</summary>
    public int CountAt(long nowMs)
    {
        Roll(nowMs);
        return _count;
    }

    /// <summary>Counts one event at <paramref name="nowMs"/>.</summary>
    public void Add(long nowMs)
    {
        Roll(nowMs);
        _count++;
    }

    /// <summary>True when the window holding <paramref name="nowMs"/> is not the one last counted in.</summary>
    public bool IsStale(long nowMs) => _windowStartMs == long.MinValue || nowMs - _windowStartMs >= 60_000;

    private void Roll(long nowMs)
    {
        if (IsStale(nowMs))
        {
            _windowStartMs = nowMs;
            _count = 0;
        }
    }
}
