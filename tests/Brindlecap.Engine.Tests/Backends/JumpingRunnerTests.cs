/*
 * These tests drive a HeadlessRunner at the Jump pace, where the next frame is as long as the time
 * to the nearest due moment. The small components each stand for one kind of work: Recorder for
 * delayed calls and coroutines, Mover for an update that announces its moment, EveryFrame for one
 * that does not, and AlwaysDue for one that is due without end. The tests compare the noted times,
 * the elapsed time and the frame count with sums that can be done by hand.
 */
using System.Collections;
using Brindlecap.Engine.Backends.Headless;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Timing;

namespace Brindlecap.Engine.Tests.Backends;

/// <summary>The jumping pace: frames end where something is due, and only there.</summary>
public sealed class JumpingRunnerTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Holds the world time of each note, so a frame that ends too early or too late shows up
        /// in the numbers.
        /// </summary>
        public List<(string What, double At)> Log { get; } = [];

        public void Note(string what) => Log.Add((what, Time.time));

        /// <summary>
        /// The second wait counts from the end of the first, so the notes fall at 0.3 and 0.3 + 1.1
        /// = 1.4 s.
        /// </summary>
        public IEnumerator Routine()
        {
            yield return Wait.Seconds(0.3f);
            Note("waited");
            yield return Wait.Seconds(1.1f);
            Note("waited again");
        }
    }

    /// <summary>A continuous mover that says when it arrives, as a card flight does.</summary>
    private sealed class Mover : Component, ITimedUpdate
    {
        public float Travelled;
        public float Distance = 0.7f;
        public int Arrivals;

        /// <summary>
        /// Infinity after arrival means the mover asks for no more frames. Before that it names the
        /// time left at a speed of 1 per second, 0.7 s from the start.
        /// </summary>
        public float SecondsUntilDue() => Travelled >= Distance ? float.PositiveInfinity : DueTime.UntilReached(Travelled, Distance, 1f);

        public override void Update()
        {
            // Without this return every later frame would count another arrival.
            if (Travelled >= Distance)
                return;
            // The cap makes Travelled end on exactly Distance, which the test compares without
            // rounding.
            Travelled = MathF.Min(Distance, Travelled + Time.deltaTime);
            if (Travelled >= Distance)
                Arrivals++;
        }
    }

    /// <summary>
    /// It overrides Update but does not implement ITimedUpdate, so the runner cannot know when it
    /// may be skipped.
    /// </summary>
    private sealed class EveryFrame : Component
    {
        public override void Update() { }
    }

    private sealed class AlwaysDue : Component, ITimedUpdate
    {
        public float SecondsUntilDue() => 0f;

        public override void Update() { }
    }

    /// <summary>
    /// MaxJump bounds a frame when nothing is due sooner; the 5 s here is the number behind the
    /// sums in the tests below.
    /// </summary>
    private static HeadlessRunner Jumping() => new(new HeadlessOptions { Pace = HeadlessPace.Jump, MaxJump = 5f });

    [Fact]
    public void DelayedCallsCoroutinesDestroysAndClipEndsEachGetAFrameAtTheirMoment()
    {
        var run = Jumping();
        var r = run.World.CreateNode("r").AddComponent<Recorder>();
        var doomed = run.World.CreateNode("doomed");
        // The negative start value makes a clip that never reaches its end fail the comparison
        // with 0.45.
        var clipEnded = -1.0;
        run.World.CreateNode("anim").AddComponent<Animator>().OnTrigger("go", 0.45f, t => { if (t >= 1) clipEnded = r.World.Time.time; }).SetTrigger("go");
        r.Invoke("a", 0.25f, () => r.Note("a"));
        r.Invoke("b", 2f, () => r.Note("b"));
        r.StartCoroutine(r.Routine());
        run.World.Destroy(doomed, 1.7f);
        var mover = run.World.CreateNode("m").AddComponent<Mover>();

        // The moments on the way are 0.25, 0.3, 0.45, 0.7 (the mover), 1.4, 1.7 (the destroy), 2.0
        // and the end at 3.0.
        run.Seconds(3f);

        Assert.Equal(["a", "waited", "waited again", "b"], r.Log.Select(l => l.What));
        Assert.Equal([0.25, 0.3, 1.4, 2.0], r.Log.Select(l => Math.Round(l.At, 5)));
        Assert.Equal(0.45, Math.Round(clipEnded, 5));
        Assert.True(doomed.IsDestroyed);
        Assert.Equal(1, mover.Arrivals);
        Assert.Equal(0.7f, mover.Travelled);
        Assert.Equal(3.0, Math.Round(run.Elapsed, 5));
        // A frame for the start, then one per moment: nowhere near 180 steps of 1/60 s.
        Assert.InRange(run.World.Time.frameCount, 7, 16);
    }

    [Fact]
    public void AnUpdateThatNamesNothingAndAnyFrameWithInputAreSteppedAtTheFixedStep()
    {
        var run = Jumping();
        var r = run.World.CreateNode("r").AddComponent<Recorder>();
        r.Invoke("late", 4f, () => r.Note("late"));
        Assert.Equal(4f, run.NextFrameLength(), 4);

        var everyFrame = run.World.CreateNode("e").AddComponent<EveryFrame>();
        // It has not started yet, so the next frame is due at once; after it, one step at a time.
        Assert.Equal(0f, run.NextFrameLength());
        run.Frame();
        Assert.Equal(run.Step, run.NextFrameLength());
        everyFrame.enabled = false;
        // The frame that started the component had length 0, so the full 4 s to the delayed call
        // are still left once it is disabled.
        Assert.Equal(4f, run.NextFrameLength(), 4);

        var before = run.Elapsed;
        run.ClickScreen(new System.Numerics.Vector2(10, 10));
        // The click takes two fixed steps although the next due moment is almost 4 s away, so
        // input is not jumped over.
        Assert.Equal(2 * run.Step, run.Elapsed - before, 5);

        // The two short steps do not shift the call: it still lands on 4.0 s, not 4 s after the
        // click.
        Assert.True(run.Until(() => r.Log.Count > 0, 10f));
        Assert.Equal(4.0, Math.Round(r.Log[0].At, 5));
    }

    [Fact]
    public void NothingDueAtAllJumpsTheLongestFrameAndTimeLimitsAreKept()
    {
        var run = Jumping();
        Assert.Equal(5f, run.NextFrameLength());
        Assert.False(run.Until(() => false, 12f));
        Assert.Equal(12.0, Math.Round(run.Elapsed, 5));
        // The 12 s are made of jumps of 5, 5 and 2: the last one is cut to the time limit.
        Assert.Equal(3, run.World.Time.frameCount);
    }

    [Fact]
    public void WorldsSteppedTogetherStopAtEveryMomentAnyOfThemHasDue()
    {
        var runs = new[] { Jumping(), Jumping() };
        var a = runs[0].World.CreateNode("a").AddComponent<Recorder>();
        var b = runs[1].World.CreateNode("b").AddComponent<Recorder>();
        a.Invoke("x", 0.3f, () => a.Note("x"));
        b.Invoke("y", 0.5f, () => b.Note("y"));
        // The shared frames are 0.3, then 0.2 up to the other world's call, then a full jump of 5,
        // which gives 5.5 s for both.
        for (var i = 0; i < 3; i++)
            HeadlessRunner.FrameTogether(runs);
        Assert.Equal([0.3], a.Log.Select(l => Math.Round(l.At, 5)));
        Assert.Equal([0.5], b.Log.Select(l => Math.Round(l.At, 5)));
        Assert.All(runs, r => Assert.Equal(runs[0].Elapsed, r.Elapsed));
        Assert.Equal(5.5, Math.Round(runs[0].Elapsed, 5));
    }

    [Fact]
    public void AComponentThatIsAlwaysDueNowSlowsTheRunToTheFixedStepButCannotStopTime()
    {
        var run = Jumping();
        run.World.CreateNode("stuck").AddComponent<AlwaysDue>();
        // A due time of 0 on every frame would hold the clock still if it were taken literally.
        // Until returns false here because time does reach its 1 s limit.
        Assert.False(run.Until(() => false, 1f));
        Assert.Equal(1.0, Math.Round(run.Elapsed, 5));
    }
}
