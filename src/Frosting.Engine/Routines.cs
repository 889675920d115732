using System.Collections;
using System.Reflection;

namespace Frosting.Engine;

/// <summary>Yield this from a routine to wait; resumes on the first frame at or after the time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = Durations.Finite(seconds, "A routine's wait", nameof(seconds));
}

/// <summary>A running timed routine.</summary>
public sealed class Routine
{
    // The enumerator running now, and the ones it was started from beneath it. Most routines never nest, and the
    // progress bar starts one at every deposit, so the stack is made only when one does.
    private IEnumerator? _top;
    private Stack<IEnumerator>? _below;
    internal double ResumeAt;
    internal long ResumeAfterFrame;
    public Behaviour Owner { get; private set; }
    public string? Name { get; private set; }
    public bool IsDone { get; internal set; }
    /// <summary>Nobody outside the runner holds this routine, so its record is reused once it ends.</summary>
    internal bool Unkept;

    /// <summary>A spare record made ahead, filled in by <see cref="Reuse"/> when first used.</summary>
    internal Routine() => Owner = null!;

    internal Routine(Behaviour owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Name = name;
        _top = body;
    }

    internal void Reuse(Behaviour owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Name = name;
        _top = body;
        _below?.Clear();
        ResumeAt = 0;
        ResumeAfterFrame = 0;
        IsDone = false;
    }

    /// <summary>Lets go of what the ended routine ran, so a record waiting for reuse keeps nothing alive.</summary>
    internal void Release()
    {
        _top = null;
        _below?.Clear();
        Owner = null!;
    }

    internal IEnumerator Top => _top!;

    internal void Push(IEnumerator e)
    {
        (_below ??= new Stack<IEnumerator>()).Push(_top!);
        _top = e;
    }

    /// <summary>Drops the enumerator that has run out; false when it was the last.</summary>
    internal bool Pop()
    {
        _top = _below is { Count: > 0 } b ? b.Pop() : null;
        return _top != null;
    }
}

/// <summary>Runs timed routines and delayed calls between frames, on the scene's thread.</summary>
public sealed class RoutineRunner
{
    private readonly Scene _scene;
    private readonly List<Routine> _routines = new();
    private readonly List<DelayedCall> _calls = new();
    private readonly List<DelayedCall> _due = new();

    internal RoutineRunner(Scene scene) => _scene = scene;

    public int RunningCount => _routines.Count;
    public int PendingCallCount => _calls.Count;

    private sealed class DelayedCall
    {
        public required Behaviour Owner;
        public required NamedMethod Method;
        public double At;
    }

    internal IEnumerator CreateByName(Behaviour owner, string methodName, object?[] args)
    {
        var m = NamedMethod.Find(owner.GetType(), methodName, args.Length);
        if (!typeof(IEnumerator).IsAssignableFrom(m.Method.ReturnType))
            throw new MissingMethodException($"{owner.GetType().Name}.{methodName} does not return a routine (IEnumerator).");
        return (IEnumerator)m.CallWith(owner, args)!;
    }

    // Records of ended routines that nobody held, for the next routine started without being kept.
    private readonly Stack<Routine> _spare = new();

    internal Routine Start(Behaviour owner, IEnumerator body, string? name, bool kept = true)
    {
        if (owner.Object.IsDestroyed || !owner.Object.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a routine on inactive object \"{owner.Object.Name}\".");
        Routine r;
        if (!kept && _spare.Count > 0) { r = _spare.Pop(); r.Reuse(owner, body, name); }
        else r = new Routine(owner, body, name);
        r.Unkept = !kept;
        _routines.Add(r);
        try { Advance(r); } // runs up to its first wait at once
        catch
        {
            // A routine that fails before its first wait (a bad wait, say) is not left behind half-started.
            r.IsDone = true;
            _routines.Remove(r);
            throw;
        }
        return r;
    }

