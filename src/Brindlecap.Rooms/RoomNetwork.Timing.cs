namespace Brindlecap.Rooms;

public sealed partial class RoomNetwork
{
    /// <summary>How often a game stepped faster than real time looks for socket packets, which take real time to come.</summary>
    public const float SocketPollSeconds = 1f / 60f;

    /// <summary>
    /// Seconds until <see cref="Service"/> next has something to hand over: 0 while callbacks wait. Over a link, the
    /// next packet's arrival or turn's end on the link's clock; over a socket, <see cref="SocketPollSeconds"/>;
    /// <see cref="float.PositiveInfinity"/> when not connected.
    /// </summary>
    public float SecondsUntilDue()
    {
        if (!_incoming.IsEmpty)
        {
            return 0f;
        }
        if (_session is null || _link is null)
        {
            return _net is null ? float.PositiveInfinity : SocketPollSeconds;
        }
        var now = _link.Now;
        var due = _session.NextDue;
        foreach (var timer in _timers)
        {
            if (timer.EndsAtServerMs() is { } ms)
            {
                due = Math.Min(due, SecondsAt(ms));
            }
        }
        return Until(now, due);
    }

    // The first link clock reading at which ServerTimeMs reaches ms.
    private static double SecondsAt(long ms)
    {
        var t = ms / 1000.0;
        while ((long)(t * 1000) < ms)
        {
            t = Math.BitIncrement(t);
        }
        return t;
    }

    // A frame time that, added to now, is not short of due.
    private static float Until(double now, double due)
    {
        if (due <= now)
        {
            return 0f;
        }
        if (double.IsPositiveInfinity(due))
        {
            return float.PositiveInfinity;
        }
        var dt = (float)(due - now);
        while (now + dt < due)
        {
            dt = MathF.BitIncrement(dt);
        }
        return dt;
    }
}
