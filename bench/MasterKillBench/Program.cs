using System.Diagnostics;
using System.Globalization;

// The master of a four-seat table killed with SIGKILL at each moment of a match, and the room server killed and started
// again mid-match, with the room server and every device a separate process (the devices' game time kept to real time,
// as on players' machines). Prints one row per table and exits 1 when any row fails.
// Usage: MasterKillBench [--table public|private|both] [--moment NAME] [--parallel N] [--seed S] [--attempts N] [--out DIR]
var tables = new[] { "public", "private" };
var moments = Enum.GetValues<Moment>().ToList();
var parallel = 3;
var seed = 1;
var attempts = 4;
var root = Path.Combine(Path.GetTempPath(), $"master-kill-{DateTime.UtcNow:yyyyMMdd-HHmmss}");
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--table" when args[i + 1] != "both": tables = [args[i + 1]]; break;
        case "--table": break;
        case "--moment": moments = [Enum.Parse<Moment>(args[i + 1], ignoreCase: true)]; break;
        case "--parallel": parallel = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--attempts": attempts = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--out": root = args[i + 1]; break;
        default:
            Console.Error.WriteLine($"Unknown option {args[i]}");
            return 2;
    }
}
// A private table's joiner has no start button, so a creator gone before the deal leaves a table that never deals; the
// server's restart is a public table's (the game tests cover the private one, where only the creator plays on).
var runs = (from t in tables from m in moments where !(t == "private" && m is Moment.BeforeDeal or Moment.ServerRestart) select (t, m)).ToList();
Console.WriteLine($"{runs.Count} tables, {parallel} at a time, logs under {root}");
var clock = Stopwatch.StartNew();
var results = new KillResult[runs.Count];
Parallel.For(0, runs.Count, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i =>
{
    var (table, moment) = runs[i];
    for (var a = 0; a < attempts; a++)
    {
        try
        {
            results[i] = new KillRun(root, table, moment, seed + a).Run();
        }
        catch (InvalidOperationException e)
        {
            results[i] = new KillResult(table, moment, seed + a, false, "", [], false, false, false, 0, e.Message, TimeSpan.Zero);
        }
        Console.WriteLine($"  {table} {moment} seed {seed + a}: {(results[i].Passed ? "pass" : results[i].Reached ? "FAIL" : "moment not reached")} ({clock.Elapsed.TotalSeconds:F0} s)");
        if (results[i].Reached)
            break;
    }
});
Console.WriteLine();
Console.WriteLine("| table | moment | killed at (master's log) | survivors' exit codes | digests agree | departure shown | coins settled | dropped | kill to last exit | result |");
Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
foreach (var r in results)
{
    Console.WriteLine($"| {r.Table} | {r.Moment} | {r.KilledAt} | {string.Join(" ", r.ExitCodes)} | {Yes(r.Agree)} | {Yes(r.DepartureSeen)} | {Yes(r.CoinsSettled)} | {r.Dropped} | {r.KillToEnd.TotalSeconds:F0} s | {(r.Passed ? "pass" : "FAIL")} |");
    if (r.Notes.Length > 0)
        Console.WriteLine($"|   | notes: {r.Notes} | | | | | | | | |");
}
Console.WriteLine($"{results.Count(r => r.Passed)} of {results.Length} passed in {clock.Elapsed.TotalMinutes:F1} min");
return results.All(r => r.Passed) ? 0 : 1;

static string Yes(bool b) => b ? "yes" : "no";
