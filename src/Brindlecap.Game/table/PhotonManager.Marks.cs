using System.Globalization;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.progression;

namespace Brindlecap.Game.table;

/// <summary>What the seats say at a glance: whose turn it is, how many cards each opponent holds, whose card lies where.</summary>
public sealed partial class PhotonManager
{
    /// <summary>The local player's name: the profile's, or "You" until there is one.</summary>
    public string LocalName
    {
        get
        {
            var name = World.Prefs.GetString(ProfileKeys.Name, ProfileKeys.DefaultName);
            return string.IsNullOrWhiteSpace(name) ? MultiplayerTexts.YouLabel : name;
        }
    }

    /// <summary>Only the ring of the player to move is lit and runs down; every other ring stays whole and dim.</summary>
    private void MarkTurn(int playerId)
    {
        foreach (var (id, info) in gamePlayerInfos)
        {
            info.playerLoader.fillAmount = 1f;
            info.playerLoader.color = id == playerId ? MultiplayerLayout.TurnRing : MultiplayerLayout.IdleRing;
        }
    }

    /// <summary>The opponents' card counts and the tags under the card slots follow the table every frame.</summary>
    private void UpdateSeatMarks()
    {
        var playing = IsGameStarted && !ResultsShown;
        foreach (var view in sceneViews)
        {
            var info = gamePlayerInfos.Values.FirstOrDefault(i => i.slotTag == view.slotTag);
            var tagShown = playing && info != null && view.playerCardLocation.activeInHierarchy;
            view.slotTag.node.SetActive(tagShown);
            if (tagShown)
                SetText(view.slotTag, info!.playerName);
        }
        foreach (var (id, info) in gamePlayerInfos)
        {
            if (info.cardCount is not { } count || count.node.Parent is not { } pill)
                continue;
            var held = gamePlayersCards.TryGetValue(id, out var hand) ? hand.Count : 0;
            pill.SetActive(playing && id != joinedPlayerId && held > 0);
            SetText(count, held.ToString(CultureInfo.InvariantCulture));
        }
        _marksShown = SeatMarksKey();
    }

    private static void SetText(Label label, string text)
    {
        if (label.text != text)
            label.text = text;
    }
}
