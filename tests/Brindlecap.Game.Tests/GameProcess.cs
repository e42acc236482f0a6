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
    /// Runs the game with <paramref name="args"/>. With <paramref name="xvfb"/> it runs inside a fresh
    /// virtual screen; <paramref name="removeDisplay"/> hides the session's display variables from it.
    /// </summary>
    public static Result Run(IEnumerable<string> args, bool xvfb, bool removeDisplay, TimeSpan timeout)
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
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        if (removeDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }

        var output = new StringBuilder();
        using var process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.Start();
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return new Result(-1, Snapshot(), TimedOut: true);
        }
        process.WaitForExit();
        return new Result(process.ExitCode, Snapshot(), TimedOut: false);

        void Append(string? line)
        {
            if (line == null)
                return;
            lock (output)
                output.AppendLine(line);
        }

        string Snapshot()
        {
            lock (output)
                return output.ToString();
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
