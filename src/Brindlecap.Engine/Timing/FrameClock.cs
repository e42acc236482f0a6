namespace Brindlecap.Engine.Timing;

/// <summary>Frame time, scene time and real time since start-up.</summary>
public sealed class FrameClock
{
    private readonly Func<double> _realtime;

    internal FrameClock(Func<double> realtime, Func<DateTime> now)
    {
        _realtime = realtime;
        Now = now;
    }

    /// <summary>Scaled length of the current frame in seconds.</summary>
    public float deltaTime { get; private set; }

    public float unscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started; delayed calls are due against it.</summary>
    public double time { get; private set; }

    public float timeScale { get; set; } = 1f;

    public int frameCount { get; private set; }

    public float realtimeSinceStartup => (float)_realtime();

    /// <summary>The local date and time (injectable for tests).</summary>
    public Func<DateTime> Now { get; set; }

    internal void Advance(float dt)
    {
        unscaledDeltaTime = dt;
        deltaTime = dt * timeScale;
        time += deltaTime;
        frameCount++;
    }
}
