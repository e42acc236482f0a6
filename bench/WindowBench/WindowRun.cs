/*
 * Starts the game as a child process, waits for it to exit and picks the figures out of its
 * standard output. Each run gets a new temporary data directory, deleted once the process has
 * ended. A failed run gives null, with the exit code and both output streams in the failure text.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

/// <summary>
/// Runs the game window (under a virtual X server when there is no display) for a number of frames
/// and reads back the frame times the window measured.
/// </summary>
internal static class WindowRun
{
    /// <summary>
    /// All but the frame count stay as the text the window printed, so a caller parses only those
    /// it calculates with.
    /// </summary>
    public sealed record Figures(int Frames, string MeanMs, string P99Ms, string WallMeanMs, string WallP99Ms, string LateAfter1s,
        string MaxAfter1sMs, string PicturesInFrame, string MeanAfter1sMs, string P99After1sMs);

    public static Figures? Measure(int frames, IEnumerable<string> extra, out string failure)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Brindlecap.dll");
        var shot = Path.Combine(Path.GetTempPath(), "brindlecap-windowbench.png");
        var data = Directory.CreateTempSubdirectory("brindlecap-windowbench-").FullName;
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            psi.FileName = "xvfb-run";
            // "dotnet" comes last because xvfb-run treats it as the command to start, and the
            // arguments added below then go to it.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24 -noreset", "dotnet" })
                psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = "dotnet";
        }
        foreach (var a in new[] { game, "--screenshot", shot, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--frame-stats", "--data-dir", data })
            psi.ArgumentList.Add(a);
        foreach (var a in extra)
            psi.ArgumentList.Add(a);

        using var process = Process.Start(psi)!;
        // Drained in the background while stdout is read: a child blocked on a full stderr pipe
        // would never close stdout, and both sides would wait forever.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Directory.Delete(data, recursive: true);

        var line = stdout.Split('\n').LastOrDefault(l => l.Contains("frames=", StringComparison.Ordinal) && l.Contains("p99_ms=", StringComparison.Ordinal));
        if (process.ExitCode != 0 || line == null)
        {
            failure = $"exit {process.ExitCode}\n{stdout}\n{stderr.Result}";
            return null;
        }
        failure = "";
        // The lookbehind stops a name matching the tail of a longer one: "mean_ms" must not take
        // its value from "wall_mean_ms=". A missing field gives an empty string.
        string Field(string name) => Regex.Match(line, $@"(?<![a-z_]){name}=(\S+)").Groups[1].Value;
        return new Figures(int.Parse(Field("frames"), CultureInfo.InvariantCulture), Field("mean_ms"), Field("p99_ms"), Field("wall_mean_ms"), Field("wall_p99_ms"),
            Field("late_after_1s"), Field("max_after_1s_ms"), Field("pictures_in_frame"), Field("mean_after_1s_ms"), Field("p99_after_1s_ms"));
    }
}
