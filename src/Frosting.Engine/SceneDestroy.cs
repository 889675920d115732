namespace Frosting.Engine;

/// <summary>Destruction: queued during the frame, finished at its end.</summary>
public sealed partial class Scene
{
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
            // The batch and the queue trade lists, so a frame that destroys something makes no new list.
            var batch = _pendingDestroy;
            _pendingDestroy = _destroyBatch;
            _destroyBatch = batch;
            bool anyRoot = false;
            foreach (var o in batch)
            {
                if (o.IsDestroyed) continue;
                if (o.Transform.Parent == null) anyRoot = true;
                FinishDestroy(o, detachRoot: false);
            }
            batch.Clear();
            if (anyRoot) _roots.RemoveAll(r => r.IsDestroyed);
        }
        Index.Compact();
        CompactBehaviours();
        if (_renderersDirty) { Renderers.RemoveAll(r => r.Object.IsDestroyed); _renderersDirty = false; RenderersChanged(); }
    }

    private List<SceneObject> _destroyBatch = new();
    // Lists of an object's subtree, kept for the next destruction; a handler that destroys at once takes another.
    private readonly Stack<List<SceneObject>> _subtrees = new();

    private void FinishDestroy(SceneObject o, bool detachRoot = true)
    {
        var all = _subtrees.Count > 0 ? _subtrees.Pop() : new List<SceneObject>();
        try { FinishDestroy(o, all, detachRoot); }
        finally
        {
            all.Clear();
            if (_subtrees.Count < 4) _subtrees.Push(all);
        }
    }

    private void FinishDestroy(SceneObject o, List<SceneObject> all, bool detachRoot)
    {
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
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectSubtree(children[i].Object, into);
    }

    private void CompactBehaviours()
    {
        if (!_behavioursDirty) return;
        _behavioursDirty = false;
        _behaviours.RemoveAll(b => b.Object.IsDestroyed);
        _pendingStart.RemoveAll(b => b.Object.IsDestroyed);
    }
}
