/*
 * Splits the connections over worker threads, each the sole stepper of its share, while the main
 * thread prints totals for the parent to read. Workers add to the shared counters with Interlocked
 * and end when the volatile stop flag is set, by time or by input.
 */
using System.Diagnostics;

namespace RoomSoak;

/// <summary>One load process: its connections, stepped by a few threads that sleep briefly between passes.</summary>
internal sealed class SoakLoad(int port, int process, int connections, int seconds)
{
    private const int Threads = 3;
    internal long Cycles;
    internal long Reconnects;
    internal long Refused;
    private volatile bool _stop;

    public int Port => port;

    public int Run()
    {
        // Seeds differ between processes up to 100,000 connections each: process 2, connection 17
        // gets 200017.
        var conns = Enumerable.Range(0, connections).Select(k => new SoakConnection(this, $"{process}.{k}", process * 100_000 + k)).ToList();
        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() => Loop(conns.Where((_, k) => k % Threads == t).ToList()))).ToList();
        workers.ForEach(w => w.Start());
        // A line or the end of input stops the run, so the load also ends if its parent goes away.
        new Thread(() => { Console.In.ReadLine(); _stop = true; }) { IsBackground = true }.Start();
        var watch = Stopwatch.StartNew();
        while (!_stop && watch.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(5000);
            Console.WriteLine($"stat open={conns.Count(c => c.Open)} cycles={Interlocked.Read(ref Cycles)} reconnects={Interlocked.Read(ref Reconnects)} refused={Interlocked.Read(ref Refused)}");
        }
        _stop = true;
        workers.ForEach(w => w.Join());
        return 0;
    }

    private void Loop(List<SoakConnection> mine)
    {
        // Connections come up over the first 20 seconds, as players would.
        var start = Stopwatch.GetTimestamp();
        var started = 0;
        while (!_stop)
        {
            var now = Stopwatch.GetTimestamp();
            // The extra 1 starts the first connection at once. With 150 connections, 76 are due
            // after 10 s, and Min caps the count.
            var due = (int)Math.Min(mine.Count, mine.Count * (now - start) / (20.0 * Stopwatch.Frequency) + 1);
            for (; started < due; started++)
            {
                mine[started].Connect(now);
            }
            for (var k = 0; k < started; k++)
            {
                mine[k].Step(now);
            }
            Thread.Sleep(5);
        }
        mine.Take(started).ToList().ForEach(c => c.Stop());
    }
}
