using Brindlecap.Engine.Graphics;

namespace Brindlecap.Game.social;

/// <summary>What the game asks of the social network: who is logged in, and profile pictures by user id.</summary>
public interface ISocialService
{
    /// <summary>True when the player is logged in to the social network.</summary>
    bool IsLoggedIn { get; }

    /// <summary>The logged-in player's user id; null when nobody is logged in.</summary>
    string? UserId => null;

    /// <summary>
    /// Makes a graph request; <paramref name="done"/> gets the picture address, or null with a failed or
    /// cancelled request, on the main thread.
    /// </summary>
    void GraphRequest(string path, Action<string?> done);

    /// <summary>Downloads the picture at <paramref name="url"/>; <paramref name="done"/> gets it, or null, on the main thread.</summary>
    void DownloadPicture(string url, Action<Picture?> done) => done(null);
}
