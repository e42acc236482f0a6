namespace Brindlecap.Game.progression;

/// <summary>The mirror of the player's record on the leaderboard service.</summary>
public sealed partial class LeaderBoardManager
{
    /// <summary>Mirrors the record with the new XP and the amount just added; mirrors nothing until the service client exists.</summary>
    public void saveXpAndLevels(int xp, int delta)
    {
    }

    /// <summary>Mirrors the record with the given coin balance; mirrors nothing until the service client exists.</summary>
    public void UpdatePlayerCoins(int coins)
    {
    }

    /// <summary>Mirrors the coin balance through the surviving controller, if there is one.</summary>
    public static void synchPlayerCoins(int coins) => getInstance()?.UpdatePlayerCoins(coins);
}
