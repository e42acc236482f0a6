using System.Numerics;
using Brindlecap.Engine.Graphics;

namespace Brindlecap.Engine.Scene;

/// <summary>
/// A game object: a named place in the scene tree with a transform, a tint, an active flag and components.
/// World positions chain through the parents: world = parent world + parent scale × local.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = [];
    private readonly List<Component> _components = [];
    private Node? _parent;
    private bool _activeSelf = true;

    internal Node(World world, string name)
    {
        World = world;
        Name = name;
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Node? Parent => _parent;
    public IReadOnlyList<Node> Children => _children;
    public int childCount => _children.Count;
    public IReadOnlyList<Component> Components => _components;

    public Vector3 LocalPosition { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Rotation about z in degrees; kept for completeness, nothing draws it.</summary>
    public float LocalRotation { get; set; }

    public Color Tint { get; set; } = Color.White;

    /// <summary>Survives scene loads (set through <see cref="World.DontDestroyOnLoad"/>).</summary>
    public bool Survives { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Set when a destroy is queued for the end of the frame: the node is still a child until then.</summary>
    public bool DestroyQueued { get; internal set; }

    /// <summary>Monotonic creation number; ties in drawing order fall back to it.</summary>
    internal long Serial { get; set; }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            for (var n = this; n != null; n = n._parent)
                if (!n._activeSelf || n.IsDestroyed)
                    return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
            return;
        _activeSelf = value;
        World.ActivityChanged();
    }

    public Vector3 LossyScale => _parent == null ? LocalScale : _parent.LossyScale * LocalScale;

    public Vector3 Position
    {
        get => _parent == null ? LocalPosition : _parent.Position + _parent.LossyScale * LocalPosition;
        set => LocalPosition = _parent == null ? value : Divide(value - _parent.Position, _parent.LossyScale);
    }

    public int SiblingIndex
    {
        get => _parent == null ? World.RootIndexOf(this) : _parent._children.IndexOf(this);
        set
        {
            World.UiTreeChanged(this);
            if (_parent == null)
            {
                World.MoveRoot(this, value);
                return;
            }
            _parent._children.Remove(this);
            _parent._children.Insert(Math.Clamp(value, 0, _parent._children.Count), this);
        }
    }

    public Node GetChild(int index) => _children[index];

    /// <summary>Moves the node under <paramref name="parent"/> (null: to the scene root), appended last.</summary>
    public void SetParent(Node? parent, bool worldPositionStays = true)
    {
        if (parent == _parent)
            return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this)
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");
        var world = Position;
        var scale = LossyScale;
        World.UiTreeChanged(this);
        if (_parent != null)
            _parent._children.Remove(this);
        else
            World.RemoveRoot(this);
        _parent = parent;
        if (parent != null)
            parent._children.Add(this);
        else
            World.AddRoot(this);
        World.UiTreeChanged(this);
        World.ActivityChanged();
        if (worldPositionStays)
        {
            Position = world;
            LocalScale = parent == null ? scale : Divide(scale, parent.LossyScale);
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Adds a component after <paramref name="init"/> has set it up, so its Awake sees the settings.</summary>
    public T AddComponent<T>(Action<T> init) where T : Component, new()
    {
        var c = new T();
        c.Bind(this);
        init(c);
        Attach(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t)
                return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null)
            return own;
        foreach (var child in _children)
            if (child.GetComponentInChildren<T>() is { } found)
                return found;
        return null;
    }

    /// <summary>The direct child with the given name, or a path "a/b/c" of names.</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/'))
        {
            node = node._children.FirstOrDefault(c => c.Name == part);
            if (node == null)
                return null;
        }
        return node;
    }

    /// <summary>This node and every descendant, depth first, as they are now.</summary>
    public IReadOnlyList<Node> SelfAndDescendants()
    {
        var nodes = new List<Node>();
        AddSubtree(nodes);
        return nodes;
    }

    /// <summary>Appends this node and every descendant, depth first, without allocating anything but list growth.</summary>
    internal void AddSubtree(List<Node> nodes)
    {
        nodes.Add(this);
        foreach (var child in _children)
            child.AddSubtree(nodes);
    }

    public override string ToString() => Name;

    internal void Attach(Component c)
    {
        c.Bind(this);
        _components.Add(c);
        World.UiTreeChanged(this);
        World.Register(c);
    }

    internal void DetachChildrenForDestroy() => _children.Clear();

    internal void RemoveChild(Node child) => _children.Remove(child);

    internal void SetParentRaw(Node? parent) => _parent = parent;

    internal void AddChildRaw(Node child) => _children.Add(child);

    private static Vector3 Divide(Vector3 a, Vector3 b) =>
        new(b.X == 0 ? 0 : a.X / b.X, b.Y == 0 ? 0 : a.Y / b.Y, b.Z == 0 ? 0 : a.Z / b.Z);
}
