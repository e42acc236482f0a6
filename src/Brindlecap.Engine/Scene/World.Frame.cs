using Brindlecap.Engine.Timing;
using Brindlecap.Engine.Ui;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Engine.Scene;

/// <summary>One frame of the world, and how long the next one may be.</summary>
public sealed partial class World
{
    /// <summary>Runs one frame of <paramref name="dt"/> seconds; input for it must already be set.</summary>
    public void Step(float dt)
    {
        using var _ = MakeCurrent();
        Time.Advance(dt);
        Camera.Advance(dt, _jitter);
        UiEvents.Dispatch(this);
        Scheduler.RunDue();
        // Only components with a Start or an Update need a visit; the copy lets them add components as they go.
        _frameBuffer.AddRange(_components.Frame);
        foreach (var c in _frameBuffer)
        {
            if (c.Destroyed || !c.isActiveAndEnabled)
                continue;
            if (!c.Started)
            {
                c.Started = true;
                _components.MarkForSweep();
                Guard(c.Start, c);
            }
            Update(c);
        }
        _frameBuffer.Clear();
        LateWork();
    }

    /// <summary>
    /// Scaled seconds until the next frame has something to do: a delayed call, a coroutine's wait, a delayed destroy,
    /// a component to start, or what an <see cref="ITimedUpdate"/> names; an active Update that names nothing
    /// needs the next <paramref name="step"/>. <see cref="float.PositiveInfinity"/> when nothing is due at all.
    /// </summary>
    public float SecondsUntilDue(float step)
    {
        var now = Time.time;
        var due = Scheduler.SecondsUntilDue();
        foreach (var (_, at) in _pendingDestroys)
            due = MathF.Min(due, DueTime.Until(now, at));
        if (Scenes.LoadPending)
            return 0f;
        foreach (var c in _components.Frame)
        {
            if (c.Destroyed || !c.isActiveAndEnabled)
                continue;
            if (!c.Started)
                return 0f;
            if (c is ITimedUpdate timed)
                due = MathF.Min(due, timed.SecondsUntilDue());
            else if (ComponentRegistry.HasUpdate(c.GetType()))
                due = MathF.Min(due, step);
        }
        return MathF.Max(0f, due);
    }

    /// <summary>Tells every component that the application went to the background or came back.</summary>
    public void SetPaused(bool paused)
    {
        if (paused == Paused)
            return;
        using var _ = MakeCurrent();
        Paused = paused;
        foreach (var c in _components.All.ToArray())
            if (!c.Destroyed)
                Guard(() => c.OnApplicationPause(paused), c);
    }

    // Called directly rather than through Guard, which would make a delegate for every component every frame.
    private void Update(Component c)
    {
        try
        {
            c.Update();
        }
        catch (Exception ex)
        {
            Errors.Add(ex);
            Log.LogError(ex, "Unhandled error in {Owner}", c.GetType().Name);
        }
    }

    private void LateWork()
    {
        Scheduler.RunEndOfFrame();
        var now = Time.time;
        for (var i = 0; i < _pendingDestroys.Count; i++)
        {
            if (_pendingDestroys[i].Due > now)
                continue;
            _dueDestroys.Add(_pendingDestroys[i].Node);
            _pendingDestroys.RemoveAt(i--);
        }
        foreach (var node in _dueDestroys)
            DestroyNow(node);
        _dueDestroys.Clear();
        Scenes.ProcessPendingLoad();
        _components.Sweep();
    }
}
