namespace Brindlecap.Game.ads;

/// <summary>
/// The desktop's rewarded video: loads after a delay on a pool thread (or fails, as the settings say), and shows
/// through <see cref="Presenter"/>, the menu's video overlay. Like a real network it answers from other threads.
/// </summary>
public sealed class StandInAdsService(AdsSettings settings) : IAdsService
{
    private volatile bool _loaded;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Rewarded;
    public event Action? Closed;

    /// <summary>Plays the video on screen and calls back with true when it was watched to the end.</summary>
    public Action<float, Action<bool>>? Presenter { get; set; }

    public bool IsLoaded => _loaded;

    public void Initialize(string applicationId)
    {
    }

    public void LoadRewarded(string adUnitId, string testDeviceId)
    {
        _loaded = false;
        _ = Task.Run(async () =>
        {
            await Task.Delay(TimeSpan.FromSeconds(Math.Max(0, settings.LoadSeconds))).ConfigureAwait(false);
            if (settings.LoadFails)
            {
                FailedToLoad?.Invoke("No video to show");
                return;
            }
            _loaded = true;
            Loaded?.Invoke();
        });
    }

    public void Show()
    {
        if (!_loaded)
            return;
        _loaded = false;
        if (Presenter is not { } present)
        {
            Finish(false);
            return;
        }
        present(settings.VideoSeconds, Finish);
    }

    /// <summary>The video ended: the reward (when watched) and the close arrive from a pool thread.</summary>
    private void Finish(bool watched) =>
        _ = Task.Run(() =>
        {
            if (watched)
                Rewarded?.Invoke();
            Closed?.Invoke();
        });
}
