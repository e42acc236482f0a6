using System.Collections.Concurrent;
using System.Diagnostics;

/// <summary>A game or room server process started from this program's folder, with its output lines kept.</summary>
internal sealed class ChildProcess : IDisposable
{
    private readonly Process _process;

    private ChildProcess(string name, IEnumerable<string> args, string home)
    {
        Name = name;
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        // Neither the player's settings file nor the player's data folder is read.
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        info.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        info.Environment.Remove("DISPLAY");
        _process = Process.Start(info)!;
        _process.StandardInput.Close();
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) Lines.Enqueue(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Lines.Enqueue(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Name { get; }

    public ConcurrentQueue<string> Lines { get; } = new();

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>The room server on a loopback port (0: a free one); the game's runtime settings bring the frameworks it needs.</summary>
    public static ChildProcess Server(string home, int port) => new("server",
        ["exec", "--runtimeconfig", Dll("Brindlecap.runtimeconfig.json"), "--depsfile", Dll("Brindlecap.deps.json"),
         Dll("brindlecap-room-server.dll"), "--listen", "127.0.0.1", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--log-level", "Warning"], home);

    public static ChildProcess Game(string name, IEnumerable<string> args, string home) => new(name, new[] { Dll("Brindlecap.dll") }.Concat(args), home);

    /// <summary>The first output line that <paramref name="parse"/> accepts, waiting up to <paramref name="seconds"/>.</summary>
    public string? WaitForLine(Func<string, bool> match, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (Lines.FirstOrDefault(match) is { } line)
                return line;
            if (_process.HasExited)
                return Lines.FirstOrDefault(match);
            Thread.Sleep(20);
        }
        return null;
    }

    /// <summary>SIGKILL, as <c>kill -9</c>: the process says goodbye to nobody.</summary>
    public void Kill()
    {
        if (_process.HasExited)
            return;
        using var kill = Process.Start("kill", ["-9", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        _process.WaitForExit();
    }

    public bool WaitForExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit))
            return false;
        _process.WaitForExit();
        return true;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
    }

    private static string Dll(string file) => Path.Combine(AppContext.BaseDirectory, file);
}
