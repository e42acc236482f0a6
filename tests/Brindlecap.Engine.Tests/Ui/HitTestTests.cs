/*
 * Checks UiEvents.HitTarget and UiEvents.FrontModal on headless worlds. The first test grows
 * random trees with Grow, keeps changing them, and compares HitTarget with the slow but simple
 * ByWalking. ByWalking itself asks FrontModal which subtree counts, so the order among modals is
 * pinned down by the second test, which opens and closes three panels by hand. The random seeds
 * are fixed, so a failure comes back with the same seed.
 */
using System.Numerics;
using Brindlecap.Engine.Backends.Headless;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;

namespace Brindlecap.Engine.Tests.Ui;

/// <summary>The fast hit test and the cached modal order against a plain walk of the drawing order, on random trees.</summary>
public sealed class HitTestTests
{
    /// <summary>The topmost catcher under the point by walking every node in drawing order, as hit tests were first written.</summary>
    private static Node? ByWalking(World world, Vector2 point)
    {
        // With a modal in front, only its own active subtree can be hit; otherwise the whole
        // drawing order counts.
        var front = UiEvents.FrontModal(world);
        var order = front != null ? front.node.SelfAndDescendants().Where(n => n.activeInHierarchy) : UiEvents.DrawOrder(world);
        Node? hit = null;
        // Later nodes are drawn over earlier ones, so the walk must not stop at the first match:
        // the last catcher containing the point wins. No match leaves null.
        foreach (var n in order)
        {
            // A Button catches by its mere presence, while a Panel or UiImage does so only with
            // raycastTarget on.
            var catches = n.GetComponent<Button>() != null || n.GetComponent<Panel>() is { raycastTarget: true }
                || n.GetComponent<UiImage>() is { raycastTarget: true };
            if (catches && UiLayout.Measure(n).Rect.Contains(point))
                hit = n;
        }
        return hit;
    }

    /// <summary>
    /// Adds a node with up to three children per level. Depth 3 therefore gives at most 1 + 3 + 9 +
    /// 27 = 40 nodes. The draws share one Random, so adding or moving a draw changes the trees that
    /// follow for a given seed.
    /// </summary>
    private static Node Grow(World world, Random random, Node parent, int depth)
    {
        var n = world.CreateNode($"n{random.Next(1000)}", parent, new Vector3(random.Next(-300, 300), random.Next(-500, 500), 0));
        n.AddComponent<UiRect>(r => r.size = new Vector2(random.Next(50, 700), random.Next(50, 900)));
        // Values 3 and 4 match no case, so about two nodes in five catch nothing themselves.
        switch (random.Next(5))
        {
            case 0: n.AddComponent<Button>(); break;
            case 1: n.AddComponent<Panel>(p => p.raycastTarget = random.Next(3) > 0); break;
            case 2: n.AddComponent<UiImage>(i => i.raycastTarget = random.Next(3) > 0); break;
        }
        if (depth > 0)
            for (var i = random.Next(4); i > 0; i--)
                Grow(world, random, n, depth - 1);
        return n;
    }

    [Fact]
    public void TheTopmostCatcherIsTheOneAWalkOfTheDrawingOrderFinds()
    {
        for (var seed = 0; seed < 60; seed++)
        {
            var random = new Random(seed);
            var run = new HeadlessRunner();
            var world = run.World;
            var nodes = new List<Node>();
            var modals = new List<ModalPanel>();
            for (var c = random.Next(1, 4); c > 0; c--)
            {
                var canvas = world.CreateNode("canvas");
                // Orders from 0 to 2 let canvases tie, so equal sorting orders are tested as well.
                canvas.AddComponent<Canvas>(k => k.sortingOrder = random.Next(3));
                for (var i = random.Next(2, 6); i > 0; i--)
                    nodes.AddRange(Grow(world, random, canvas, 3).SelfAndDescendants());
            }
            // Turns about one node in eight into a modal. They start disabled, and the rounds
            // below switch them on and off.
            foreach (var n in nodes.Where(_ => random.Next(8) == 0))
                modals.Add(n.AddComponent<ModalPanel>(m => m.enabled = false));
            for (var round = 0; round < 40; round++)
            {
                // Show, hide, open and reorder things between frames and between queries.
                foreach (var n in nodes.Where(_ => random.Next(6) == 0))
                    n.SetActive(!n.activeSelf);
                foreach (var m in modals.Where(_ => random.Next(4) == 0))
                    m.enabled = !m.enabled;
                // The new index is drawn from 0 to childCount - 1, so it is valid for the parent
                // the node already has.
                if (random.Next(3) == 0 && nodes[random.Next(nodes.Count)] is { Parent: not null } moved)
                    moved.SiblingIndex = random.Next(moved.Parent.childCount);
                // In about half the rounds no frame runs, so HitTarget must notice the changes
                // without one.
                if (random.Next(2) == 0)
                    run.Frame();
                for (var q = 0; q < 10; q++)
                {
                    var point = new Vector2(random.Next(0, 540), random.Next(0, 960));
                    Assert.Same(ByWalking(world, point), UiEvents.HitTarget(world, point));
                }
            }
        }
    }

    [Fact]
    public void TheModalOpenedLastIsInFrontAndPanelsOpenedTogetherStackInTreeOrder()
    {
        var run = new HeadlessRunner();
        var world = run.World;
        var canvas = world.CreateNode("canvas");
        canvas.AddComponent<Canvas>();
        // The node is switched off before it gets its ModalPanel, so no panel counts as open until
        // the test opens it.
        ModalPanel Modal(string name)
        {
            var n = world.CreateNode(name, canvas);
            n.SetActive(false);
            return n.AddComponent<ModalPanel>();
        }
        var a = Modal("a");
        var b = Modal("b");
        var c = Modal("c");
        Assert.Null(UiEvents.FrontModal(world));

        c.node.SetActive(true);
        // The frame separates the two openings. Without it c and a would open in the same moment,
        // and c, later in the tree, would be in front.
        run.Frame();
        a.node.SetActive(true);
        Assert.Same(a, UiEvents.FrontModal(world));

        // Opened in the same moment: the later node in the tree is above.
        a.node.SetActive(false);
        // b is switched on before a and still ends up in front, so the order of calls within one
        // moment does not decide.
        b.node.SetActive(true);
        a.node.SetActive(true);
        Assert.Same(b, UiEvents.FrontModal(world));

        // Disabling the component closes the modal just as switching off its node does.
        b.enabled = false;
        Assert.Same(a, UiEvents.FrontModal(world));
        a.node.SetActive(false);
        Assert.Same(c, UiEvents.FrontModal(world));
        b.enabled = true;
        Assert.Same(b, UiEvents.FrontModal(world));
        world.Destroy(b.node);
        run.Frame();
        Assert.Same(c, UiEvents.FrontModal(world));
    }
}
