using System.Numerics;

namespace Frosting.Engine;

/// <summary>Placement of a scene object and its place in the hierarchy. Local values are stored; world values
/// are derived through the parent chain.</summary>
public sealed class Transform
{
    private Transform? _parent;
    // Made with the first child: most objects (every deposit of cream) never have one.
    private List<Transform>? _childList;
    private static readonly List<Transform> NoChildren = new();
    private List<Transform> Kids => _childList ?? NoChildren;
    private List<Transform> ChildrenToChange => _childList ??= new List<Transform>();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }
    public string Name => Object.Name;
    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => Kids;
    public int ChildCount => Kids.Count;
    /// <summary>Bumped on every change of this transform, for renderers that cache world matrices.</summary>
    public int Version { get; private set; }
    // Kept by the scene's StepMotion when a window draws, for what it tracks (not the cream's deposits): held beside
    // the object's other rarely used parts, so a deposit's transform has no room for it.
    internal StepMotion.Pose? StepPose { get => Object.StepPose; set => Object.StepPose = value; }

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)Kids.Count)
            throw new SceneContractException($"\"{Object.Name}\" has no child at index {index} (it has {Kids.Count}).");
        return Kids[index];
    }

    /// <summary>Direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string name)
    {
        // Walks the path a part at a time without splitting it into new strings: some callers ask every frame.
        Transform current = this;
        ReadOnlySpan<char> rest = name;
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            foreach (var c in current.Kids)
                if (part.SequenceEqual(c.Object.Name)) { next = c; break; }
            if (next == null) return null;
            current = next;
            if (slash < 0) return current;
            rest = rest[(slash + 1)..];
        }
    }

    public Transform FindRequired(string name) =>
        Find(name) ?? throw new SceneContractException($"\"{Object.Name}\" has no child named \"{name}\".");

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int SiblingIndex => _parent?.Kids.IndexOf(this) ?? Object.Scene.RootIndexOf(Object);

    public void SetAsFirstSibling()
    {
        if (_parent == null) return;
        _parent.ChildrenToChange.Remove(this);
        _parent.ChildrenToChange.Insert(0, this);
    }

    public void SetAsLastSibling()
    {
        if (_parent == null) return;
        _parent.ChildrenToChange.Remove(this);
        _parent.ChildrenToChange.Add(this);
    }

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world placement is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot make \"{Name}\" a child of its own descendant.");
        Vector3 pos = Position;
        Quaternion rot = Rotation;
        Vector3 lossy = LossyScale;
        bool wasActive = Object.ActiveInHierarchy;
        var scene = Object.Scene;
        if (_parent != null) _parent.Kids.Remove(this);
        else scene.RemoveRoot(Object);
        _parent = parent;
        if (parent != null) parent.ChildrenToChange.Add(this);
        else scene.AddRoot(Object);
        if (worldPositionStays)
        {
            Rotation = rot;
            Position = pos;
            Vector3 ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(lossy.X, ps.X), SafeDiv(lossy.Y, ps.Y), SafeDiv(lossy.Z, ps.Z));
        }
        Touch();
        bool isActive = Object.ActiveInHierarchy;
        if (Object.Registered && wasActive != isActive) scene.OnActiveChanged(Object, isActive);
    }

    internal void AttachChildRaw(Transform child)
    {
        child._parent = this;
        ChildrenToChange.Add(child);
    }

    internal void DetachFromParentRaw()
    {
        _parent?.Kids.Remove(this);
        _parent = null;
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private void Touch()
    {
        Version++;
        foreach (var c in Kids) c.Touch();
    }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Touch(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Touch(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Touch(); } }

    public Vector3 LocalEulerAngles
    {
        get => Rotation_.ToEuler(_localRotation);
        set => LocalRotation = Rotation_.Euler(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local-to-world matrix (row-vector convention: v × M).</summary>
    public Matrix4x4 WorldMatrix => _parent == null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : Vector3.Transform(_localPosition, _parent.WorldMatrix);
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(_parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World Euler angles, read back in canonical form.</summary>
    public Vector3 EulerAngles
    {
        get => Rotation_.ToEuler(Rotation);
        set => Rotation = Rotation_.Euler(value);
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    internal void CopyLocalFrom(Transform o)
    {
        _localPosition = o._localPosition;
        _localRotation = o._localRotation;
        _localScale = o._localScale;
        Version++;
    }

    public override string ToString() => $"Transform(\"{Name}\")";
}

// Alias so the property named Rotation above can still reach the static helpers.
file static class Rotation_
{
    public static Vector3 ToEuler(Quaternion q) => Frosting.Engine.Rotation.ToEuler(q);
    public static Quaternion Euler(Vector3 e) => Frosting.Engine.Rotation.Euler(e);
}
