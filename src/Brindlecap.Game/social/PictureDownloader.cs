using System.Net;
using System.Net.Sockets;
using Brindlecap.Engine.Graphics;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Game.social;

/// <summary>
/// Fetches profile pictures over HTTP(S) on a transfer thread and hands each one back, checked and decoded,
/// through <see cref="Post"/>. Plain HTTP is only fetched from this machine, redirects are not followed, files
/// are capped in bytes and pixels, and anything that fails to arrive or decode is a log line and a null.
/// </summary>
public sealed class PictureDownloader : IDisposable
{
    private readonly HttpClient _http;
    private readonly ILogger _log;
    private readonly long _maxBytes;
    private readonly int _maxSide;

    public PictureDownloader(ILogger log, long maxBytes = 1 << 20, int maxSide = 1024, HttpMessageHandler? handler = null,
        TimeSpan? timeout = null)
    {
        _log = log;
        _maxBytes = maxBytes;
        _maxSide = maxSide;
        // A redirect could lead from an allowed address to one that is not, so none is followed.
        _http = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = timeout ?? TimeSpan.FromSeconds(10) };
    }

    /// <summary>Runs an answer on the main thread; without one, answers run on the transfer thread.</summary>
    public Action<Action>? Post { get; set; }

    /// <summary>Why <paramref name="url"/> may not be fetched, or null when it may.</summary>
    public static string? Refusal(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return "it is not an absolute address";
        if (uri.Scheme == Uri.UriSchemeHttps)
            return null;
        if (uri.Scheme != Uri.UriSchemeHttp)
            return "only http and https are fetched";
        var loopback = uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
        return loopback ? null : "plain http is only fetched from this machine";
    }

    /// <summary>Downloads the picture at <paramref name="url"/>; <paramref name="done"/> gets it, or null.</summary>
    public void Download(string url, Action<Picture?> done)
    {
        if (Refusal(url) is { } why)
        {
            _log.LogWarning("Profile picture {Url} not fetched: {Reason}", url, why);
            done(null);
            return;
        }
        _ = FetchAsync(url, done);
    }

    private async Task FetchAsync(string url, Action<Picture?> done)
    {
        Picture? picture = null;
        try
        {
            var bytes = await GetBytesAsync(url);
            if (bytes != null)
            {
                var png = PngPicture.TryRead(bytes, _maxSide, out var error);
                if (png == null)
                    _log.LogWarning("Profile picture {Url} not shown: {Reason}", url, error);
                else
                    picture = new Picture("download/" + url, png);
            }
        }
        // HttpClient lets a connection reset between its connect and the request through as a bare SocketException.
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or SocketException)
        {
            _log.LogWarning("Profile picture {Url} could not be downloaded: {Reason}", url, e.Message);
        }
        if (Post is { } post)
            post(() => done(picture));
        else
            done(picture);
    }

    private async Task<byte[]?> GetBytesAsync(string url)
    {
        using var response = await _http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
        if (response.StatusCode != HttpStatusCode.OK)
        {
            _log.LogWarning("Profile picture {Url} not shown: the server answered {Status}", url, (int)response.StatusCode);
            return null;
        }
        if (response.Content.Headers.ContentLength > _maxBytes)
        {
            _log.LogWarning("Profile picture {Url} not shown: {Length} bytes is more than {Max}", url, response.Content.Headers.ContentLength, _maxBytes);
            return null;
        }
        await using var body = await response.Content.ReadAsStreamAsync();
        using var copy = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = await body.ReadAsync(buffer)) > 0)
        {
            if (copy.Length + read > _maxBytes)
            {
                _log.LogWarning("Profile picture {Url} not shown: more than {Max} bytes", url, _maxBytes);
                return null;
            }
            copy.Write(buffer, 0, read);
        }
        return copy.ToArray();
    }

    public void Dispose() => _http.Dispose();
}
