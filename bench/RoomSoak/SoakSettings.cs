/*
 * Reads command-line name and value pairs into the length and size of a run, replacing one default
 * per pair and throwing on an unknown name.
 */
using System.Globalization;

namespace RoomSoak;

/// <summary>Length and size of a soak run.</summary>
internal sealed record SoakSettings(int Minutes, int Processes, int ConnsPerProcess)
{
    public static SoakSettings Parse(string[] args)
    {
        var s = new SoakSettings(20, 5, 450);
        // Pairs apply in order, so a repeated option keeps its last value.
        for (var k = 0; k + 1 < args.Length; k += 2)
        {
            var value = int.Parse(args[k + 1], CultureInfo.InvariantCulture);
            s = args[k] switch
            {
                "--minutes" => s with { Minutes = value },
                "--processes" => s with { Processes = value },
                "--conns-per-process" => s with { ConnsPerProcess = value },
                _ => throw new ArgumentException($"unknown option {args[k]}"),
            };
        }
        return s;
    }
}
