using System.Numerics;
using Brindlecap.Engine.Audio;
using Brindlecap.Engine.Input;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Storage;
using Brindlecap.Engine.Ui;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Engine.Backends.Headless;

/// <summary>
/// Steps a world with no window and no native library: for tests, simulations and benchmarks. Real time is the
/// simulated time, so runs are reproducible. At the fixed pace every frame is one step long; at the jumping pace
/// a frame ends at the next moment something is due (see <see cref="World.SecondsUntilDue"/>), and a frame that
/// carries input is at most one step long, as a person's press and release take that long at the fixed pace.
/// </summary>
public sealed class HeadlessRunner
{
    // A component that keeps saying it is due now, frame after frame, is stepped at the fixed step instead.
    private const int MostZeroFrames = 1000;

    // What is left of a wait below this is rounding, not time.
    private const double Sliver = 1e-9;

    private double _simulated;
    private int _zeroFrames;
    private Vector2 _pointer;
    private bool _held;
    private readonly HashSet<Key> _keys = [];
    private bool _pressEdge;
    private bool _releaseEdge;

    public HeadlessRunner(HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        Step = options.Step;
        Pace = options.Pace;
        MaxJump = options.MaxJump;
        Audio = new SilentAudioOutput(() => _simulated);
        World = new World(new WorldOptions
        {
            Logs = options.Logs,
            Random = options.Random,
            Prefs = options.Prefs,
            Audio = Audio,
            Realtime = () => _simulated,
            Now = options.Now,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
        });
    }

    public World World { get; }
    public float Step { get; }
    public HeadlessPace Pace { get; }

    /// <summary>The longest frame at the jumping pace, taken when nothing at all is due.</summary>
    public float MaxJump { get; }

    public SilentAudioOutput Audio { get; }

    /// <summary>Simulated seconds since the runner started.</summary>
    public double Elapsed => _simulated;

    /// <summary>When set, the time each frame's step took, in milliseconds, is added here (benchmarks).</summary>
    public List<double>? FrameTimesMs { get; set; }

    /// <summary>Runs one frame with the pointer and keys as they are set.</summary>
    public void Frame() => Frame(float.PositiveInfinity);

    /// <summary>The length the next frame will have: the step, or at the jumping pace the time to the next due moment.</summary>
    public float NextFrameLength(float longest = float.PositiveInfinity)
    {
        if (Pace == HeadlessPace.Fixed)
            return Step;
        var natural = UntilDue(longest, out var limit);
        return natural == 0 && _zeroFrames >= MostZeroFrames ? MathF.Min(limit, Step) : natural;
    }

    private float UntilDue(float longest, out float limit)
    {
        var input = _pressEdge || _releaseEdge || _held || World.Input.Held || _keys.Count > 0;
        limit = MathF.Min(longest, input ? Step : MaxJump);
        var scale = World.Time.timeScale;
        if (scale <= 0)
            return MathF.Min(limit, Step);
        var scaled = World.SecondsUntilDue(Step * scale);
        if (scaled >= limit * scale)
            return limit;
        var dt = scaled / scale;
        while (dt * scale < scaled)
            dt = MathF.BitIncrement(dt);
        return MathF.Min(dt, limit);
    }

    /// <summary>Runs one frame no longer than <paramref name="longest"/> seconds (at the fixed pace, one step whatever it says).</summary>
    public void Frame(float longest)
    {
        var dt = Step;
        if (Pace == HeadlessPace.Jump)
        {
            dt = UntilDue(longest, out var limit);
            CountZero(dt);
            if (dt == 0 && _zeroFrames >= MostZeroFrames)
                dt = MathF.Min(limit, Step);
        }
        Run(dt);
    }

    private void CountZero(float dt)
    {
        if (dt > 0)
            _zeroFrames = 0;
        else if (++_zeroFrames == MostZeroFrames)
            World.Log.LogWarning("Something says it is due now frame after frame; those frames take the fixed step");
    }

