using Brindlecap.Engine.Graphics;

namespace Brindlecap.Game.social;

/// <summary>
/// The desktop's stand-in for the social network, chosen in the settings: with a user id the player counts as
/// logged in, and every profile picture is a drawn badge made from the user id.
/// </summary>
public sealed class StandInSocialService(string userId) : ISocialService
{
    private const string Scheme = "stand-in://picture/";

    public bool IsLoggedIn => userId.Length > 0;

    public string? UserId => IsLoggedIn ? userId : null;

    public void GraphRequest(string path, Action<string?> done)
    {
        var slash = path.IndexOf('/', 1);
        var id = path.StartsWith('/') && slash > 1 ? path[1..slash] : "me";
        done(IsLoggedIn ? Scheme + Uri.EscapeDataString(id == "me" ? userId : id) : null);
    }

    public void DownloadPicture(string url, Action<Picture?> done) =>
        done(url.StartsWith(Scheme, StringComparison.Ordinal) ? Badge(Uri.UnescapeDataString(url[Scheme.Length..])) : null);

    /// <summary>A disc in a colour taken from the id, with a white "f" mark.</summary>
    private static Picture Badge(string id)
    {
        var hash = (uint)id.Aggregate(17, (h, c) => h * 31 + c);
        var disc = new Color((byte)(60 + hash % 150), (byte)(60 + (hash >> 8) % 150), (byte)(120 + (hash >> 16) % 120));
        return new Picture("social/" + id, 100, 100,
        [
            new CircleShape(50, 50, 50, disc),
            new TextShape(50, 52, 64, "f", Color.White),
            new RingShape(50, 50, 47, 50, new Color(255, 255, 255, 200)),
        ]);
    }
}
