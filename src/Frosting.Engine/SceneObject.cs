namespace Frosting.Engine;

/// <summary>A node of the scene: a name, a tag, an active flag, a transform and components.</summary>
public sealed class SceneObject
{
    private string _name;
    private string _tag = "Untagged";
    private bool _activeSelf = true;
    // Exactly as many as there are, with no list around them. A clone with one or two (a deposit of cream, cloned
    // every physics step, has a renderer and a mesh filter) keeps them in the object itself, with no array at all;
    // otherwise they are in an array. Adding one always puts in a new array, so a loop over the old ones is not
    // disturbed.
    private ComponentPair _pair;
    private Component[]? _many = Array.Empty<Component>();

    [System.Runtime.CompilerServices.InlineArray(2)]
    private struct ComponentPair
    {
        private Component _first;
    }

    internal ReadOnlySpan<Component> ComponentList
    {
        get
        {
            if (_many != null) return _many;
            ReadOnlySpan<Component> pair = _pair;
            return pair[..(_pair[1] != null ? 2 : 1)];
        }
    }

    public Scene Scene { get; }
    public Transform Transform { get; }
    // Kept in 32 bits beside the flags, so a deposit's object is a word smaller: two thousand million objects would
    // take a year of piping without a pause.
    private readonly int _id;
    /// <summary>Creation order; the tie-breaker that keeps "first match" lookups stable.</summary>
    public long Id => _id;
    public bool IsDestroyed { get; internal set; }
    public bool IsPendingDestroy { get; internal set; }
    internal bool Registered;

    internal SceneObject(Scene scene, string name, long id)
    {
        Scene = scene;
        _name = name;
        _id = checked((int)id);
        Transform = new Transform(this);
    }

    public string Name
    {
        get => _name;
        set
        {
            if (_name == value) return;
            string old = _name;
            _name = value;
            if (Registered) Scene.Index.Rename(this, old);
        }
    }

    public string Tag
    {
        get => _tag;
        set
        {
            if (_tag == value) return;
            string old = _tag;
            _tag = value;
            if (Registered) { Scene.Index.Retag(this, old); Scene.RenderersChanged(); }
        }
    }

    public bool CompareTag(string tag) => _tag == tag;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (Transform? t = Transform; t != null; t = t.Parent)
                if (!t.Object._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        bool isActive = ActiveInHierarchy;
        if (Registered && wasActive != isActive) Scene.OnActiveChanged(this, isActive);
    }

    internal void SetActiveSilently(bool value) => _activeSelf = value;

    /// <summary>The components in the order added. A clone that keeps its one or two components in itself makes an
    /// array of them the first time it is asked.</summary>
    public IReadOnlyList<Component> Components => _many ??= ComponentList.ToArray();

    internal int ComponentCount => ComponentList.Length;

    /// <summary>The components of a clone, made all at once: one or two kept in the object itself.</summary>
    internal void SetComponents(Component first, Component? second)
    {
        _pair[0] = first;
        _pair[1] = second!;
        _many = null;
    }

    /// <summary>The components of a clone with more than two, made all at once.</summary>
    internal void SetComponents(Component[] components) => _many = components;

    // The first of the components the frame loop asks every object for (layout, raycasts, physics), noted as they
    // are added. Components are never removed, so the first one found stays the first. Kept aside, made only for an
    // object that has one (or a pose the window tracks): the cream's deposits, cloned every physics step, have none.
    private sealed class NotedParts
    {
        public UIRect? Rect;
        public Rigidbody? Body;
        public UIButton? Button;
        public Canvas? CanvasHere;
        public CanvasScaler? Scaler;
        public StepMotion.Pose? Pose;
    }

    private NotedParts? _noted;

    internal UIRect? Rect => _noted?.Rect;
    internal Rigidbody? Body => _noted?.Body;
    internal UIButton? Button => _noted?.Button;
    internal Canvas? CanvasHere => _noted?.CanvasHere;
    internal CanvasScaler? Scaler => _noted?.Scaler;

    internal StepMotion.Pose? StepPose
    {
        get => _noted?.Pose;
        set
        {
            if (value != null || _noted != null) (_noted ??= new()).Pose = value;
        }
    }

    internal void NoteComponent(Component c)
    {
        switch (c)
        {
            case UIRect r: (_noted ??= new()).Rect ??= r; break;
            case Rigidbody b: (_noted ??= new()).Body ??= b; break;
            case UIButton u: (_noted ??= new()).Button ??= u; break;
            case Canvas k: (_noted ??= new()).CanvasHere ??= k; break;
            case CanvasScaler z: (_noted ??= new()).Scaler ??= z; break;
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        var c = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"Cannot create component {type.Name}."));
        AttachComponent(c);
        return c;
    }

    private void AttachComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object \"{Name}\".");
        c.Attach(this);
        var own = ComponentList;
        var grown = new Component[own.Length + 1];
        own.CopyTo(grown);
        grown[^1] = c;
        _many = grown;
        NoteComponent(c);
        if (Registered) Scene.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t) return t;
        return null;
    }

    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new SceneContractException($"Scene object \"{Name}\" has no {typeof(T).Name}.");

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        // By index: a span cannot be held across a yield.
        for (int i = 0; i < ComponentCount; i++)
            if (ComponentList[i] is T t) yield return t;
    }

    /// <summary>First component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // By index: a foreach over the read-only view would box its enumerator on every call.
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var r = children[i].Object.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = true) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The same components as <see cref="GetComponentsInChildren{T}(bool)"/>, into a list the caller keeps
    /// (cleared first), for code that asks every frame.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = true) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in ComponentList)
            if (c is T t) list.Add(t);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].Object.CollectInChildren(list, includeInactive);
    }

    public override string ToString() => $"SceneObject(\"{Name}\")";
}

/// <summary>A scene that breaks what the game's classes rely on: a missing object, child, tag or component.</summary>
public sealed class SceneContractException(string message) : Exception(message);
