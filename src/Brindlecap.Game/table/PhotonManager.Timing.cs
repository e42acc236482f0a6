using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Timing;

namespace Brindlecap.Game.table;

/// <summary>When the table next needs a frame, for a runner that skips the time between.</summary>
public sealed partial class PhotonManager : ITimedUpdate
{
    private int _marksShown;

    /// <summary>
    /// A flight's landing, in the same float arithmetic as <see cref="StepFlights"/>, or now while the seat marks show
    /// an old state; the turn ring's countdown is only drawn, and the turn's end is the network's to name.
    /// </summary>
    public float SecondsUntilDue()
    {
        if (SeatMarksKey() != _marksShown)
            return 0f;
        return IsFlying ? DueTime.UntilAbove(duration, endDuration) : float.PositiveInfinity;
    }

    // What the seat marks depend on, so a change is seen without redoing them.
    private int SeatMarksKey()
    {
        var key = new HashCode();
        key.Add(IsGameStarted && !ResultsShown);
        foreach (var view in sceneViews)
            key.Add(view.playerCardLocation.activeInHierarchy);
        foreach (var (id, info) in gamePlayerInfos)
        {
            key.Add(id);
            key.Add(info.playerName);
            key.Add(info.slotTag);
            key.Add(gamePlayersCards.TryGetValue(id, out var hand) ? hand.Count : 0);
        }
        return key.ToHashCode();
    }
}
