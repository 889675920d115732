using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Frosting.Game.Decoration;
using E = Frosting.Engine;

namespace Frosting.Desktop;

/// <summary>Draws continuous cream strokes, one draw each, lit per pixel for a soft highlight along the line. Every
/// stroke keeps a GPU copy as big as its own arrays; each frame only the range the stroke marked as changed is sent
/// (new rings, the live end, the settling tail), so a long stroke costs no more to grow than a short one.</summary>
public sealed class CreamStrokeDrawer : IDisposable
{
    private readonly GraphicsDevice _gd;
    private readonly Dictionary<CreamStroke, Gpu> _gpu = new();
    private readonly List<CreamStroke> _gone = new();
    private VertexPNC[] _scratch = new VertexPNC[1024];
    private long _frame;

    public int Triangles { get; private set; }
    public int DrawCalls { get; private set; }
    public int Vertices { get; private set; }

    private sealed class Gpu
    {
        public DynamicVertexBuffer? VB;
        public DynamicIndexBuffer? IB;
        public int Version = -1;
        public int Vertices, Indices;
        public long LastDrawn;
        public void Dispose() { VB?.Dispose(); IB?.Dispose(); }
    }

    public CreamStrokeDrawer(GraphicsDevice gd) => _gd = gd;

    /// <summary>Draws with the scene's lit effect, its view and projection already set; <paramref name="apply"/> sets a
    /// stroke's material on it.</summary>
    public void Draw(CreamStrokes strokes, BasicEffect fx, Action<E.Material> apply)
    {
        _frame++;
        Triangles = 0;
        DrawCalls = 0;
        Vertices = 0;
        bool perPixel = fx.PreferPerPixelLighting;
        fx.PreferPerPixelLighting = true;
        fx.World = Matrix.Identity;
        foreach (var s in strokes.Strokes)
        {
            if (s.IndexCount == 0 || s.Material == null) continue;
            if (!_gpu.TryGetValue(s, out var g)) _gpu[s] = g = new Gpu();
            Upload(s, g);
            apply(s.Material);
            _gd.SetVertexBuffer(g.VB);
            _gd.Indices = g.IB;
            foreach (var pass in fx.CurrentTechnique.Passes)
            {
                pass.Apply();
                _gd.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, s.IndexCount / 3);
            }
            g.LastDrawn = _frame;
            Triangles += s.TriangleCount;
            Vertices += s.VertexCount;
            DrawCalls++;
        }
        fx.PreferPerPixelLighting = perPixel;
        // Strokes of a cleared cake go back to their pool; their GPU copies are let go once unused for a while.
        if (_frame % 300 == 0)
        {
            foreach (var (s, g) in _gpu) if (_frame - g.LastDrawn > 300) _gone.Add(s);
            foreach (var s in _gone) { _gpu[s].Dispose(); _gpu.Remove(s); }
            _gone.Clear();
        }
    }

    private void Upload(CreamStroke s, Gpu g)
    {
        bool fresh = g.VB == null || g.VB.VertexCount < s.Positions.Length || g.IB!.IndexCount < s.Indices.Length;
        if (fresh)
        {
            g.Dispose();
            g.VB = new DynamicVertexBuffer(_gd, VertexPNC.Declaration, s.Positions.Length, BufferUsage.WriteOnly);
            g.IB = new DynamicIndexBuffer(_gd, IndexElementSize.ThirtyTwoBits, s.Indices.Length, BufferUsage.WriteOnly);
            g.Vertices = g.Indices = 0;
        }
        if (g.Version == s.Version && !fresh) return;
        // From the first changed entry, or from where this copy stopped if it is behind (a new buffer, a reused stroke).
        int v0 = Math.Min(s.DirtyVertexStart, g.Vertices), n = s.VertexCount - v0;
        if (n > 0)
        {
            if (_scratch.Length < n) Array.Resize(ref _scratch, Math.Max(n, _scratch.Length * 2));
            for (int i = 0; i < n; i++)
            {
                var p = s.Positions[v0 + i];
                var q = s.Normals[v0 + i];
                var c = s.Colors[v0 + i];
                _scratch[i].Position = new Vector3(p.X, p.Y, p.Z);
                _scratch[i].Normal = new Vector3(q.X, q.Y, q.Z);
                _scratch[i].Color = new Color(c.R, c.G, c.B);
            }
            g.VB!.SetData(v0 * 28, _scratch, 0, n, 28, SetDataOptions.NoOverwrite);
        }
        int i0 = Math.Min(s.DirtyIndexStart, g.Indices), ni = s.IndexCount - i0;
        if (ni > 0) g.IB!.SetData(i0 * sizeof(int), s.Indices, i0, ni, SetDataOptions.NoOverwrite);
        g.Vertices = s.VertexCount;
        g.Indices = s.IndexCount;
        g.Version = s.Version;
        s.ClearDirty();
    }

    public void Dispose()
    {
        foreach (var g in _gpu.Values) g.Dispose();
        _gpu.Clear();
    }
}
