using System.Diagnostics;
using System.Globalization;
using Brindlecap.Automation;
using Brindlecap.Engine.Backends.Headless;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Storage;
using Brindlecap.Game;
using Brindlecap.Game.practice;
using Microsoft.Extensions.Logging.Abstractions;

// Practice-match figures: headless matches simulated per second at a fixed step of 1/60 s with the
// scripted user, the CPU time of one engine frame during play, and the window's frame time.
var matches = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
var windowFrames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 900;

Run(20, out _); // warm-up: JIT and caches
var frameTimes = new List<double>();
var cpu = Process.GetCurrentProcess().TotalProcessorTime;
var wall = Stopwatch.StartNew();
var frameCount = Run(matches, out var times);
wall.Stop();
var cpuSpent = Process.GetCurrentProcess().TotalProcessorTime - cpu;
frameTimes.AddRange(times);
frameTimes.Sort();

Console.WriteLine($"headless practice matches        {matches} (step 1/60 s, scripted user, one thread)");
Console.WriteLine($"matches per second               {matches / wall.Elapsed.TotalSeconds:F1}");
Console.WriteLine($"simulated frames per second      {frameCount / wall.Elapsed.TotalSeconds:F0}");
Console.WriteLine($"engine frame CPU time mean       {cpuSpent.TotalMilliseconds * 1000 / frameCount:F1} µs (process CPU / frames)");
Console.WriteLine($"engine frame time mean / p99     {frameTimes.Average() * 1000:F1} / {frameTimes[(int)(frameTimes.Count * 0.99)] * 1000:F1} µs (each step timed)");

var figures = WindowRun.Measure(windowFrames, ["--scene", "offline", "--autoplay", "offline", "--seed", "3"], out var failure);
if (figures == null)
{
    Console.WriteLine($"window: not measured ({failure.Split('\n')[0]})");
    return 0;
}
Console.WriteLine($"window frames (practice, autoplay) {figures.Frames}");
Console.WriteLine($"window frame mean / p99 (wall)   {figures.WallMeanMs} / {figures.WallP99Ms} ms");
Console.WriteLine($"window step+draw mean / p99      {figures.MeanMs} / {figures.P99Ms} ms");
return 0;

static long Run(int count, out List<double> frameMs)
{
    var prefs = PreferenceStore.InMemory(NullLogger.Instance);
    prefs.SetInt("first_launch", 0);
    var runner = new HeadlessRunner(new HeadlessOptions { Prefs = prefs, Random = new SystemRandomSource(42) });
    frameMs = runner.FrameTimesMs = new List<double>(count * 6000);
    GameScenes.Register(runner.World);
    runner.World.Scenes.LoadSceneNow(OfflineScene.Name);
    var player = new PracticeAutoplayer(runner, 42);
    if (!player.Play(count))
        throw new InvalidOperationException("A match did not end.");
    return runner.World.Time.frameCount;
}
