using System.Collections;
using Brindlecap.Engine.Graphics;
using Brindlecap.Engine.Timing;

namespace Brindlecap.Engine.Scene;

/// <summary>
/// Behaviour attached to a <see cref="Node"/>. Lifecycle: Awake when attached, Start before the first
/// Update, Update once per frame while enabled and active, OnDestroy when the node goes.
/// </summary>
public abstract class Component
{
    private Node? _node;
    private bool _enabled = true;

    public Node node => _node ?? throw new InvalidOperationException("Component is not attached.");
    public World World => node.World;
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            _node?.World.ActivityChanged();
        }
    }
    public bool isActiveAndEnabled => enabled && _node is { activeInHierarchy: true };

    internal bool Started { get; set; }
    internal bool Destroyed { get; set; }

    protected FrameClock Time => World.Time;
    protected Camera Camera => World.Camera;

    public virtual void Awake() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationPause(bool paused) { }

    /// <summary>Runs <paramref name="method"/> once after <paramref name="seconds"/> of scene time, by its name.</summary>
    public void Invoke(Action method, float seconds) => World.Scheduler.Schedule(this, method.Method.Name, seconds, method);

    /// <summary>Runs an action after a delay under an explicit name.</summary>
    public void Invoke(string name, float seconds, Action action) => World.Scheduler.Schedule(this, name, seconds, action);

    public void CancelInvoke(string name) => World.Scheduler.Cancel(this, name);

    public void CancelInvoke() => World.Scheduler.CancelAll(this);

    public bool IsInvoking(string name) => World.Scheduler.IsScheduled(this, name);

    public Coroutine StartCoroutine(IEnumerator routine) => World.Scheduler.StartCoroutine(this, routine);

    public void StopCoroutine(Coroutine coroutine) => World.Scheduler.StopCoroutine(coroutine);

    public void StopAllCoroutines() => World.Scheduler.StopCoroutines(this);

    /// <summary>Called on the copy after <see cref="Node"/> cloning, to drop state that must not be shared.</summary>
    protected internal virtual void OnCloned() { }

    internal Component CloneFor(Node target)
    {
        var copy = (Component)MemberwiseClone();
        copy._node = null;
        copy.Started = false;
        copy.Destroyed = false;
        copy.OnCloned();
        return copy;
    }

    internal void Bind(Node n) => _node = n;
}
