using Microsoft.Extensions.Logging;

namespace Brindlecap.Engine.Scene;

/// <summary>
/// Scenes are built by code, one builder per name. A load requested during a frame happens at the end
/// of it: the current scene's nodes go (survivors stay) and the builder of the new scene runs.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, Action<World>> _builders = new(StringComparer.Ordinal);
    private string? _pending;

    internal SceneManager(World world) => _world = world;

    public string? ActiveScene { get; private set; }

    public int LoadCount { get; private set; }

    public event Action<string>? SceneLoaded;

    /// <summary>True while a load waits for the end of the frame.</summary>
    public bool LoadPending => _pending != null;

    public void Register(string name, Action<World> builder) => _builders[name] = builder;

    public bool HasScene(string name) => _builders.ContainsKey(name);

    /// <summary>Loads <paramref name="name"/> at the end of the current frame.</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            _world.Log.LogError("No scene named {Scene}", name);
            return;
        }
        _pending = name;
    }

    /// <summary>Loads a scene at once; for start-up, before the first frame.</summary>
    public void LoadSceneNow(string name)
    {
        LoadScene(name);
        ProcessPendingLoad();
    }

    internal void ProcessPendingLoad()
    {
        if (_pending is not { } name)
            return;
        _pending = null;
        using var _ = _world.MakeCurrent();
        _world.DestroySceneNodes();
        ActiveScene = name;
        LoadCount++;
        _world.Log.LogInformation("Loading scene {Scene}", name);
        _world.Guard(() => _builders[name](_world), this);
        SceneLoaded?.Invoke(name);
    }
}
