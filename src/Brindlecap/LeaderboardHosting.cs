using System.Net;
using System.Net.Sockets;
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

    private readonly Task<LeaderboardServer?>? _server;
    private readonly PictureDownloader _pictures;

    private LeaderboardHosting(Task<LeaderboardServer?>? server, PictureDownloader pictures)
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
        Task<LeaderboardServer?>? server = null;
        string? embeddedAddress = null;
        if (string.IsNullOrWhiteSpace(configured.BaseAddress))
        {
            try
            {
                var keys = LeaderboardKeys.LoadOrCreate(options.DataDir, log);
                var serviceOptions = new LeaderboardServiceOptions
                {
                    PublicKey = keys.PublicKey,
                    PrivateKey = keys.PrivateKey,
                    ListenAddress = "127.0.0.1",
                    Port = configured.Port,
                    DatabasePath = Path.Combine(options.DataDir, DatabaseFile),
                };
                // The port is bound here, so the address is known at once; the service itself (its store and its web host,
                // a tenth of a second) starts beside the first frames, and a request made meanwhile waits in the queue.
                var socket = LeaderboardServer.BindListening(IPAddress.Loopback, configured.Port);
                embeddedAddress = $"http://127.0.0.1:{((IPEndPoint)socket.LocalEndPoint!).Port}/";
                server = Task.Run(() => StartOn(socket, serviceOptions, logs, log));
                settings = new LeaderboardSettings { BaseAddress = embeddedAddress, PublicKey = keys.PublicKey, PrivateKey = keys.PrivateKey };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or SocketException or ArgumentOutOfRangeException)
            {
                // The leaderboard then shows its placeholders; the rest of the game runs on.
                log.LogError(StartFailedLog, e.Message);
            }
        }
        // The embedded service also answers the stand-in's profile pictures, so they come over real HTTP.
        if (socialSettings.PictureAddress.Length == 0 && embeddedAddress != null)
            socialSettings.PictureAddress = embeddedAddress;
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

    private const string StartFailedLog = "The embedded leaderboard service could not start: {Reason}";

    /// <summary>Starts the service on <paramref name="socket"/>; on a failure the socket is closed, so waiting requests fail at once.</summary>
    private static LeaderboardServer? StartOn(Socket socket, LeaderboardServiceOptions options, ILoggerFactory logs, ILogger log)
    {
        try
        {
            return LeaderboardServer.Start(options, logs, bound: socket);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException
                                      or System.Data.Common.DbException)
        {
            log.LogError(StartFailedLog, e.Message);
        }
        catch (Exception e)
        {
            // Nothing waits on this thread, so whatever stopped the start is said here or nowhere.
            log.LogError(e, StartFailedLog, e.Message);
        }
        socket.Dispose();
        return null;
    }

    public void Dispose()
    {
        _server?.Result?.Dispose();
        _pictures.Dispose();
    }
}
