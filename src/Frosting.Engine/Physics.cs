using System.Buffers;
using System.Numerics;

namespace Frosting.Engine;

/// <summary>An axis-aligned box in the object's space (rotation is folded into its world bounds).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    public override Bounds WorldBounds
    {
        get
        {
            var m = Transform.WorldMatrix;
            var h = Size * 0.5f;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            for (int i = 0; i < 8; i++)
            {
                var corner = Center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
                var w = Vector3.Transform(corner, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return Bounds.FromMinMax(min, max);
        }
    }
}

public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public bool Enabled { get; set; } = true;
    public abstract Bounds WorldBounds { get; }
    /// <summary>The rigid body this collider moves with: on its own object or an ancestor.</summary>
    public Rigidbody? AttachedBody
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var rb = t.Object.Body;
                if (rb != null) return rb;
            }
            return null;
        }
    }

    /// <summary>Takes part in physics: enabled, on an active object, and not on its way out. An object destroyed during
    /// a frame stays in the scene until the frame ends, but its volumes are gone from the next physics step on, so a
    /// body that leaves a volume it already destroyed is not told it left.</summary>
    internal bool Live => Enabled && IsAttached && !Object.IsDestroyed && Object.ActiveInHierarchy && !Leaving(Object);

    private static bool Leaving(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.Object.IsPendingDestroy) return true;
        return false;
    }
}

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

public sealed class Rigidbody : Component
{
    public Vector3 Velocity { get; set; }
    public float Mass { get; set; } = 1f;
    public float Drag { get; set; }
    public bool UseGravity { get; set; } = true;
    /// <summary>Moved by code, not by forces; still raises triggers and contacts.</summary>
    public bool IsKinematic { get; set; }
    [NotCloned] private Vector3 _force;
    [NotCloned] private Vector3 _impulse;

    protected override void OnCloned()
    {
        _force = Vector3.Zero;
        _impulse = Vector3.Zero;
    }

    /// <summary>A continuous force acts for one physics step; an impulse changes momentum at once.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _force += force * Mass; break;
            case ForceMode.Impulse: _impulse += force; break;
            case ForceMode.VelocityChange: _impulse += force * Mass; break;
        }
    }

    internal void Integrate(float dt, Vector3 gravity)
    {
        if (IsKinematic) { _force = _impulse = Vector3.Zero; return; }
        var v = Velocity + _impulse / Mass + (_force / Mass) * dt;
        if (UseGravity) v += gravity * dt;
        v *= 1f / (1f + Drag * dt);
        Velocity = v;
        _force = _impulse = Vector3.Zero;
        if (v != Vector3.Zero) Transform.Position += v * dt;
    }
}

/// <summary>A contact between two solid colliders.</summary>
public sealed class Collision(Collider collider, Collider other)
{
    /// <summary>The other side's collider.</summary>
    public Collider Collider { get; } = other;
    public Collider Own { get; } = collider;
    public SceneObject Object => Collider.Object;
}

/// <summary>A narrow physics layer: bodies integrate with drag and gravity; every physics step each body's colliders
/// are tested against the scene's colliders, raising trigger enter / stay / exit and solid contact callbacks.</summary>
public sealed class PhysicsWorld
{
    private readonly Scene _scene;
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private HashSet<(Collider, Collider)> _overlaps = new();
    private HashSet<(Collider, Collider)> _next = new();
    private bool _dirty;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    internal PhysicsWorld(Scene scene) => _scene = scene;

    public int ColliderCount => _colliders.Count;
    public int BodyCount => _bodies.Count;

    internal void Register(Collider c) => _colliders.Add(c);
    internal void Register(Rigidbody b) => _bodies.Add(b);
    internal void Unregister(Collider c) { _dirty = true; }
    internal void Unregister(Rigidbody b) { _dirty = true; }

    internal void Step(float dt)
    {
        if (_dirty)
        {
            _colliders.RemoveAll(c => c.Object.IsDestroyed);
            _bodies.RemoveAll(b => b.Object.IsDestroyed);
            _dirty = false;
        }

        _moving.Clear();
        _moving.AddRange(_bodies);
        foreach (var b in _moving)
            if (!b.Object.IsDestroyed && b.Object.ActiveInHierarchy) b.Integrate(dt, Gravity);
        _moving.Clear();

        _next.Clear();
        _events.Clear();
        foreach (var body in _bodies)
            if (!body.Object.IsDestroyed && body.Object.ActiveInHierarchy) FindOverlaps(body);
        DispatchEvents();
        (_overlaps, _next) = (_next, _overlaps);
    }

