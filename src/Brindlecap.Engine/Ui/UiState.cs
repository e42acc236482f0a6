using System.Numerics;
using Brindlecap.Engine.Scene;

namespace Brindlecap.Engine.Ui;

/// <summary>What the user interface of one world remembers between frames: modal order, hover and focus.</summary>
internal sealed class UiState
{
    private readonly List<ModalPanel> _open = [];
    private readonly List<ModalPanel> _opened = [];
    private long _seenVersion = -1;
    private Button? _hovered;
    private int _hoverFrame = -1;

    public Button? Focused { get; set; }

    /// <summary>The flattened trees under the canvases, kept while their shape stays the same.</summary>
    public UiTree Tree { get; } = new();

    /// <summary>Where the pointer stood when this frame's input was dispatched.</summary>
    public Vector2 HoverPoint { get; set; }

    /// <summary>The button under the pointer this frame, worked out when first asked for (only drawing asks).</summary>
    public Button? Hovered(World world)
    {
        if (_hoverFrame != world.Time.frameCount)
        {
            _hoverFrame = world.Time.frameCount;
            _hovered = UiEvents.TopButton(world, HoverPoint);
        }
        return _hovered;
    }

    /// <summary>The open modal panel that opened last, or null; re-reads which panels are open when anything was shown or hidden.</summary>
    /// <remarks>The open panels are kept in the order they were first seen open, so the last one is in front.</remarks>
    public ModalPanel? Front(World world)
    {
        if (_seenVersion != world.ActivityVersion)
        {
            _seenVersion = world.ActivityVersion;
            Rescan(world);
        }
        return _open.Count == 0 ? null : _open[^1];
    }

    private void Rescan(World world)
    {
        var modals = world.ComponentsOf(typeof(ModalPanel));
        for (var i = _open.Count - 1; i >= 0; i--)
            if (!IsOpen(_open[i]))
                _open.RemoveAt(i);
        foreach (var c in modals)
            if (c is ModalPanel m && IsOpen(m) && !_open.Contains(m))
                _opened.Add(m);
        // Panels that opened at the same time keep the order of the scene tree, later above earlier.
        for (var i = 1; i < _opened.Count; i++)
            for (var k = i; k > 0 && _opened[k - 1].node.Serial > _opened[k].node.Serial; k--)
                (_opened[k - 1], _opened[k]) = (_opened[k], _opened[k - 1]);
        _open.AddRange(_opened);
        _opened.Clear();
    }

    private static bool IsOpen(ModalPanel m) => m.enabled && !m.Destroyed && m.node.activeInHierarchy;
}
