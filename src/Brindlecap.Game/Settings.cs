using Brindlecap.Game.menu;
using Brindlecap.Game.progression;

namespace Brindlecap.Game;

/// <summary>The settings the game's surviving controllers start from, read by the executable from its configuration.</summary>
public sealed class Settings
{
    /// <summary>The "LevelManager" section.</summary>
    public LevelSettings LevelManager { get; set; } = new();

    /// <summary>The "LeaderBoardManager" section.</summary>
    public ProgressionSettings LeaderBoardManager { get; set; } = new();

    /// <summary>The "Rooms" section: the room server to play on; an empty address means the embedded one.</summary>
    public Rooms.RoomNetworkOptions Rooms { get; set; } = new();
}
