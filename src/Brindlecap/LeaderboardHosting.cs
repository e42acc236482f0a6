using Brindlecap.Engine.Scene;
using Brindlecap.Game.progression;
using Brindlecap.Game.social;
using Brindlecap.Game.table;
using Brindlecap.Leaderboard.Service;
using Microsoft.Extensions.Logging;

namespace Brindlecap.App;

/// <summary>
/// Gives a game world its leaderboard: the configured service, or one hosted in this process on the loopback
/// address with the install's own key pair and a SQLite file in the data folder. Disposing it stops that service.
/// </summary>
public sealed class LeaderboardHosting : IDisposable
{
    public const string DatabaseFile = "leaderboard.db";

    private readonly LeaderboardServer? _server;
    private readonly PictureDownloader _pictures;

    private LeaderboardHosting(LeaderboardServer? server, PictureDownloader pictures)
    {
        _server = server;
        _pictures = pictures;
    }

    public static LeaderboardHosting Install(World world, LaunchOptions options, ILoggerFactory logs)
    {
        var log = logs.CreateLogger("Leaderboard");
        var configured = options.GameSettings?.Leaderboard ?? new LeaderboardSettings();
        var socialSettings = options.GameSettings?.Social ?? new SocialSettings();
        if (options.AppLink is { Length: > 0 } link)
            socialSettings.AppLink = link;
        var settings = configured;
        LeaderboardServer? server = null;
        if (string.IsNullOrWhiteSpace(configured.BaseAddress))
        {
            try
            {
                var keys = LeaderboardKeys.LoadOrCreate(options.DataDir, log);
                server = LeaderboardServer.Start(new LeaderboardServiceOptions
                {
                    PublicKey = keys.PublicKey,
                    PrivateKey = keys.PrivateKey,
                    ListenAddress = "127.0.0.1",
                    Port = configured.Port,
                    DatabasePath = Path.Combine(options.DataDir, DatabaseFile),
                }, logs);
                settings = new LeaderboardSettings { BaseAddress = server.BaseAddress, PublicKey = keys.PublicKey, PrivateKey = keys.PrivateKey };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException
                                          or System.Data.Common.DbException)
            {
                // The leaderboard then shows its placeholders; the rest of the game runs on.
                log.LogError("The embedded leaderboard service could not start: {Reason}", e.Message);
            }
        }
        // The embedded service also answers the stand-in's profile pictures, so they come over real HTTP.
        if (socialSettings.PictureAddress.Length == 0 && server != null)
            socialSettings.PictureAddress = server.BaseAddress;
        var pictures = new PictureDownloader(logs.CreateLogger<PictureDownloader>());
        var social = new StandInSocialService(socialSettings, pictures);
        var services = LeaderboardServices.Install(world, settings, social);
        pictures.Post = services.Post;
        var socialServices = SocialServices.Install(world, social, new ClipboardShareSheet(world),
            new FileCredentialStore(Path.Combine(options.DataDir, FileCredentialStore.FileName), logs.CreateLogger<FileCredentialStore>()));
        socialServices.ShareUrl = socialSettings.ShareUrl;
        if (socialSettings.AppleSignIn != AppleSignInMode.Off)
            socialServices.AppleSignIn = new StandInAppleSignIn(socialSettings);
        if (TableServices.Of(world) is { } table)
            table.Social = social;
        return new LeaderboardHosting(server, pictures);
    }

    public void Dispose()
    {
        _server?.Dispose();
        _pictures.Dispose();
    }
}
