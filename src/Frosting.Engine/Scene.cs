using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Frosting.Engine;

/// <summary>Services a scene is created with. Everything has a headless default.</summary>
public sealed class SceneServices
{
    public IPreferenceStore Preferences { get; init; } = new MemoryPreferenceStore();
    public DiagnosticLog Log { get; init; } = new();
    public RandomSource Random { get; init; } = new(12345);
    public Vibration Vibration { get; init; } = new();
    public Assets Assets { get; init; } = new();
}

/// <summary>The one scene of the game: objects, their components and the frame loop that drives them.</summary>
public sealed class Scene
{
    [ThreadStatic] private static Scene? _current;

    private long _nextObjectId = 1;
    private long _nextBehaviourOrder = 1;
    private int _buildDepth;
    private readonly List<SceneObject> _roots = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<SceneObject> _pendingDestroy = new();
    private readonly List<Behaviour> _deferredAwake = new();
    private readonly Dictionary<Type, object> _singletons = new();
    private bool _behavioursDirty;
    private int _liveObjects;

    internal readonly SceneIndex Index = new();

    public Scene(SceneServices? services = null)
    {
        services ??= new SceneServices();
        Preferences = services.Preferences;
        Log = services.Log;
        Random = services.Random;
        Vibration = services.Vibration;
        Assets = services.Assets;
        Time = new Time();
        Screen = new Screen();
        Input = new Input(this);
        Physics = new PhysicsWorld(this);
        Routines = new RoutineRunner(this);
        Tweens = new TweenManager(this);
        UI = new EventSystem(this);
        _current ??= this;
    }

    /// <summary>The scene whose frame is running on this thread (or that was made current). The game's static
    /// <c>Instance</c> singletons live in it, so several scenes can run side by side in one process.</summary>
    public static Scene Current => _current ?? throw new InvalidOperationException("No scene is current on this thread.");
    public static Scene? CurrentOrNull => _current;
    public void MakeCurrent() => _current = this;

    public Time Time { get; }
    public Screen Screen { get; }
    public Input Input { get; }
    public PhysicsWorld Physics { get; }
    public RoutineRunner Routines { get; }
    public TweenManager Tweens { get; }
    public EventSystem UI { get; }
    public IPreferenceStore Preferences { get; }
    public DiagnosticLog Log { get; }
    public RandomSource Random { get; }
    public Vibration Vibration { get; }
    public Assets Assets { get; }
    /// <summary>Moments raised by behaviours for sounds, rumble and tests; the host delivers them once a frame.</summary>
    public CueChannel Cues { get; } = new();

    public IReadOnlyList<SceneObject> Roots => _roots;
    public int LiveObjectCount => _liveObjects;
    public int BehaviourCount => _behaviours.Count;

