using System.Numerics;

namespace Frosting.Engine;

public enum Ease { Linear, OutQuad, InQuad, InOutQuad, OutCubic, OutBack, InOutSine }

public static class Easing
{
    /// <summary>The easing a tween gets unless told otherwise: ease-out quadratic.</summary>
    public const Ease Default = Ease.OutQuad;

    public static float Apply(Ease e, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (e)
        {
            case Ease.Linear: return t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InQuad: return t * t;
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.OutBack:
                const float c1 = 1.70158f, c3 = c1 + 1;
                return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            default: return t;
        }
    }
}

/// <summary>An animation of a value over a duration, evaluated against the scene clock. Start values are
/// taken when the tween first runs, so chained tweens continue from where the previous one left off.</summary>
public abstract class Tween
{
    internal TweenManager? Manager;
    internal Sequence? ParentSequence;
    internal double Elapsed;
    internal bool Captured;
    internal int CompletedLoops;
    /// <summary>Never handed out, so the manager reuses it once it ends.</summary>
    internal bool Unkept;
    private Action? _onComplete;

    public float Duration { get; protected set; }
    public Ease EaseType { get; private set; } = Easing.Default;
    /// <summary>-1 = forever.</summary>
    public int Loops { get; private set; } = 1;
    public bool IsActive { get; internal set; } = true;
    public bool IsComplete { get; internal set; }
    /// <summary>The object whose destruction ends the tween quietly.</summary>
    public SceneObject? Target { get; protected set; }

    public Tween SetEase(Ease e) { EaseType = e; return this; }
    public Tween SetLoops(int loops) { Loops = loops; return this; }
    public Tween OnComplete(Action a) { _onComplete += a; return this; }

    public void Kill()
    {
        IsActive = false;
    }

    /// <summary>Back to how a new tween starts, for reuse.</summary>
    private protected void Rearm()
    {
        Manager = null;
        ParentSequence = null;
        Elapsed = 0;
        Captured = false;
        CompletedLoops = 0;
        _onComplete = null;
        EaseType = Easing.Default;
        Loops = 1;
        IsActive = true;
        IsComplete = false;
    }

    internal bool TargetGone => Target != null && Target.IsDestroyed;

    internal virtual void Capture() { }
    /// <summary>Applies the value at eased progress <paramref name="p"/> (0..1).</summary>
    internal abstract void Apply(float p);

    internal void FireComplete() => _onComplete?.Invoke();

    /// <summary>Sets the tween's local time and applies it. Returns true when it ran to its end.</summary>
    internal bool Goto(double time)
    {
        if (TargetGone) { IsActive = false; return true; }
        if (!Captured) { Captured = true; Capture(); }
        if (Duration <= 0) { Apply(1); return true; }
        double t = Math.Min(time, Duration);
        Apply(Easing.Apply(EaseType, (float)(t / Duration)));
        return time >= Duration - 1e-5;
    }
}

/// <summary>A tween driven by a getter and setter.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Func<T, T>? _resolveTarget;
    private T _from = default!;
    private T _to;

    public ValueTween(SceneObject? target, Func<T> get, Action<T> set, T to, float duration, Func<T, T, float, T> lerp,
        Func<T, T>? resolveTarget = null)
    {
        Target = target;
        _get = get;
        _set = set;
        _to = to;
        _lerp = lerp;
        _resolveTarget = resolveTarget;
        Duration = Durations.Finite(duration, "A tween's duration", nameof(duration));
    }

    internal override void Capture()
    {
        _from = _get();
        if (_resolveTarget != null) _to = _resolveTarget(_from);
    }

    internal override void Apply(float p) => _set(p >= 1f ? _to : _lerp(_from, _to, p));
}

/// <summary>A timeline of tweens: append, join, intervals. Its own easing maps the whole timeline (linear by default).</summary>
public sealed class Sequence : Tween
{
    private readonly List<(double At, Tween T)> _items = new();
    private readonly List<(double At, Action A)> _callbacks = new();
    private double _lastAppendAt;
    private double _lastGoto = -1;

    public Sequence()
    {
        SetEase(Ease.Linear);
    }

    public IReadOnlyList<(double At, Tween T)> Items => _items;

