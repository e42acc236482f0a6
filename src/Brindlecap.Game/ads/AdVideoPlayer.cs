using System.Globalization;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.menu;

namespace Brindlecap.Game.ads;

/// <summary>
/// Plays the stand-in's rewarded video: an overlay that counts down, then says the reward is earned. Closing it
/// (its button, or Escape closing the panel in front) ends the video, watched only if the countdown ran out.
/// </summary>
public sealed class AdVideoPlayer : Component
{
    public Node? overlay;
    public Label? countdown;
    public Button? closeButton;

    private Action<bool>? _done;
    private float _left;

    public bool Playing => _done != null;

    public void Play(float seconds, Action<bool> done)
    {
        _done = done;
        _left = Math.Max(0f, seconds);
        overlay?.SetActive(true);
        Show();
    }

    public void Close()
    {
        var done = _done;
        _done = null;
        overlay?.SetActive(false);
        done?.Invoke(_left <= 0f);
    }

    public override void Update()
    {
        if (_done == null)
            return;
        if (overlay is { activeSelf: false })
        {
            Close();
            return;
        }
        _left = Math.Max(0f, _left - Time.unscaledDeltaTime);
        Show();
    }

    public override void OnDestroy()
    {
        // Leaving the scene mid-video ends it without the reward, so the next one is still requested.
        if (_done != null)
            Close();
    }

    private void Show()
    {
        if (countdown != null)
            countdown.text = _left > 0f
                ? string.Format(CultureInfo.InvariantCulture, MenuTexts.VideoCounting, (int)MathF.Ceiling(_left))
                : MenuTexts.VideoDone;
    }
}
