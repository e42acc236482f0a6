using System.Globalization;

// Runs the game window for a fixed number of frames per scene and reports the frame times the window
// measured: the work of a frame (step and draw) and the wall time per frame, beside the smoothness goals.
var frames = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var n) ? n : 1800;
var extra = args.Skip(args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out _) ? 1 : 0).ToArray();

// The still screen is no goal: with nothing moving, its spread is what the renderer and the machine add alone.
string[] practice = ["--scene", "offline", "--autoplay", "offline", "--seed", "3"];
string[] table = ["--scene", "multiplayer", "--autoplay", "table", "--set", "LevelManager:maxPlayer=5",
    "--set", "LevelManager:offlineGameStartTime=1", "--bot-delay", "0.4", "--seed", "3"];
// Back to back, frames run as fast as they can; at 60 a second the window idles between them as it does in play.
(string Name, string[] Args, bool Goal)[] scenes =
[
    ("practice match", practice, true),
    ("5-seat table", table, true),
    ("still screen", ["--scene", "offline"], false),
    ("practice, 60/s", [.. practice, "--real-time"], true),
    ("5-seat, 60/s", [.. table, "--real-time"], true),
];

Console.WriteLine($"Running {frames} frames of the window per scene, back to back and then at 60 a second (load average {MachineLoad()})...");
Console.WriteLine("scene            frames  mean ms  p99 ms  p99/mean (goal <= 1.5)  wall mean  wall p99  late after 1 s (goal 0)  max after 1 s  pictures made mid-frame  p99/mean after 1 s");
var failed = false;
foreach (var (name, sceneArgs, goal) in scenes)
{
    var figures = WindowRun.Measure(frames, [.. sceneArgs, .. extra], out var failure);
    if (figures == null)
    {
        Console.WriteLine($"{name}: the window run failed: {failure}");
        failed = true;
        continue;
    }
    var mean = double.Parse(figures.MeanMs, CultureInfo.InvariantCulture);
    var p99 = double.Parse(figures.P99Ms, CultureInfo.InvariantCulture);
    var ratio = mean > 0 ? p99 / mean : 0;
    // The whole run's mean carries the first second's start-up frames; after it, the steady frame stands alone.
    var steadyMean = double.Parse(figures.MeanAfter1sMs, CultureInfo.InvariantCulture);
    var steadyRatio = steadyMean > 0 ? double.Parse(figures.P99After1sMs, CultureInfo.InvariantCulture) / steadyMean : 0;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name,-16} {figures.Frames,6}  {figures.MeanMs,7}  {figures.P99Ms,6}  {ratio,6:0.00} {(!goal ? "(reference)" : ratio <= 1.5 ? "met" : "not met"),-16}  {figures.WallMeanMs,9}  {figures.WallP99Ms,8}  {figures.LateAfter1s,6} {(!goal ? "(reference)" : figures.LateAfter1s == "0" ? "met" : "not met"),-16}  {figures.MaxAfter1sMs,13}  {figures.PicturesInFrame,22}  {steadyRatio,18:0.00}"));
}
// What the machine alone gives: the same work timed like a frame, compute-bound and memory-bound.
var (compute, memory) = MachineSpread.Measure();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"machine, the same work each time: p99/mean {compute:0.00} for a register-only loop, {memory:0.00} for a walk over 4 MB of memory (reference)"));
return failed ? 1 : 0;

static string MachineLoad()
{
    try
    {
        return File.ReadAllText("/proc/loadavg").Split(' ')[0] + $" on {Environment.ProcessorCount} cores";
    }
    catch (IOException)
    {
        return "unknown";
    }
}
