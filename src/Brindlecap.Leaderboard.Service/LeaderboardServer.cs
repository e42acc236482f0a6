using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Threading.RateLimiting;
using Brindlecap.Leaderboard.Service.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brindlecap.Leaderboard.Service;

/// <summary>
/// The leaderboard service over HTTP: POST /v1?publickey=… with the form fields "data" and "hash". Runs as its
/// own executable or inside the game; bodies are capped in size and each client address is rate-limited.
/// GET /avatars/{id}.png answers a profile picture made from the player id.
/// </summary>
public sealed class LeaderboardServer : IDisposable
{
    private readonly WebApplication _app;
    private readonly IScoreStore _store;

    private LeaderboardServer(WebApplication app, IScoreStore store, string baseAddress)
    {
        _app = app;
        _store = store;
        BaseAddress = baseAddress;
    }

    /// <summary>Where the service answers, e.g. http://127.0.0.1:5058/.</summary>
    public string BaseAddress { get; }

    /// <summary>The store the options name: PostgreSQL with a connection string, else the SQLite file.</summary>
    public static IScoreStore StoreFor(LeaderboardServiceOptions options) =>
        string.IsNullOrWhiteSpace(options.ConnectionString)
            ? new SqliteScoreStore(options.DatabasePath)
            : new PostgresScoreStore(options.ConnectionString);

