/*
 * Puts a damaged prefs.json in a fresh folder, runs the real game on it for 120 frames and checks
 * the exit code, the output and the copy it kept.
 */
namespace Brindlecap.Game.Tests;

/// <summary>The game itself starts on a damaged preference file: a log line, the copy kept, no crash.</summary>
public sealed class DamagedPreferencesStartTests
{
    [Theory]
    [InlineData("{\"version\":1,\"ints\":{\"coins\":123")]
    [InlineData("\u0001\u00ff\u0000binary junk\u0007")]
    public void TheGameStartsLogsAndKeepsTheDamagedFile(string damage)
    {
        var dir = Directory.CreateTempSubdirectory("damaged-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "prefs.json"), damage);
            var run = GameProcess.Run(
                ["--headless", "--scene", "offline", "--frames", "120", "--data-dir", dir],
                xvfb: false, removeDisplay: true, TimeSpan.FromSeconds(60));
            // A run that hits the timeout reports -1, so this also fails when the game hangs.
            Assert.Equal(0, run.ExitCode);
            Assert.Contains("damaged", run.Output);
            var kept = Directory.GetFiles(dir, "prefs.json.damaged-*");
            // Exactly one copy must exist, and its text must match what was written.
            Assert.Equal(damage, File.ReadAllText(Assert.Single(kept)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
