namespace Brindlecap.Game.social;

/// <summary>The "Social" settings of the desktop stand-in for the social network.</summary>
public sealed class SocialSettings
{
    /// <summary>A user id makes the player count as logged in from the start.</summary>
    public string UserId { get; set; } = "";

    /// <summary>The first name the stand-in's login answers with.</summary>
    public string Name { get; set; } = "Robin";

    /// <summary>How a login ends: Success, Cancel or Error.</summary>
    public StandInOutcome LoginOutcome { get; set; } = StandInOutcome.Success;

    /// <summary>How an app request ends.</summary>
    public StandInOutcome AppRequestOutcome { get; set; } = StandInOutcome.Success;

    /// <summary>How many friends a successful app request reaches (at most its own limit).</summary>
    public int AppRequestRecipients { get; set; } = 2;

    /// <summary>How a link share ends; NotPosted answers with "posted" false.</summary>
    public StandInOutcome ShareOutcome { get; set; } = StandInOutcome.Success;

    /// <summary>The game's public web link, added to every share text.</summary>
    public string ShareUrl { get; set; } = "https://brindlecap.example.org/get";

    /// <summary>The link the game was opened with (the command line's link argument sets it).</summary>
    public string AppLink { get; set; } = "";

    /// <summary>
    /// The base address of the service whose GET avatars/{id}.png answers profile pictures; empty uses the
    /// leaderboard service hosted in the game, and without one pictures are badges drawn here.
    /// </summary>
    public string PictureAddress { get; set; } = "";

    /// <summary>Off hides SIGN IN WITH APPLE; Success, Cancel and Error show it and end its sign-in that way.</summary>
    public AppleSignInMode AppleSignIn { get; set; } = AppleSignInMode.Off;

    /// <summary>The display name a successful Apple sign-in hands back; empty, as Apple sends after the first time, makes a "Player" name.</summary>
    public string AppleDisplayName { get; set; } = "";

    /// <summary>Requests the stand-in knows, by request id, with their data (a table code or "invite").</summary>
    public Dictionary<string, string> Requests { get; set; } = [];
}

/// <summary>How a stand-in request ends.</summary>
public enum StandInOutcome
{
    Success,
    Cancel,
    Error,
    NotPosted,
}
