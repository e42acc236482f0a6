using Brindlecap.Engine.Scene;

namespace Brindlecap.Game.practice;

/// <summary>Named moments of a practice match, for screenshots and scripted runs.</summary>
public static class PracticeStates
{
    public static readonly IReadOnlyDictionary<string, Func<GameManager, bool>> All = new Dictionary<string, Func<GameManager, bool>>
    {
        ["dealt"] = g => g.playerTurn && g.pushButton.activeSelf && g.usercards.Count > 0 && !g.starAnimateCompCard
            && g.Columns.Sum(c => c.childCount) == g.usercards.Count,
        ["selected"] = g => g.userTouchedCard != null && g.playerTurn && !g.starAnimateCompCard,
        ["hit"] = g => g.startHitDragging && g.duration > g.endDuration * 0.45f,
        ["win"] = g => g.gameOverPanel.activeSelf && g.usercards.Count == 0 && g.homeButton.interactable,
        ["loss"] = g => g.gameOverPanel.activeSelf && g.usercards.Count > 0 && g.homeButton.interactable,
    };

    /// <summary>
    /// Whether the practice match in <paramref name="world"/> is at the named moment; "panel:NAME" holds
    /// while the scene's panel of that name is open.
    /// </summary>
    public static bool Holds(World world, string name)
    {
        if (world.FindObjectOfType<GameManager>() is not { } gm)
            return false;
        if (name.StartsWith("panel:", StringComparison.Ordinal))
            return world.AllNodes().Any(n => n.Name == name[6..] && n.activeInHierarchy);
        return All.TryGetValue(name, out var test) && test(gm);
    }
}
