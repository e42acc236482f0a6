using Brindlecap.Engine.Scene;
using Brindlecap.Game.menu;
using Brindlecap.Game.practice;

namespace Brindlecap.Game;

/// <summary>Registers every scene of the game with a world.</summary>
public static class GameScenes
{
    public static void Register(World world)
    {
        world.Scenes.Register(MenuScene.Name, MenuScene.Build);
        world.Scenes.Register(OfflineScene.Name, w => OfflineScene.Build(w));
    }
}
