/*
 * Starts the service with one unusable listen setting at a time, over a fresh SQLite store, and
 * checks that the start throws an InvalidOperationException whose message holds the setting's
 * configuration key, such as "Leaderboard:Port" for port 70000.
 */
using Brindlecap.Leaderboard.Service;

namespace Brindlecap.Leaderboard.Tests;

/// <summary>A setting the service cannot listen with stops its start with a reason that names the setting.</summary>
public sealed class ServiceStartTests
{
    [Theory]
    [InlineData("Port", "70000")]
    [InlineData("Port", "-1")]
    [InlineData("ListenAddress", "loopback")]
    [InlineData("CertificatePath", "no-such-leaderboard.pfx")]
    public void AListenSettingThatIsNoneIsRefusedByName(string setting, string value)
    {
        using var place = StoreKind.Sqlite();
        var options = place.Options();
        switch (setting)
        {
            case "Port":
                options.Port = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
                break;
            case "ListenAddress":
                options.ListenAddress = value;
                break;
            default:
                options.CertificatePath = Path.Combine(Path.GetTempPath(), value);
                break;
        }
        // Dispose is reached only if Start returns, so a server that came up after all is shut
        // down before the assertion fails.
        var refused = Assert.Throws<InvalidOperationException>(() => LeaderboardServer.Start(options).Dispose());
        Assert.Contains("Leaderboard:" + setting, refused.Message);
    }
}
