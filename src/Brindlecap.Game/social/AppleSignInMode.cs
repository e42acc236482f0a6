namespace Brindlecap.Game.social;

/// <summary>Whether the desktop offers the Apple sign-in stand-in, and how its sign-in ends.</summary>
public enum AppleSignInMode
{
    Off,
    Success,
    Cancel,
    Error,
}
