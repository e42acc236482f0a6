namespace Brindlecap.Game.social;

/// <summary>The "Social" settings of the desktop stand-in: a user id makes the player count as logged in with Facebook.</summary>
public sealed class SocialSettings
{
    public string UserId { get; set; } = "";
}
