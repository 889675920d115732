using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Cream;

namespace Frosting.Game.Stencil;

/// <summary>Turns the path on its object into a solid band: a top strip, an underside and two side walls.</summary>
public sealed class RoadMeshGenerator : Behaviour
{
    public float roadWidth = 0.3f;
    public float thickness;
    public bool flattenSurface;
    public Material? roadMaterial;
    public Material? undersideMaterial;
    public float textureTiling = 1;
    public Material[] roadMaterials = Array.Empty<Material>();
    public SceneObject? meshHolder;
    private MeshFilter? meshFilter;
    private MeshRenderer? meshRenderer;
    private Mesh? mesh;
    private PathCreator? thisPath;
    private VertexPath? path;

    private static readonly int[] TopPattern = { 0, 8, 1, 1, 8, 9 };
    private static readonly int[] SidePattern = { 4, 6, 14, 12, 4, 14, 5, 15, 7, 13, 15, 5 };

    public Mesh? BuiltMesh => mesh;

    /// <summary>When set, the band takes this cream shape's cross-section (see <see cref="CreamBand"/>) instead of the
    /// flat strip with its underside and walls.</summary>
    public CreamShape? CrossSection;
    /// <summary>The nozzle whose chosen shape the band takes when it is built, if <see cref="CrossSection"/> is not set:
    /// the icing revealed after smoothing is the shape that was piped.</summary>
    public Nozzle.PlayerController? ShapedBy;

    /// <summary>The cross-section the next build uses; null for the flat strip.</summary>
    public CreamShape? ShapeToBuild =>
        CrossSection ?? (ShapedBy?.ball is { } model && !model.Object.IsDestroyed ? CreamProfile.ForModel(model.Object.Name) : null);

    public override void Start()
    {
        thisPath = Object.GetComponent<PathCreator>();
        if (thisPath != null) path = thisPath.Path;
        PathUpdated();
    }

    public void PathUpdated()
    {
        if (thisPath == null) return;
        path ??= thisPath.Path;
        AssignMeshComponents();
        AssignMaterials();
        CreateRoadMesh();
    }

    public void AssignMeshComponents()
    {
        if (meshHolder == null)
        {
            meshHolder = Scene.CreateObject(thisPath!.Object.Name + "_Mesh");
            meshHolder.Transform.SetParent(Transform.Parent, worldPositionStays: true);
        }
        var t = meshHolder.Transform;
        t.Rotation = Quaternion.Identity;
        t.Position = Vector3.Zero;
        t.LocalScale = Vector3.One;
        meshFilter = meshHolder.GetComponent<MeshFilter>() ?? meshHolder.AddComponent<MeshFilter>();
        meshRenderer = meshHolder.GetComponent<MeshRenderer>() ?? meshHolder.AddComponent<MeshRenderer>();
        mesh ??= new Mesh { Name = "road" };
        meshFilter.SharedMesh = mesh;
        meshRenderer.CastShadows = false;
        meshRenderer.Object.Tag = "pathmesh";
    }

    public void AssignMaterials()
    {
        if (roadMaterial == null || undersideMaterial == null) return;
        meshRenderer!.SharedMaterials = new[] { roadMaterial, undersideMaterial, undersideMaterial };
        meshRenderer.SharedMaterials[0].MainTextureScale = new Vector2(1, textureTiling);
    }

    public void CreateRoadMesh()
    {
        var p = path!;
        if (ShapeToBuild is { } shape)
        {
            bool perPoint = !(p.Space == PathSpace.XYZ && flattenSurface);
            var up = perPoint && p.NumPoints > 0 ? Vector3.Normalize(Vector3.Cross(p.Tangents[0], p.Normals[0])) : p.Up;
            CreamBand.Build(mesh!, p, CreamProfile.Get(shape), roadWidth, thickness, up);
            return;
        }
        int n = p.NumPoints;
        int length = 8 * n;
        var verts = new Vector3[length];
        var uvs = new Vector2[length];
        var normals = new Vector3[length];
        int segs = p.IsClosedLoop ? n : n - 1;
        var top = new int[6 * segs];
        var under = new int[6 * segs];
        var sides = new int[12 * segs];
        bool usePathNormals = !(p.Space == PathSpace.XYZ && flattenSurface);
        for (int i = 0; i < n; i++)
        {
            WriteFlatPoint(p, i, usePathNormals, verts, uvs, normals);
            if (i < n - 1 || p.IsClosedLoop) JoinFlatPoint(i, length, top, under, sides);
        }
        var m = mesh!;
        m.Clear();
        m.Vertices = verts;
        m.UV = uvs;
        m.Normals = normals;
        m.SubMeshCount = 3;
        m.SetTriangles(top, 0);
        m.SetTriangles(under, 1);
        m.SetTriangles(sides, 2);
        m.RecalculateBounds();
    }

    /// <summary>The eight vertices of the flat band at path point <paramref name="i"/>: the top's two edges, the
    /// underside's, and the two walls' (the same places, facing sideways).</summary>
    private void WriteFlatPoint(VertexPath p, int i, bool usePathNormals, Vector3[] verts, Vector2[] uvs, Vector3[] normals)
    {
        int b = 8 * i;
        var pos = p.Points[i];
        var tan = p.Tangents[i];
        var nrm = p.Normals[i];
        var up = usePathNormals ? Vector3.Cross(tan, nrm) : p.Up;
        var right = usePathNormals ? nrm : Vector3.Cross(up, tan);
        float w = MathF.Abs(roadWidth), th = thickness;
        var a = pos - right * w;
        var bb = pos + right * w;
        verts[b + 0] = a; verts[b + 1] = bb;
        verts[b + 2] = a - up * th; verts[b + 3] = bb - up * th;
        verts[b + 4] = a; verts[b + 5] = bb;
        verts[b + 6] = a - up * th; verts[b + 7] = bb - up * th;
        uvs[b + 0] = new Vector2(0, p.Times[i]);
        uvs[b + 1] = new Vector2(1, p.Times[i]);
        normals[b + 0] = up; normals[b + 1] = up;
        normals[b + 2] = -up; normals[b + 3] = -up;
        normals[b + 4] = -right; normals[b + 5] = right;
        normals[b + 6] = -right; normals[b + 7] = right;
    }

    /// <summary>The faces from path point <paramref name="i"/> to the next (the first again, on a loop).</summary>
    private static void JoinFlatPoint(int i, int length, int[] top, int[] under, int[] sides)
    {
        int b = 8 * i;
        for (int k = 0; k < 6; k++)
        {
            top[6 * i + k] = (b + TopPattern[k]) % length;
            under[6 * i + k] = (b + 2 + TopPattern[5 - k]) % length;
        }
        for (int k = 0; k < 12; k++) sides[12 * i + k] = (b + SidePattern[k]) % length;
    }

    public void SelectRandomMaterial()
    {
        roadMaterials = Scene.Assets.LoadAll<Material>("Mats").ToArray();
        if (roadMaterials.Length == 0) { Scene.Log.Write("no materials under Mats"); return; }
        roadMaterial = roadMaterials[Scene.Random.Range(0, roadMaterials.Length)];
    }
}
