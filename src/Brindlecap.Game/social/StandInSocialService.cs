using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Brindlecap.Engine.Graphics;

namespace Brindlecap.Game.social;

/// <summary>
/// The desktop's stand-in for the social network: a local identity (the configured name with an id made from
/// it), answers in the shapes the game reads, requests and shares that succeed, cancel or fail as the settings
/// say, and profile pictures: downloaded from the picture service of <see cref="SocialSettings.PictureAddress"/>
/// when there is one, else drawn as badges from the user id.
/// </summary>
public sealed class StandInSocialService : ISocialService
{
    private const string Scheme = "stand-in://picture/";
    private readonly SocialSettings _settings;
    private readonly Dictionary<string, string> _requests;
    private readonly PictureDownloader? _downloader;
    private string _userId;
    private int _nextRequest = 1;

    public StandInSocialService(string userId) : this(new SocialSettings { UserId = userId })
    {
    }

    public StandInSocialService(SocialSettings settings, PictureDownloader? downloader = null)
    {
        _settings = settings;
        _downloader = downloader;
        _userId = settings.UserId;
        _requests = new Dictionary<string, string>(settings.Requests, StringComparer.Ordinal);
    }

    public bool IsLoggedIn => _userId.Length > 0;

    public string? UserId => IsLoggedIn ? _userId : null;

    /// <summary>The requests sent or known, by id, for tests.</summary>
    public IReadOnlyDictionary<string, string> Requests => _requests;

    /// <summary>The graph paths deleted, for tests.</summary>
    public List<string> Deleted { get; } = [];

    public void LogIn(Action<SocialResult> done)
    {
        switch (_settings.LoginOutcome)
        {
            case StandInOutcome.Cancel:
                done(SocialResult.Cancel());
                return;
            case StandInOutcome.Error:
                done(SocialResult.Fail("The stand-in login was set to fail"));
                return;
        }
        _userId = _settings.UserId.Length > 0 ? _settings.UserId : StableId(_settings.Name);
        done(SocialResult.Ok(new JsonObject { ["user_id"] = _userId }.ToJsonString()));
    }

    public void LogOut() => _userId = "";

    public void GraphRequest(string path, Action<string?> done)
    {
        var slash = path.IndexOf('/', 1);
        var id = path.StartsWith('/') && slash > 1 ? path[1..slash] : "me";
        done(IsLoggedIn ? PictureUrl(id == "me" ? _userId : id) : null);
    }

    public void GraphGet(string path, Action<SocialResult> done)
    {
        if (!IsLoggedIn)
        {
            done(SocialResult.Fail("Not logged in"));
            return;
        }
        if (path.StartsWith("me?fields=first_name", StringComparison.Ordinal))
        {
            done(SocialResult.Ok(new JsonObject { ["first_name"] = _settings.Name, ["id"] = _userId }.ToJsonString()));
            return;
        }
        if (path.StartsWith("me/picture", StringComparison.Ordinal))
        {
            done(SocialResult.Ok(new JsonObject { ["data"] = new JsonObject { ["url"] = PictureUrl(_userId) } }.ToJsonString()));
            return;
        }
        // "/<request id>_<user id>": a request sent to this player.
        var suffix = "_" + _userId;
        if (path.StartsWith('/') && path.EndsWith(suffix, StringComparison.Ordinal)
            && _requests.TryGetValue(path[1..^suffix.Length], out var data))
        {
            done(SocialResult.Ok(new JsonObject { ["id"] = path[1..], ["data"] = data }.ToJsonString()));
            return;
        }
        done(SocialResult.Fail("Unknown graph path " + path));
    }

    public void GraphDelete(string path)
    {
        Deleted.Add(path);
        var id = path.TrimStart('/');
        var cut = id.LastIndexOf('_');
        _requests.Remove(cut > 0 ? id[..cut] : id);
    }

    public void AppRequest(string message, string data, string title, int maxRecipients, Action<SocialResult> done)
    {
        switch (_settings.AppRequestOutcome)
        {
            case StandInOutcome.Cancel:
                done(SocialResult.Cancel());
                return;
            case StandInOutcome.Error or StandInOutcome.NotPosted:
                done(SocialResult.Fail("The stand-in app request was set to fail"));
                return;
        }
        var id = (_nextRequest++).ToString(CultureInfo.InvariantCulture);
        _requests[id] = data;
        var to = Enumerable.Range(1, Math.Clamp(_settings.AppRequestRecipients, 0, maxRecipients)).Select(i => "friend" + i);
        done(SocialResult.Ok(new JsonObject { ["request"] = id, ["to"] = string.Join(',', to) }.ToJsonString()));
    }

    public void ShareLink(string url, string title, string description, string picture, Action<SocialResult> done) =>
        done(_settings.ShareOutcome switch
        {
            StandInOutcome.Cancel => SocialResult.Cancel(),
            StandInOutcome.Error => SocialResult.Fail("The stand-in share was set to fail"),
            StandInOutcome.NotPosted => SocialResult.Ok("""{"posted":false}"""),
            _ => SocialResult.Ok("""{"posted":true,"postId":"1"}"""),
        });

    public void GetAppLink(Action<string, SocialResult> done)
    {
        var url = _settings.AppLink;
        done(url, SocialResult.Ok(new JsonObject { ["url"] = url }.ToJsonString()));
    }

    public void DownloadPicture(string url, Action<Picture?> done)
    {
        if (url.StartsWith(Scheme, StringComparison.Ordinal))
            done(Badge(Uri.UnescapeDataString(url[Scheme.Length..])));
        else if (_downloader != null)
            _downloader.Download(url, done);
        else
            done(null);
    }

    /// <summary>Where the picture of <paramref name="id"/> is: on the picture service, or a badge drawn here.</summary>
    private string PictureUrl(string id) =>
        _settings.PictureAddress.Length > 0 && _downloader != null
            ? _settings.PictureAddress.TrimEnd('/') + "/avatars/" + Uri.EscapeDataString(id) + ".png"
            : Scheme + Uri.EscapeDataString(id);

    /// <summary>The same name always logs in as the same player.</summary>
    private static string StableId(string name) =>
        "local-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(name.Trim().ToLowerInvariant())))[..12];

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
