using Brindlecap.Game.practice;
using Brindlecap.Game.table;

namespace Brindlecap.Automation;

/// <summary>
/// Lets a scripted player act at a person's pace: an action is done only once it has stayed the same for
/// a moment after becoming possible, so panels and moves stay readable in the window.
/// </summary>
public sealed class PilotPacer
{
    private PilotAction? _pending;
    private double _since;

    /// <summary>The action to do now, or null while it is new or has not waited <paramref name="pause"/> seconds.</summary>
    public PilotAction? Ready(PilotAction? action, double now, float pause)
    {
        if (action == null || !Equals(action, _pending))
        {
            _pending = action;
            _since = now;
            return null;
        }
        if (now - _since < pause)
            return null;
        _pending = null;
        return action;
    }
}
