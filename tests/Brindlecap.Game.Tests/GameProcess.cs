using System.Diagnostics;
using System.Text;

namespace Brindlecap.Game.Tests;

/// <summary>
/// Starts the built game executable (copied next to the tests by the project reference) and waits for
/// it, optionally inside a virtual X server.
/// </summary>
public static class GameProcess
{
    /// <summary>What a finished run left behind; <see cref="TimedOut"/> runs were killed.</summary>
    public sealed record Result(int ExitCode, string Output, bool TimedOut);

    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Brindlecap.dll");

    /// <summary>The xvfb-run launcher on the PATH, or null.</summary>
    public static string? FindXvfbRun() => FindOnPath("xvfb-run");

    /// <summary>
    /// Runs the game with <paramref name="args"/> to its end. With <paramref name="xvfb"/> it runs inside a fresh
    /// virtual screen; <paramref name="removeDisplay"/> hides the session's display variables from it.
    /// </summary>
    public static Result Run(IEnumerable<string> args, bool xvfb, bool removeDisplay, TimeSpan timeout)
    {
        using var running = Start(args, xvfb, removeDisplay);
        return running.WaitForExit(timeout);
    }

    private static int FreeUdpPort()
    {
        using var socket = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }

    /// <summary>Starts the game and returns at once; disposing the handle kills a run that is still going.</summary>
    public static Running Start(IEnumerable<string> args, bool xvfb = false, bool removeDisplay = true)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)
            ? host
            : "dotnet";
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (xvfb)
        {
            psi.FileName = FindXvfbRun() ?? throw new InvalidOperationException("xvfb-run is not installed.");
            psi.ArgumentList.Add("-a");
            // Start the search for a free display far from the usual :99 so parallel runs rarely race for one.
            psi.ArgumentList.Add("-n");
            psi.ArgumentList.Add(Random.Shared.Next(200, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture));
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 1280x1024x24 -noreset");
            psi.ArgumentList.Add(dotnet);
        }
        else
        {
            psi.FileName = dotnet;
        }
        psi.ArgumentList.Add(GameDll);
        var given = args.ToList();
        foreach (var a in given)
            psi.ArgumentList.Add(a);
        // The game's own room server defaults to the player's port, 5056; a test's copy takes a free one of its own.
        if (!given.Any(a => a.Contains("Rooms:Port", StringComparison.Ordinal) || a == "--server"))
        {
            psi.ArgumentList.Add("--set");
            psi.ArgumentList.Add($"Rooms:Port={FreeUdpPort()}");
        }
        // Nor does a test read the player's settings file.
        var home = Directory.CreateTempSubdirectory("brindlecap-test-home-").FullName;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        if (removeDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        return new Running(psi, home);
    }

    /// <summary>A game process under way, with everything it printed so far.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _output = new();
        private readonly string _home;

        internal Running(ProcessStartInfo psi, string home)
        {
            _home = home;
            _process = new Process { StartInfo = psi };
            _process.OutputDataReceived += (_, e) => Append(e.Data);
            _process.ErrorDataReceived += (_, e) => Append(e.Data);
            _process.Start();
            _process.StandardInput.Close();
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        /// <summary>Standard output and error so far, interleaved as they came.</summary>
        public string Output
        {
            get
            {
                lock (_output)
                    return _output.ToString();
            }
        }

        public bool HasExited => _process.HasExited;

        /// <summary>Sends SIGTERM, as a desktop session does when it ends or a user runs kill.</summary>
        public void Terminate()
        {
            using var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
        }

        /// <summary>Waits for the end; a run still going at <paramref name="timeout"/> is killed and marked timed out.</summary>
        public Result WaitForExit(TimeSpan timeout)
        {
            if (!_process.WaitForExit(timeout))
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
                return new Result(-1, Output, TimedOut: true);
            }
            _process.WaitForExit();
            return new Result(_process.ExitCode, Output, TimedOut: false);
        }

        /// <summary>Waits until <paramref name="condition"/> holds for the output so far; false at the deadline or the process's end.</summary>
        public bool WaitForOutput(Func<string, bool> condition, TimeSpan timeout)
        {
            var deadline = DateTime.UtcNow + timeout;
            while (DateTime.UtcNow < deadline)
            {
                if (condition(Output))
                    return true;
                if (_process.HasExited)
                    return condition(Output);
                Thread.Sleep(50);
            }
            return false;
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }
            _process.Dispose();
            // The run's own settings and data folders go with it; thousands of runs would otherwise pile up in /tmp.
            try
            {
                Directory.Delete(_home, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }

        private void Append(string? line)
        {
            if (line == null)
                return;
            lock (_output)
                _output.AppendLine(line);
        }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0)
                continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }
}
