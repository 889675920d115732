/*
 * Gives an object a mesh and a material in one call and returns the renderer for further settings.
 */
using Frosting.Engine;

namespace Frosting.Game.Composition;

/// <summary>Small helpers the part builders share.</summary>
public static class Parts
{
    public static MeshRenderer Renderer(SceneObject o, Mesh mesh, Material mat)
    {
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = mat;
        return r;
    }
}
