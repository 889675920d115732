using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using E = Frosting.Engine;

namespace Frosting.Desktop;

/// <summary>Batched renderers (the cream deposits): many objects of one mesh and material in one draw.</summary>
public sealed partial class SceneRenderer
{
    private sealed class Batch
    {
        public readonly List<E.MeshRenderer> Items = new();
        public readonly List<int> Versions = new();
        public readonly List<E.MeshRenderer> Last = new();
        public DynamicVertexBuffer? VB;
        public IndexBuffer? IB;
        public VertexPNC[] Cpu = Array.Empty<VertexPNC>();
        public int BuiltCount;
        public int Capacity;
        public int Seen;
        public int MaterialVersion = -1;
        public int Kept;
        public int Uploaded;
        public readonly HashSet<(int, int, int)> Cells = new();
    }

    /// <summary>Draws this frame's batches, and forgets batches nobody used this frame, so old materials are let go.</summary>
    private void DrawBatches()
    {
        foreach (var (key, batch) in _batches)
            if (batch.Items.Count > 0) DrawBatch(key.Item1, key.Item2, batch);
        foreach (var (k, b) in _batches)
            if (b.Items.Count == 0)
            {
                b.VB?.Dispose();
                b.IB?.Dispose();
                _batches.Remove(k);
            }
    }

    /// <summary>Many objects of one mesh and material in one draw: vertices are placed and lit on the CPU once per object
    /// and kept; new objects (a deposit per physics step) are appended without touching the others. Deposits piled into
    /// the same small cell add nothing to the picture, so only the first one in a cell is drawn.</summary>
    private void DrawBatch(E.Mesh mesh, E.Material material, Batch b)
    {
        var g = Upload(mesh);
        int per = g.Cpu.Length;
        var tris = mesh.GetTriangles(0);
        int count = b.Items.Count;
        bool prefixSame = b.BuiltCount <= count && b.MaterialVersion == material.Version;
        if (prefixSame)
            for (int i = 0; i < b.BuiltCount; i++)
                if (b.Versions[i] != b.Items[i].Transform.Version || !ReferenceEquals(b.Items[i], b.Last[i])) { prefixSame = false; break; }
        if (!prefixSame)
        {
            b.BuiltCount = 0;
            b.Kept = 0;
            b.Cells.Clear();
            b.Versions.Clear();
            b.Last.Clear();
            b.MaterialVersion = material.Version;
        }
        if (b.BuiltCount < count) AppendNew(b, g, tris, material, count);
        if (b.Kept == 0) return;
        // Deposits never move once made: their light was computed above, so the GPU only passes colours on.
        _fx.LightingEnabled = false;
        _fx.DiffuseColor = Vector3.One;
        _fx.EmissiveColor = Vector3.Zero;
        _fx.World = Matrix.Identity;
        _gd.SetVertexBuffer(b.VB);
        _gd.Indices = b.IB;
        foreach (var pass in _fx.CurrentTechnique.Passes)
        {
            pass.Apply();
            _gd.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, b.Kept * tris.Length / 3);
        }
        _fx.LightingEnabled = true;
        DrawCalls++;
        Vertices += b.Kept * per;
        Triangles += b.Kept * tris.Length / 3;
    }

    /// <summary>Places and lights the objects added to the batch since the last frame, and uploads only those.</summary>
    private void AppendNew(Batch b, GpuMesh g, int[] tris, E.Material material, int count)
    {
        int per = g.Cpu.Length;
        int keptBefore = b.Kept;
        var albedo = Clamp3(material.Color);
        var glow = Clamp3(material.Emission);
        for (int k = b.BuiltCount; k < count; k++)
        {
            var t = b.Items[k].Transform;
            b.Versions.Add(t.Version);
            b.Last.Add(b.Items[k]);
            var p = t.Position;
            var cell = ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Y / CellSize), (int)MathF.Floor(p.Z / CellSize));
            if (!b.Cells.Add(cell)) continue;
            if (b.Kept >= b.Capacity) Grow(b, per, tris, b.Kept + 1);
            var m = ToXna(t.WorldMatrix);
            int o = b.Kept * per;
            for (int v = 0; v < per; v++)
            {
                var src = g.Cpu[v];
                var n = Vector3.Normalize(Vector3.TransformNormal(src.Normal, m));
                b.Cpu[o + v] = new VertexPNC
                {
                    Position = Vector3.Transform(src.Position, m),
                    Normal = n,
                    Color = new Microsoft.Xna.Framework.Color(Lit(n, albedo * src.Color.ToVector3(), glow)),
                };
            }
            b.Kept++;
        }
        b.BuiltCount = count;
        if (b.Kept > keptBefore)
        {
            if (b.Uploaded > keptBefore) b.Uploaded = keptBefore;
            b.VB!.SetData(b.Uploaded * per * 28, b.Cpu, b.Uploaded * per, (b.Kept - b.Uploaded) * per, 28, SetDataOptions.NoOverwrite);
            b.Uploaded = b.Kept;
        }
    }

    /// <summary>Cell edge, in world units, within which piled-up deposits are drawn once.</summary>
    public const float CellSize = 0.25f;

    private void Grow(Batch b, int per, int[] tris, int needed)
    {
        int cap = Math.Max(256, b.Capacity * 2);
        while (cap < needed) cap *= 2;
        var vb = new DynamicVertexBuffer(_gd, VertexPNC.Declaration, cap * per, BufferUsage.WriteOnly);
        var idx = new int[cap * tris.Length];
        for (int k = 0; k < cap; k++)
            for (int t = 0; t < tris.Length; t++) idx[k * tris.Length + t] = tris[t] + k * per;
        var ib = new IndexBuffer(_gd, IndexElementSize.ThirtyTwoBits, idx.Length, BufferUsage.WriteOnly);
        ib.SetData(idx);
        b.VB?.Dispose();
        b.IB?.Dispose();
        b.VB = vb;
        b.IB = ib;
        Array.Resize(ref b.Cpu, cap * per);
        b.Capacity = cap;
        b.Uploaded = 0; // the new buffer is empty
    }

    private static Vector3 Clamp3(E.Color c) => new(Math.Clamp(c.R, 0, 1), Math.Clamp(c.G, 0, 1), Math.Clamp(c.B, 0, 1));

    /// <summary>The same light as the effect's: ambient plus three directional lights, diffuse only.</summary>
    private Vector3 Lit(Vector3 n, Vector3 albedo, Vector3 glow)
    {
        var light = _fx.AmbientLightColor + Diffuse(_fx.DirectionalLight0, n) + Diffuse(_fx.DirectionalLight1, n)
            + Diffuse(_fx.DirectionalLight2, n);
        return Vector3.Clamp(albedo * light + glow, Vector3.Zero, Vector3.One);
    }

    private static Vector3 Diffuse(DirectionalLight l, Vector3 n) =>
        l.Enabled ? l.DiffuseColor * MathF.Max(0, Vector3.Dot(n, -l.Direction)) : Vector3.Zero;
}
