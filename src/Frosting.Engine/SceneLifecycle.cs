/*
 * Registers new objects and components with the scene and turns changes of their state into Awake,
 * OnEnable and OnDisable calls. A component added to a registered object is woken and enabled at
 * once if its object is active. Inside a build scope those calls wait in _deferredAwake until the
 * depth is back to zero. The Awoken and IsLive flags on each behaviour tell whether a callback is
 * still due, so the paths that lead here can overlap.
 */
namespace Frosting.Engine;

/// <summary>Building, registering components and the lifecycle calls that follow from adding, enabling and
/// activating: Awake, OnEnable, OnDisable.</summary>
public sealed partial class Scene
{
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
            // A second Dispose must not lower the depth again, or an enclosing scope would end
            // early.
            if (_done) return;
            _done = true;
            if (--scene._buildDepth == 0) scene.RunDeferredAwake();
        }
    }

    private void RunDeferredAwake()
    {
        // A copy, because the depth is already zero: a build scope opened and closed inside an
        // Awake fills and runs the same list again.
        var list = _deferredAwake.ToList();
        _deferredAwake.Clear();
        foreach (var b in list)
            if (!b.Object.IsDestroyed && b.Object.ActiveInHierarchy) CallAwake(b);
        // State is read afresh, since an Awake may have disabled a behaviour or destroyed its
        // object.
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

    /// <summary>
    /// Sets the flag that makes later renames, retags, activations and added components report to
    /// the scene.
    /// </summary>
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
                // Waits here until RunStarts can call Start, however long its object stays
                // inactive.
                InsertOrdered(_pendingStart, b);
                if (b is Camera cam) Cameras.Add(cam);
                if (b is Canvas canvas) Canvases.Add(canvas);
                break;
            case MeshRenderer r:
                Renderers.Add(r);
                RenderersChanged();
                break;
        }
        if (c is Collider col) Physics.Register(col);
        if (c is Rigidbody rb) Physics.Register(rb);
    }

    /// <summary>Behaviours run in the order of their objects' creation, then in the order they were added.</summary>
    private static void InsertOrdered(List<Behaviour> list, Behaviour b)
    {
        // Searches from the end. With (object id, order) pairs (1,0) and (3,1) in the list, a new
        // (1,2) passes (3,1), stops at (1,0) and goes between them.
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
                // Only marked: the behaviour stays listed until CompactBehaviours runs, so loops
                // over the list must check IsDestroyed.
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
        // Set before the callback, so an OnEnable that deactivates its own object still gets the
        // matching OnDisable.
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
            // Disabled behaviours get Awake too; only OnEnable depends on Enabled.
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
        // A child switched off itself was inactive before the change and stays so, hence its
        // branch is skipped. The root is not tested, as its own flag has already changed.
        foreach (var child in o.Transform.Children)
            if (child.Object.ActiveSelf) CollectSubtreeBehaviours(child.Object, into);
    }
}
