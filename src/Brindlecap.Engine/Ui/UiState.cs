using Brindlecap.Engine.Scene;

namespace Brindlecap.Engine.Ui;

/// <summary>What the user interface of one world remembers between frames: modal order, hover and focus.</summary>
internal sealed class UiState
{
    private readonly Dictionary<ModalPanel, long> _openedAt = [];
    private readonly List<ModalPanel> _panels = [];
    private readonly List<ModalPanel> _open = [];
    private readonly List<ModalPanel> _gone = [];
    private long _stamp;

    public Button? Hovered { get; set; }
    public int HoverFrame { get; set; } = -1;
    public Button? Focused { get; set; }

    public void Register(ModalPanel panel)
    {
        _panels.Add(panel);
        // Panels are added in creation order, which is the order of the scene tree for panels opened together.
    }

    public void Unregister(ModalPanel panel)
    {
        _panels.Remove(panel);
        _openedAt.Remove(panel);
    }

    /// <summary>The open modal panel that opened last, or null; re-reads which panels are open.</summary>
    public ModalPanel? Front(World world)
    {
        _open.Clear();
        foreach (var m in _panels)
            if (m.enabled && !m.Destroyed && m.node.activeInHierarchy)
                _open.Add(m);
        _gone.Clear();
        foreach (var m in _openedAt.Keys)
            if (!_open.Contains(m))
                _gone.Add(m);
        foreach (var m in _gone)
            _openedAt.Remove(m);
        // Panels that opened in the same frame keep their creation order, later above earlier.
        foreach (var m in _open)
            if (!_openedAt.ContainsKey(m))
                _openedAt[m] = ++_stamp;
        ModalPanel? front = null;
        var best = long.MinValue;
        foreach (var (m, at) in _openedAt)
            if (at > best)
            {
                front = m;
                best = at;
            }
        return front;
    }
}
