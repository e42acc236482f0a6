using System.Collections.Concurrent;
using System.Reflection;

namespace Brindlecap.Engine.Scene;

/// <summary>
/// The components of one world in the order they were added, with two views kept beside the full list: the
/// few whose type has a Start or an Update (the only ones a frame has to visit), and, per type asked for,
/// the components of that type (so finding one never walks the whole scene).
/// </summary>
internal sealed class ComponentRegistry
{
    private static readonly ConcurrentDictionary<Type, bool> FrameTypes = new();
    private static readonly ConcurrentDictionary<Type, bool> UpdateTypes = new();
    private static readonly Predicate<Component> IsDestroyed = c => c.Destroyed;
    private static readonly Predicate<Component> LeavesFrames = c => c.Destroyed || (c.Started && !HasUpdate(c.GetType()));

    private readonly List<Component> _all = [];
    private readonly List<Component> _frame = [];
    private readonly Dictionary<Type, List<Component>> _byType = [];
    private bool _sweep;

    public List<Component> All => _all;

    /// <summary>Components whose type overrides Start or Update, in the order they were added.</summary>
    public List<Component> Frame => _frame;

    public void Add(Component c)
    {
        _all.Add(c);
        if (FrameTypes.GetOrAdd(c.GetType(), static t => Overrides(t, nameof(Component.Start)) || Overrides(t, nameof(Component.Update))))
            _frame.Add(c);
        foreach (var (type, list) in _byType)
            if (type.IsInstanceOfType(c))
                list.Add(c);
    }

    /// <summary>Every component that is an instance of <paramref name="type"/>, in the order added (destroyed ones until the next sweep).</summary>
    public List<Component> Of(Type type)
    {
        if (!_byType.TryGetValue(type, out var list))
        {
            list = _all.FindAll(type.IsInstanceOfType);
            _byType[type] = list;
        }
        return list;
    }

    /// <summary>Asks for a sweep at the end of the frame: something was destroyed, or started and has no Update.</summary>
    public void MarkForSweep() => _sweep = true;

    /// <summary>Drops destroyed components from every view, and started ones without an Update from the frame's.</summary>
    public void Sweep()
    {
        if (!_sweep)
            return;
        _sweep = false;
        _all.RemoveAll(IsDestroyed);
        _frame.RemoveAll(LeavesFrames);
        foreach (var list in _byType.Values)
            list.RemoveAll(IsDestroyed);
    }

    public static bool HasUpdate(Type type) => UpdateTypes.GetOrAdd(type, static t => Overrides(t, nameof(Component.Update)));

    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)?.DeclaringType != typeof(Component);
}
