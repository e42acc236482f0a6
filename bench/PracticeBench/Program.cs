using System.Globalization;
using Brindlecap.Engine.Backends.Headless;
using RoomBench;

// Practice-match figures beside their goals: headless matches per second on one thread at the fixed step of
// 1/60 s and at the jumping pace, the hash of every move of both (which must agree), the CPU time and the
// allocation of one frame, and the cost of one click. Both paces play the same seeded sessions, interleaved,
// so that other work on the machine weighs on both alike; compare them as ratios.
// Arguments: [sessions] [matches per session] [--window FRAMES]
var sessions = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var s) ? s : 8;
var perSession = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var m) ? m : 40;
var windowAt = Array.IndexOf(args, "--window");
var windowFrames = windowAt >= 0 && windowAt + 1 < args.Length ? int.Parse(args[windowAt + 1], CultureInfo.InvariantCulture) : 0;

// Warm-up: a few seconds at both paces, so that every method the runs use has reached its final compilation.
var warm = System.Diagnostics.Stopwatch.StartNew();
for (var seed = 1000; warm.Elapsed.TotalSeconds < 3; seed++)
{
    PracticeSession.Play(seed, 5, HeadlessPace.Fixed);
    PracticeSession.Play(seed, 20, HeadlessPace.Jump);
}

var busy = MachineLoad.BusySeconds();
var started = DateTime.UtcNow;
var ownCpu = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
var fixedPace = SessionFigures.None;
var jumpPace = SessionFigures.None;
var differing = new List<int>();
for (var seed = 1; seed <= sessions; seed++)
{
    var f = PracticeSession.Play(seed, perSession, HeadlessPace.Fixed);
    var j = PracticeSession.Play(seed, perSession, HeadlessPace.Jump);
    if (f.Hash != j.Hash)
        differing.Add(seed);
    fixedPace += f;
    jumpPace += j;
}
// The jumping pace again, alone and longer, for a steadier figure.
var jumpLong = SessionFigures.None;
for (var seed = 1; seed <= sessions * 10; seed++)
    jumpLong += PracticeSession.Play(seed, perSession, HeadlessPace.Jump);
var click = ClickCost.Measure(20000);
var elapsed = (DateTime.UtcNow - started).TotalSeconds;
var others = (MachineLoad.BusySeconds() - busy - (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - ownCpu).TotalSeconds) / elapsed;

Console.WriteLine(Inv($"practice matches, scripted user, one thread: {sessions} seeded sessions of {perSession} matches at each pace, interleaved"));
Console.WriteLine(Inv($"machine: {Environment.ProcessorCount} cores, load average {LoadAverage()}, other work busy on {others:F1} cores during the run"));
Console.WriteLine();
Console.WriteLine("figure                              fixed 1/60 s    jumping pace    goal");
var fixedRate = fixedPace.Matches / fixedPace.WallSeconds;
var jumpRate = jumpPace.Matches / jumpPace.WallSeconds;
var longRate = jumpLong.Matches / jumpLong.WallSeconds;
Row("matches per second (wall)", $"{fixedRate:F0}", $"{jumpRate:F0}", $">= 1,000 at the jumping pace: {(Math.Min(jumpRate, longRate) >= 1000 ? "met" : "not met")}");
Row($"  same, {jumpLong.Matches} matches jumping alone", "", $"{longRate:F0}", "");
Row("matches per CPU second", $"{fixedPace.Matches / fixedPace.CpuSeconds:F0}", $"{jumpPace.Matches / jumpPace.CpuSeconds:F0}", "");
Row("jumping ÷ fixed (wall)", "", $"{jumpRate / fixedRate:F1}x", "");
Row("frames per match", $"{(double)fixedPace.Frames / fixedPace.Matches:F0}", $"{(double)jumpPace.Frames / jumpPace.Matches:F0}", "");
Row("frame CPU time mean, µs", $"{fixedPace.CpuSeconds * 1e6 / fixedPace.Frames:F2}", $"{jumpPace.CpuSeconds * 1e6 / jumpPace.Frames:F2}", "");
Row("allocation per frame, bytes", $"{fixedPace.Bytes / fixedPace.Frames}", $"{jumpPace.Bytes / jumpPace.Frames}", "");
Row("allocation per match, KB", $"{fixedPace.Bytes / 1024.0 / fixedPace.Matches:F0}", $"{jumpPace.Bytes / 1024.0 / jumpPace.Matches:F0}", "");
Row("clicks per match", $"{(double)fixedPace.Clicks / fixedPace.Matches:F1}", $"{(double)jumpPace.Clicks / jumpPace.Matches:F1}", "");
Row("move hash of all sessions", Short(fixedPace.Hash), Short(jumpPace.Hash),
    differing.Count == 0 ? "the same at both paces: met" : $"differ for seeds {string.Join(", ", differing)}: not met");
Console.WriteLine();
Console.WriteLine(Inv($"one click on a hand card (press and release frames, hit tests, selection): {click.ClickMicros:F2} µs, {click.BytesPerClick} bytes"));
Console.WriteLine(Inv($"the user interface's hit test alone:                                    {click.HitTestMicros:F2} µs"));

if (windowFrames > 0)
{
    var figures = WindowRun.Measure(windowFrames, ["--scene", "offline", "--autoplay", "offline", "--seed", "3"], out var failure);
    Console.WriteLine(figures == null
        ? $"window: not measured ({failure.Split('\n')[0]})"
        : $"window (practice, autoplay, {figures.Frames} frames): wall mean / p99 {figures.WallMeanMs} / {figures.WallP99Ms} ms, step+draw {figures.MeanMs} / {figures.P99Ms} ms");
}
return differing.Count == 0 ? 0 : 1;

static void Row(string name, string atFixed, string atJump, string goal) => Console.WriteLine($"{name,-36}{atFixed,-16}{atJump,-16}{goal}");

static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

// One hash per session, shown folded to one for the line; the sessions are compared one by one.
static string Short(string hashes)
{
    var h = 14695981039346656037UL;
    foreach (var c in hashes)
        h = (h ^ c) * 1099511628211UL;
    return h.ToString("x16", CultureInfo.InvariantCulture)[..12];
}

static string LoadAverage()
{
    try
    {
        return File.ReadAllText("/proc/loadavg").Split(' ')[0];
    }
    catch (IOException)
    {
        return "unknown";
    }
}
