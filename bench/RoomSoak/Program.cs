using System.Globalization;
using RoomSoak;

// Modes: "run" orchestrates; "server" and "load" are the child processes it starts.
var mode = args.Length > 0 ? args[0] : "run";
static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);
switch (mode)
{
    case "server":
        return SoakServer.Run(Int(args[1]));
    case "load":
        return new SoakLoad(Int(args[1]), Int(args[2]), Int(args[3]), Int(args[4])).Run();
    case "run":
        return Orchestrator.Run(SoakSettings.Parse(args[1..]));
    default:
        Console.Error.WriteLine("usage: RoomSoak [run [--minutes 20] [--processes 5] [--conns-per-process 450]]");
        return 2;
}
