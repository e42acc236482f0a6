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

    /// <summary>Whether the practice match in <paramref name="world"/> is at the named moment.</summary>
    public static bool Holds(World world, string name) =>
        All.TryGetValue(name, out var test) && world.FindObjectOfType<GameManager>() is { } gm && test(gm);
}
