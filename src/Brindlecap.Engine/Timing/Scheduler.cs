using System.Collections;
using Brindlecap.Engine.Scene;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Engine.Timing;

/// <summary>
/// Delayed calls by name and coroutines. Calls that fall due at the same time run in the order they
/// were scheduled. An exception in either is logged and handed to the world's error list, like one in
/// an update, so a failing delayed step is as visible to tests and exit codes as any other.
/// </summary>
public sealed class Scheduler
{
    private readonly FrameClock _clock;
    private readonly ILogger _log;
    private readonly Action<Exception> _failed;
    private readonly List<Entry> _entries = [];
    private readonly List<Coroutine> _coroutines = [];
    private readonly List<Coroutine> _stepping = [];
    private long _sequence;

    internal Scheduler(FrameClock clock, ILogger log, Action<Exception> failed)
    {
        _clock = clock;
        _log = log;
        _failed = failed;
    }

    public int PendingCalls => _entries.Count;

    internal void Schedule(Component owner, string name, float seconds, Action action) =>
        _entries.Add(new Entry(owner, name, _clock.time + Math.Max(0f, seconds), _sequence++, action));

    internal void Cancel(Component owner, string name) => _entries.RemoveAll(e => e.Owner == owner && e.Name == name);

    internal void CancelAll(Component owner)
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
            if (_entries[i].Owner == owner)
                _entries.RemoveAt(i);
    }

    internal bool IsScheduled(Component owner, string name) => _entries.Exists(e => e.Owner == owner && e.Name == name);

    internal Coroutine StartCoroutine(Component owner, IEnumerator routine)
    {
        var c = new Coroutine(owner);
        c.Stack.Push(routine);
        _coroutines.Add(c);
        // A coroutine runs to its first yield at once, as callers expect.
        Step(c);
        return c;
    }

    internal void StopCoroutine(Coroutine c)
    {
        c.IsRunning = false;
        _coroutines.Remove(c);
    }

    internal void StopCoroutines(Component owner)
    {
        for (var i = _coroutines.Count - 1; i >= 0; i--)
        {
            if (_coroutines[i].Owner != owner)
                continue;
            _coroutines[i].IsRunning = false;
            _coroutines.RemoveAt(i);
        }
    }

    /// <summary>Runs the calls and coroutines that are due; called once per frame by the world.</summary>
    internal void RunDue()
    {
        var now = _clock.time;
        var limit = _sequence;
        while (true)
        {
            Entry? next = null;
            foreach (var e in _entries)
                if (e.Due <= now && e.Sequence < limit && (next == null || e.Due < next.Due || (e.Due == next.Due && e.Sequence < next.Sequence)))
                    next = e;
            if (next == null)
                break;
            _entries.Remove(next);
            if (next.Owner.Destroyed)
                continue;
            Run(next);
        }

        _stepping.AddRange(_coroutines);
        foreach (var c in _stepping)
        {
            if (!c.IsRunning || c.WaitsEndOfFrame || c.ResumeAt > now)
                continue;
            if (c.Owner is Component { isActiveAndEnabled: false })
                continue;
            Step(c);
        }
        _stepping.Clear();
    }

    internal void RunEndOfFrame()
    {
        foreach (var c in _coroutines)
            if (c.WaitsEndOfFrame)
                _stepping.Add(c);
        foreach (var c in _stepping)
        {
            c.WaitsEndOfFrame = false;
            Step(c);
        }
        _stepping.Clear();
    }

    /// <summary>
    /// Scaled seconds until the next delayed call or coroutine wait falls due (0 when one is due now);
    /// <see cref="float.PositiveInfinity"/> when none is pending. A coroutine of an inactive component waits for it to come back.
    /// </summary>
    public float SecondsUntilDue()
    {
        var now = _clock.time;
        var next = double.PositiveInfinity;
        foreach (var e in _entries)
            next = Math.Min(next, e.Due);
        foreach (var c in _coroutines)
        {
            if (!c.IsRunning || c.Owner is Component { isActiveAndEnabled: false })
                continue;
            next = Math.Min(next, c.WaitsEndOfFrame ? now : c.ResumeAt);
        }
        return double.IsPositiveInfinity(next) ? float.PositiveInfinity : DueTime.Until(now, next);
    }

    internal void Forget(Component owner)
    {
        CancelAll(owner);
        StopCoroutines(owner);
    }

    private void Step(Coroutine c)
    {
        while (c.IsRunning && c.Stack.Count > 0)
        {
            var top = c.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                _failed(ex);
                _log.LogError(ex, "Coroutine of {Owner} failed", c.Owner.GetType().Name);
                StopCoroutine(c);
                return;
            }
            if (!moved)
            {
                c.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    c.Stack.Push(nested);
                    continue;
                case Wait.SecondsWait w:
                    c.ResumeAt = _clock.time + w.Seconds;
                    return;
                case Wait.EndOfFrameWait:
                    c.WaitsEndOfFrame = true;
                    return;
                default:
                    c.ResumeAt = _clock.time + 1e-9;
                    return;
            }
        }
        StopCoroutine(c);
    }

    private void Run(Entry entry)
    {
        try
        {
            entry.Action();
        }
        catch (Exception ex)
        {
            _failed(ex);
            _log.LogError(ex, "Delayed call {Owner}.{Name} failed", entry.Owner.GetType().Name, entry.Name);
        }
    }

    private sealed record Entry(Component Owner, string Name, double Due, long Sequence, Action Action);
}
