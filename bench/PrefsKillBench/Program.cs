/*
 * Runs as parent or as child, depending on the arguments. In each round the parent starts this
 * same assembly as a writer, follows its reports on a reader thread, kills it and opens the store
 * it left. All rounds share one file, so each writer carries on from the counter the last one
 * reached. The exit code is 1 if any round fails its check.
 */
using System.Diagnostics;
using Brindlecap.Engine.Storage;
using Microsoft.Extensions.Logging.Abstractions;

// Kills a child process that writes the preference store in a tight loop, at random moments, and
// checks after every kill that the file opens cleanly and holds at least the last write the child
// reported complete. Usage: PrefsKillBench [kills=250] [seed]; "writer PATH" is the child's mode.
if (args is ["writer", var target])
    return Writer.Run(target);

var kills = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 250;
// A seed repeats the delays, but not the exact point in a write where each kill lands.
var random = args.Length > 1 ? new Random(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture)) : new Random();
var dir = Directory.CreateTempSubdirectory("prefs-kill");
var path = Path.Combine(dir.FullName, "preferences.json");
var self = typeof(Writer).Assembly.Location;

var failures = 0;
var killedMidWrite = 0;
var writesSeen = 0L;
var clock = Stopwatch.StartNew();
for (var i = 0; i < kills; i++)
{
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
    start.ArgumentList.Add(self);
    start.ArgumentList.Add("writer");
    start.ArgumentList.Add(path);
    using var child = Process.Start(start)!;
    var lastDone = -1;
    var ready = new ManualResetEventSlim();
    // Reads all the time, so a full pipe never stalls the writer. The Set after the loop releases
    // the parent if the child exits before it says "ready".
    var reader = new Thread(() =>
    {
        while (child.StandardOutput.ReadLine() is { } line)
        {
            if (line == "ready")
                ready.Set();
            else if (int.TryParse(line, out var n))
                Volatile.Write(ref lastDone, n);
        }
        ready.Set();
    });
    reader.Start();
    ready.Wait();
    // 1 to 119 ms, counted from "ready" so that the runtime's start-up does not use up the delay.
    Thread.Sleep(random.Next(1, 120));
    child.Kill(entireProcessTree: true);
    child.WaitForExit();
    // Reports may still sit in the pipe after the kill; only once the reader has drained them is
    // lastDone final.
    reader.Join();

    var store = PreferenceStore.Open(path, NullLogger.Instance);
    var counter = store.GetInt("counter", -1);
    // The counter may be one ahead, as the kill can fall between a write and its report. With 41
    // reported, 41 and 42 pass; 40 means a lost write.
    var ok = store.Outcome == PreferenceStore.LoadOutcome.Loaded && store.DamagedCopy == null
        && store.GetInt("coins", -1) == 123456 && counter >= lastDone && counter <= lastDone + 1;
    // Counted for the summary only; a leftover temporary file does not fail the round.
    if (File.Exists(path + ".tmp"))
        killedMidWrite++;
    if (!ok)
    {
        failures++;
        Console.WriteLine($"kill {i + 1}: outcome {store.Outcome}, counter {counter}, last reported {lastDone}, coins {store.GetInt("coins", -1)}");
    }
    // The counter runs on across rounds, so its highest value is the total, not a sum.
    writesSeen = Math.Max(writesSeen, counter);
}
Console.WriteLine($"kills: {kills}");
Console.WriteLine($"valid files after a kill: {kills - failures} of {kills}");
Console.WriteLine($"kills that left a half-written temporary file: {killedMidWrite}");
Console.WriteLine($"completed writes over the run: {writesSeen}");
Console.WriteLine($"elapsed: {clock.Elapsed.TotalSeconds:F1} s");
dir.Delete(recursive: true);
return failures == 0 ? 0 : 1;

/// <summary>The child: continues the counter from the store and reports each write once it returned.</summary>
internal static class Writer
{
    public static int Run(string path)
    {
        var store = PreferenceStore.Open(path, NullLogger.Instance);
        // Stored before "ready", so the parent can expect this value after every kill.
        store.SetInt("coins", 123456);
        var n = store.GetInt("counter", 0);
        var output = Console.Out;
        output.WriteLine("ready");
        output.Flush();
        while (true)
        {
            n++;
            store.SetInt("counter", n);
            store.SetString("note", "write " + n);
            // Reported only after both writes returned, and flushed at once, so a number the
            // parent has read stands for finished writes.
            output.WriteLine(n);
            output.Flush();
        }
    }
}