    /// <summary>
    /// A TCP socket bound to <paramref name="address"/> and <paramref name="port"/> (0: a free one) and already taking
    /// connections, for <see cref="Start"/>: its address is known at once, and a client that connects before the
    /// service has started waits in the socket's queue instead of being refused.
    /// </summary>
    /// <exception cref="SocketException">The port cannot be bound.</exception>
    public static Socket BindListening(IPAddress address, int port)
    {
        var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(address, port));
            socket.Listen(512);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Creates the schema, starts listening and returns once the service answers.</summary>
    /// <param name="bound">A socket from <see cref="BindListening"/> to serve on, which the service then owns; null binds the
    /// options' address and port.</param>
    /// <exception cref="InvalidOperationException">A key is missing, the port or listen address is not one, or the certificate cannot be read.</exception>
    public static LeaderboardServer Start(LeaderboardServiceOptions options, ILoggerFactory? logs = null, TimeProvider? time = null, Socket? bound = null)
    {
        if (string.IsNullOrEmpty(options.PublicKey) || string.IsNullOrEmpty(options.PrivateKey))
            throw new InvalidOperationException("The leaderboard service needs Leaderboard:PublicKey and Leaderboard:PrivateKey; there is no built-in key");
        if (options.Port is < 0 or > 65535)
            throw new InvalidOperationException($"Leaderboard:Port = '{options.Port}' must be a TCP port, 0 to 65535");
        if (!IPAddress.TryParse(options.ListenAddress, out var listenAddress))
            throw new InvalidOperationException($"Leaderboard:ListenAddress = '{options.ListenAddress}' must be an IP address");
        var certificate = Certificate(options);
        logs ??= NullLoggerFactory.Instance;
        var log = logs.CreateLogger("Brindlecap.Leaderboard.Service");
        var store = StoreFor(options);
        store.Initialise();
        var handler = new LeaderboardHandler(options, store, time ?? TimeProvider.System, log);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Services.AddSingleton<IHostLifetime, OwnerLifetime>();
        builder.Logging.ClearProviders();
        // The host's own request chatter stays out of the game's log; warnings and the service's lines go through.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddProvider(new ForwardingLoggerProvider(logs));
        builder.Services.Configure<FormOptions>(f =>
        {
            f.ValueLengthLimit = (int)Math.Min(options.MaxBodyBytes, int.MaxValue);
            f.MultipartBodyLengthLimit = options.MaxBodyBytes;
            f.ValueCountLimit = 16;
        });
        var boundAt = bound?.LocalEndPoint as IPEndPoint;
        if (boundAt != null)
        {
            builder.WebHost.UseSockets(t => t.CreateBoundListenSocket = endpoint =>
                endpoint.Equals(boundAt) ? bound! : SocketTransportOptions.CreateDefaultBoundListenSocket(endpoint));
        }
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            k.Listen(boundAt ?? new IPEndPoint(listenAddress, options.Port), listen =>
            {
                if (certificate != null)
                    listen.UseHttps(certificate);
            });
        });
        if (options.RequestsPerSecond > 0)
            builder.Services.AddRateLimiter(r =>
            {
                r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
                r.OnRejected = (context, token) => Write(context.HttpContext, AnswerJson.Error(ErrorMessages.InvalidRequest, 429), token);
                // Pictures have a bucket of their own that queues, so a page of a hundred rows gets every picture,
                // only later, and never takes the tokens of the records' requests.
                r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                {
                    var pictures = ctx.Request.Path.StartsWithSegments("/avatars");
                    var client = ctx.Connection.RemoteIpAddress?.ToString() ?? "";
                    return RateLimitPartition.GetTokenBucketLimiter(pictures ? "avatars " + client : client, _ => new TokenBucketRateLimiterOptions
                    {
                        TokenLimit = Math.Max(1, options.RequestBurst),
                        TokensPerPeriod = options.RequestsPerSecond,
                        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                        QueueLimit = pictures ? 200 : 0,
                        QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
                        AutoReplenishment = true,
                    });
                });
            });

        var app = builder.Build();
        if (options.RequestsPerSecond > 0)
            app.UseRateLimiter();
        app.MapPost("/v1", async context =>
        {
            var answer = await Answer(context, handler, options, log);
            await Write(context, answer, context.RequestAborted);
        });
        app.MapGet("/avatars/{file}", (HttpContext context, string file) =>
        {
            var id = file.EndsWith(".png", StringComparison.Ordinal) ? file[..^4] : "";
            if (!AvatarPictures.IdPattern().IsMatch(id))
                return Results.NotFound();
            context.Response.Headers.CacheControl = "public, max-age=86400";
            return Results.File(AvatarPictures.Png(id), "image/png");
        });
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        log.LogInformation("Leaderboard service listening on {Address} ({Store})", address, store.GetType().Name);
        return new LeaderboardServer(app, store, address.TrimEnd('/') + "/");
    }

    /// <summary>The PKCS#12 certificate to serve HTTPS with, read before anything starts; none for plain HTTP.</summary>
    private static X509Certificate2? Certificate(LeaderboardServiceOptions options)
    {
        if (string.IsNullOrEmpty(options.CertificatePath))
            return null;
        if (!File.Exists(options.CertificatePath))
            throw new InvalidOperationException($"Leaderboard:CertificatePath = '{options.CertificatePath}' does not exist");
        try
        {
            return X509CertificateLoader.LoadPkcs12FromFile(options.CertificatePath, options.CertificatePassword);
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"Leaderboard:CertificatePath = '{options.CertificatePath}' could not be read: {e.Message}", e);
        }
    }

    private static async Task<ServiceAnswer> Answer(HttpContext context, LeaderboardHandler handler, LeaderboardServiceOptions options, ILogger log)
    {
        var request = context.Request;
        if (request.ContentLength > options.MaxBodyBytes)
            return TooLarge(log, request.ContentLength.Value);
        if (!request.HasFormContentType)
            return AnswerJson.Error(ErrorMessages.InvalidRequest);
        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync(context.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return TooLarge(log, null);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
        {
            log.LogInformation("Request refused with code 4: the form could not be read ({Error})", e.Message);
            return AnswerJson.Error(ErrorMessages.InvalidRequest);
        }
        var keys = request.Query["publickey"];
        var data = form["data"];
        var hash = form["hash"];
        if (keys.Count > 1 || data.Count > 1 || hash.Count > 1)
            return AnswerJson.Error(ErrorMessages.InvalidRequest);
        return handler.Handle(keys.FirstOrDefault(), data.FirstOrDefault(), hash.FirstOrDefault());
    }

    private static ServiceAnswer TooLarge(ILogger log, long? length)
    {
        log.LogInformation("Request refused with code 4: body of {Length} bytes is too large", length?.ToString() ?? "unknown");
        return AnswerJson.Error(ErrorMessages.InvalidRequest, StatusCodes.Status413PayloadTooLarge);
    }

    private static async ValueTask Write(HttpContext context, ServiceAnswer answer, CancellationToken token)
    {
        context.Response.StatusCode = answer.Status;
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(answer.Json, token);
    }

    /// <summary>Stops listening and closes the store.</summary>
    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)_app).Dispose();
        _store.Dispose();
    }
}
