/*
 * Maps the shared order of gamePlayers onto this device's seats and fills in names, pictures and
 * seat records. ViewIndexOf turns a list position into an index of playerViews, where 0 is the
 * local player, and callers check it against the array's length. In a public match
 * hideMultiplayerPlayers runs from Awake, before seats are filled, because it may replace
 * playerViews with a shorter array. AssignPlayerViews and SetExistingPlayerViews only draw seats,
 * while SetPlayerViews also rebuilds gamePlayerInfos, which SeatMarksKey and ToastHit read.
 */
using System.Globalization;
using System.Numerics;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.progression;
using Brindlecap.Game.social;
using Brindlecap.Rooms;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Game.table;

/// <summary>The seat views: the rotation that puts the local player at the bottom, public layouts, names and pictures.</summary>
public sealed partial class PhotonManager
{
    /// <summary>The seat view of the player at position <paramref name="position"/> of <see cref="gamePlayers"/>.</summary>
    public int ViewIndexOf(int position) => RotateSeat(position, Math.Max(0, getPlayerIndex(joinedPlayerId)), maxPlayers);

    /// <summary>Seat view (i + m·(n − 1)) mod n of position i, seen from the local position m at n seats.</summary>
    public static int RotateSeat(int i, int m, int n) => n <= 0 ? 0 : (int)(((long)i + (long)m * (n - 1)) % n);

    /// <summary>Public tables of three and four seats drop the unused seats and use their own card slots.</summary>
    public void hideMultiplayerPlayers()
    {
        // Indexes into sceneViews, listed in view order: at four seats view 3 is sceneViews[4], at
        // three seats view 2 is. Other sizes give null and leave the scene's layout and card scale
        // untouched.
        int[]? keep = maxPlayers switch
        {
            4 => [0, 1, 2, 4],
            3 => [0, 1, 4],
            _ => null,
        };
        if (keep == null)
            return;
        foreach (var (view, i) in sceneViews.Select((v, i) => (v, i)))
            if (!keep.Contains(i))
            {
                view.view.SetActive(false);
                view.playerCardLocation.SetActive(false);
            }
        // Only playerViews shrinks; sceneViews keeps every seat, so code that indexes it, such as
        // TopSeatViews, still counts the hidden ones.
        playerViews = keep.Select(i => sceneViews[i]).ToArray();
        if (maxPlayers == 4)
        {
            var opposite = sceneViews[2].view;
            opposite.LocalPosition = opposite.LocalPosition with { X = 0 };
            opposite.LocalPosition = opposite.LocalPosition with { X = MultiplayerLayout.OppositeSeatNudge };
        }
        // Slots run parallel to playerViews, so each table needs an entry per kept seat in the
        // same order, with the local player's at 0.
        var slots = maxPlayers == 4 ? MultiplayerLayout.FourSeatSlots : MultiplayerLayout.ThreeSeatSlots;
        for (var k = 0; k < playerViews.Length; k++)
        {
            playerViews[k].playerCardLocation.Position = slots[k];
            playerViews[k].playerCardLocation.LocalScale = new Vector3(0.61f, 0.61f, 0);
            if (playerViews[k].slotTag.node.GetComponent<SlotTag>() is { } tag)
                tag.drop = MultiplayerLayout.LargeSlotTagDrop;
        }
        locationLeft.Position = slots[0];
        cardScale = 0.81f;
    }

    /// <summary>
    /// Returns the other seats to their empty look: no picture, no name, animation running. View 0
    /// is left out because the rotation gives it to the local player.
    /// </summary>
    public void ResetPlayerViews()
    {
        for (var v = 1; v < playerViews.Length; v++)
        {
            playerViews[v].pic.node.SetActive(false);
            playerViews[v].profileAnim.enabled = true;
            playerViews[v].name.text = "";
        }
    }

    /// <summary>
    /// Draws the players the room knows. An id the room can't resolve, such as a bot's, is skipped
    /// and its seat stays as it was.
    /// </summary>
    public void AssignPlayerViews()
    {
        for (var i = 0; i < gamePlayers.Count; i++)
        {
            var id = gamePlayers[i];
            if (id == joinedPlayerId || getPhotonPlayer(id) is not { } player)
                continue;
            // With four seats and the local player at position 1, position 3 gives (3 + 1·3) mod 4
            // = 2, the seat opposite, and position 0 gives 3.
            var v = ViewIndexOf(i);
            if (v < playerViews.Length)
                ShowSeat(playerViews[v], player.NickName, player);
        }
    }

    /// <summary>
    /// Takes names from getPlayerName, which covers bots and room players alike, but looks up
    /// pictures among the bots only. For anyone else the lookup is null, so the name changes and
    /// the picture stays.
    /// </summary>
    public void SetExistingPlayerViews()
    {
        for (var i = 1; i < maxPlayers && i < gamePlayers.Count; i++)
        {
            var id = gamePlayers[i];
            if (id == joinedPlayerId)
                continue;
            var v = ViewIndexOf(i);
            if (v < playerViews.Length)
                ShowSeat(playerViews[v], getPlayerName(id), getPhotonPlayerOffline(id));
        }
    }

