using Brindlecap.Engine.Scene;

namespace Brindlecap.Engine.Ui;

/// <summary>What the user interface of one world remembers between frames: modal order, hover and focus.</summary>
internal sealed class UiState
{
    private readonly Dictionary<ModalPanel, long> _openedAt = [];
    private long _stamp;

    public Button? Hovered { get; set; }
    public Button? Focused { get; set; }

    /// <summary>The open modal panel that opened last, or null; re-reads which panels are open.</summary>
    public ModalPanel? Front(World world)
    {
        var open = world.FindObjectsOfType<ModalPanel>().Where(m => m.enabled).ToList();
        foreach (var gone in _openedAt.Keys.Where(m => !open.Contains(m)).ToList())
            _openedAt.Remove(gone);
        // Panels that opened in the same frame keep the order of the scene tree, later above earlier.
        foreach (var m in open.Where(m => !_openedAt.ContainsKey(m)).OrderBy(m => m.node.Serial))
            _openedAt[m] = ++_stamp;
        ModalPanel? front = null;
        foreach (var (m, at) in _openedAt)
            if (front == null || at > _openedAt[front])
                front = m;
        return front;
    }
}
