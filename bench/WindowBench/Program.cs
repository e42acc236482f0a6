using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

// Runs the game window under a virtual X server for a fixed number of frames and reports the frame
// times the window measured: the work of a frame (step and draw) and the wall time per frame.
var frames = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var n) ? n : 600;
var extra = args.Skip(args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out _) ? 1 : 0).ToArray();
var game = Path.Combine(AppContext.BaseDirectory, "Brindlecap.dll");
var shot = Path.Combine(Path.GetTempPath(), "brindlecap-windowbench.png");
var data = Directory.CreateTempSubdirectory("brindlecap-windowbench-").FullName;

var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
var useXvfb = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
if (useXvfb)
{
    psi.FileName = "xvfb-run";
    foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" })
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

Console.WriteLine($"Running {frames} frames of the window{(useXvfb ? " under xvfb-run (software GL)" : "")}...");
using var process = Process.Start(psi)!;
var stderr = process.StandardError.ReadToEndAsync();
var stdout = process.StandardOutput.ReadToEnd();
process.WaitForExit();
Directory.Delete(data, recursive: true);

var line = stdout.Split('\n').LastOrDefault(l => l.Contains("frames=", StringComparison.Ordinal) && l.Contains("p99_ms=", StringComparison.Ordinal));
if (process.ExitCode != 0 || line == null)
{
    Console.WriteLine($"The window run failed (exit {process.ExitCode}):");
    Console.WriteLine(stdout);
    Console.WriteLine(await stderr);
    return 1;
}
string Field(string name) => Regex.Match(line, $@"(?<![a-z_]){name}=(\S+)").Groups[1].Value;
Console.WriteLine($"frames          {Field("frames")}");
Console.WriteLine($"step+draw mean  {Field("mean_ms")} ms");
Console.WriteLine($"step+draw p99   {Field("p99_ms")} ms");
Console.WriteLine($"wall mean       {Field("wall_mean_ms")} ms");
Console.WriteLine($"wall p99        {Field("wall_p99_ms")} ms");
return 0;
