/*
 * Compares builds by a figure the game prints about itself, not by a clock kept here. For each
 * build the top-level code publishes into a temporary directory through Run, then calls
 * FirstFrameMs repeatedly, which starts the game through Run as well and picks the milliseconds
 * out of its output. A failed publish, or a build with no usable start, ends with exit code 1. The
 * temporary directory is removed on those paths too.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

// Publishes the game twice, as a plain build and as the fast ReadyToRun build the README describes, then
// starts each several times to its first menu frame under the window and prints the medians beside the goal.
var runs = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var r) ? r : 5;
var repo = FindRepository();
var work = Directory.CreateTempSubdirectory("brindlecap-startbench-").FullName;
try
{
    Console.WriteLine($"Start time to the first menu frame, {runs} runs each (load average {Load()})");
    Console.WriteLine("build                 median ms  runs (ms)");
    foreach (var (name, flags) in new (string, string[])[]
    {
        ("plain Release", ["-c", "Release"]),
        ("ReadyToRun", ["-c", "Release", "-r", Rid(), "--self-contained", "false", "-p:PublishReadyToRun=true"]),
    })
    {
        var output = Path.Combine(work, name.Replace(' ', '-'));
        if (!Run("dotnet", ["publish", Path.Combine(repo, "src", "Brindlecap"), "-o", output, .. flags], out var log))
        {
            Console.WriteLine($"{name}: publish failed\n{log}");
            return 1;
        }
        var times = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            // A start whose output lacks the first-frame line gives null and is left out, so the
            // median may rest on fewer than the requested runs.
            if (FirstFrameMs(Path.Combine(output, "Brindlecap.dll"), work) is { } ms)
                times.Add(ms);
        }
        if (times.Count == 0)
        {
            Console.WriteLine($"{name}: no run reached its first frame");
            return 1;
        }
        // With an even count this takes the upper of the two middle values: for 4 times, index 2,
        // the third smallest.
        var median = times.Order().ElementAt(times.Count / 2);
        var goal = name == "ReadyToRun" ? (median <= 500 ? "  goal <= 500 ms: met" : "  goal <= 500 ms: not met") : "";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-20} {median,10:0}  {string.Join(" ", times.Select(t => t.ToString("0", CultureInfo.InvariantCulture)))}{goal}"));
    }
    return 0;
}
finally
{
    Directory.Delete(work, recursive: true);
}

static double? FirstFrameMs(string game, string work)
{
    var data = Directory.CreateTempSubdirectory("data-").FullName;
    var shot = Path.Combine(work, "start.png");
    var command = new List<string>();
    var file = "dotnet";
    // Without a display the game runs under xvfb-run, which supplies a virtual one; dotnet then
    // becomes an argument instead of the program started.
    if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
    {
        file = "xvfb-run";
        command.AddRange(["-a", "-s", "-screen 0 1280x1024x24 -noreset", "dotnet"]);
    }
    command.AddRange([game, "--screenshot", shot, "--frames", "1", "--data-dir", data]);
    Run(file, command, out var log);
    Directory.Delete(data, recursive: true);
    var m = Regex.Match(log, @"First frame drawn (\d+) ms after the process started");
    return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;
}

static bool Run(string file, IEnumerable<string> arguments, out string log)
{
    var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in arguments)
        psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    // Standard error is drained in the background while standard output is read, because a child
    // that fills an unread pipe blocks and both sides would wait forever.
    var err = p.StandardError.ReadToEndAsync();
    log = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    log += err.Result;
    return p.ExitCode == 0;
}

static string FindRepository()
{
    // The climb begins at the program's own directory, not the working directory, and stops at the
    // nearest folder holding the solution file.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Brindlecap.sln")))
            return dir.FullName;
    throw new InvalidOperationException("Run the benchmark from inside the repository.");
}

static string Rid() => System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;

static string Load()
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
