/*
 * Holds optional overrides for the level table, the XP awards and the leaderboard page size, and
 * ApplyTo copies the ones that are set onto a LeaderBoardManager.
 */
namespace Brindlecap.Game.progression;

/// <summary>Overrides of <see cref="LeaderBoardManager"/>'s level table and XP awards; null leaves the default.</summary>
public sealed class ProgressionSettings
{
    public string? LEVELS { get; set; }
    public int? WIN_MATCH_XP { get; set; }
    public int? WIN_MATCH_XP_2 { get; set; }
    public int? WIN_MATCH_XP_3 { get; set; }
    public int? WIN_MATCH_XP_4 { get; set; }
    public int? REWARDED_AD_XP { get; set; }
    public int? INVITE_FRIEND_XP { get; set; }
    public int? FACEBOOK_SHARE_XP { get; set; }
    public int? LEADER_BOARD_PAGE_SIZE { get; set; }

    /// <summary>
    /// A null property falls back to the manager's current value, so it changes nothing. Zero and
    /// the empty string are not null and do replace it: WIN_MATCH_XP = 0 leaves the manager at 0.
    /// </summary>
    public void ApplyTo(LeaderBoardManager l)
    {
        l.LEVELS = LEVELS ?? l.LEVELS;
        l.WIN_MATCH_XP = WIN_MATCH_XP ?? l.WIN_MATCH_XP;
        l.WIN_MATCH_XP_2 = WIN_MATCH_XP_2 ?? l.WIN_MATCH_XP_2;
        l.WIN_MATCH_XP_3 = WIN_MATCH_XP_3 ?? l.WIN_MATCH_XP_3;
        l.WIN_MATCH_XP_4 = WIN_MATCH_XP_4 ?? l.WIN_MATCH_XP_4;
        l.REWARDED_AD_XP = REWARDED_AD_XP ?? l.REWARDED_AD_XP;
        l.INVITE_FRIEND_XP = INVITE_FRIEND_XP ?? l.INVITE_FRIEND_XP;
        l.FACEBOOK_SHARE_XP = FACEBOOK_SHARE_XP ?? l.FACEBOOK_SHARE_XP;
        l.LEADER_BOARD_PAGE_SIZE = LEADER_BOARD_PAGE_SIZE ?? l.LEADER_BOARD_PAGE_SIZE;
    }
}
