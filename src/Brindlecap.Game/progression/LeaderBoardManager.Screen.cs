using System.Globalization;
using System.Numerics;
using Brindlecap.Engine.Graphics;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.device;
using Brindlecap.Game.social;
using Brindlecap.Leaderboard;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Game.progression;

/// <summary>The leaderboard screen of the main menu: three rankings, the player's own row pinned above them.</summary>
public sealed partial class LeaderBoardManager
{
    /// <summary>Height of one list row, in reference units.</summary>
    public const float ROW_HEIGHT = 190f;

    public const string MODE_ALLTIME = "alltime";
    public const string MODE_TODAY = "today";
    public const string MODE_LAST7DAYS = "last7days";

    /// <summary>What the pinned rank and points show until an answer arrives.</summary>
    public const string Placeholder = "-";

    public bool dataLoaded;
    public Node? listItem;
    public Node? parentContainer;
    public ScrollView? scrollRect;
    public IReadOnlyList<Picture> avatars = [];
    public Label?[] titles = new Label?[3];
    public Color[] states = [Color.White, Color.White];
    public Label? selectedText;
    public Node? loader;
    public Label? playerName;
    public Label? playerRank;
    public Label? playerPoint;
    public UiImage? playerImage;
    public Node? playerItem;
    public Node? fb;
    public Label? logView;

    private readonly List<Node> _rows = [];

    /// <summary>Counts tab selections, so an answer for a tab the player has already left is dropped instead of mixed in.</summary>
    private int _selection;

    /// <summary>The rows made from <see cref="listItem"/> for the current list.</summary>
    public IReadOnlyList<Node> Rows => _rows;

    /// <summary>Opens the screen: the stored name and avatar in the pinned row, then the "today" ranking.</summary>
    public void LoadData()
    {
        if (dataLoaded)
            return;
        logMessage("LoadData");
        if (playerName != null)
            playerName.text = World.Prefs.GetString(ProfileKeys.Name, ProfileKeys.DefaultName);
        if (playerImage != null)
            loadAvatar(playerImage, World.Prefs.GetInt(ProfileKeys.Avatar, ProfileKeys.DefaultAvatarForDisplay),
                new ScoreRecord().With("playerid", FacebookId ?? ""));
        GetTodaysLeaderBoard();
    }

    public void GetAllTimeLeaderBoard() => SelectTab(0, MODE_ALLTIME);

    public void GetTodaysLeaderBoard() => SelectTab(1, MODE_TODAY);

    public void GetWeeklyLeaderBoard() => SelectTab(2, MODE_LAST7DAYS);

    /// <summary>Forgets the selected tab so the next opening reloads everything.</summary>
    public void ResetLoaderFlag()
    {
        logMessage("ResetLoaderFlag");
        selectedText = null;
        dataLoaded = false;
    }

    private void SelectTab(int index, string mode)
    {
        var title = titles.ElementAtOrDefault(index);
        if (title != null && title == selectedText)
            return;
        AudioManager.getInstance()?.PlaySound(AudioManager.PLAY_CLICK);
        if (selectedText != null)
            selectedText.color = states[1];
        if (title != null)
            title.color = states[0];
        selectedText = title;
        _selection++;
        ClearList();
        GetPlayerRank(mode);
        loadList(mode);
    }

    private void ClearList()
    {
        if (playerRank != null)
            playerRank.text = Placeholder;
        if (playerPoint != null)
            playerPoint.text = Placeholder;
        foreach (var row in _rows)
            World.Destroy(row);
        _rows.Clear();
        loader?.SetActive(true);
    }

    /// <summary>Asks for the player's own rank in <paramref name="mode"/>; without a Facebook login shows the prompt instead.</summary>
    public void GetPlayerRank(string mode)
    {
        if (FacebookId is not { } id || leaderboardClient == null)
        {
            fb?.SetActive(true);
            playerItem?.SetActive(false);
            return;
        }
        fb?.SetActive(false);
        playerItem?.SetActive(true);
        var selection = _selection;
        leaderboardClient.Rank(new ScoreRecord().With("table", TABLE).With("playerid", id).With("mode", mode).With("source", BRINDLECAP),
            (score, response) =>
            {
                logMessage("PlayerRankResponse");
                if (selection != _selection)
                    return;
                loader?.SetActive(false);
                // A player with no record in this ranking has no rank to show: the placeholders stay.
                if (!response.success || !score.ContainsKey("rank"))
                {
                    logMessage("PlayerRankResponse fail");
                    return;
                }
                if (playerRank != null)
                    playerRank.text = (score.rank + 1).ToString(CultureInfo.InvariantCulture);
                if (playerPoint != null)
                    playerPoint.text = score.points.ToString(CultureInfo.InvariantCulture);
            });
    }

