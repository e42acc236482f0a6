using Brindlecap.Engine.Scene;

namespace Brindlecap.Game.core;

/// <summary>One card lying on the table and the id of the player who played it.</summary>
public sealed record CardInfo(Node card, int playerId);