    /// <summary>Builds the seat records when the game starts and shows the seats in play.</summary>
    public void SetPlayerViews()
    {
        var local = getPlayerIndex(joinedPlayerId);
        // ViewIndexOf treats a missing local player as position 0, so going on would seat everyone
        // from the wrong viewpoint.
        if (local < 0)
            return;
        gamePlayerInfos = new Dictionary<int, GamePlayerInfo>
        {
            [joinedPlayerId] = new(LocalName, localLoader, localProfilePic, localChatBubble, localMedal, glow)
            {
                slotTag = playerViews[0].slotTag,
            },
        };
        playerViews[0].name.text = LocalName;
        if (localChatBubble.GetComponent<Engine.Scene.Animator>() is { } bubble)
            bubble.enabled = true;
        locationLeft.SetActive(true);
        localProfilePic.node.SetActive(true);
        // The dictionary was just recreated with the local player alone, so only that rank is
        // applied here; the others receive theirs from RankOf when their records are built below.
        foreach (var (id, rank) in Model.State.ranks)
            if (gamePlayerInfos.TryGetValue(id, out var ranked))
                ranked.rank = rank;
        for (var i = 0; i < maxPlayers; i++)
        {
            var v = ViewIndexOf(i);
            if (v >= playerViews.Length)
                continue;
            var view = playerViews[v];
            // Positions beyond the player list are empty seats, and rotation can put them between
            // occupied ones: five seats, three players and local position 1 hide views 2 and 3.
            if (i >= gamePlayers.Count)
            {
                view.view.SetActive(false);
                continue;
            }
            if (i == local)
                continue;
            var id = gamePlayers[i];
            view.view.SetActive(true);
            view.playerCardLocation.SetActive(true);
            var name = getPlayerName(id);
            gamePlayerInfos[id] = new GamePlayerInfo(name, view.loader, view.pic, view.playerLocation, view.playerCardLocation,
                view.disconnectUI, view.chatMessageUI, view.medalUI) { rank = RankOf(id), cardCount = view.cardCount, slotTag = view.slotTag };
            view.name.text = name;
            view.profileAnim.enabled = false;
            view.pic.node.SetActive(true);
            // Bots aren't looked up in the room; their seat keeps the picture it already shows.
            if (!isOfflinePlayer(id))
                setProfilePicture(getPhotonPlayer(id), view.pic);
        }
        // Views beyond the table's size are never reached by the rotation, whose result stays
        // below maxPlayers, so they are cleared here.
        for (var v = maxPlayers; v < playerViews.Length; v++)
        {
            var view = playerViews[v];
            view.view.SetActive(false);
            view.pic.node.SetActive(true);
            view.name.text = "";
            view.profileAnim.enabled = false;
            view.disconnectUI.SetActive(true);
            if (view.disconnectUI.childCount > 0)
                view.disconnectUI.GetChild(0).SetActive(false);
        }
    }

    /// <summary>Shows a player's picture from its "pic" property; nothing happens for no player or an unusable value.</summary>
    public void setProfilePicture(NetPlayer? player, UiImage image)
    {
        if (player?.CustomProperties.GetValueOrDefault("pic") is not string pic || pic.Length == 0)
            return;
        if (pic.Contains("Empty", StringComparison.Ordinal))
        {
            var colon = pic.IndexOf(':');
            // "Empty:3" selects avatars[3]. A missing colon, a non-number or an index outside the
            // list leaves the image as it is.
            if (colon >= 0 && int.TryParse(pic[(colon + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var index)
                && index >= 0 && index < avatars.Count)
                image.picture = avatars[index];
            // Returns even when no avatar matched, so an "Empty" value is never built into a
            // social path.
            return;
        }
        ShowSocialPicture("/" + pic + "/picture?type=square&width=100&height=100&redirect=false", image);
    }

    private void loadLocalProfilePicture()
    {
        // A stored -1 stands for the social picture and other values index avatars; one outside
        // the list changes nothing.
        var avatar = World.Prefs.GetInt(ProfileKeys.Avatar, ProfileKeys.DefaultAvatar);
        if (avatar == -1 && services.Social.IsLoggedIn)
        {
            ShowSocialPicture("me/picture?type=square&width=200&height=200&redirect=false", localProfilePic);
            return;
        }
        // A social picture with nobody logged in shows the first avatar, as the menu and the practice do.
        if (avatar == -1 && avatars.Count > 0)
            localProfilePic.picture = avatars[0];
        else if (avatar >= 0 && avatar < avatars.Count)
            localProfilePic.picture = avatars[avatar];
    }

    /// <summary>Asks the social network where a picture is, downloads it and shows it in the image; a failure leaves the image.</summary>
    private void ShowSocialPicture(string path, UiImage image) =>
        services.Social.FetchPicture(path, picture =>
        {
            // The answer comes through a callback, by which time the table may be gone, so a
            // destroyed image is left alone.
            if (!image.node.IsDestroyed)
                image.picture = picture;
        }, () => _log.LogInformation(SocialPictures.NotFoundLog));

    private void ShowSeat(GamePlayerView view, string name, NetPlayer? player)
    {
        view.view.SetActive(true);
        view.pic.node.SetActive(true);
        view.profileAnim.enabled = false;
        view.name.text = name;
        setProfilePicture(player, view.pic);
    }

    /// <summary>The top-left and top-right seats of the scene.</summary>
    private IEnumerable<GamePlayerView> TopSeatViews() => [sceneViews[2], sceneViews[3]];
}
