/*
 * Plays each seed at both paces through InProcessTable.Play and prints the figures side by side.
 * For every table shape, Run keeps one Figures per pace; its Add times a match and sums seconds,
 * frames and game time, from which the rates and averages follow. Result rows are gathered first
 * and printed after the load from other work is known. The exit code is 0 only when no seed
 * differed at any table shape.
 */
using System.Diagnostics;
using System.Globalization;
using Brindlecap.Automation;
using Brindlecap.Engine.Backends.Headless;
using RoomBench;

/// <summary>
/// Whole table matches on one thread against the in-process room server, at the fixed step and at the jumping
/// pace, interleaved seed by seed so other work on the machine weighs on both alike: matches per second, frames
/// per match, and whether both paces played the very same events.
/// </summary>
internal static class PaceRun
{
    public static int Run(string[] args)
    {
        var seeds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 40;
        (int People, int Seats, string Name)[] tables = [(4, 4, "four people"), (2, 4, "two people, two bots"), (3, 5, "three people, two bots, five seats")];

        // Unmeasured matches run for about 3 seconds first, so that JIT compilation and other
        // first-use costs do not fall on the early timed ones.
        var warm = Stopwatch.StartNew();
        for (var seed = 1000; warm.Elapsed.TotalSeconds < 3; seed++)
        {
            InProcessTable.Play(seed, HeadlessPace.Fixed);
            InProcessTable.Play(seed, HeadlessPace.Jump);
        }

        // These baselines are read after the warm-up, which keeps its work out of the load figure
        // below.
        var busy = MachineLoad.BusySeconds();
        var ownCpu = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        var rows = new List<string>();
        var allSame = true;
        foreach (var (people, seats, name) in tables)
        {
            var (fixedPace, jumpPace) = (new Figures(), new Figures());
            var differing = new List<int>();
            for (var seed = 1; seed <= seeds; seed++)
            {
                var f = fixedPace.Add(() => InProcessTable.Play(seed, HeadlessPace.Fixed, people, seats));
                var j = jumpPace.Add(() => InProcessTable.Play(seed, HeadlessPace.Jump, people, seats));
                // A seed passes only if both matches finished without errors, the fixed-pace
                // devices share one digest, and the paired event lists match in content and order.
                var same = f.Finished && j.Finished && f.Errors + j.Errors == 0 && f.Digests.Distinct().Count() == 1
                    && f.Events.Zip(j.Events).All(p => p.First.SequenceEqual(p.Second));
                if (!same)
                    differing.Add(seed);
            }
            allSame &= differing.Count == 0;
            rows.Add(Inv($"{name} ({seeds} seeds)"));
            rows.Add(Row("  matches per second (wall)", $"{fixedPace.Rate:F1}", $"{jumpPace.Rate:F1}", $"{jumpPace.Rate / fixedPace.Rate:F1}x"));
            // The ratio is fixed over jumping, the reverse of the row above, so a larger number
            // favours jumping in both: 3000 frames against 300 gives 10.0x fewer.
            rows.Add(Row("  frames per match (first device)", $"{fixedPace.FramesPerMatch:F0}", $"{jumpPace.FramesPerMatch:F0}", $"{fixedPace.FramesPerMatch / jumpPace.FramesPerMatch:F1}x fewer"));
            rows.Add(Row("  game seconds per match", $"{fixedPace.GameSecondsPerMatch:F1}", $"{jumpPace.GameSecondsPerMatch:F1}", ""));
            rows.Add(Row("  same events and digests", "", "", differing.Count == 0 ? "at both paces, every device: met" : $"differ for seeds {string.Join(", ", differing)}: not met"));
        }
        // Busy time minus this process's own CPU time, spread over the wall time: 30 s busy and 10
        // s own in a 10 s run gives 2.0 cores.
        var others = (MachineLoad.BusySeconds() - busy - (Process.GetCurrentProcess().TotalProcessorTime - ownCpu).TotalSeconds) / wall.Elapsed.TotalSeconds;

        Console.WriteLine("headless table matches on one thread, devices stepped together against the in-process room server");
        Console.WriteLine(Inv($"machine: {Environment.ProcessorCount} cores, load average {LoadAverage()}, other work busy on {others:F1} cores during the run"));
        Console.WriteLine();
        Console.WriteLine(Row("figure", "fixed 1/60 s", "jumping pace", "jumping ÷ fixed, goal"));
        rows.ForEach(Console.WriteLine);
        return allSame ? 0 : 1;
    }

    private static string Row(string name, string atFixed, string atJump, string note) => $"{name,-38}{atFixed,-15}{atJump,-15}{note}";

    /// <summary>
    /// Taking a FormattableString delays formatting until the invariant culture is applied, so
    /// decimals get a point under any locale.
    /// </summary>
    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private static string LoadAverage()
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

    private sealed class Figures
    {
        private int _matches;
        private double _seconds, _game;
        private long _frames;

        /// <summary>
        /// With no match added, this and the two averages below divide zero by zero and give NaN
        /// instead of throwing.
        /// </summary>
        public double Rate => _matches / _seconds;
        public double FramesPerMatch => (double)_frames / _matches;
        public double GameSecondsPerMatch => _game / _matches;

        /// <summary>
        /// The match runs inside the stopwatch as a delegate, so comparing results afterwards does
        /// not count towards its time.
        /// </summary>
        public InProcessTable.Result Add(Func<InProcessTable.Result> play)
        {
            var watch = Stopwatch.StartNew();
            var result = play();
            _seconds += watch.Elapsed.TotalSeconds;
            _matches++;
            _frames += result.Frames;
            _game += result.GameSeconds;
            return result;
        }
    }
}
