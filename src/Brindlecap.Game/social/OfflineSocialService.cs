namespace Brindlecap.Game.social;

/// <summary>The stand-in social client: nobody is logged in and every request fails.</summary>
public sealed class OfflineSocialService : ISocialService
{
    public bool IsLoggedIn => false;

    public void GraphRequest(string path, Action<string?> done) => done(null);
}
