using Brindlecap.Engine.Scene;

namespace Brindlecap.Engine.Ui;

/// <summary>
/// The nodes under each canvas in drawing order, flattened once and kept until the tree under a canvas changes
/// shape, with each node's subtree end so a hidden branch is stepped over at once. What is shown or hidden,
/// enabled, laid out or hit is still read live; only the shape is remembered.
/// </summary>
internal sealed class UiTree
{
    private readonly Dictionary<Canvas, List<Entry>> _byCanvas = [];
    private long _version = -1;

    /// <summary>A node of the tree with the UI components a hit test looks at.</summary>
    internal readonly record struct Entry(Node Node, int End, ModalPanel? Modal, bool Button, Panel? Panel, UiImage? Image)
    {
        /// <summary>Whether the node catches the pointer: a button, or a panel or image that is a raycast target.</summary>
        public bool Catches => Button || Panel is { raycastTarget: true } || Image is { raycastTarget: true };
    }

    public List<Entry> Of(World world, Canvas canvas)
    {
        if (_version != world.UiTreeVersion)
        {
            _byCanvas.Clear();
            _version = world.UiTreeVersion;
        }
        if (!_byCanvas.TryGetValue(canvas, out var entries))
        {
            entries = [];
            Flatten(canvas.node, entries);
            _byCanvas[canvas] = entries;
        }
        return entries;
    }

    private static void Flatten(Node n, List<Entry> entries)
    {
        var at = entries.Count;
        entries.Add(default);
        foreach (var child in n.Children)
            Flatten(child, entries);
        entries[at] = new Entry(n, entries.Count, n.GetComponent<ModalPanel>(), n.GetComponent<Button>() != null,
            n.GetComponent<Panel>(), n.GetComponent<UiImage>());
    }
}
