namespace Frosting.Engine;

/// <summary>Name and tag lookups. Objects are kept per key in creation order so that "first match" is stable,
/// and a lookup touches only objects of that name or tag, however many others the scene holds.</summary>
internal sealed class SceneIndex
{
    private readonly Dictionary<string, List<SceneObject>> _byName = new();
    private readonly Dictionary<string, List<SceneObject>> _byTag = new();
    private readonly HashSet<string> _dirtyNames = new();
    private readonly HashSet<string> _dirtyTags = new();

    public void Add(SceneObject o)
    {
        Insert(_byName, o.Name, o);
        Insert(_byTag, o.Tag, o);
    }

    public void Remove(SceneObject o)
    {
        // Removal is batched: lists are compacted once at the end of the frame.
        _dirtyNames.Add(o.Name);
        _dirtyTags.Add(o.Tag);
    }

    public void Rename(SceneObject o, string old)
    {
        if (_byName.TryGetValue(old, out var l)) l.Remove(o);
        Insert(_byName, o.Name, o);
    }

    public void Retag(SceneObject o, string old)
    {
        if (_byTag.TryGetValue(old, out var l)) l.Remove(o);
        Insert(_byTag, o.Tag, o);
    }

    /// <summary>Room for <paramref name="count"/> objects of this name and tag, made now rather than as they come.</summary>
    public void Reserve(string name, string tag, int count)
    {
        Room(_byName, name, count);
        Room(_byTag, tag, count);
    }

    private static void Room(Dictionary<string, List<SceneObject>> map, string key, int count)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<SceneObject>(count);
        list.EnsureCapacity(list.Count + count);
    }

    private static void Insert(Dictionary<string, List<SceneObject>> map, string key, SceneObject o)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<SceneObject>();
        // Keep creation order; new objects nearly always go last.
        int i = list.Count;
        while (i > 0 && list[i - 1].Id > o.Id) i--;
        list.Insert(i, o);
    }

    public void Compact()
    {
        foreach (var n in _dirtyNames) Compact(_byName, n);
        foreach (var t in _dirtyTags) Compact(_byTag, t);
        _dirtyNames.Clear();
        _dirtyTags.Clear();
    }

    /// <summary>A list left empty goes, unless it had grown long: a name or tag that many objects share at once (the
    /// cream's deposits) comes back with the next cake, and would grow its list all over again.</summary>
    public const int KeptEmptyCapacity = 256;

    private static void Compact(Dictionary<string, List<SceneObject>> map, string key)
    {
        if (!map.TryGetValue(key, out var l)) return;
        l.RemoveAll(x => x.IsDestroyed);
        if (l.Count == 0 && l.Capacity < KeptEmptyCapacity) map.Remove(key);
    }

    public SceneObject? FirstByName(string name) => FirstActive(_byName, name);
    public SceneObject? FirstByTag(string tag) => FirstActive(_byTag, tag);

    private static SceneObject? FirstActive(Dictionary<string, List<SceneObject>> map, string key)
    {
        if (!map.TryGetValue(key, out var list)) return null;
        foreach (var o in list)
            if (!o.IsDestroyed && o.ActiveInHierarchy) return o;
        return null;
    }

    public List<SceneObject> AllByTag(string tag)
    {
        var r = new List<SceneObject>();
        if (_byTag.TryGetValue(tag, out var list))
            foreach (var o in list)
                if (!o.IsDestroyed && o.ActiveInHierarchy) r.Add(o);
        return r;
    }

    // Destroyed objects leave the lists at the end of each frame, so the count is exact between frames.
    public int CountByTag(string tag) => _byTag.TryGetValue(tag, out var l) ? l.Count : 0;
}
