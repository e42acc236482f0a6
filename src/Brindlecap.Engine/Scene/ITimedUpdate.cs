namespace Brindlecap.Engine.Scene;

/// <summary>
/// A component whose <see cref="Component.Update"/> only matters at moments it can name: a flight's landing,
/// a clip's end. A runner that skips time asks it how far it may jump; a component with an Update that does
/// not implement this is stepped at every fixed step, as before.
/// </summary>
/// <remarks>
/// Motion between those moments is drawn, never decided on, so a frame that lands exactly on the moment
/// leaves the same state as many small frames would. Input reaches a component only in frames that carry
/// it, which the runner never skips, so a component that only polls input has nothing due.
/// </remarks>
public interface ITimedUpdate
{
    /// <summary>
    /// Scaled seconds until this component next needs a frame: 0 when it needs one now, and
    /// <see cref="float.PositiveInfinity"/> while nothing it does is due.
    /// </summary>
    float SecondsUntilDue();
}
