using System.Diagnostics;
using System.Numerics;
using Brindlecap.Engine.Audio;
using Brindlecap.Engine.Device;
using Brindlecap.Engine.Graphics;
using Brindlecap.Engine.Input;
using Brindlecap.Engine.Storage;
using Brindlecap.Engine.Timing;
using Brindlecap.Engine.Ui;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brindlecap.Engine.Scene;

/// <summary>
/// Everything one running game owns: the scene tree, the clock, input, camera, preferences, audio and
/// device services. A frame runs input → due calls and coroutines → updates → late work (scene loads,
/// destroys); the backend then draws.
/// </summary>
public sealed partial class World
{
    private readonly List<Node> _roots = [];
    private readonly ComponentRegistry _components = new();
    private readonly List<Component> _frameBuffer = [];
    private readonly List<(Node Node, double Due)> _pendingDestroys = [];
    private readonly List<Node> _dueDestroys = [];
    private readonly Random _jitter = new(1);
    private readonly Dictionary<Type, object> _singletons = [];
    private long _serial;

    [ThreadStatic]
    private static World? _current;

    public World(WorldOptions options)
    {
        Logs = options.Logs ?? NullLoggerFactory.Instance;
        Log = Logs.CreateLogger("Brindlecap");
        var realtime = options.Realtime ?? StopwatchRealtime();
        Time = new FrameClock(realtime, options.Now ?? (() => DateTime.Now));
        Scheduler = new Scheduler(Time, Log, Errors.Add);
        Random = options.Random ?? new SystemRandomSource();
        Screen = new Screen();
        Screen.Resize(options.ScreenWidth, options.ScreenHeight);
        Camera = new Camera(Screen);
        Input = new PointerInput();
        Prefs = options.Prefs ?? PreferenceStore.InMemory(Logs.CreateLogger<PreferenceStore>());
        Audio = options.Audio ?? new SilentAudioOutput();
        Device = new DeviceServices(this, options.Platform ?? new NullPlatform(Logs.CreateLogger<NullPlatform>()));
        Scenes = new SceneManager(this);
        Physics = new Physics2D(this);
    }

    public ILoggerFactory Logs { get; }
    public ILogger Log { get; }
    public FrameClock Time { get; }
    public Scheduler Scheduler { get; }
    public IRandomSource Random { get; }
    public Screen Screen { get; }
    public Camera Camera { get; }
    public PointerInput Input { get; }
    public PreferenceStore Prefs { get; }
    public IAudioOutput Audio { get; }
    public DeviceServices Device { get; }
    public SceneManager Scenes { get; }
    public Physics2D Physics { get; }

    public IReadOnlyList<Node> Roots => _roots;

    /// <summary>
    /// The world whose frame or scene build is running on this thread; what the game's class-wide
    /// <c>getInstance()</c> calls resolve against, so several worlds (tests, simulations) never share one.
    /// </summary>
    public static World? Current => _current;

    /// <summary>The one registered instance of <typeparamref name="T"/>, if it is still alive.</summary>
    public T? GetSingleton<T>() where T : Component =>
        _singletons.TryGetValue(typeof(T), out var o) && o is T { Destroyed: false } t ? t : null;

    public void SetSingleton<T>(T? instance) where T : Component
    {
        if (instance == null)
            _singletons.Remove(typeof(T));
        else
            _singletons[typeof(T)] = instance;
    }

    /// <summary>Makes this the <see cref="Current"/> world until the returned scope is disposed.</summary>
    public CurrentScope MakeCurrent() => new(this);

    /// <summary>Exceptions caught from game code; the game goes on, tests assert this stays empty.</summary>
    public List<Exception> Errors { get; } = [];

    public bool QuitRequested { get; internal set; }

    /// <summary>Set by the backend while the window is minimised or unfocused.</summary>
    public bool Paused { get; private set; }

    public Node CreateNode(string name, Node? parent = null, Vector3? localPosition = null)
    {
        var n = new Node(this, name) { Serial = _serial++ };
        if (parent != null)
        {
            n.SetParentRaw(parent);
            parent.AddChildRaw(n);
        }
        else
        {
            _roots.Add(n);
        }
        if (localPosition is { } p)
            n.LocalPosition = p;
        ActivityChanged();
        UiTreeChanged(n);
        return n;
    }

    /// <summary>Copies <paramref name="original"/> with its components and children.</summary>
    public Node Instantiate(Node original, Vector3 position, Node? parent = null)
    {
        var copy = CloneTree(original, parent);
        copy.Position = position;
        return copy;
    }

    public Node Instantiate(Node original, Node? parent = null, bool worldPositionStays = false)
    {
        var copy = CloneTree(original, parent);
        if (worldPositionStays)
            copy.Position = original.Position;
        return copy;
    }

    /// <summary>Destroys the node at the end of this frame, or after <paramref name="delay"/> seconds.</summary>
    public void Destroy(Node node, float delay = 0f)
    {
        if (node.IsDestroyed)
            return;
        _pendingDestroys.Add((node, Time.time + delay));
        if (delay <= 0)
            node.DestroyQueued = true;
    }