    private Sequence Add(Tween t, double at)
    {
        t.Manager?.Detach(t);
        t.ParentSequence = this;
        Target ??= t.Target;
        _items.Add((at, t));
        Duration = (float)Math.Max(Duration, at + t.Duration * Math.Max(1, t.Loops));
        return this;
    }

    public Sequence Append(Tween t)
    {
        double at = Duration;
        _lastAppendAt = at;
        return Add(t, at);
    }

    public Sequence Join(Tween t) => Add(t, _lastAppendAt);

    public Sequence Insert(float at, Tween t) => Add(t, Durations.Finite(at, "A sequence's insertion time", nameof(at)));

    public Sequence AppendInterval(float seconds)
    {
        Durations.Finite(seconds, "A sequence's interval", nameof(seconds));
        _lastAppendAt = Duration;
        Duration += seconds;
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        Durations.Finite(seconds, "A sequence's interval", nameof(seconds));
        for (int i = 0; i < _items.Count; i++) _items[i] = (_items[i].At + seconds, _items[i].T);
        for (int i = 0; i < _callbacks.Count; i++) _callbacks[i] = (_callbacks[i].At + seconds, _callbacks[i].A);
        _lastAppendAt += seconds;
        Duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action a)
    {
        _callbacks.Add((Duration, a));
        return this;
    }

    internal override void Apply(float p)
    {
        double time = p * Duration;
        foreach (var (at, t) in _items)
        {
            if (!t.IsActive && !t.IsComplete) continue;
            if (time < at) continue;
            double local = time - at;
            bool ended = t.Goto(local);
            if (ended && !t.IsComplete && t.IsActive)
            {
                t.IsComplete = true;
                t.FireComplete();
            }
        }
        foreach (var (at, a) in _callbacks)
            if (_lastGoto < at && time >= at) a();
        _lastGoto = time;
    }

    internal void ResetForLoop()
    {
        foreach (var (_, t) in _items)
        {
            t.IsComplete = false;
            if (t is Sequence s) s.ResetForLoop();
        }
        _lastGoto = -1;
    }
}

/// <summary>Runs every tween of the scene, once per frame, after routines.</summary>
public sealed class TweenManager
{
    private readonly Scene _scene;
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _added = new();

    internal TweenManager(Scene scene) => _scene = scene;

    public int ActiveCount => _tweens.Count(t => t.IsActive) + _added.Count(t => t.IsActive);

    public T Add<T>(T t) where T : Tween
    {
        t.Manager = this;
        _added.Add(t);
        return t;
    }

    internal void Detach(Tween t)
    {
        _added.Remove(t);
        _tweens.Remove(t);
        t.Manager = null;
    }

    public Sequence Sequence() => Add(new Sequence());

    // Ended fill tweens nobody held, for the next one started without being kept.
    private readonly Stack<FillAmountTween> _spareFills = new();
    private const int SpareLimit = 64;

    /// <summary>Makes up to <paramref name="count"/> spare fill tweens now, while the scene is built: a bar filled at
    /// every deposit then makes none while the player pipes.</summary>
    public void KeepSpareFills(int count)
    {
        while (_spareFills.Count < Math.Min(count, SpareLimit)) _spareFills.Push(new FillAmountTween());
    }

    /// <summary>A fill tween nobody will hold: reused from an ended one when there is one.</summary>
    internal void AddUnkeptFill(UIImage image, float to, float duration)
    {
        FillAmountTween t;
        if (_spareFills.Count > 0) { t = _spareFills.Pop(); t.Reuse(image, to, duration); }
        else t = new FillAmountTween(image, to, duration);
        t.Unkept = true;
        Add(t);
    }

