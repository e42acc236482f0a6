using System.Collections.Concurrent;
using System.Diagnostics;

namespace Brindlecap.Rooms.Tests;

/// <summary>The room server executable as a child process, with its output lines collected.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process _process;

    public ServerProcess(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "brindlecap-room-server.dll"));
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[key] = value;
        }
        _process = Process.Start(info)!;
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) Out.Enqueue(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Err.Enqueue(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public ConcurrentQueue<string> Out { get; } = new();
    public ConcurrentQueue<string> Err { get; } = new();

    /// <summary>Waits for a standard output line that <paramref name="parse"/> turns into a value.</summary>
    public T WaitForLine<T>(Func<string, T?> parse, string what) where T : struct
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            foreach (var line in Out)
            {
                if (parse(line) is { } value)
                {
                    return value;
                }
            }
            if (_process.HasExited)
            {
                Assert.Fail($"server exited ({_process.ExitCode}) before {what}: {string.Join(" | ", Err)}");
            }
            Assert.True(DateTime.UtcNow < deadline, $"Timed out waiting for {what}");
            Thread.Sleep(5);
        }
    }

    /// <summary>Sends SIGTERM, as a service manager stopping the server would.</summary>
    public void Terminate()
    {
        using var kill = Process.Start("kill", ["-TERM", $"{_process.Id}"]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    /// <summary>Ends the process at once, as a crash or a pulled plug would: no goodbye to anybody.</summary>
    public void Kill()
    {
        _process.Kill();
        _process.WaitForExit();
    }

    public int WaitForExit()
    {
        Assert.True(_process.WaitForExit(TimeSpan.FromSeconds(30)), "server did not exit");
        _process.WaitForExit();   // flushes the redirected output
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
        }
        _process.Dispose();
    }
}
