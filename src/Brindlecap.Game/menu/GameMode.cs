/*
 * Match kinds the menu stores in LevelManager before loading a scene.
 */
namespace Brindlecap.Game.menu;

public enum GameMode
{
    MULTIPLAYER = 0,
    JOIN_ROOM = 1,
    CREATE_ROOM = 2,
    HELP_MODE = 3,
    OFFLINE_MODE = 4,
}
