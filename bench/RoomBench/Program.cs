using RoomBench;

// Modes: "run" orchestrates everything; "server" and "load" are the child processes it starts.
var mode = args.Length > 0 ? args[0] : "run";
switch (mode)
{
    case "server":
        return BenchServer.Run(args[1], int.Parse(args[2]));
    case "load":
        return new LoadClient(args[1], int.Parse(args[2])).Run(
            int.Parse(args[3]), int.Parse(args[4]), double.Parse(args[5], System.Globalization.CultureInfo.InvariantCulture),
            long.Parse(args[6]), int.Parse(args[7]), int.Parse(args[8]));
    case "run":
        var seconds = ArgValue(args, "--seconds", 8);
        var loads = ArgValue(args, "--load-processes", 4);
        return Orchestrator.Run(seconds, loads, args.Contains("--quick"));
    default:
        Console.Error.WriteLine("usage: RoomBench [run [--seconds N] [--load-processes N] [--quick]]");
        return 2;
}

static int ArgValue(string[] args, string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1]) : fallback;
}
