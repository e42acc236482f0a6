namespace TableSoak;

/// <summary>What befalls one person of a soak table: it leaves (its process ends) or loses its network (the process runs on).</summary>
internal enum SoakFault
{
    Leave,
    Drop,
}

/// <summary>
/// One fault injected at a table: which person (the master as it stands at that moment, or another one), before the
/// deal or once the target device has applied <paramref name="AfterEvents"/> events of the match.
/// </summary>
internal sealed record SoakInjection(SoakFault Fault, bool Master, bool BeforeGame, int AfterEvents)
{
    public override string ToString() => $"{Fault} {(Master ? "master" : "other")} {(BeforeGame ? "before the game" : $"after {AfterEvents} events")}";
}
