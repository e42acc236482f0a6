/*
 * Checks over real HTTP that a burst of avatar requests is served in full, that it leaves the
 * score requests their allowance, and that malformed picture names get a 404.
 */
using System.Net;
using Brindlecap.Leaderboard.Service;

namespace Brindlecap.Leaderboard.Tests;

public sealed class AvatarPictureTests
{
    [Fact]
    public async Task AFullPageOfPicturesIsAllServedUnderTheRateLimitAndBadIdsAreNotFound()
    {
        using var rig = new ServiceRig("sqlite", o =>
        {
            o.RequestsPerSecond = 40;
            o.RequestBurst = 10;
        });
        using var http = new HttpClient { BaseAddress = new Uri(rig.Server.BaseAddress), Timeout = TimeSpan.FromSeconds(60) };
        // A hundred requests at once against a burst of 10. WhenAll keeps request order, so
        // answers[7] belongs to p7.
        var answers = await Task.WhenAll(Enumerable.Range(0, 100).Select(i => http.GetAsync($"avatars/p{i}.png")));
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
        Assert.Equal(AvatarPictures.Png("p7"), await answers[7].Content.ReadAsByteArrayAsync());
        Assert.Equal("image/png", answers[7].Content.Headers.ContentType?.MediaType);
        // The records' own requests keep their tokens.
        Assert.NotEqual(HttpStatusCode.TooManyRequests, rig.Post("{}").Status);

        // In turn: an encoded slash, a wrong extension, a 65-character id and an encoded space.
        foreach (var bad in new[] { "avatars/..%2Fsecret.png", "avatars/a.jpg", "avatars/" + new string('a', 65) + ".png", "avatars/a%20b.png" })
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(bad)).StatusCode);
    }
}
