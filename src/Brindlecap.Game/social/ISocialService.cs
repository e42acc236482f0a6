using Brindlecap.Engine.Graphics;

namespace Brindlecap.Game.social;

/// <summary>
/// What the game asks of the social network: login, graph requests, app requests, link shares, the app link the
/// game was opened with, and profile pictures. Answers come back on the main thread.
/// </summary>
public interface ISocialService
{
    /// <summary>True when the player is logged in to the social network.</summary>
    bool IsLoggedIn { get; }

    /// <summary>The logged-in player's user id; null when nobody is logged in.</summary>
    string? UserId => null;

    bool IsInitialized => true;

    void Init(Action done) => done();

    void LogIn(Action<SocialResult> done) => done(SocialResult.Fail("There is no social network here"));

    void LogOut()
    {
    }

    /// <summary>
    /// Makes a picture graph request; <paramref name="done"/> gets the picture address, or null with a failed or
    /// cancelled request.
    /// </summary>
    void GraphRequest(string path, Action<string?> done);

    /// <summary>A graph GET answered with its JSON.</summary>
    void GraphGet(string path, Action<SocialResult> done) => done(SocialResult.Fail("There is no social network here"));

    /// <summary>A graph DELETE; nothing is reported back.</summary>
    void GraphDelete(string path)
    {
    }

    /// <summary>Sends an app request to friends the player picks; the answer lists them in "to".</summary>
    void AppRequest(string message, string data, string title, int maxRecipients, Action<SocialResult> done) =>
        done(SocialResult.Fail("There is no social network here"));

    /// <summary>Shares a link; the answer says whether it was "posted".</summary>
    void ShareLink(string url, string title, string description, string picture, Action<SocialResult> done) =>
        done(SocialResult.Fail("There is no social network here"));

    /// <summary>The link the game was opened with; its "url" is empty when there was none.</summary>
    void GetAppLink(Action<string, SocialResult> done) => done("", SocialResult.Ok("{}"));

    /// <summary>Downloads the picture at <paramref name="url"/>; <paramref name="done"/> gets it, or null.</summary>
    void DownloadPicture(string url, Action<Picture?> done) => done(null);
}
