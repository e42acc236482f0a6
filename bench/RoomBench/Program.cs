/*
 * Picks a mode from the first argument and returns that mode's exit code. The server and load
 * modes read their settings by position, so whatever starts them must keep this order, while
 * cluster and run hand the whole array to BenchSettings.Parse. Parsing is culture-invariant, so a
 * decimal point reads the same under any locale.
 */
using System.Globalization;
using RoomBench;

// Modes: "run" orchestrates everything; "server" and "load" are the child processes it starts.
var mode = args.Length > 0 ? args[0] : "run";
switch (mode)
{
    case "server":
        return BenchServer.Run(args[1], int.Parse(args[2], CultureInfo.InvariantCulture), int.Parse(args[3], CultureInfo.InvariantCulture),
            int.Parse(args[4], CultureInfo.InvariantCulture), int.Parse(args[5], CultureInfo.InvariantCulture), int.Parse(args[6], CultureInfo.InvariantCulture));
    case "load":
        // Positions 1, 2, 5, 6, 7 and 9 go to the constructor and 3, 4 and 8 to Run. Position 2 is
        // a comma list: "5000,5001" becomes two ints.
        return new LoadClient(args[1], args[2].Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray(), double.Parse(args[5], CultureInfo.InvariantCulture),
                int.Parse(args[6], CultureInfo.InvariantCulture), int.Parse(args[7], CultureInfo.InvariantCulture), int.Parse(args[9], CultureInfo.InvariantCulture))
            .Run(int.Parse(args[3], CultureInfo.InvariantCulture), int.Parse(args[4], CultureInfo.InvariantCulture), int.Parse(args[8], CultureInfo.InvariantCulture));
    case "cluster":
        return Orchestrator.RunCluster(BenchSettings.Parse(args));
    case "run":
        return Orchestrator.Run(BenchSettings.Parse(args));
    default:
        Console.Error.WriteLine("usage: RoomBench [run|cluster [--seconds N] [--windows 1,4,16] [--conns-per-process N] [--conns-per-thread N] [--max-load-processes N] [--managers N] [--update-ms N] [--ping-ms N] [--coalesce-us N] [--spread-rooms N] [--warmup S] [--quick] [--cores N] [cluster: --silo-cores N --card-silo-cores N --gateways N --seats-together --cluster-env 'K=V;K=V' --only silos3[:card|:sat],...]]");
        return 2;
}
