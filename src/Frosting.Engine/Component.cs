using System.Collections;

namespace Frosting.Engine;

/// <summary>Something attached to a scene object.</summary>
// Components are made by type, cloned field by field, and their handlers, routines and delayed calls are found by
// method name: the trimmer keeps those members on every component type.
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Component.ReflectedMembers)]
public abstract class Component
{
    internal const System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes ReflectedMembers =
        System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicParameterlessConstructor
        | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods
        | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods
        | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicFields
        | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicFields;

    private SceneObject? _object;

    public SceneObject Object => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached.");
    public Transform Transform => Object.Transform;
    public Scene Scene => Object.Scene;
    public bool IsAttached => _object != null;

    internal void Attach(SceneObject owner) => _object = owner;

    /// <summary>Shallow copy for cloning; the scene then re-points references that lie inside the copied
    /// hierarchy. Components with private run-time state reset it in <see cref="OnCloned"/>.</summary>
    internal Component CloneFor(SceneObject owner)
    {
        var c = (Component)MemberwiseClone();
        c._object = owner;
        c.OnCloned();
        return c;
    }

    /// <summary>Called on a fresh copy made by cloning, before references are re-pointed.</summary>
    protected virtual void OnCloned() { }

    /// <summary>Called on a copy after its fields were re-pointed; <paramref name="map"/> re-points any other reference.</summary>
    public virtual void AfterCloneRemap(Func<object?, object?> map) { }

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
}

/// <summary>
/// A component with a lifecycle. The scene calls, each frame, in this order:
/// <list type="number">
/// <item>UI pointer events (press, release, click) on the canvas.</item>
/// <item><see cref="Start"/> of every behaviour that is enabled and active and has not started yet. "Scene order"
///   throughout means: by the creation order of the behaviours' objects, then by the order the behaviours were
///   added to an object. So an object built earlier in the scene starts first; clones come after everything older.
///   Behaviours created during this phase start in it too.</item>
/// <item>Zero or more physics steps. Each: <see cref="FixedUpdate"/> of every started behaviour in scene
///   order, then bodies move, then trigger enter/stay/exit and contact callbacks.</item>
/// <item><see cref="Update"/> of every started behaviour in scene order.</item>
/// <item>Timed routines and delayed calls whose time has come, in start order; then tweens.</item>
/// <item>Objects destroyed during the frame leave the scene (<see cref="OnDestroy"/>).</item>
/// </list>
/// <see cref="Awake"/> runs once when the object is first active (for clones: when cloned, if active);
/// <see cref="OnEnable"/> and <see cref="OnDisable"/> each time the behaviour becomes enabled and active or stops
/// being so. Disabled behaviours get no calls, physics callbacks included.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool IsLive; // OnEnable has run and OnDisable has not
    internal bool Registered;
    internal long Order;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached && Registered) Scene.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAttached && Object.ActiveInHierarchy;

    protected override void OnCloned()
    {
        Awoken = false;
        Started = false;
        IsLive = false;
        Registered = false;
    }

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collision collision) { }

    // Conveniences, so behaviours read naturally.
    protected Time Time => Scene.Time;
    protected Input Input => Scene.Input;
    protected SceneObject? Find(string name) => Scene.Find(name);
    protected SceneObject FindRequired(string name) => Scene.FindRequired(name);

    /// <summary><see cref="FindRequired(string)"/> for code that asks every frame: the object found last time is kept
    /// in <paramref name="kept"/> and used while it is alive, active and still so named; otherwise it is looked up again.</summary>
    protected SceneObject FindRequired(string name, ref SceneObject? kept)
    {
        var o = kept;
        if (o == null || o.IsDestroyed || o.Name != name || !o.ActiveInHierarchy) kept = o = Scene.FindRequired(name);
        return o;
    }

    /// <summary>The first <typeparamref name="T"/> on <paramref name="owner"/>, kept in <paramref name="kept"/> while it
    /// is the same object's (components are only ever added, so the first one found stays the first).</summary>
    protected static T RequireComponent<T>(SceneObject owner, ref T? kept) where T : Component
    {
        var c = kept;
        if (c == null || !ReferenceEquals(c.Object, owner)) kept = c = owner.RequireComponent<T>();
        return c;
    }

    /// <summary>The same for an optional component: none found is not kept, so one added later is found.</summary>
    protected static T? GetComponent<T>(SceneObject owner, ref T? kept) where T : Component
    {
        var c = kept;
        if (c == null || !ReferenceEquals(c.Object, owner)) kept = c = owner.GetComponent<T>();
        return c;
    }

    /// <summary>Starts a timed routine owned by this behaviour; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => Scene.Routines.Start(this, routine, null);

    /// <summary>Starts a timed routine by method name. The method must return an enumerator.</summary>
    public Routine StartRoutine(string methodName, params object?[] args) =>
        Scene.Routines.Start(this, Scene.Routines.CreateByName(this, methodName, args), methodName);

    /// <summary>Starts a timed routine by method name, as <see cref="StartRoutine(string, object?[])"/> does, for a caller
    /// that never asks after it: the runner reuses its record once it ends. For routines started very often (the
    /// progress bar starts one at every deposit).</summary>
    public void StartRoutineAndForget(string methodName) =>
        Scene.Routines.Start(this, Scene.Routines.CreateByName(this, methodName, Array.Empty<object?>()), methodName, kept: false);

    public void StopRoutine(Routine routine) => Scene.Routines.Stop(routine);
    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    /// <summary>Calls the named parameterless method after <paramref name="delay"/> seconds.</summary>
    public void Invoke(string methodName, float delay) => Scene.Routines.Invoke(this, methodName, delay);

    /// <summary>Cancels every delayed call of this behaviour.</summary>
    public void CancelInvoke() => Scene.Routines.CancelInvoke(this);
}
