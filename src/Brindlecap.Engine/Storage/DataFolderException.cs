namespace Brindlecap.Engine.Storage;

/// <summary>A data folder the game cannot use at all; the message says why, in words for the player.</summary>
public sealed class DataFolderException(string message) : Exception(message);
