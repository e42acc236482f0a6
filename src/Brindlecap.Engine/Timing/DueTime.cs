namespace Brindlecap.Engine.Timing;

/// <summary>
/// How long a frame must be for a value that grows by the frame time to reach a limit, worked out in the same
/// float arithmetic the component then does, so one frame of that length gets there and no sliver is left over.
/// </summary>
public static class DueTime
{
    private const int Tries = 64;

    /// <summary>The frame time after which <paramref name="value"/>, with the frame time added <paramref name="adds"/> times, is above <paramref name="limit"/>.</summary>
    public static float UntilAbove(float value, float limit, int adds = 1)
    {
        if (value > limit)
            return 0f;
        if (adds <= 0)
            return float.PositiveInfinity;
        var dt = MathF.Max(0f, (limit - value) / adds);
        var grain = Ulp(limit) / adds;
        for (var i = 0; i < Tries; i++)
        {
            var v = value;
            for (var k = 0; k < adds; k++)
                v += dt;
            if (v > limit)
                return dt;
            dt = Bump(dt, ref grain);
        }
        return dt;
    }

    /// <summary>
    /// The frame time after which a progress that moves by frame time ÷ <paramref name="span"/> from <paramref name="from"/>
    /// reaches <paramref name="to"/> (either way); 0 when it is there or the span is none.
    /// </summary>
    public static float UntilReached(float from, float to, float span)
    {
        if (from == to || span <= 0)
            return 0f;
        var up = to > from;
        var dt = MathF.Abs(to - from) * span;
        var grain = Ulp(MathF.Max(MathF.Abs(from), MathF.Abs(to))) * span;
        for (var i = 0; i < Tries; i++)
        {
            var step = dt / span;
            if (up ? from + step >= to : from - step <= to)
                return dt;
            dt = Bump(dt, ref grain);
        }
        return dt;
    }

    /// <summary>Scaled seconds from <paramref name="now"/> to a due time, rounded up so that now plus it is not short of it.</summary>
    public static float Until(double now, double due)
    {
        if (due <= now)
            return 0f;
        var dt = (float)(due - now);
        var grain = (float)(Math.BitIncrement(due) - due);
        for (var i = 0; i < Tries && now + dt < due; i++)
            dt = Bump(dt, ref grain);
        return dt;
    }

    private static float Ulp(float x) => MathF.BitIncrement(MathF.Abs(x)) - MathF.Abs(x);

    // Rounding leaves a wait short by a few units in the last place of the value it is added to: step by that
    // grain, doubling it on each miss, so even a far-off answer is found in a few tries.
    private static float Bump(float dt, ref float grain)
    {
        var next = MathF.Max(MathF.BitIncrement(dt), dt + grain);
        grain *= 2f;
        return next;
    }
}
