/*
 * Builds random node trees and compares the per-frame walks with simpler references: a plain
 * recursion for CollectNodes, and the list from DrawOrder for CollectDrawOrder. Each tree is
 * walked twice with the same lists, first to let them grow and then to measure allocation.
 */
using System.Numerics;
using Brindlecap.Engine.Backends.Headless;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;

namespace Brindlecap.Engine.Tests.Scene;

/// <summary>The walks a window makes every frame: the right order, and no garbage once their lists have grown.</summary>
public sealed class TreeWalkTests
{
    [Fact]
    public void EveryFrameWalksGiveTheTreeDepthFirstAndAllocateNothingWhenWarm()
    {
        // The seeds are fixed, so a failing tree comes out the same on the next run.
        for (var seed = 0; seed < 10; seed++)
        {
            var random = new Random(seed);
            var world = new HeadlessRunner().World;
            for (var c = random.Next(1, 4); c > 0; c--)
            {
                var canvas = world.CreateNode($"canvas{c}");
                // Only three orders exist, so canvases can tie.
                canvas.AddComponent<Canvas>(k => k.sortingOrder = random.Next(3));
                Grow(world, random, canvas, 4);
            }
            world.CreateNode("loose", null, Vector3.Zero);

            var expected = new List<Node>();
            void Walk(Node n)
            {
                expected.Add(n);
                foreach (var child in n.Children)
                    Walk(child);
            }
            foreach (var root in world.Roots)
                Walk(root);

            var nodes = new List<Node>();
            var order = new List<Node>();
            world.CollectNodes(nodes);
            UiEvents.CollectDrawOrder(world, order);
            Assert.Equal(expected, nodes);
            Assert.Equal(UiEvents.DrawOrder(world), order);

            // Counts this thread alone, so work on other threads cannot disturb the result.
            var before = GC.GetAllocatedBytesForCurrentThread();
            world.CollectNodes(nodes);
            UiEvents.CollectDrawOrder(world, order);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            // Equality after the second walk shows that the list was refilled, not appended to.
            Assert.Equal(expected, nodes);
        }
    }

    private static void Grow(World world, Random random, Node parent, int depth)
    {
        var n = world.CreateNode($"n{random.Next(1000)}", parent, Vector3.Zero);
        n.AddComponent<UiRect>(r => r.size = new Vector2(100, 100));
        // An inactive node still gets children, and the reference walk includes them all.
        if (random.Next(6) == 0)
            n.SetActive(false);
        if (depth > 0)
            for (var i = random.Next(4); i > 0; i--)
                Grow(world, random, n, depth - 1);
    }
}
