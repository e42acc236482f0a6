using System.Numerics;
using Brindlecap.Engine.Audio;
using Brindlecap.Engine.Input;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Storage;
using Brindlecap.Engine.Ui;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Engine.Backends.Headless;

/// <summary>
/// Steps a world at a fixed step with no window and no native library: for tests, simulations and
/// benchmarks. Real time is the simulated time, so runs are reproducible.
/// </summary>
public sealed class HeadlessRunner
{
    private double _simulated;
    private Vector2 _pointer;
    private bool _held;
    private readonly HashSet<Key> _keys = [];
    private bool _pressEdge;
    private bool _releaseEdge;

    public HeadlessRunner(HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        Step = options.Step;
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
    public SilentAudioOutput Audio { get; }

    /// <summary>When set, the time each frame's step took, in milliseconds, is added here (benchmarks).</summary>
    public List<double>? FrameTimesMs { get; set; }

    /// <summary>Runs one frame with the pointer and keys as they are set.</summary>
    public void Frame()
    {
        World.Input.BeginFrame(_pointer, _held, _keys, pressed: _pressEdge, released: _releaseEdge);
        _keys.Clear();
        _pressEdge = _releaseEdge = false;
        _simulated += Step;
        if (FrameTimesMs is not { } times)
        {
            World.Step(Step);
            return;
        }
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        World.Step(Step);
        times.Add(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            Frame();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of simulated time have passed.</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / Step));

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool Until(Func<bool> condition, float maxSeconds = 60f)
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
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public IRandomSource? Random { get; init; }
    public PreferenceStore? Prefs { get; init; }
    public ILoggerFactory? Logs { get; init; }
    public Func<DateTime>? Now { get; init; }
}