    private void Run(float dt)
    {
        World.Input.BeginFrame(_pointer, _held, _keys, pressed: _pressEdge, released: _releaseEdge);
        _keys.Clear();
        _pressEdge = _releaseEdge = false;
        _simulated += dt;
        if (FrameTimesMs is not { } times)
        {
            World.Step(dt);
            return;
        }
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        World.Step(dt);
        times.Add(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    /// <summary>
    /// Runs one frame of the same length in each of several worlds of one process (devices at one table): the
    /// shortest any of them needs, so none jumps past a moment another has due, and all of them keep one clock (what
    /// one of them sends another during the frame is due after it ends). At the fixed pace each takes its step.
    /// </summary>
    public static void FrameTogether(IReadOnlyList<HeadlessRunner> runners)
    {
        var dt = float.PositiveInfinity;
        foreach (var r in runners)
            dt = MathF.Min(dt, r.NextFrameLength());
        foreach (var r in runners)
        {
            if (r.Pace == HeadlessPace.Jump)
                r.CountZero(dt);
            r.Run(r.Pace == HeadlessPace.Fixed ? r.Step : dt);
        }
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            Frame();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of simulated time have passed.</summary>
    public void Seconds(float seconds)
    {
        if (Pace == HeadlessPace.Fixed)
        {
            Frames((int)MathF.Ceiling(seconds / Step));
            return;
        }
        var end = _simulated + seconds;
        while (end - _simulated > Sliver)
            Frame((float)(end - _simulated));
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool Until(Func<bool> condition, float maxSeconds = 60f)
    {
        if (Pace == HeadlessPace.Fixed)
        {
            var frames = (int)MathF.Ceiling(maxSeconds / Step);
            for (var i = 0; i < frames; i++)
            {
                if (condition())
                    return true;
                Frame();
            }
            return condition();
        }
        var end = _simulated + maxSeconds;
        while (end - _simulated > Sliver)
        {
            if (condition())
                return true;
            Frame((float)(end - _simulated));
        }
        return condition();
    }

    /// <summary>Presses and releases the pointer at a screen point over two frames.</summary>
    public void ClickScreen(Vector2 screen)
    {
        _pointer = screen;
        _held = true;
        Frame();
        _held = false;
        Frame();
    }

    public void ClickWorld(Vector2 world) => ClickScreen(World.Camera.WorldToScreenPoint(new Vector3(world, 0)));

    /// <summary>Clicks a UI node at the centre of its rectangle.</summary>
    public void ClickUi(Node node) => ClickScreen(UiLayout.Measure(node).Rect.Centre);

    /// <summary>Presses and releases the pointer at a screen point inside one frame, as a very quick click does.</summary>
    public void TapScreen(Vector2 screen)
    {
        _pointer = screen;
        _pressEdge = _releaseEdge = true;
        Frame();
    }

    public void PressBack() => PressKey(Key.Escape);

    /// <summary>Presses a key for one frame.</summary>
    public void PressKey(Key key)
    {
        _keys.Add(key);
        Frame();
    }

    /// <summary>Changes the window size, as a player dragging the window's edge would.</summary>
    public void Resize(int width, int height) => World.Screen.Resize(width, height);
}

/// <summary>Settings of a headless run.</summary>
public sealed class HeadlessOptions
{
    public float Step { get; init; } = 1f / 60f;

    /// <summary>Fixed steps (the default, for tests that count frames), or frames that jump to the next due moment.</summary>
    public HeadlessPace Pace { get; init; } = HeadlessPace.Fixed;

    /// <summary>The longest frame at the jumping pace, taken when nothing at all is due.</summary>
    public float MaxJump { get; init; } = 1f;
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public IRandomSource? Random { get; init; }
    public PreferenceStore? Prefs { get; init; }
    public ILoggerFactory? Logs { get; init; }
    public Func<DateTime>? Now { get; init; }
}
