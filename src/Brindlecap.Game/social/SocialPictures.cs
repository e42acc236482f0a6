using Brindlecap.Engine.Graphics;

namespace Brindlecap.Game.social;

/// <summary>Profile pictures from the social network: where one is, asked by a graph path, then the picture itself.</summary>
public static class SocialPictures
{
    /// <summary>The log line when the network cannot say where a profile picture is.</summary>
    public const string NotFoundLog = "ProfiilePicCallBack Error";

    /// <summary>
    /// Gives <paramref name="shown"/> the picture at a graph path once it has downloaded; <paramref name="notFound"/>
    /// runs when the network cannot say where it is. A failed download changes nothing.
    /// </summary>
    public static void FetchPicture(this ISocialService social, string path, Action<Picture> shown, Action notFound) =>
        social.GraphRequest(path, url =>
        {
            if (url == null)
            {
                notFound();
                return;
            }
            social.DownloadPicture(url, picture =>
            {
                if (picture != null)
                    shown(picture);
            });
        });
}
