namespace Brindlecap.Game.social;

/// <summary>The system's share sheet for plain text.</summary>
public interface IShareSheet
{
    /// <summary>Offers <paramref name="text"/> to the player's apps.</summary>
    void ShareText(string text);
}
