using Brindlecap.Engine.Scene;

namespace Brindlecap.Game.progression;

/// <summary>Progression: XP, levels and the leaderboard mirror; survives every scene change.</summary>
public sealed class LeaderBoardManager : Component
{
    public int WIN_MATCH_XP = 200;
    public int WIN_MATCH_XP_2 = 100;
    public int WIN_MATCH_XP_3 = 50;
    public int WIN_MATCH_XP_4 = 25;

    public static LeaderBoardManager? getInstance() => World.Current?.GetSingleton<LeaderBoardManager>();

    public int UpdatePlayerPoints(int xps) => -1;
}
