namespace Brindlecap.Engine.Backends.Headless;

/// <summary>How a headless runner advances time from one frame to the next.</summary>
public enum HeadlessPace
{
    /// <summary>Every frame is one fixed step long.</summary>
    Fixed,

    /// <summary>Each frame ends at the next moment something is due; one with input is at most a step long.</summary>
    Jump,
}