    private readonly List<Rigidbody> _moving = new();
    private readonly List<Collider> _own = new();
    private readonly List<(Collider A, Collider B, bool Trigger, bool Began)> _events = new();

    /// <summary>Every collider of the body against every other live collider: new overlaps, triggers that go on.</summary>
    private void FindOverlaps(Rigidbody body)
    {
        body.Object.GetComponentsInChildren(_own, false);
        foreach (var a in _own)
        {
            if (!a.Live || a.AttachedBody != body) continue;
            var ab = a.WorldBounds;
            foreach (var b in _colliders)
            {
                if (b == a || !b.Live) continue;
                var bb = b.AttachedBody;
                if (bb == body) continue;
                // A pair of two bodies is handled once, from the body registered first.
                if (bb != null && _bodies.IndexOf(bb) < _bodies.IndexOf(body)) continue;
                if (!ab.Intersects(b.WorldBounds)) continue;
                var key = (a, b);
                _next.Add(key);
                bool began = !_overlaps.Contains(key);
                bool trigger = a.IsTrigger || b.IsTrigger;
                if (trigger || began) _events.Add((a, b, trigger, began));
            }
        }
    }

    private void DispatchEvents()
    {
        foreach (var (a, b, trigger, began) in _events)
        {
            if (trigger)
            {
                Dispatch(a, b, began ? 0 : 1);
                Dispatch(b, a, began ? 0 : 1);
            }
            else
            {
                DispatchContact(a, b);
                DispatchContact(b, a);
            }
        }
        _events.Clear();
        foreach (var key in _overlaps)
        {
            if (_next.Contains(key)) continue;
            var (a, b) = key;
            if (!a.IsTrigger && !b.IsTrigger) continue;
            // A volume that was destroyed or switched off while overlapped sends no exit.
            if (!a.Live || !b.Live) continue;
            Dispatch(a, b, 2);
            Dispatch(b, a, 2);
        }
    }

    /// <summary>Sends a trigger event to the behaviours of the collider's object and, if different, of its body's object
    /// (looked up after the first object's handlers ran, as they may move things).</summary>
    private static void Dispatch(Collider self, Collider other, int kind)
    {
        if (!self.IsAttached || self.Object.IsDestroyed) return;
        DispatchTrigger(self.Object, other, kind);
        if (BodyObjectBeside(self) is { } second) DispatchTrigger(second, other, kind);
    }

    private static void DispatchTrigger(SceneObject target, Collider other, int kind)
    {
        // The behaviours as they were when the event began: one added or removed by a handler does not shift the
        // others. The copy is rented, as trigger stays are sent every physics step.
        var list = target.ComponentList;
        int n = list.Length;
        var copy = ArrayPool<Component>.Shared.Rent(n);
        list.CopyTo(copy);
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (copy[i] is not Behaviour beh || !beh.IsActiveAndEnabled) continue;
                switch (kind)
                {
                    case 0: beh.OnTriggerEnter(other); break;
                    case 1: beh.OnTriggerStay(other); break;
                    default: beh.OnTriggerExit(other); break;
                }
            }
        }
        finally { ArrayPool<Component>.Shared.Return(copy, clearArray: true); }
    }

    private static void DispatchContact(Collider self, Collider other)
    {
        var collision = new Collision(self, other);
        if (!self.IsAttached || self.Object.IsDestroyed) return;
        DispatchContact(self.Object, collision);
        if (BodyObjectBeside(self) is { } second) DispatchContact(second, collision);
    }

    private static void DispatchContact(SceneObject target, Collision collision)
    {
        foreach (var c in target.ComponentList.ToArray())
            if (c is Behaviour beh && beh.IsActiveAndEnabled) beh.OnCollisionEnter(collision);
    }

    /// <summary>The object of the collider's body when that is not the collider's own object.</summary>
    private static SceneObject? BodyObjectBeside(Collider c)
    {
        var body = c.AttachedBody;
        return body != null && body.Object != c.Object ? body.Object : null;
    }
}
