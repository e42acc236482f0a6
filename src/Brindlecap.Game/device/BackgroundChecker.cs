using Brindlecap.Engine.Scene;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Game.device;

/// <summary>
/// Remembers when the app last went to the background, so a table match that lost its connection can
/// tell on return whether it may still rejoin.
/// </summary>
/// <remarks>
/// The moment is kept after the return on purpose: the measure is the time since the most recent move
/// to the background, foreground time since then included.
/// </remarks>
public sealed class BackgroundChecker : Component
{
    /// <summary>Whole seconds of real time at the last move to the background; 0 = never since the scene opened.</summary>
    public int backgroundTIme;

    private int Now => (int)Time.realtimeSinceStartup;

    public override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            backgroundTIme = Now;
            World.Log.LogInformation("backgroundTIme :{Seconds}", backgroundTIme);
            return;
        }
        var now = Now;
        World.Log.LogInformation("Foreground :{Seconds}", now);
        World.Log.LogInformation("Sleep :{Seconds}", now - backgroundTIme);
    }

    /// <summary>True when the app went to the background more than <paramref name="duration"/> minutes ago.</summary>
    public bool IsInBackgroundForLongTIme(int duration)
    {
        if (backgroundTIme == 0)
            return false;
        return Now - backgroundTIme > duration * 60;
    }
}
