/*
 * Turns the soak's command line into one settings object. The property initialisers hold the
 * defaults, and Parse overwrites them pair by pair, then checks the result as a whole. Null means
 * the arguments were refused. Only Port can be set from outside, since it is not known until the
 * server listens.
 */
using System.Globalization;

namespace TableSoak;

/// <summary>The soak's arguments: <c>--tables 200 --minutes 10 --turn-time 20 --seed 1 --private-every 3 --server-dll PATH</c>.</summary>
internal sealed class SoakSettings
{
    public int Tables { get; private set; } = 200;
    public double Minutes { get; private set; } = 10;
    public float TurnTime { get; private set; } = 20;
    public int Seed { get; private set; } = 1;
    /// <summary>One table in this many is private.</summary>
    public int PrivateEvery { get; private set; } = 3;
    public int MatchLimitSeconds { get; private set; } = 900;
    public string ServerDll { get; private set; } =
        Path.Combine(AppContext.BaseDirectory, "../../../../../src/Brindlecap.RoomServer.Host/bin/Release/net10.0/brindlecap-room-server.dll");

    /// <summary>The room server's port, known once it listens.</summary>
    public int Port { get; set; }

    public static SoakSettings? Parse(string[] args)
    {
        var s = new SoakSettings();
        // Takes a flag and its value per step, so a repeated flag keeps its last value. A lone
        // last flag is never read here; the even-length test below refuses it: "--tables 50
        // --seed" sets Tables to 50, then returns null because 3 is odd.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var v = args[i + 1];
            switch (args[i])
            {
                // A malformed number throws from the parse rather than returning null.
                case "--tables": s.Tables = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--minutes": s.Minutes = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--turn-time": s.TurnTime = float.Parse(v, CultureInfo.InvariantCulture); break;
                case "--seed": s.Seed = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--private-every": s.PrivateEvery = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--match-limit": s.MatchLimitSeconds = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--server-dll": s.ServerDll = v; break;
                default: return null;
            }
        }
        return args.Length % 2 == 0 && s.Tables > 0 && s.Minutes > 0 && s.TurnTime > 0 && s.PrivateEvery > 0 ? s : null;
    }
}
