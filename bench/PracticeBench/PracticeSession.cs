/*
 * Runs practice matches in a headless world and measures what they cost. Runner builds a seeded
 * world with the offline scene loaded, and Play lets a scripted user play in it until the
 * requested matches end. Play takes its baselines after that setup and returns the differences,
 * together with a hash of the moves. The benchmark adds these figures up over seeds and compares
 * the hashes of the two paces.
 */
using System.Diagnostics;
using Brindlecap.Automation;
using Brindlecap.Engine.Backends.Headless;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Storage;
using Brindlecap.Game;
using Brindlecap.Game.practice;
using Microsoft.Extensions.Logging.Abstractions;

/// <summary>What one run of practice matches in one world cost, and the hash of every move it made.</summary>
internal sealed record SessionFigures(int Matches, long Frames, int Clicks, double WallSeconds, double CpuSeconds, long Bytes, string Hash)
{
    /// <summary>
    /// Hashes are joined, not mixed, so two totals compare equal only if their sessions were added
    /// in the same order.
    /// </summary>
    public static SessionFigures operator +(SessionFigures a, SessionFigures b) =>
        new(a.Matches + b.Matches, a.Frames + b.Frames, a.Clicks + b.Clicks, a.WallSeconds + b.WallSeconds, a.CpuSeconds + b.CpuSeconds,
            a.Bytes + b.Bytes, a.Hash + b.Hash);

    public static readonly SessionFigures None = new(0, 0, 0, 0, 0, 0, "");
}

/// <summary>One world playing practice matches back to back with the scripted user, as the command line's autoplay does.</summary>
internal static class PracticeSession
{
    public static HeadlessRunner Runner(int seed, HeadlessPace pace)
    {
        var prefs = PreferenceStore.InMemory(NullLogger.Instance);
        prefs.SetInt("first_launch", 0);
        var runner = new HeadlessRunner(new HeadlessOptions { Prefs = prefs, Random = new SystemRandomSource(seed), Pace = pace });
        GameScenes.Register(runner.World);
        runner.World.Scenes.LoadSceneNow(OfflineScene.Name);
        return runner;
    }

    /// <summary>Plays <paramref name="matches"/> matches on one thread and measures them.</summary>
    public static SessionFigures Play(int seed, int matches, HeadlessPace pace)
    {
        var runner = Runner(seed, pace);
        var player = new PracticeAutoplayer(runner, seed);
        var hash = new PracticeMoveHash();
        // Attached before play starts, so that the hash covers the first move too.
        hash.Attach(player);
        var clicks = 0;
        player.Clicked += () => clicks++;
        var frames = runner.World.Time.frameCount;
        // Counts this thread's allocations only, whereas the CPU time below is the whole
        // process's, other threads included.
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        if (!player.Play(matches))
            throw new InvalidOperationException($"seed {seed}: only {player.MatchesFinished} of {matches} matches ended.");
        wall.Stop();
        var cpuSpent = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        // Matches can all end although game code failed on the way; such a run must not yield
        // figures.
        if (runner.World.Errors.Count > 0)
            throw new InvalidOperationException($"seed {seed}: game code failed: {runner.World.Errors[0]}");
        // The trailing space keeps the sessions' hashes apart once they are added.
        return new SessionFigures(matches, runner.World.Time.frameCount - frames, clicks, wall.Elapsed.TotalSeconds, cpuSpent.TotalSeconds,
            GC.GetAllocatedBytesForCurrentThread() - bytes, hash + " ");
    }
}
