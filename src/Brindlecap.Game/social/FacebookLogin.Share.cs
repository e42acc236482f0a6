using Brindlecap.Engine.Scene;
using System.Globalization;
using Brindlecap.Game.menu;
using Brindlecap.Game.progression;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Game.social;

/// <summary>Invitations, the link share and the app link that brings a private table's code.</summary>
public sealed partial class FacebookLogin
{
    public const int INVITE_COINS = 2000;
    public const int SHARE_COINS = 500;

    /// <summary>This menu's copy of the game's public web link, from the settings.</summary>
    public string shareUrl = new SocialSettings().ShareUrl;

    /// <summary>The picture of the link share (a deployment value).</summary>
    public string sharePicture = "";

    /// <summary>
    /// The game's public web link (a deployment value) as the current world's menu or social services have it;
    /// each world keeps its own, so two games in one process never see each other's.
    /// </summary>
    public static string SHARE_URL => World.Current is { } world
        ? world.FindObjectOfType<FacebookLogin>()?.shareUrl ?? SocialServices.Of(world)?.ShareUrl ?? new SocialSettings().ShareUrl
        : new SocialSettings().ShareUrl;

    public void Challenge() =>
        Social.AppRequest("Download Brindlecap", "invite", "Invite & Get Coins", 2, RequestResponse);

    public void ShareFacebook() =>
        Social.ShareLink(shareUrl, "Brindlecap", "Download Now!", sharePicture, ShareResponse);

    private void RequestResponse(SocialResult result)
    {
        if (result.Cancelled)
        {
            AppendLog("Request Cancelled");
            return;
        }
        if (result.Error != null)
        {
            AppendLog("Request Error:" + result.Error);
            return;
        }
        var to = result.Value("to") ?? "";
        var n = to.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Length;
        AppendLog("Request success:" + result.RawResult);
        AppendLog(n.ToString(CultureInfo.InvariantCulture) + " coins");
        if (MenuManager.Current is not { } menu)
            return;
        var reward = n * INVITE_COINS;
        var balance = CoinBalance.Add(World.Prefs, reward);
        var board = LeaderBoardManager.getInstance();
        board?.UpdatePlayerPoints(board.INVITE_FRIEND_XP);
        LeaderBoardManager.synchPlayerCoins(balance);
        menu.showCoinRewardPanel(reward, board?.INVITE_FRIEND_XP ?? 300);
    }

    private void ShareResponse(SocialResult result)
    {
        AppendLog("Request success:" + result.RawResult);
        if (result.Error != null || result.Cancelled || result.Value("posted") != "true")
            return;
        if (MenuManager.Current is not { } menu)
            return;
        var balance = CoinBalance.Add(World.Prefs, SHARE_COINS);
        var board = LeaderBoardManager.getInstance();
        board?.UpdatePlayerPoints(board.FACEBOOK_SHARE_XP);
        LeaderBoardManager.synchPlayerCoins(balance);
        menu.showCoinRewardPanel(SHARE_COINS, board?.FACEBOOK_SHARE_XP ?? 300);
    }

    /// <summary>Looks at the link the game was opened with; a request carrying a table code opens the join panel with it.</summary>
    public void checkRequestIDPresent()
    {
        var social = Social;
        social.GetAppLink((url, raw) =>
        {
            var query = QueryOf(url);
            if (url.Length > 0)
                AppendLog("GetAppLink index:" + query.IndexOf("request_ids", StringComparison.Ordinal).ToString(CultureInfo.InvariantCulture));
            AppendLog("GetAppLink:" + raw.RawResult);
            const string ids = "request_ids=", reference = "&ref=";
            var start = query.IndexOf(ids, StringComparison.Ordinal);
            var end = start < 0 ? -1 : query.IndexOf(reference, start, StringComparison.Ordinal);
            if (url.Length == 0 || start < 0 || end < 0)
                return;
            // Several ids arrive comma-separated; the first is the one acted on. Only id characters go into the path.
            var requestId = Uri.UnescapeDataString(query[(start + ids.Length)..end]).Split(',')[0];
            if (requestId.Length == 0 || !requestId.All(char.IsAsciiLetterOrDigit))
            {
                World.Log.LogError("The app link's request id '{Id}' is not a request id; ignored", requestId);
                return;
            }
            social.GraphGet("/" + requestId + "_" + social.UserId, answer => OnRequest(social, answer));
        });
    }

    private void OnRequest(ISocialService social, SocialResult answer)
    {
        if (answer.Error != null)
        {
            World.Log.LogError("Eror in request {Error}", answer.Error);
            return;
        }
        World.Log.LogInformation("Req Result:\n{Answer}", answer.RawResult);
        if (answer.Value("data") is { } data)
        {
            World.Log.LogInformation("{Data}", data);
            if (!data.Contains("invite", StringComparison.Ordinal))
            {
                if (CodeGate.IsCode(data))
                    MenuManager.Current?.OpenGameRoom(data);
                else
                    World.Log.LogError("The request's data '{Data}' is not a table code; ignored", data);
            }
        }
        if (answer.Value("id") is { Length: > 0 } id)
            social.GraphDelete("/" + id);
    }

    private static string QueryOf(string url)
    {
        var q = url.IndexOf('?');
        return q < 0 ? "" : url[(q + 1)..];
    }

    private void AppendLog(string line)
    {
        World.Log.LogInformation("{Line}", line);
        if (logView != null)
            logView.text += line + "\n";
    }
}