    /// <summary>Asks for the first page of <paramref name="mode"/>.</summary>
    public void loadList(string mode)
    {
        var options = new ScoreRecord().With("table", TABLE).With("page", 1).With("perpage", LEADER_BOARD_PAGE_SIZE)
            .With("mode", mode).With("highest", true).With("source", BRINDLECAP);
        if (leaderboardClient == null)
            return;
        var selection = _selection;
        leaderboardClient.List(options, (scores, _, response) => ListResponseCallback(scores, response, selection));
    }

    private void ListResponseCallback(List<ScoreRecord> scores, ServiceResponse response, int selection)
    {
        logMessage("DailListComplete");
        if (selection != _selection)
        {
            World.Log.LogInformation("A list for a tab no longer selected arrived; it is dropped");
            return;
        }
        loader?.SetActive(false);
        if (!response.success)
        {
            dataLoaded = false;
            return;
        }
        dataLoaded = true;
        if (parentContainer?.GetComponent<UiRect>() is { } content)
            content.size = content.size with { Y = ROW_HEIGHT * scores.Count };
        if (listItem == null || parentContainer == null)
            return;
        var own = FacebookId;
        var shown = 0;
        foreach (var score in scores)
        {
            if (own != null && score.playerid == own)
                continue;
            var row = World.Instantiate(listItem, parentContainer);
            _rows.Add(row);
            row.SetActive(true);
            row.LocalPosition = new Vector3(0, -ROW_HEIGHT * shown++, 0);
            SetText(row, "Rank", score.rank.ToString(CultureInfo.InvariantCulture));
            SetText(row, "Name", score.playername);
            SetText(row, "Points", score.points.ToString(CultureInfo.InvariantCulture));
            if (score.fields.TryGetValue(KEY_AVATAR, out var avatar)
                && int.TryParse(avatar, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var avatarId)
                && AvatarPicture(row) is { } picture)
                loadAvatar(picture, avatarId, score);
        }
    }

    /// <summary>A built-in avatar, or for -1 the player's Facebook picture through the social network.</summary>
    public void loadAvatar(UiImage picture, int avatarId, ScoreRecord score)
    {
        if (avatarId != -1)
        {
            if (avatarId >= 0 && avatarId < avatars.Count)
                picture.picture = avatars[avatarId];
            return;
        }
        var social = Social;
        // Without a login there is nobody to ask: the pinned row keeps its default picture.
        if (!social.IsLoggedIn || score.playerid.Length == 0)
        {
            if (avatars.Count > 0 && picture == playerImage)
                picture.picture = avatars[0];
            return;
        }
        social.FetchPicture("/" + score.playerid + "/picture?type=square&width=100&height=100&redirect=false", downloaded =>
        {
            if (picture.node.IsDestroyed)
                return;
            picture.node.SetActive(true);
            picture.picture = downloaded;
        }, () => logMessage(SocialPictures.NotFoundLog));
    }

    /// <summary>The list's scroll position: the bottom only logs, as one page is all there is.</summary>
    private void OnScrolled(Vector2 position)
    {
        if (position.Y <= 0f)
            logMessage("Load More: " + position.ToString("F2", CultureInfo.InvariantCulture));
    }

    private void OnEndDrag() => logMessage("Stopped dragging " + node.Name + "!");

    /// <summary>Logs a message and appends it to the developer log view, when there is one.</summary>
    public void logMessage(string message)
    {
        World.Log.LogInformation("{Message}", message);
        AppendLog(message);
    }

    private void AppendLog(string message)
    {
        if (logView != null)
            logView.text += message + "\n";
    }

    /// <summary>The row's picture: the first child of the first child of its "Avatar".</summary>
    private static UiImage? AvatarPicture(Node row)
    {
        var frame = row.Find("Avatar") is { Children.Count: > 0 } avatar ? avatar.GetChild(0) : null;
        return frame is { Children.Count: > 0 } ? frame.GetChild(0).GetComponent<UiImage>() : null;
    }

    private static void SetText(Node row, string child, string text)
    {
        if (row.Find(child)?.GetComponent<Label>() is { } label)
            label.text = text;
    }
}
