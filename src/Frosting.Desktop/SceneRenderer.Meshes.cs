using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using E = Frosting.Engine;
using N = System.Numerics;

namespace Frosting.Desktop;

[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct VertexPNC : IVertexType
{
    public Vector3 Position;
    public Vector3 Normal;
    public Microsoft.Xna.Framework.Color Color;

    public static readonly VertexDeclaration Declaration = new(
        new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
        new VertexElement(12, VertexElementFormat.Vector3, VertexElementUsage.Normal, 0),
        new VertexElement(24, VertexElementFormat.Color, VertexElementUsage.Color, 0));

    VertexDeclaration IVertexType.VertexDeclaration => Declaration;
}

/// <summary>The scene's meshes on the GPU, one copy per mesh, and the renderers drawn one by one.</summary>
public sealed partial class SceneRenderer
{
    private sealed class GpuMesh
    {
        public int Version = -1;
        public long LastUsed;
        public VertexBuffer? VB;
        public IndexBuffer?[] IB = Array.Empty<IndexBuffer?>();
        public int[] Counts = Array.Empty<int>();
        public VertexPNC[] Cpu = Array.Empty<VertexPNC>();
        // The box round the vertices, in the mesh's own space.
        public Vector3 Min, Max;
        public void Dispose() { VB?.Dispose(); foreach (var i in IB) i?.Dispose(); }
    }

    private GpuMesh Upload(E.Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var g)) _meshes[mesh] = g = new GpuMesh();
        g.LastUsed = _frame;
        if (g.Version == mesh.Version) return g;
        g.Dispose();
        g.Version = mesh.Version;
        g.Cpu = CpuVertices(mesh);
        g.Min = g.Cpu.Length == 0 ? Vector3.Zero : g.Cpu[0].Position;
        g.Max = g.Min;
        foreach (var v in g.Cpu) { g.Min = Vector3.Min(g.Min, v.Position); g.Max = Vector3.Max(g.Max, v.Position); }
        g.VB = g.Cpu.Length == 0 ? null : new VertexBuffer(_gd, VertexPNC.Declaration, g.Cpu.Length, BufferUsage.WriteOnly);
        g.VB?.SetData(g.Cpu);
        g.IB = new IndexBuffer?[mesh.SubMeshCount];
        g.Counts = new int[mesh.SubMeshCount];
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            g.Counts[s] = tris.Length;
            if (tris.Length == 0) continue;
            g.IB[s] = new IndexBuffer(_gd, IndexElementSize.ThirtyTwoBits, tris.Length, BufferUsage.WriteOnly);
            g.IB[s]!.SetData(tris);
        }
        return g;
    }

    public static VertexPNC[] CpuVertices(E.Mesh mesh)
    {
        var v = new VertexPNC[mesh.Vertices.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var p = mesh.Vertices[i];
            var n = i < mesh.Normals.Length ? mesh.Normals[i] : N.Vector3.UnitY;
            var c = mesh.Colors != null && i < mesh.Colors.Length ? mesh.Colors[i] : E.Color.White;
            v[i].Position = new Vector3(p.X, p.Y, p.Z);
            v[i].Normal = new Vector3(n.X, n.Y, n.Z);
            v[i].Color = new Microsoft.Xna.Framework.Color(Math.Clamp(c.R, 0, 1), Math.Clamp(c.G, 0, 1), Math.Clamp(c.B, 0, 1), 1f);
        }
        return v;
    }

    private void DrawOne(E.MeshRenderer r, Matrix world)
    {
        var mesh = r.Filter!.SharedMesh!;
        var g = Upload(mesh);
        if (g.VB == null) return;
        // Between physics steps, what the last step moved is drawn part-way along that move.
        _fx.World = world;
        _gd.SetVertexBuffer(g.VB);
        var mats = r.SharedMaterials;
        for (int s = 0; s < g.IB.Length; s++)
        {
            if (g.IB[s] == null) continue;
            // A sub-mesh beyond the material list takes the last material.
            ApplyMaterial(mats[Math.Min(s, mats.Length - 1)]);
            _gd.Indices = g.IB[s];
            foreach (var pass in _fx.CurrentTechnique.Passes)
            {
                pass.Apply();
                _gd.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, g.Counts[s] / 3);
            }
            DrawCalls++;
            Triangles += g.Counts[s] / 3;
        }
        Vertices += g.Cpu.Length;
    }

    /// <summary>Meshes of levels that are gone (each revealed decoration has its own) leave the GPU after a while.</summary>
    private void EvictUnused(long unusedFor = 600)
    {
        foreach (var (mesh, g) in _meshes)
            if (_frame - g.LastUsed > unusedFor)
            {
                g.Dispose();
                _meshes.Remove(mesh);
            }
    }

    /// <summary>Lets go of every mesh and cream buffer the last picture did not draw. For a renderer that draws now
    /// and then (the album's, one picture a cake): its frame count moves once a picture, so the usual eviction never
    /// came, and it held the meshes of every cake photographed, on the GPU and off it.</summary>
    public void ForgetUnused()
    {
        EvictUnused(0);
        _strokeDrawer.ForgetUnused();
    }

    public int CachedMeshes => _meshes.Count;
    /// <summary>Meshes the last picture drew.</summary>
    public int MeshesDrawnLast
    {
        get { int n = 0; foreach (var g in _meshes.Values) if (g.LastUsed == _frame) n++; return n; }
    }
}
