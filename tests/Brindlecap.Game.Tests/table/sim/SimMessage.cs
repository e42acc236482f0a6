namespace Brindlecap.Game.Tests.table.sim;

/// <summary>
/// One event on its way from a sender to one receiver; a departure notice when <see cref="LeftId"/> is set, naming
/// the new master when the leaver was the master. <see cref="Epoch"/>: the master hand-overs its sender had seen;
/// <see cref="Raise"/>: which raise it is a copy of, so a raise the server never got can be taken back from every lane.
/// </summary>
internal sealed record SimMessage(byte Code, object? Content, int Sender, int? LeftId = null, int? NewMaster = null, int Epoch = 0, long Raise = 0);