    public void DontDestroyOnLoad(Node node)
    {
        if (node.Parent != null)
            node.SetParent(null);
        node.Survives = true;
    }

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var c in _components.Of(typeof(T)))
            if (!c.Destroyed && c.node.activeInHierarchy)
                return (T)(object)c;
        return null;
    }

    public IEnumerable<T> FindObjectsOfType<T>() where T : class
    {
        foreach (var c in _components.Of(typeof(T)))
            if (!c.Destroyed && c.node.activeInHierarchy)
                yield return (T)(object)c;
    }

    /// <summary>Every component of <paramref name="type"/> in the order added, destroyed and inactive ones included; for the engine's own hot paths.</summary>
    internal List<Component> ComponentsOf(Type type) => _components.Of(type);

    /// <summary>Changes whenever a node is shown, hidden, moved, added or destroyed, or a component is added, enabled or disabled.</summary>
    internal long ActivityVersion { get; private set; }

    internal void ActivityChanged() => ActivityVersion++;

    /// <summary>Changes whenever the tree under a canvas changes shape: a node added, moved, reordered or destroyed there.</summary>
    internal long UiTreeVersion { get; private set; }

    /// <summary>Notes a change of shape at <paramref name="node"/>; only one under a canvas concerns the user interface.</summary>
    internal void UiTreeChanged(Node node)
    {
        if (UiLayout.CanvasOf(node) != null)
            UiTreeVersion++;
    }

    /// <summary>What the user interface of this world remembers between frames.</summary>
    internal UiState Ui { get; } = new();

    /// <summary>Nodes in drawing order walk: roots then children, depth first, as they are now.</summary>
    public IReadOnlyList<Node> AllNodes()
    {
        var nodes = new List<Node>();
        CollectNodes(nodes);
        return nodes;
    }

    /// <summary>
    /// Fills <paramref name="nodes"/> (cleared first) with what <see cref="AllNodes"/> returns; a caller that
    /// walks the tree every frame keeps one list for it, since a walk that allocates per node is most of a
    /// frame's garbage.
    /// </summary>
    public void CollectNodes(List<Node> nodes)
    {
        nodes.Clear();
        foreach (var root in _roots)
            root.AddSubtree(nodes);
    }

    internal void Guard(Action action, object owner)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Errors.Add(ex);
            Log.LogError(ex, "Unhandled error in {Owner}", owner.GetType().Name);
        }
    }

    internal void Register(Component c)
    {
        _components.Add(c);
        ActivityChanged();
        Guard(c.Awake, c);
    }

    internal int RootIndexOf(Node n) => _roots.IndexOf(n);

    internal void MoveRoot(Node n, int index)
    {
        _roots.Remove(n);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), n);
    }

    internal void RemoveRoot(Node n) => _roots.Remove(n);

    internal void AddRoot(Node n) => _roots.Add(n);

    /// <summary>Destroys every root node that does not survive scene loads, at once.</summary>
    internal void DestroySceneNodes()
    {
        foreach (var root in _roots.Where(r => !r.Survives).ToArray())
            DestroyNow(root);
        _pendingDestroys.RemoveAll(p => p.Node.IsDestroyed);
    }

    private void DestroyNow(Node node)
    {
        if (node.IsDestroyed)
            return;
        foreach (var n in node.SelfAndDescendants().Reverse().ToList())
        {
            foreach (var c in n.Components)
            {
                if (c.Destroyed)
                    continue;
                c.Destroyed = true;
                _components.MarkForSweep();
                Scheduler.Forget(c);
                Guard(c.OnDestroy, c);
            }
            n.IsDestroyed = true;
        }
        ActivityChanged();
        UiTreeChanged(node);
        if (node.Parent != null)
            node.Parent.RemoveChild(node);
        else
            _roots.Remove(node);
    }

    private Node CloneTree(Node original, Node? parent)
    {
        var copy = CreateNode(original.Name, parent, original.LocalPosition);
        copy.LocalScale = original.LocalScale;
        copy.LocalRotation = original.LocalRotation;
        copy.Tint = original.Tint;
        copy.Tag = original.Tag;
        copy.SetActive(original.activeSelf);
        foreach (var c in original.Components)
            copy.Attach(c.CloneFor(copy));
        foreach (var child in original.Children)
            CloneTree(child, copy);
        return copy;
    }

    /// <summary>Restores the previous current world when disposed.</summary>
    public readonly struct CurrentScope : IDisposable
    {
        private readonly World? _previous;

        internal CurrentScope(World world)
        {
            _previous = _current;
            _current = world;
        }

        public void Dispose() => _current = _previous;
    }

    private static Func<double> StopwatchRealtime()
    {
        var sw = Stopwatch.StartNew();
        return () => sw.Elapsed.TotalSeconds;
    }
}
