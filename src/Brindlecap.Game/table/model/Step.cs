namespace Brindlecap.Game.table.model;

/// <summary>
/// A handler's verdict on one event: apply it, refuse it for good, or wait, because an event it follows from
/// has not arrived here yet (another sender's events may overtake it on the way).
/// </summary>
internal readonly record struct Step(StepKind Kind, string? Reason)
{
    public static Step Apply => new(StepKind.Apply, null);

    public static Step Refuse(string reason) => new(StepKind.Refuse, reason);

    public static Step Wait(string reason) => new(StepKind.Wait, reason);
}

internal enum StepKind
{
    Apply,
    Refuse,
    Wait,
}
