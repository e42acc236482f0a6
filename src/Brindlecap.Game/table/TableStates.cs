using Brindlecap.Engine.Scene;

namespace Brindlecap.Game.table;

/// <summary>Named moments of a table match, for screenshots and scripted runs.</summary>
public static class TableStates
{
    public static readonly IReadOnlyDictionary<string, Func<PhotonManager, bool>> All = new Dictionary<string, Func<PhotonManager, bool>>
    {
        ["waiting"] = t => !t.IsGameStarted && t.network.InRoom && t.searchingPanel.activeSelf && t.offlinePlayers.Count > 0,
        ["dealt"] = t => t.IsGameStarted && t.isCardDistributed && !t.IsFlying && t.thrownCards.Count == 0 && t.playerCards.Count >= 10
            && t.instantiatedCards.Count == t.playerCards.Count,
        // Flights cover most of their way in the first fifth of their time, so these catch the cards still moving.
        ["remote-card"] = t => t.animateNetworkUserPushedCard && t.duration > t.endDuration * 0.2f,
        ["hit"] = t => t.animateHitCard && t.duration > t.endDuration * 0.12f,
        ["turn"] = t => t.isPlayerTurn && t.pushButton.activeSelf && t.currentLoader is { fillAmount: > 0.2f and < 0.6f },
        ["results"] = t => t.ResultsShown && t.gameOverView.activeSelf,
        // Once the waiting message has faded in completely.
        ["reconnecting"] = t => t.isPlayerDisconnectedFromServer && t.waitingAnimatorMessage.text == MultiplayerTexts.Reconnecting
            && t.waitingAnimator.node.Tint.A == 255,
    };

    /// <summary>
    /// Whether the table in <paramref name="world"/> is at the named moment; "panel:NAME" holds while the
    /// scene's panel of that name is open.
    /// </summary>
    public static bool Holds(World world, string name)
    {
        if (world.FindObjectOfType<PhotonManager>() is not { } table)
            return false;
        if (name.StartsWith("panel:", StringComparison.Ordinal))
            return world.AllNodes().Any(n => n.Name == name[6..] && n.activeInHierarchy);
        return All.TryGetValue(name, out var test) && test(table);
    }
}
