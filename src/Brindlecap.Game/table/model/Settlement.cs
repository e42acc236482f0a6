namespace Brindlecap.Game.table.model;

/// <summary>The coins and XP a device pays its own player when the player finishes or the match ends.</summary>
public static class Settlement
{
    /// <summary>Coins for emptying the hand while <paramref name="racing"/> players (the finisher included) raced.</summary>
    public static int FinishCoins(int racing, int maxPlayers, int bet) =>
        racing == 2 ? (maxPlayers == 4 ? bet / 2 : 2 * bet) : racing == 4 ? 2 * bet : bet;

    /// <summary>XP for emptying the hand; <paramref name="nobodyBefore"/> when no one had finished yet.</summary>
    public static XpTier FinishXp(int racing, int maxPlayers, bool nobodyBefore) => racing switch
    {
        2 when maxPlayers == 4 => XpTier.Third,
        2 => nobodyBefore ? XpTier.First : XpTier.Second,
        4 => XpTier.First,
        _ => XpTier.Second,
    };

    /// <summary>XP of the last player holding cards; a bot's finish that left them alone pays the third tier.</summary>
    public static XpTier LastXp(int maxPlayers, bool nobodyBefore, bool endedByBot) =>
        endedByBot ? XpTier.Third : maxPlayers == 4 ? XpTier.Fourth : nobodyBefore ? XpTier.Second : XpTier.Third;
}