    /// <summary>Every camera, renderer and canvas currently in the scene, for the host to draw.</summary>
    public readonly List<Camera> Cameras = new();
    public readonly List<MeshRenderer> Renderers = new();
    private bool _renderersDirty;
    public readonly List<Canvas> Canvases = new();

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in Cameras)
                if (c.Enabled && c.Object.ActiveInHierarchy && c.Object.Tag == "MainCamera") return c;
            return null;
        }
    }

    // ---- singletons -------------------------------------------------------------------------------------

    /// <summary>Registers <paramref name="instance"/> as the scene's instance of T unless one exists; true when it won.</summary>
    public bool RegisterSingleton<T>(T instance) where T : class
    {
        if (_singletons.TryGetValue(typeof(T), out var existing) && existing is Component ec && !ec.Object.IsDestroyed)
            return ReferenceEquals(existing, instance);
        _singletons[typeof(T)] = instance;
        return true;
    }

    public T? Singleton<T>() where T : class => _singletons.TryGetValue(typeof(T), out var v) ? (T)v : null;

    // ---- building -----------------------------------------------------------------------------------------

    /// <summary>While building, lifecycle calls are held back and run, in creation order, when the outermost
    /// build scope ends, as if the whole scene had been loaded at once.</summary>
    public IDisposable Building()
    {
        _buildDepth++;
        MakeCurrent();
        return new BuildScope(this);
    }

    private sealed class BuildScope(Scene scene) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (--scene._buildDepth == 0) scene.RunDeferredAwake();
        }
    }

    private void RunDeferredAwake()
    {
        var list = _deferredAwake.ToList();
        _deferredAwake.Clear();
        foreach (var b in list)
            if (!b.Object.IsDestroyed && b.Object.ActiveInHierarchy) CallAwake(b);
        foreach (var b in list)
            if (!b.Object.IsDestroyed && b.IsActiveAndEnabled) CallEnable(b);
    }

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name, _nextObjectId++);
        if (parent != null) parent.AttachChildRaw(o.Transform);
        else _roots.Add(o);
        RegisterObject(o);
        return o;
    }

    public SceneObject CreateObject(string name, SceneObject parent) => CreateObject(name, parent.Transform);

    private void RegisterObject(SceneObject o)
    {
        o.Registered = true;
        Index.Add(o);
        _liveObjects++;
    }

    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void OnComponentAdded(Component c)
    {
        RegisterComponent(c);
        if (c is Behaviour b)
        {
            if (_buildDepth > 0) { _deferredAwake.Add(b); return; }
            if (b.Object.ActiveInHierarchy)
            {
                CallAwake(b);
                if (b.IsActiveAndEnabled) CallEnable(b);
            }
        }
    }

    private void RegisterComponent(Component c)
    {
        switch (c)
        {
            case Behaviour b:
                b.Registered = true;
                b.Order = _nextBehaviourOrder++;
                InsertOrdered(_behaviours, b);
                InsertOrdered(_pendingStart, b);
                if (b is Camera cam) Cameras.Add(cam);
                if (b is Canvas canvas) Canvases.Add(canvas);
                break;
            case MeshRenderer r:
                Renderers.Add(r);
                break;
        }
        if (c is Collider col) Physics.Register(col);
        if (c is Rigidbody rb) Physics.Register(rb);
    }

    /// <summary>Behaviours run in the order of their objects' creation, then in the order they were added.</summary>
    private static void InsertOrdered(List<Behaviour> list, Behaviour b)
    {
        int i = list.Count;
        while (i > 0 && Before(b, list[i - 1])) i--;
        list.Insert(i, b);
    }

    private static bool Before(Behaviour a, Behaviour b) =>
        a.Object.Id != b.Object.Id ? a.Object.Id < b.Object.Id : a.Order < b.Order;

    private void UnregisterComponent(Component c)
    {
        switch (c)
        {
            case Behaviour b:
                _behavioursDirty = true;
                if (b is Camera cam) Cameras.Remove(cam);
                if (b is Canvas canvas) Canvases.Remove(canvas);
                break;
            case MeshRenderer:
                _renderersDirty = true;
                break;
        }
        if (c is Collider col) Physics.Unregister(col);
        if (c is Rigidbody rb) Physics.Unregister(rb);
    }

    private void CallAwake(Behaviour b)
    {
        if (b.Awoken) return;
        b.Awoken = true;
        b.Awake();
    }

    private void CallEnable(Behaviour b)
    {
        if (b.IsLive) return;
        b.IsLive = true;
        b.OnEnable();
    }

    private void CallDisable(Behaviour b)
    {
        if (!b.IsLive) return;
        b.IsLive = false;
        b.OnDisable();
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (_buildDepth > 0 || b.Object.IsDestroyed) return;
        if (!b.Object.ActiveInHierarchy) return;
        if (b.Enabled)
        {
            CallAwake(b);
            CallEnable(b);
        }
        else CallDisable(b);
    }

    internal void OnActiveChanged(SceneObject root, bool active)
    {
        if (_buildDepth > 0) return;
        var behaviours = new List<Behaviour>();
        CollectSubtreeBehaviours(root, behaviours);
        if (active)
        {
            foreach (var b in behaviours) CallAwake(b);
            foreach (var b in behaviours) if (b.Enabled && b.Object.ActiveInHierarchy) CallEnable(b);
        }
        else
        {
            foreach (var b in behaviours) CallDisable(b);
            // Timed routines stop when their owner's object is deactivated.
            foreach (var b in behaviours) Routines.StopAll(b);
        }
    }

    private static void CollectSubtreeBehaviours(SceneObject o, List<Behaviour> into)
    {
        foreach (var c in o.ComponentList)
            if (c is Behaviour b) into.Add(b);
        foreach (var child in o.Transform.Children)
            if (child.Object.ActiveSelf) CollectSubtreeBehaviours(child.Object, into);
    }

    // ---- lookups ----------------------------------------------------------------------------------------------

    /// <summary>First active object with this name, in creation order.</summary>
    public SceneObject? Find(string name) => Index.FirstByName(name);

    public SceneObject FindRequired(string name) =>
        Find(name) ?? throw new SceneContractException($"The scene has no active object named \"{name}\".");

    /// <summary>First active object with this tag, in creation order.</summary>
    public SceneObject? FindWithTag(string tag) => Index.FirstByTag(tag);

    /// <summary>Every active object with this tag, in creation order.</summary>
    public List<SceneObject> FindAllWithTag(string tag) => Index.AllByTag(tag);

    public int CountWithTag(string tag) => Index.CountByTag(tag);

    public T? FindComponent<T>() where T : class
    {
        foreach (var b in _behaviours)
            if (b is T t && !b.Object.IsDestroyed && b.Object.ActiveInHierarchy) return t;
        return null;
    }

    // ---- destroy ----------------------------------------------------------------------------------------------

    /// <summary>Destroys an object and its descendants at the end of the current frame.</summary>
    public void Destroy(SceneObject? o)
    {
        if (o == null || o.IsDestroyed || o.IsPendingDestroy) return;
        o.IsPendingDestroy = true;
        _pendingDestroy.Add(o);
    }

    /// <summary>Destroys at once; for tear-down outside the frame loop.</summary>
    public void DestroyImmediate(SceneObject o)
    {
        if (o.IsDestroyed) return;
        o.IsPendingDestroy = true;
        FinishDestroy(o);
        Index.Compact();
        CompactBehaviours();
    }

    private void FlushDestroyed()
    {
        if (_pendingDestroy.Count == 0) return;
        // Destroying can queue more (OnDestroy handlers); keep going until quiet.
        for (int guard = 0; _pendingDestroy.Count > 0 && guard < 16; guard++)
        {
            var batch = _pendingDestroy.ToList();
            _pendingDestroy.Clear();
            bool anyRoot = false;
            foreach (var o in batch)
            {
                if (o.IsDestroyed) continue;
                if (o.Transform.Parent == null) anyRoot = true;
                FinishDestroy(o, detachRoot: false);
            }
            if (anyRoot) _roots.RemoveAll(r => r.IsDestroyed);
        }
        Index.Compact();
        CompactBehaviours();
        if (_renderersDirty) { Renderers.RemoveAll(r => r.Object.IsDestroyed); _renderersDirty = false; }
    }

    private void FinishDestroy(SceneObject o, bool detachRoot = true)
    {
        var all = new List<SceneObject>();
        CollectSubtree(o, all);
        foreach (var x in all)
            foreach (var c in x.ComponentList)
                if (c is Behaviour b) CallDisable(b);
        foreach (var x in all)
            foreach (var c in x.ComponentList)
                if (c is Behaviour b && b.Awoken) b.OnDestroy();
        foreach (var x in all)
        {
            foreach (var c in x.ComponentList)
            {
                UnregisterComponent(c);
                if (c is Behaviour b) Routines.StopAll(b);
            }
            x.IsDestroyed = true;
            Index.Remove(x);
            _liveObjects--;
        }
        if (o.Transform.Parent != null) o.Transform.DetachFromParentRaw();
        else if (detachRoot) _roots.Remove(o);
    }

    private static void CollectSubtree(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var c in o.Transform.Children) CollectSubtree(c.Object, into);
    }

    private void CompactBehaviours()
    {
        if (!_behavioursDirty) return;
        _behavioursDirty = false;
        _behaviours.RemoveAll(b => b.Object.IsDestroyed);
        _pendingStart.RemoveAll(b => b.Object.IsDestroyed);
    }

    // ---- cloning ---------------------------------------------------------------------------------------------------

    /// <summary>Clones <paramref name="original"/> and its hierarchy, with every behaviour's field values. References
    /// that point inside the copied hierarchy are re-pointed into the copy.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var clone = CloneTree(original, parent, out var fixups);
        clone.Transform.Position = position;
        clone.Transform.Rotation = rotation;
        FinishClone(clone, fixups);
        return clone;
    }

    /// <summary>Clones keeping the original's local placement under the new parent.</summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent)
    {
        var clone = CloneTree(original, parent, out var fixups);
        FinishClone(clone, fixups);
        return clone;
    }

    public SceneObject Instantiate(SceneObject original) => Instantiate(original, (Transform?)null);

    private SceneObject CloneTree(SceneObject original, Transform? parent, out CloneMap map)
    {
        if (original.IsDestroyed) throw new InvalidOperationException($"Cannot clone destroyed object \"{original.Name}\".");
        map = new CloneMap();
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
        foreach (var c in src.ComponentList)
        {
            var cc = c.CloneFor(dst);
            dst.ComponentList.Add(cc);
            map.Components[c] = cc;
        }
        foreach (var child in src.Transform.Children)
        {
            var cd = CopyNode(child.Object, map);
            dst.Transform.AttachChildRaw(cd.Transform);
        }
        return dst;
    }

    private void FinishClone(SceneObject root, CloneMap map)
    {
        foreach (var cc in map.Components.Values) { CloneFields.Remap(cc, map); cc.AfterCloneRemap(map.Map); }
        var ordered = new List<SceneObject>();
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

        public object? Map(object? v) => v switch
        {
            SceneObject o => Objects.TryGetValue(o, out var n) ? n : o,
            Transform t => Objects.TryGetValue(t.Object, out var n) ? n.Transform : t,
            Component c => Components.TryGetValue(c, out var n) ? n : c,
            _ => v,
        };
    }

    // ---- the frame loop -----------------------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="frameDuration"/> seconds. Input for the frame must already be set.</summary>
    public void Step(float frameDuration)
    {
        MakeCurrent();
        Time.FrameCount++;
        Time.FrameDeltaTime = frameDuration;
        Time.Now += frameDuration;

        UI.ProcessPointer();
        RunStarts();

        Time.Accumulator += frameDuration;
        int steps = 0;
        float step = Time.FixedDeltaTime;
        while (Time.Accumulator >= step - 1e-7)
        {
            if (steps == Time.MaxStepsPerFrame) { Time.Accumulator = 0; break; }
            Time.Accumulator -= step;
            steps++;
            Time.InFixedStep = true;
            Time.FixedStepCount++;
            try
            {
                int n = _behaviours.Count;
                for (int i = 0; i < n; i++)
                {
                    var b = _behaviours[i];
                    if (b.Started && b.IsActiveAndEnabled && !b.Object.IsDestroyed) b.FixedUpdate();
                }
                Physics.Step(step);
            }
            finally { Time.InFixedStep = false; }
        }

        int count = _behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (b.Started && b.IsActiveAndEnabled && !b.Object.IsDestroyed) b.Update();
        }

        Routines.Tick();
        Tweens.Tick(frameDuration);
        UI.LateLayout();
        FlushDestroyed();
        Input.EndFrame();
    }

    private void RunStarts()
    {
        for (int guard = 0; guard < 64; guard++)
        {
            bool any = false;
            // Creation order: a list copy lets Start create objects whose behaviours start in this same phase.
            var pending = _pendingStart.ToList();
            foreach (var b in pending)
            {
                if (b.Started || b.Object.IsDestroyed || !b.IsActiveAndEnabled) continue;
                b.Started = true;
                _pendingStart.Remove(b);
                any = true;
                b.Start();
            }
            if (!any) break;
        }
    }

    /// <summary>Iterates live behaviours of type T in creation order.</summary>
    public IEnumerable<T> Behaviours<T>() where T : Behaviour
    {
        foreach (var b in _behaviours)
            if (b is T t && !b.Object.IsDestroyed) yield return t;
    }
}

/// <summary>Re-points cloned components' fields into the clone. Field lists are cached per type.</summary>
internal static class CloneFields
{
    private static readonly Dictionary<Type, FieldInfo[]> Cache = new();
    private static readonly object Gate = new();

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

    private static FieldInfo[] FieldsOf(Type t)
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

/// <summary>The screen the scene is drawn to, in pixels.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
}
