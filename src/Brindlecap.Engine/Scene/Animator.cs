/*
 * Plays short pose clips on a node, driven by named triggers and booleans. Clips are registered
 * first; firing a trigger rewinds its clips at once, while setting a boolean only stores the value
 * that the next update moves towards. Each update advances the unfinished clips by the frame's
 * time and calls their pose functions. The due-time query applies the same conditions, so a runner
 * that skips time can stop at the next clip end.
 */
using Brindlecap.Engine.Timing;

namespace Brindlecap.Engine.Scene;

/// <summary>
/// Named triggers and booleans, each driving a short clip. A clip is a pose function of its progress
/// t in 0..1; a trigger plays its clip once, a boolean runs its clip forward while true and back while false.
/// </summary>
public sealed class Animator : Component, ITimedUpdate
{
    private readonly Dictionary<string, int> _triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private List<Clip> _clips = [];

    /// <summary>The last trigger fired, for tests and logs.</summary>
    public string? LastTrigger { get; private set; }

    public Animator OnTrigger(string trigger, float seconds, Action<float> pose)
    {
        // Progress starts at the end and Playing is off, so the clip stays idle, without posing,
        // until its trigger fires.
        _clips.Add(new Clip(trigger, false, seconds, pose) { Progress = 1f, Playing = false });
        return this;
    }

    /// <summary>
    /// With the default backSeconds of 0 the clip snaps back to 0 on the first update after the
    /// boolean turns false.
    /// </summary>
    public Animator OnBool(string name, float forwardSeconds, Action<float> pose, float backSeconds = 0f)
    {
        _clips.Add(new Clip(name, true, forwardSeconds, pose) { BackSeconds = backSeconds, Progress = 0f });
        return this;
    }

    public void SetTrigger(string name)
    {
        _triggers[name] = TriggerCount(name) + 1;
        LastTrigger = name;
        foreach (var c in _clips)
        {
            if (c.IsBool || c.Name != name)
                continue;
            // Firing again in mid-play restarts the clip, and the start pose shows without waiting
            // for the next update.
            c.Progress = 0f;
            c.Playing = true;
            c.Pose(0f);
        }
    }

    public int TriggerCount(string name) => _triggers.GetValueOrDefault(name);

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.GetValueOrDefault(name);

    public override void Update()
    {
        var dt = Time.deltaTime;
        foreach (var c in _clips)
        {
            if (c.IsBool)
            {
                var target = GetBool(c.Name) ? 1f : 0f;
                // Exact comparison works because MoveTowards clamps to the target, so a finished
                // clip holds exactly 0 or 1.
                if (c.Progress == target)
                    continue;
                // The span is for the full 0..1 range, so a clip reversed at 0.4 with BackSeconds
                // 0.5 needs only 0.2 seconds to return.
                var span = target > c.Progress ? c.Seconds : c.BackSeconds;
                c.Progress = span <= 0 ? target : MoveTowards(c.Progress, target, dt / span);
                c.Pose(c.Progress);
            }
            else if (c.Playing)
            {
                c.Progress = c.Seconds <= 0 ? 1f : Math.Min(1f, c.Progress + dt / c.Seconds);
                c.Pose(c.Progress);
                c.Playing = c.Progress < 1f;
            }
        }
    }

    /// <summary>The end of the clip that ends first; in between, poses are only drawn.</summary>
    public float SecondsUntilDue()
    {
        // Infinity remains when no clip is running.
        var due = float.PositiveInfinity;
        foreach (var c in _clips)
        {
            if (c.IsBool)
            {
                var target = GetBool(c.Name) ? 1f : 0f;
                if (c.Progress != target)
                    due = MathF.Min(due, DueTime.UntilReached(c.Progress, target, target > c.Progress ? c.Seconds : c.BackSeconds));
            }
            else if (c.Playing)
            {
                due = MathF.Min(due, DueTime.UntilReached(c.Progress, 1f, c.Seconds));
            }
        }
        return due;
    }

    protected internal override void OnCloned()
    {
        // A memberwise copy shares the list and its clips; copying both keeps the clone's progress
        // apart from the source's.
        _clips = _clips.Select(c => c with { }).ToList();
    }

    private static float MoveTowards(float from, float to, float step) =>
        from < to ? Math.Min(to, from + step) : Math.Max(to, from - step);

    private sealed record Clip(string Name, bool IsBool, float Seconds, Action<float> Pose)
    {
        public float BackSeconds { get; set; }
        public float Progress { get; set; }
        public bool Playing { get; set; }
    }
}
