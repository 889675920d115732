using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Frosting.Game.Cream;
using E = Frosting.Engine;

namespace Frosting.Desktop;

/// <summary>What the growing cream changes on the screen from one frame to the next, for the held frame.</summary>
public sealed partial class CreamStrokeDrawer
{
    /// <summary>Adds to <paramref name="changes"/> the boxes round what the strokes not sealed yet will change on the
    /// screen this frame (before <see cref="DrawLive"/>): where their changed triangles were drawn last frame and where
    /// they are now. A stroke drawn for the first time, recoloured or moved wholesale gives its whole box.</summary>
    public void LiveChanges(E.ScreenChanges changes)
    {
        if (_strokes == null) return;
        var list = _strokes.Strokes;
        _liveNow.Clear();
        for (int i = _sealed.Count; i < list.Count; i++)
        {
            var s = list[i];
            if (s.IndexCount == 0 || s.Material == null) continue;
            _liveNow.Add(s);
            _gpu.TryGetValue(s, out var g);
            bool known = g != null && _liveLast.Contains(s) && ReferenceEquals(g.Material, s.Material) && g.MaterialVersion == s.Material.Version;
            if (!known)
            {
                if (g != null && _liveLast.Contains(s)) Box(changes, g.Drawn, g.DrawnIndices, 0, g.Indices);
                Box(changes, s.Positions, s.Indices, 0, s.IndexCount);
                continue;
            }
            if (g!.Version == s.Version && g.Vertices == s.VertexCount && g.Indices == s.IndexCount) continue;
            // Triangles from the first changed index, and every earlier triangle that uses a changed vertex.
            int v0 = Math.Min(s.DirtyVertexStart, g.Vertices), i0 = Math.Min(s.DirtyIndexStart, g.Indices);
            Touched(changes, g, s, v0, i0);
            Box(changes, g.Drawn, g.DrawnIndices, i0, g.Indices);
            Box(changes, s.Positions, s.Indices, i0, s.IndexCount);
        }
        // A stroke drawn last frame and not now (sealed, or cleared away) leaves its place.
        // Its buffers go back to the spares then: it is drawn from the sealed cream now, or not at all.
        foreach (var s in _liveLast)
            if (!_liveNow.Contains(s) && _gpu.TryGetValue(s, out var g))
            {
                Box(changes, g.Drawn, g.DrawnIndices, 0, g.Indices);
                Retire(s);
            }
        (_liveLast, _liveNow) = (_liveNow, _liveLast);
    }

    // The buffers and CPU copies of strokes no longer drawn live, for the next strokes: a piping session starts a stroke
    // every few seconds, and making buffers and copies afresh for each was most of a piping frame's garbage.
    private readonly List<Gpu> _spare = new(SpareLimit);
    private const int SpareLimit = 8;

    /// <summary>Lets go of a stroke's buffers: kept, emptied, among the spares while there is room, else disposed.</summary>
    private void Retire(CreamStroke s)
    {
        var g = _gpu[s];
        _gpu.Remove(s);
        if (_spare.Count >= SpareLimit || g.VB == null) { g.Dispose(); return; }
        g.Version = g.MaterialVersion = -1;
        g.Material = null;
        g.Vertices = g.Indices = 0;
        g.LastDrawn = 0;
        _spare.Add(g);
    }

    /// <summary>Gives <paramref name="g"/> buffers with room for a stroke's arrays: a spare pair big enough if there is
    /// one (the smaller pair goes back in its place), else new ones.</summary>
    private void Refit(Gpu g, int vertices, int indices)
    {
        for (int i = 0; i < _spare.Count; i++)
        {
            var o = _spare[i];
            if (o.VB!.VertexCount < vertices || o.IB!.IndexCount < indices) continue;
            (g.VB, o.VB) = (o.VB, g.VB);
            (g.IB, o.IB) = (o.IB, g.IB);
            if (o.VB == null)
            {
                // A new stroke's first buffers: it takes the spare's CPU copies with them, and the spare is used up.
                (g.Drawn, g.DrawnIndices) = (o.Drawn, o.DrawnIndices);
                _spare.RemoveAt(i);
            }
            return;
        }
        g.Dispose();
        g.VB = new DynamicVertexBuffer(_gd, VertexPositionColor.VertexDeclaration, vertices, BufferUsage.WriteOnly);
        g.IB = new DynamicIndexBuffer(_gd, IndexElementSize.ThirtyTwoBits, indices, BufferUsage.WriteOnly);
    }

    private List<CreamStroke> _liveLast = new(), _liveNow = new();

    private static void Box(E.ScreenChanges changes, System.Numerics.Vector3[] positions, int[] indices, int from, int to)
    {
        if (to <= from) return;
        var lo = new System.Numerics.Vector3(float.MaxValue);
        var hi = new System.Numerics.Vector3(float.MinValue);
        for (int i = from; i < to; i++)
        {
            var p = positions[indices[i]];
            lo = System.Numerics.Vector3.Min(lo, p);
            hi = System.Numerics.Vector3.Max(hi, p);
        }
        changes.Add(lo, hi);
    }

    /// <summary>The triangles before <paramref name="i0"/> (the same in the buffers and in the stroke) that use a
    /// vertex from <paramref name="v0"/> on: where they were and where they are.</summary>
    private static void Touched(E.ScreenChanges changes, Gpu g, CreamStroke s, int v0, int i0)
    {
        if (v0 >= g.Vertices && v0 >= s.VertexCount) return;
        var lo = new System.Numerics.Vector3(float.MaxValue);
        var hi = new System.Numerics.Vector3(float.MinValue);
        bool any = false;
        var idx = s.Indices;
        for (int t = 0; t + 2 < i0; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            if (a < v0 && b < v0 && c < v0) continue;
            any = true;
            Grow(ref lo, ref hi, g.Drawn, a, b, c);
            Grow(ref lo, ref hi, s.Positions, a, b, c);
        }
        if (any) changes.Add(lo, hi);
    }

    private static void Grow(ref System.Numerics.Vector3 lo, ref System.Numerics.Vector3 hi, System.Numerics.Vector3[] p, int a, int b, int c)
    {
        lo = System.Numerics.Vector3.Min(lo, System.Numerics.Vector3.Min(p[a], System.Numerics.Vector3.Min(p[b], p[c])));
        hi = System.Numerics.Vector3.Max(hi, System.Numerics.Vector3.Max(p[a], System.Numerics.Vector3.Max(p[b], p[c])));
    }
}
