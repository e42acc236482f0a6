/*
 * Checks the timing rules of a world by letting a Recorder write down what happened to it and
 * comparing the list afterwards. Delayed calls and coroutines are set up first, then the
 * HeadlessRunner advances the clock by seconds or frames, since nothing but an immediate first
 * step runs without it. The scene test uses the same log to show when a load destroys nodes, and
 * the last test checks positions without running a frame.
 */
using System.Collections;
using Brindlecap.Engine.Backends.Headless;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Timing;

namespace Brindlecap.Engine.Tests.Scene;

/// <summary>Delayed calls, coroutines, the frame order and scene loads with survivors.</summary>
public sealed class SchedulerAndSceneTests
{
    /// <summary>
    /// The log mixes lifecycle calls with delayed calls, so one list shows both what ran and in
    /// which order.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> Log { get; } = [];

        public void A() => Log.Add("A");

        public void B() => Log.Add("B");

        public override void Start() => Log.Add("start");

        public override void OnDestroy() => Log.Add("destroy");

        public void Fail() => throw new InvalidOperationException("delayed");

        /// <summary>
        /// The wait comes first so that the exception is thrown while the world is being stepped,
        /// not inside StartCoroutine.
        /// </summary>
        public IEnumerator FailingRoutine()
        {
            yield return Wait.Seconds(0.1f);
            throw new InvalidOperationException("coroutine");
        }

        public IEnumerator Routine()
        {
            Log.Add("r0");
            yield return Wait.Seconds(0.5f);
            Log.Add("r1");
            yield return null;
            Log.Add("r2");
        }
    }

    [Fact]
    public void CallsDueTogetherRunInSchedulingOrderAndCanBeCancelledByName()
    {
        var run = new HeadlessRunner();
        var r = run.World.CreateNode("n").AddComponent<Recorder>();
        r.Invoke(r.B, 1f);
        r.Invoke(r.A, 1f);
        r.Invoke(r.A, 0.5f);
        r.Invoke(r.B, 0.2f);
        // Cancelling by name removes both pending calls of B, at 0.2 and 1 s. The calls of A at
        // 0.5 and 1 s stay and give the two entries expected below.
        r.CancelInvoke(nameof(Recorder.B));
        Assert.True(r.IsInvoking(nameof(Recorder.A)));
        run.Seconds(1.1f);
        Assert.Equal(["start", "A", "A"], r.Log);
        Assert.False(r.IsInvoking(nameof(Recorder.A)));
    }

    [Fact]
    public void CoroutinesWaitSecondsAndFrames()
    {
        var run = new HeadlessRunner();
        var r = run.World.CreateNode("n").AddComponent<Recorder>();
        r.StartCoroutine(r.Routine());
        // No frame has run yet: StartCoroutine itself runs the routine up to its first yield.
        Assert.Equal(["r0"], r.Log);
        run.Seconds(0.45f);
        Assert.DoesNotContain("r1", r.Log);
        // 0.45 s is short of the 0.5 s wait and 0.55 s is past it. The check allows a margin
        // because frames need not end on the exact moment.
        run.Seconds(0.1f);
        Assert.Contains("r1", r.Log);
        run.Frames(2);
        Assert.Contains("r2", r.Log);
    }

    [Fact]
    public void AFailingDelayedCallOrCoroutineLandsInTheErrorsAndTheRestGoesOn()
    {
        var run = new HeadlessRunner();
        var r = run.World.CreateNode("n").AddComponent<Recorder>();
        r.Invoke(r.Fail, 0.1f);
        // Due at the same time as the failing call and scheduled after it, so it shows that the
        // exception does not stop the calls behind it.
        r.Invoke(r.A, 0.1f);
        var failing = r.StartCoroutine(r.FailingRoutine());
        r.StartCoroutine(r.Routine());
        run.Seconds(1f);
        // The messages are sorted, so the test does not depend on which of the two failures at 0.1
        // s comes first.
        Assert.Equal(["coroutine", "delayed"], run.World.Errors.Select(e => e.Message).Order());
        Assert.Contains("A", r.Log);
        Assert.Contains("r2", r.Log);
        Assert.False(failing.IsRunning);
    }

    [Fact]
    public void ALoadDestroysTheSceneAtTheEndOfTheFrameButKeepsSurvivors()
    {
        var run = new HeadlessRunner();
        Recorder? scene = null;
        Recorder? survivor = null;
        // The builder runs on each load. It replaces scene every time but makes the survivor only
        // once, which is why the first recorder is kept in its own variable before the second
        // load.
        run.World.Scenes.Register("one", w =>
        {
            scene = w.CreateNode("scene").AddComponent<Recorder>();
            if (survivor == null)
            {
                survivor = w.CreateNode("keeper").AddComponent<Recorder>();
                w.DontDestroyOnLoad(survivor.node);
            }
        });
        run.World.Scenes.LoadSceneNow("one");
        var first = scene!;
        // Due long after the reload, this call must die with its node; the 6 s run at the end
        // would otherwise log an A.
        first.Invoke(first.A, 5f);
        run.Frame();
        run.World.Scenes.LoadScene("one");
        // LoadScene only requests the load, unlike LoadSceneNow, so the old node lives until the
        // next frame has run.
        Assert.False(first.node.IsDestroyed);
        run.Frame();
        Assert.True(first.node.IsDestroyed);
        Assert.Equal(["start", "destroy"], first.Log);
        Assert.False(survivor!.node.IsDestroyed);
        Assert.NotSame(first, scene);
        run.Seconds(6f);
        Assert.DoesNotContain("A", first.Log);
    }

    [Fact]
    public void WorldPositionsChainThroughParentsAndSurviveReparenting()
    {
        var w = new HeadlessRunner().World;
        var a = w.CreateNode("a", null, new(1, 2, 0));
        a.LocalScale = new(2, 2, 1);
        var b = w.CreateNode("b", a, new(1, 1, 3));
        // The parent's scale applies before its position is added: 1 + 2 × 1 = 3, 2 + 2 × 1 = 4
        // and 0 + 1 × 3 = 3.
        Assert.Equal(new System.Numerics.Vector3(3, 4, 3), b.Position);
        b.SetParent(null);
        Assert.Equal(new System.Numerics.Vector3(3, 4, 3), b.Position);
        // With no parent left to scale it, the node takes over the factor of 2 as its own local
        // scale.
        Assert.Equal(new System.Numerics.Vector3(2, 2, 1), b.LocalScale);
        var copy = w.Instantiate(a, new System.Numerics.Vector3(5, 5, 0));
        Assert.Equal(new System.Numerics.Vector3(5, 5, 0), copy.Position);
        Assert.NotSame(a, copy);
    }
}
