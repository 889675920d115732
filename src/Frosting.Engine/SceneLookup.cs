namespace Frosting.Engine;

/// <summary>Lookups by name, tag and component type.</summary>
public sealed partial class Scene
{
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


    /// <summary>Iterates live behaviours of type T in creation order.</summary>
    public IEnumerable<T> Behaviours<T>() where T : Behaviour
    {
        foreach (var b in _behaviours)
            if (b is T t && !b.Object.IsDestroyed) yield return t;
    }
}
