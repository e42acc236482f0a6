using Brindlecap.Engine.Storage;

namespace Brindlecap.Game.progression;

/// <summary>The one place coins are added to the stored balance.</summary>
public static class CoinBalance
{
    /// <summary>
    /// Adds <paramref name="coins"/> (negative to spend) to "coins" and returns the new balance, which stops at
    /// the integer limits as XP does, so a rich player's win never wraps the balance negative.
    /// </summary>
    public static int Add(PreferenceStore prefs, int coins)
    {
        var balance = (int)Math.Clamp((long)prefs.GetInt(ProfileKeys.Coins, ProfileKeys.DefaultCoins) + coins, int.MinValue, int.MaxValue);
        prefs.SetInt(ProfileKeys.Coins, balance);
        return balance;
    }
}
