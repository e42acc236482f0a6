namespace Brindlecap.Game.Tests.table.sim;

/// <summary>One event on its way from a sender to one receiver; a departure notice when <see cref="LeftId"/> is set.</summary>
internal sealed record SimMessage(byte Code, object? Content, int Sender, int? LeftId = null);
