using System.Globalization;

namespace RoomBench;

/// <summary>Busy CPU time of the whole machine from /proc/stat, to tell how much other work shared the cores.</summary>
internal static class MachineLoad
{
    /// <summary>Datagrams the kernel dropped for full UDP receive buffers since boot (all sockets), or 0 where unknown.</summary>
    public static long UdpReceiveBufferErrors()
    {
        try
        {
            var lines = File.ReadLines("/proc/net/snmp").Where(l => l.StartsWith("Udp:", StringComparison.Ordinal)).ToList();
            var names = lines[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var values = lines[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return long.Parse(values[Array.IndexOf(names, "RcvbufErrors")], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            return 0;
        }
    }

    /// <summary>Busy seconds of all cores since boot (user, nice, system, irq, softirq, steal), or 0 where unknown.</summary>
    public static double BusySeconds()
    {
        try
        {
            var fields = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1)
                .Select(f => long.Parse(f, CultureInfo.InvariantCulture)).ToArray();
            // user nice system idle iowait irq softirq steal: idle and iowait are not busy.
            var busy = fields[0] + fields[1] + fields[2] + fields[5] + fields[6] + (fields.Length > 7 ? fields[7] : 0);
            return busy / 100.0;
        }
        catch (IOException)
        {
            return 0;
        }
    }
}
