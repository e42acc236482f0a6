namespace Brindlecap.Game;

/// <summary>The "Links" settings: outside addresses the game opens, set per release.</summary>
public sealed class LinkSettings
{
    /// <summary>The store page of the maker's other game, behind the table menu's MORE GAMES; empty hides the entry.</summary>
    public string OtherGameUrl { get; set; } = "";
}
