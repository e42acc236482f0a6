/*
 * Maps numeric outcome codes to readable text through one fixed in-memory table.
 * LeaderboardAnswers.Process picks the code, either its own or the one in the decoded answer, and
 * ServiceResponse.errormessage looks it up here only when no transport text overrides it. The
 * named constants repeat some of the table's keys as separate literals, so a changed number has to
 * be changed in both places.
 */
namespace Brindlecap.Leaderboard;

/// <summary>The service's error codes and the message each one reads as.</summary>
public static class ErrorMessages
{
    /// <summary>
    /// Deliberately has no table entry, so For(-1) falls through to "Unknown error...". Process
    /// uses it when there is no transfer, when the body lacks the expected shape, and when
    /// "errorcode" is not a finite number.
    /// </summary>
    public const int Unknown = -1;
    /// <summary>
    /// Covers both a transport error, whose own text then replaces this message, and an empty body,
    /// where this message is shown.
    /// </summary>
    public const int General = 1;
    public const int InvalidCredentials = 2;
    public const int TimedOut = 3;
    public const int InvalidRequest = 4;
    public const int MissingName = 201;
    public const int NotBest = 204;
    public const int MissingTable = 207;
    public const int MissingPlayerId = 501;

    /// <summary>
    /// The indexer form lets a repeated key silently overwrite the earlier text instead of
    /// throwing.
    /// </summary>
    private static readonly Dictionary<int, string> Messages = new()
    {
        [0] = "Nothing went wrong!",
        [1] = "General error, this typically means the player is unable to connect to the server",
        [2] = "Invalid game credentials. Make sure you use the right public and private keys",
        [3] = "Request timed out",
        [4] = "Invalid request",
        [100] = "GeoIP API has been disabled for this game",
        [200] = "Leaderboard API has been disabled for this game",
        [201] = "The player's name wasn't provided",
        [203] = "Player is banned from submitting scores in this game",
        [204] = "Score was not saved because it was not the player's best, you can allow players to have more than one score by specifying allowduplicates=true in your save options",
        [207] = "The leaderboard table wasn't provided",
        [300] = "GameVars API has been disabled for this game",
        [400] = "Level sharing API has been disabled for this game",
        [401] = "Invalid rating (must be 1 - 10)",
        [402] = "Player has already rated that level",
        [403] = "Missing level name",
        [404] = "Missing level id",
        [405] = "Level already exists",
        [500] = "Achievements API has been disabled for this game",
        [501] = "Missing playerid",
        [502] = "Missing player name",
        [503] = "Missing achievementid",
        [504] = "Invalid achievementid or achievement key",
        [505] = "Player already had the achievement, you can overwrite old achievements with overwrite=true or save each time the player is awarded with allowduplicates=true",
        [506] = "Player already had the achievement and it was overwritten or a duplicate was saved successfully",
        [600] = "Newsletter API has been disabled for this game",
        [601] = "MailChimp API Key has not been configured",
        [602] = "MailChimp API returned an error",
    };

    /// <summary>The message for a code; "Unknown error..." for any code not in the table.</summary>
    public static string For(int code) => Messages.GetValueOrDefault(code, "Unknown error...");
}
