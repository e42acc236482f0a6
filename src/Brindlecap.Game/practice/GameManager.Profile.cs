using Brindlecap.Game.social;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Game.practice;

/// <summary>The user's picture on the table and on the results panel.</summary>
public sealed partial class GameManager
{
    /// <summary>
    /// Shows the chosen built-in avatar, or the social picture once it has downloaded; an index that names none (a social
    /// picture with nobody logged in, say) shows the first avatar.
    /// </summary>
    public void loadProfilePic()
    {
        var avatar = World.Prefs.GetInt("avatar", 0);
        profilePic.picture = avatar >= 0 && avatar < avatars.Count ? avatars[avatar] : avatars.FirstOrDefault();
        var social = SocialServices.SocialOf(World);
        if (avatar != -1 || !social.IsLoggedIn)
            return;
        social.FetchPicture("me/picture?type=square&width=200&height=200&redirect=false", picture =>
        {
            if (!profilePic.node.IsDestroyed)
                profilePic.picture = picture;
        }, () => World.Log.LogInformation(SocialPictures.NotFoundLog));
    }
}