    public void Stop(Routine r)
    {
        r.IsDone = true;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.IsDone = true;
        CancelInvoke(owner);
    }

    // By hand rather than with a predicate: every destroyed behaviour comes here, and a predicate on the owner would be
    // a new closure each time.
    public void CancelInvoke(Behaviour owner)
    {
        int kept = 0;
        for (int i = 0; i < _calls.Count; i++)
            if (_calls[i].Owner != owner) _calls[kept++] = _calls[i];
        _calls.RemoveRange(kept, _calls.Count - kept);
    }

    public void Invoke(Behaviour owner, string methodName, float delay)
    {
        Durations.Finite(delay, $"The delay of a call of {methodName}", nameof(delay));
        var m = NamedMethod.Find(owner.GetType(), methodName, 0);
        _calls.Add(new DelayedCall { Owner = owner, Method = m, At = _scene.Time.Now + delay });
    }

    internal void Tick()
    {
        double now = _scene.Time.Now;
        long frame = _scene.Time.FrameCount;

        // Delayed calls in the order they were scheduled. A call cancelled by an earlier one this frame is no
        // longer in the list and does not run.
        if (_calls.Count > 0)
        {
            _due.Clear();
            foreach (var c in _calls)
                if (c.At <= now + 1e-6) _due.Add(c);
            foreach (var c in _due)
            {
                if (!_calls.Remove(c) || c.Owner.Object.IsDestroyed) continue;
                c.Method.Call(c.Owner);
            }
            _due.Clear();
        }

        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsDone) continue;
            if (r.Owner.Object.IsDestroyed) { r.IsDone = true; continue; }
            if (frame <= r.ResumeAfterFrame || now + 1e-6 < r.ResumeAt) continue;
            Advance(r);
        }
        // Ended routines leave the list; the records nobody holds wait for reuse.
        int kept = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsDone) { _routines[kept++] = r; continue; }
            if (r.Unkept && _spare.Count < SpareLimit) { r.Release(); _spare.Push(r); }
        }
        _routines.RemoveRange(kept, _routines.Count - kept);
    }

    /// <summary>Finds the named parameterless routine of <paramref name="owner"/> now, while the scene is built, so the
    /// first start by name (in the middle of play) does not look it up and make its delegate then.</summary>
    public void Prepare(Behaviour owner, string methodName) => NamedMethod.Find(owner.GetType(), methodName, 0);

    /// <summary>Makes up to <paramref name="count"/> records for routines nobody holds now, while the scene is built: the
    /// progress bar's fills, one started at every deposit, then make none while the player pipes.</summary>
    public void KeepSpareRecords(int count)
    {
        while (_spare.Count < Math.Min(count, SpareLimit)) _spare.Push(new Routine());
    }

    /// <summary>How many ended records are kept for reuse: about as many as the progress bar has running at once.</summary>
    private const int SpareLimit = 64;

    private void Advance(Routine r)
    {
        while (!r.IsDone)
        {
            var top = r.Top;
            bool more;
            try { more = top.MoveNext(); }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                r.IsDone = true;
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                throw;
            }
            if (!more)
            {
                if (!r.Pop()) { r.IsDone = true; return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.ResumeAfterFrame = _scene.Time.FrameCount;
                    r.ResumeAt = 0;
                    return;
                case WaitForSeconds w:
                    r.ResumeAfterFrame = _scene.Time.FrameCount;
                    r.ResumeAt = _scene.Time.Now + w.Seconds;
                    return;
                case IEnumerator nested:
                    r.Push(nested);
                    continue;
                case Tween t:
                    // Wait for a tween to finish.
                    r.Push(WaitTween(t));
                    continue;
                default:
                    r.ResumeAfterFrame = _scene.Time.FrameCount;
                    return;
            }
        }
    }

    private static IEnumerator WaitTween(Tween t)
    {
        while (t.IsActive) yield return null;
    }
}
