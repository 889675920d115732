using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Frosting.Engine;

/// <summary>Cloning an object and its hierarchy.</summary>
public sealed partial class Scene
{
    /// <summary>Clones <paramref name="original"/> and its hierarchy, with every behaviour's field values. References
    /// that point inside the copied hierarchy are re-pointed into the copy.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var map = RentCloneMap();
        try
        {
            var clone = CloneTree(original, parent, map);
            clone.Transform.Position = position;
            clone.Transform.Rotation = rotation;
            FinishClone(clone, map);
            return clone;
        }
        finally { ReturnCloneMap(map); }
    }

    /// <summary>Clones keeping the original's local placement under the new parent.</summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent)
    {
        var map = RentCloneMap();
        try
        {
            var clone = CloneTree(original, parent, map);
            FinishClone(clone, map);
            return clone;
        }
        finally { ReturnCloneMap(map); }
    }

    // The nozzle clones a deposit every physics step, so the maps a clone is made with are kept for the next one. A
    // clone's Awake may clone again, hence a stack of them rather than one.
    private readonly Stack<CloneMap> _cloneMaps = new();

    private CloneMap RentCloneMap() => _cloneMaps.Count > 0 ? _cloneMaps.Pop() : new CloneMap();

    private void ReturnCloneMap(CloneMap map)
    {
        map.Clear();
        if (_cloneMaps.Count < 4) _cloneMaps.Push(map);
    }

    public SceneObject Instantiate(SceneObject original) => Instantiate(original, (Transform?)null);

    /// <summary>Makes room now in the scene's lists for <paramref name="count"/> more clones at the top level of the
    /// scene, named and tagged so, with a renderer each: an object cloned over and over (the nozzle's deposits, one
    /// each physics step) then grows no list while it is cloned.</summary>
    public void ReserveClones(string name, string tag, int count)
    {
        _roots.EnsureCapacity(_roots.Count + count);
        Renderers.EnsureCapacity(Renderers.Count + count);
        Index.Reserve(name, tag, count);
    }

    private SceneObject CloneTree(SceneObject original, Transform? parent, CloneMap map)
    {
        if (original.IsDestroyed) throw new InvalidOperationException($"Cannot clone destroyed object \"{original.Name}\".");
        var root = CopyNode(original, map);
        if (parent != null) parent.AttachChildRaw(root.Transform);
        else _roots.Add(root);
        return root;
    }

    private SceneObject CopyNode(SceneObject src, CloneMap map)
    {
        var dst = new SceneObject(this, src.Name, _nextObjectId++);
        dst.Tag = src.Tag;
        dst.SetActiveSilently(src.ActiveSelf);
        dst.Transform.CopyLocalFrom(src.Transform);
        map.Objects[src] = dst;
        // One or two kept in the clone itself, more made at their size: the nozzle clones a deposit every physics step.
        var own = src.ComponentList;
        if (own.Length is 1 or 2)
        {
            var first = CopyComponent(own[0], dst, map);
            dst.SetComponents(first, own.Length == 2 ? CopyComponent(own[1], dst, map) : null);
        }
        else if (own.Length > 2)
        {
            var copies = new Component[own.Length];
            for (int i = 0; i < own.Length; i++) copies[i] = CopyComponent(own[i], dst, map);
            dst.SetComponents(copies);
        }
        var children = src.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var cd = CopyNode(children[i].Object, map);
            dst.Transform.AttachChildRaw(cd.Transform);
        }
        return dst;
    }

    private static Component CopyComponent(Component c, SceneObject dst, CloneMap map)
    {
        var cc = c.CloneFor(dst);
        dst.NoteComponent(cc);
        map.Components[c] = cc;
        return cc;
    }

    private void FinishClone(SceneObject root, CloneMap map)
    {
        foreach (var cc in map.Components.Values) { CloneFields.Remap(cc, map); cc.AfterCloneRemap(map.MapFn); }
        var ordered = map.Ordered;
        CollectSubtree(root, ordered);
        foreach (var o in ordered)
        {
            RegisterObject(o);
            foreach (var c in o.ComponentList) RegisterComponent(c);
        }
        foreach (var o in ordered)
            foreach (var c in o.ComponentList)
                if (c is Behaviour b) OnClonedBehaviourReady(b);
    }

    private void OnClonedBehaviourReady(Behaviour b)
    {
        if (_buildDepth > 0) { _deferredAwake.Add(b); return; }
        if (!b.Object.ActiveInHierarchy) return;
        CallAwake(b);
        if (b.Enabled) CallEnable(b);
    }

    internal sealed class CloneMap
    {
        public readonly Dictionary<SceneObject, SceneObject> Objects = new();
        public readonly Dictionary<Component, Component> Components = new();
        public readonly List<SceneObject> Ordered = new();
        public readonly Func<object?, object?> MapFn;

        public CloneMap() => MapFn = Map;

        public void Clear()
        {
            Objects.Clear();
            Components.Clear();
            Ordered.Clear();
        }

        public object? Map(object? v) => v switch
        {
            SceneObject o => Objects.TryGetValue(o, out var n) ? n : o,
            Transform t => Objects.TryGetValue(t.Object, out var n) ? n.Transform : t,
            Component c => Components.TryGetValue(c, out var n) ? n : c,
            _ => v,
        };
    }
}

/// <summary>Re-points cloned components' fields into the clone. Field lists are cached per type.</summary>
internal static class CloneFields
{
    private static readonly Dictionary<Type, FieldInfo[]> Cache = new();
    private static readonly object Gate = new();

    // A list field is copied into a new list of its own type. List<T>'s constructor is kept for every T a component
    // holds, since the component's own field initialiser calls it.
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "List<T>'s constructor is used by the field's initialiser")]
    public static void Remap(Component c, Scene.CloneMap map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v == null) continue;
            switch (v)
            {
                case SceneObject or Transform or Component:
                    f.SetValue(c, map.Map(v));
                    break;
                case Array arr:
                    var copy = (Array)arr.Clone();
                    if (!arr.GetType().GetElementType()!.IsValueType)
                        for (int i = 0; i < copy.Length; i++) copy.SetValue(map.Map(copy.GetValue(i)), i);
                    f.SetValue(c, copy);
                    break;
                case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                    var nl = (IList)Activator.CreateInstance(v.GetType())!;
                    foreach (var item in list) nl.Add(map.Map(item));
                    f.SetValue(c, nl);
                    break;
            }
        }
    }

    // The trimmer cannot follow BaseType, but every type on that walk is a component, and Component asks for all its
    // types' fields to be kept.
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "component fields are kept by Component's own annotation")]
    private static FieldInfo[] FieldsOf([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Component.ReflectedMembers)] Type t)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(t, out var cached)) return cached;
            var fields = new List<FieldInfo>();
            for (var x = t; x != null && x != typeof(Component) && x != typeof(object); x = x.BaseType)
                foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly && f.FieldType.IsValueType) continue;
                    var ft = f.FieldType;
                    bool interesting = typeof(SceneObject).IsAssignableFrom(ft) || typeof(Transform).IsAssignableFrom(ft)
                        || typeof(Component).IsAssignableFrom(ft) || ft.IsArray
                        || (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))
                        || ft == typeof(object);
                    if (interesting && !f.IsDefined(typeof(NotClonedAttribute))) fields.Add(f);
                }
            var arr = fields.ToArray();
            Cache[t] = arr;
            return arr;
        }
    }
}

/// <summary>Marks a field that cloning leaves pointing where it points (run-time bookkeeping).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute;
