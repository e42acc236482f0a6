namespace Brindlecap.Game.ads;

/// <summary>
/// The advertising network's rewarded video. Its four callbacks may come from any thread, so a listener only
/// notes what happened and acts on it in the next frame.
/// </summary>
public interface IAdsService
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Rewarded;
    event Action? Closed;

    void Initialize(string applicationId);

    /// <summary>Starts loading a rewarded video for the ad unit; one of <see cref="Loaded"/> or <see cref="FailedToLoad"/> follows.</summary>
    void LoadRewarded(string adUnitId, string testDeviceId);

    bool IsLoaded { get; }

    /// <summary>Shows the loaded video; <see cref="Rewarded"/> (when watched to the end) and <see cref="Closed"/> follow.</summary>
    void Show();
}
