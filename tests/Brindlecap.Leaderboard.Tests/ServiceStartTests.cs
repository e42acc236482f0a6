using Brindlecap.Leaderboard.Service;

namespace Brindlecap.Leaderboard.Tests;

/// <summary>A setting the service cannot listen with stops its start with a reason that names the setting.</summary>
public sealed class ServiceStartTests
{
    [Theory]
    [InlineData(70000, "127.0.0.1", "Leaderboard:Port")]
    [InlineData(-1, "127.0.0.1", "Leaderboard:Port")]
    [InlineData(0, "loopback", "Leaderboard:ListenAddress")]
    public void AListenSettingThatIsNoneIsRefusedByName(int port, string address, string named)
    {
        using var place = StoreKind.Sqlite();
        var options = place.Options();
        options.Port = port;
        options.ListenAddress = address;
        var refused = Assert.Throws<InvalidOperationException>(() => LeaderboardServer.Start(options).Dispose());
        Assert.Contains(named, refused.Message);
    }
}
