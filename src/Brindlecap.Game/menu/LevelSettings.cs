/*
 * Carries optional start values and copies those present onto a LevelManager. Fields left null
 * keep whatever the manager already holds, so ApplyTo can run over defaults without erasing them.
 */
namespace Brindlecap.Game.menu;

/// <summary>Overrides of <see cref="LevelManager"/>'s fields from the settings; null leaves the default.</summary>
public sealed class LevelSettings
{
    public GameMode? gameMode { get; set; }
    public int? gameBet { get; set; }
    public string? roomName { get; set; }
    public string? photonVersion { get; set; }
    public float? turnTime { get; set; }
    public int? offlineGameStartTime { get; set; }
    public int? canBeInBackground { get; set; }
    public int? maxPlayer { get; set; }
    public int? rateUsIntervals { get; set; }
    public bool? canShowRateUsPanel { get; set; }

    /// <summary>
    /// Only null means "not set": a rateUsIntervals of 0 or a canShowRateUsPanel of false is a real
    /// value and gets written.
    /// </summary>
    public void ApplyTo(LevelManager l)
    {
        if (gameMode is { } mode)
            l.gameMode = mode;
        // The cast accepts any integer, named in Bet or not, so the number is not checked here.
        if (gameBet is { } bet)
            l.gameBet = (Bet)bet;
        if (roomName != null)
            l.roomName = roomName;
        if (photonVersion != null)
            l.photonVersion = photonVersion;
        if (turnTime is { } turn)
            l.turnTime = turn;
        if (offlineGameStartTime is { } wait)
            l.offlineGameStartTime = wait;
        if (canBeInBackground is { } background)
            l.canBeInBackground = background;
        if (maxPlayer is { } seats)
            l.maxPlayer = seats;
        if (rateUsIntervals is { } interval)
            l.rateUsIntervals = interval;
        if (canShowRateUsPanel is { } rateUs)
            l.canShowRateUsPanel = rateUs;
    }
}
