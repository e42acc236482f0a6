/*
 * Covers the download of profile pictures, from the address check to the picture shown in a
 * leaderboard row. The first test runs the whole path against a loopback service; the others call
 * PictureDownloader directly, with a message handler that returns a prepared answer or failure in
 * place of the network. A failed download has two visible results, a null picture passed to the
 * callback and a line in the log, so the tests check both. ListLogger collects those lines.
 */
using System.Net;
using Brindlecap.Engine.Graphics;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.progression;
using Brindlecap.Game.social;
using Brindlecap.Leaderboard.Service;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Game.Tests.leaderboard;

public sealed class PictureDownloadTests
{
    [Fact]
    public void ARowsSocialPictureIsDownloadedFromTheLoopbackServiceAndABadOneKeepsItsPlaceholder()
    {
        var log = new ListLogger();
        using var downloader = new PictureDownloader(log);
        // The rig supplies the service address while it is being built, so the downloader has to
        // exist before it. Post can only be set afterwards, because it comes from the services of
        // the rig's world.
        using var rig = new LeaderboardRig("me", social: address =>
            new StandInSocialService(new SocialSettings { UserId = "me", PictureAddress = address }, downloader));
        downloader.Post = LeaderboardServices.Of(rig.World)!.Post;
        rig.Seed("friend1", 300, avatar: -1, name: "Friend");
        // The service has no picture for an id it cannot name, so this row's download fails.
        rig.Seed("no picture", 200, avatar: -1, name: "Nobody");
        rig.OpenScreen();
        rig.WaitUntil(() => rig.Board.Rows.Count == 2, "the rows");
        // Looks the row up again on each call, so the wait below sees the picture as it is at that
        // moment.
        UiImage Picture(string name) => rig.Board.Rows.Single(r => r.Find("Name")!.GetComponent<Label>()!.text == name)
            .Find("Avatar")!.GetChild(0).GetChild(0).GetComponent<UiImage>()!;
        var placeholder = Picture("Nobody").picture;
        // The two downloads can end in either order, so the wait needs both signs: bytes on
        // Friend's picture and the 404 in the log.
        rig.WaitUntil(() => Picture("Friend").picture?.Png != null && log.Has("answered 404"), "both downloads end");

        var shown = Picture("Friend").picture!;
        Assert.Equal(AvatarPictures.Png("friend1"), shown.Png!.Bytes);
        Assert.Equal((100f, 100f), (shown.Width, shown.Height));
        Assert.Same(placeholder, Picture("Nobody").picture);
        // The 404 belongs in the log only; it must not surface as an error of the game world.
        Assert.Empty(rig.World.Errors);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5058/avatars/a.png", null)]
    [InlineData("http://[::1]:80/a.png", null)]
    [InlineData("http://localhost/a.png", null)]
    [InlineData("https://pictures.example.org/a.png", null)]
    [InlineData("http://pictures.example.org/a.png", "plain http is only fetched from this machine")]
    [InlineData("file:///etc/passwd", "only http and https are fetched")]
    [InlineData("ftp://127.0.0.1/a.png", "only http and https are fetched")]
    [InlineData("avatars/a.png", "it is not an absolute address")]
    public void OnlyHttpsOrLoopbackHttpIsFetched(string url, string? refusal) =>
        Assert.Equal(refusal, PictureDownloader.Refusal(url));

    public static TheoryData<string, byte[], string> BadFiles()
    {
        var good = AvatarPictures.Png("x");
        var huge = (byte[])good.Clone();
        // The width is a big-endian number in bytes 16 to 19, after the 8-byte signature and the
        // chunk's length and type. Setting byte 18 adds 0x40 * 256 = 16384 to the 100 already
        // there. The chunk's checksum is left as it was, so the expected message also requires the
        // size to be judged before the checksum.
        huge[18] = 0x40; // the IHDR width becomes 16484
        // The third item is a fragment of the expected log line, so each file must be turned down
        // for its own reason. The last body is 3 << 20 = 3145728 zero bytes.
        return new TheoryData<string, byte[], string>
        {
            { "random bytes", [1, 2, 3, 4, 5, 6, 7, 8, 9], "not a PNG file" },
            { "cut short", good[..60], "damaged" },
            { "claims a huge size", huge, "pixels a side" },
            { "too many bytes", new byte[3 << 20], "more than" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public async Task ABadFileFromTheNetworkIsALogLineAndNoPicture(string what, byte[] body, string logged)
    {
        var log = new ListLogger();
        using var downloader = new PictureDownloader(log, handler: new Answer(HttpStatusCode.OK, body));
        // Turns the callback into something the test can await. SetResult throws on a second call,
        // and the 30-second limit below turns a callback that never comes into a failure instead
        // of a hang.
        var answered = new TaskCompletionSource<Picture?>();
        downloader.Download("http://127.0.0.1:1/avatars/x.png", p => answered.SetResult(p));
        Assert.Null(await answered.Task.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.True(log.Has(logged), what + ": " + string.Join(" | ", log.Lines));
    }

    [Fact]
    public async Task ARedirectIsNotFollowed()
    {
        var log = new ListLogger();
        // The answer carries a Location header, yet the download has to end at the 302 with a log
        // line and no picture.
        using var downloader = new PictureDownloader(log, handler: new Answer(HttpStatusCode.Found, []));
        var answered = new TaskCompletionSource<Picture?>();
        downloader.Download("http://127.0.0.1:1/avatars/x.png", p => answered.SetResult(p));
        Assert.Null(await answered.Task.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.True(log.Has("answered 302"));
    }

    [Fact]
    public async Task AConnectionResetAsABareSocketErrorIsALogLineAndNoPicture()
    {
        var log = new ListLogger();
        // HttpClient lets this one through unwrapped when the connection is reset between its connect and the request.
        using var downloader = new PictureDownloader(log, handler: new Failing(new System.Net.Sockets.SocketException(107)));
        var answered = new TaskCompletionSource<Picture?>();
        downloader.Download("http://127.0.0.1:1/avatars/x.png", p => answered.SetResult(p));
        Assert.Null(await answered.Task.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.True(log.Has("could not be downloaded"), string.Join(" | ", log.Lines));
    }

    private sealed class Failing(Exception failure) : HttpMessageHandler
    {
        /// <summary>
        /// Returns a faulted task rather than throwing, so the failure reaches the caller when the
        /// send is awaited, as a real connection error would.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token) =>
            Task.FromException<HttpResponseMessage>(failure);
    }

    private sealed class Answer(HttpStatusCode status, byte[] body) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            var response = new HttpResponseMessage(status) { Content = new ByteArrayContent(body) };
            // Only the redirect case needs a target address; the other answers are just a status
            // and a body.
            if (status == HttpStatusCode.Found)
                response.Headers.Location = new Uri("http://pictures.example.org/a.png");
            return Task.FromResult(response);
        }
    }

    /// <summary>
    /// Keeps formatted log lines in memory. Downloads may log from another thread while a test
    /// polls Has, so writes and reads share one lock.
    /// </summary>
    private sealed class ListLogger : ILogger
    {
        private readonly List<string> _lines = [];

        public IReadOnlyList<string> Lines
        {
            get
            {
                // Copies the list under the lock, so callers can enumerate it while further lines
                // are being added.
                lock (_lines)
                    return [.. _lines];
            }
        }

        public bool Has(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (_lines)
                _lines.Add(formatter(state, exception));
        }
    }
}
