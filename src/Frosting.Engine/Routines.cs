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
    internal readonly Stack<IEnumerator> Stack = new();
    internal double ResumeAt;
    internal long ResumeAfterFrame;
    public Behaviour Owner { get; }
    public string? Name { get; }
    public bool IsDone { get; internal set; }

    internal Routine(Behaviour owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Name = name;
        Stack.Push(body);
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

    internal Routine Start(Behaviour owner, IEnumerator body, string? name)
    {
        var r = new Routine(owner, body, name);
        if (owner.Object.IsDestroyed || !owner.Object.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a routine on inactive object \"{owner.Object.Name}\".");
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
        _calls.RemoveAll(c => c.Owner == owner);
    }

    public void CancelInvoke(Behaviour owner) => _calls.RemoveAll(c => c.Owner == owner);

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
        _routines.RemoveAll(r => r.IsDone);
    }

    private void Advance(Routine r)
    {
        while (!r.IsDone)
        {
            var top = r.Stack.Peek();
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
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.IsDone = true; return; }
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
                    r.Stack.Push(nested);
                    continue;
                case Tween t:
                    // Wait for a tween to finish.
                    r.Stack.Push(WaitTween(t));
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
