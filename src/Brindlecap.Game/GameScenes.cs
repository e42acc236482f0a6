using Brindlecap.Engine.Scene;
using Brindlecap.Game.menu;
using Brindlecap.Game.practice;
using Brindlecap.Game.table;

namespace Brindlecap.Game;

/// <summary>Registers every scene of the game with a world.</summary>
public static class GameScenes
{
    /// <summary>Registers the scenes; each builder first makes sure the four survivors exist.</summary>
    public static void Register(World world, Settings? settings = null)
    {
        world.Scenes.Register(MenuScene.Name, w =>
        {
            Survivors.Ensure(w, settings, sceneCopies: true);
            MenuScene.Build(w, settings);
        });
        world.Scenes.Register(OfflineScene.Name, w =>
        {
            Survivors.Ensure(w, settings);
            OfflineScene.Build(w);
        });
        world.Scenes.Register(MultiplayerScene.Name, w =>
        {
            Survivors.Ensure(w, settings);
            MultiplayerScene.Build(w);
        });
    }
}