    internal void Tick(float dt)
    {
        // Tweens created this frame take their first step now, at time zero, so they capture the values
        // left by tweens that ran before them.
        foreach (var t in _added) { t.Elapsed = -dt; _tweens.Add(t); }
        _added.Clear();
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive) continue;
            t.Elapsed += dt;
            if (t.Elapsed < 0) t.Elapsed = 0;
            bool ended = t.Goto(t.Elapsed);
            if (!t.IsActive) continue;
            if (!ended) continue;
            t.CompletedLoops++;
            if (t.Loops < 0 || t.CompletedLoops < t.Loops)
            {
                t.Elapsed -= t.Duration;
                if (t is Sequence s) s.ResetForLoop();
                continue;
            }
            t.IsActive = false;
            t.IsComplete = true;
            t.FireComplete();
        }
        // Ended tweens leave the list; the ones nobody holds wait for reuse.
        int kept = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive) { _tweens[kept++] = t; continue; }
            if (t is FillAmountTween { Unkept: true } f && _spareFills.Count < SpareLimit) { f.Release(); _spareFills.Push(f); }
        }
        _tweens.RemoveRange(kept, _tweens.Count - kept);
    }

    /// <summary>Kills every tween whose target is the object.</summary>
    public void KillTarget(SceneObject o)
    {
        foreach (var t in _tweens) if (t.Target == o) t.Kill();
        foreach (var t in _added) if (t.Target == o) t.Kill();
    }
}

/// <summary>The tweens the game uses, as extension methods on what they animate.</summary>
public static class TweenExtensions
{
    private static Vector3 L(Vector3 a, Vector3 b, float p) => Vector3.Lerp(a, b, p);
    private static float Lf(float a, float b, float p) => a + (b - a) * p;

    public static Tween TweenMove(this Transform t, Vector3 to, float duration) =>
        t.Object.Scene.Tweens.Add(new ValueTween<Vector3>(t.Object, () => t.Position, v => t.Position = v, to, duration, L));

    public static Tween TweenMoveX(this Transform t, float toX, float duration) =>
        t.Object.Scene.Tweens.Add(new ValueTween<float>(t.Object, () => t.Position.X,
            x => { var p = t.Position; p.X = x; t.Position = p; }, toX, duration, Lf));

    public static Tween TweenLocalMove(this Transform t, Vector3 to, float duration) =>
        t.Object.Scene.Tweens.Add(new ValueTween<Vector3>(t.Object, () => t.LocalPosition, v => t.LocalPosition = v, to, duration, L));

    /// <summary>Turns the world rotation to the Euler angles, the shortest way.</summary>
    public static Tween TweenRotate(this Transform t, Vector3 euler, float duration)
    {
        var to = Rotation.Euler(euler);
        return t.Object.Scene.Tweens.Add(new ValueTween<Quaternion>(t.Object, () => t.Rotation, q => t.Rotation = q, to, duration,
            Quaternion.Slerp));
    }

    public static Tween TweenScale(this Transform t, Vector3 to, float duration) =>
        t.Object.Scene.Tweens.Add(new ValueTween<Vector3>(t.Object, () => t.LocalScale, v => t.LocalScale = v, to, duration, L));

    public static Tween TweenColor(this UIImage img, Color to, float duration) =>
        img.Scene.Tweens.Add(new ValueTween<Color>(img.Object, () => img.Color, c => img.Color = c, to, duration, Color.Lerp));

    public static Tween TweenFade(this UIImage img, float alpha, float duration) =>
        img.Scene.Tweens.Add(new ValueTween<float>(img.Object, () => img.Color.A, a => img.Color = img.Color.WithAlpha(a), alpha, duration, Lf));

    // The progress bar starts one of these at every deposit, so it holds the image itself rather than two closures.
    public static Tween TweenFillAmount(this UIImage img, float to, float duration) =>
        img.Scene.Tweens.Add(new FillAmountTween(img, to, duration));

    /// <summary><see cref="TweenFillAmount"/> for a caller that never asks after the tween: it is reused once it
    /// ends (the progress bar fills at every deposit).</summary>
    public static void TweenFillAmountAndForget(this UIImage img, float to, float duration) =>
        img.Scene.Tweens.AddUnkeptFill(img, to, duration);

    public static Tween TweenFloat(this Scene scene, SceneObject? target, Func<float> get, Action<float> set, float to, float duration) =>
        scene.Tweens.Add(new ValueTween<float>(target, get, set, to, duration, Lf));

    /// <summary>A tween that only waits; useful alone in a sequence for its completion callback.</summary>
    public static Tween Interval(this Scene scene, float duration) =>
        scene.Tweens.Add(new ValueTween<float>(null, () => 0, _ => { }, 0, duration, Lf));
}
