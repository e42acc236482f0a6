using Brindlecap.Engine.Scene;

namespace Brindlecap.Game.menu;

/// <summary>The settings that travel between scenes; survives every scene change.</summary>
public sealed class LevelManager : Component
{
    public GameMode gameMode = GameMode.OFFLINE_MODE;

    public static LevelManager? getInstance() => World.Current?.GetSingleton<LevelManager>();

    public override void Awake()
    {
        if (World.GetSingleton<LevelManager>() is { } existing && existing != this)
        {
            World.Destroy(node);
            return;
        }
        World.SetSingleton(this);
        World.DontDestroyOnLoad(node);
    }
}
