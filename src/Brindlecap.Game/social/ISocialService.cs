namespace Brindlecap.Game.social;

/// <summary>What the table asks of the social network: who is logged in, and profile pictures by user id.</summary>
public interface ISocialService
{
    /// <summary>True when the player is logged in to the social network.</summary>
    bool IsLoggedIn { get; }

    /// <summary>
    /// Makes a graph request; <paramref name="done"/> gets the picture address, or null with a failed or
    /// cancelled request, on the main thread.
    /// </summary>
    void GraphRequest(string path, Action<string?> done);
}
