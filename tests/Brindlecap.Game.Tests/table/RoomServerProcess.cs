using System.Collections.Concurrent;
using System.Diagnostics;

namespace Brindlecap.Game.Tests.table;

/// <summary>The room server executable as a child process on a given port, killed the hard way when asked.</summary>
internal sealed class RoomServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();

    /// <summary>Starts the server on <paramref name="port"/> (0: a free one) and waits until it listens.</summary>
    public RoomServerProcess(int port = 0)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The game's runtime settings bring the shared frameworks the server's logging and settings packages come from here.
        foreach (var a in new[] { "exec", "--runtimeconfig", "Brindlecap.runtimeconfig.json", "--depsfile", "Brindlecap.deps.json", "brindlecap-room-server.dll" })
            info.ArgumentList.Add(Path.IsPathRooted(a) || !a.Contains('.') ? a : Path.Combine(AppContext.BaseDirectory, a));
        foreach (var a in new[] { "--listen", "127.0.0.1", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(a);
        _process = Process.Start(info)!;
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (Port == 0)
        {
            if (_lines.FirstOrDefault(l => l.StartsWith("listening ", StringComparison.Ordinal)) is { } line)
                Port = int.Parse(line[(line.LastIndexOf(':') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            else if (_process.HasExited || DateTime.UtcNow > deadline)
                Assert.Fail($"The room server did not start on port {port}: {string.Join(" | ", _lines)}");
            else
                Thread.Sleep(10);
        }
    }

    public int Port { get; }

    /// <summary>Ends the server as <c>kill -9</c> would: no goodbye to anyone, every room gone with it.</summary>
    public void Kill()
    {
        if (_process.HasExited)
            return;
        _process.Kill();
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
