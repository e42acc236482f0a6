/*
 * Carries waits from a coroutine to Scheduler, whose Step turns each yielded object into a resume
 * time or an end-of-frame flag on the Coroutine handle.
 */
namespace Brindlecap.Engine.Timing;

/// <summary>Values a coroutine may yield.</summary>
public static class Wait
{
    public static readonly object EndOfFrame = new EndOfFrameWait();

    public static object Seconds(float seconds) => new SecondsWait(seconds);

    internal sealed record SecondsWait(float Seconds);

    internal sealed class EndOfFrameWait;
}

/// <summary>A handle to a running coroutine.</summary>
public sealed class Coroutine
{
    internal Coroutine(object owner) => Owner = owner;

    internal object Owner { get; }
    /// <summary>
    /// The top routine is the one stepped; a yielded IEnumerator is pushed, and its parent resumes
    /// once it ends.
    /// </summary>
    internal Stack<System.Collections.IEnumerator> Stack { get; } = new();
    internal double ResumeAt { get; set; }
    internal bool WaitsEndOfFrame { get; set; }
    public bool IsRunning { get; internal set; } = true;
}
