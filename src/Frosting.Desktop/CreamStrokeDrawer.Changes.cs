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
    // every few seconds, and making buffers and copies afresh for each was most of a piping frame's garbage. The first
    // few spares are CPU copies alone, made with the drawer (buffers need the device, which comes later), with room for
    // all but the longest strokes: the first strokes of a game copy into them instead of growing copies of their own.
    private readonly List<Gpu> _spare = ReadyCopies();
    private const int SpareLimit = 8;
    private const int ReadySpares = 4, ReadyVertices = 1024, ReadyIndices = 4096;

    private static List<Gpu> ReadyCopies()
    {
        var spares = new List<Gpu>(SpareLimit);
        for (int i = 0; i < ReadySpares; i++)
            spares.Add(new Gpu { Drawn = new System.Numerics.Vector3[ReadyVertices], DrawnIndices = new int[ReadyIndices] });
        return spares;
    }

    /// <summary>Lets go of a stroke's buffers: kept, emptied, among the spares while there is room, else disposed. A
    /// spare of copies alone makes room for one with buffers, handing over its copies if they are the roomier.</summary>
    private void Retire(CreamStroke s)
    {
        var g = _gpu[s];
        _gpu.Remove(s);
        if (g.VB == null) { g.Dispose(); return; }
        if (_spare.Count >= SpareLimit)
        {
            int shell = _spare.FindIndex(o => o.VB == null);
            if (shell < 0) { g.Dispose(); return; }
            var o = _spare[shell];
            if (o.Drawn.Length > g.Drawn.Length && o.DrawnIndices.Length > g.DrawnIndices.Length) (g.Drawn, g.DrawnIndices) = (o.Drawn, o.DrawnIndices);
            _spare.RemoveAt(shell);
        }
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
            if (o.VB == null || o.VB.VertexCount < vertices || o.IB!.IndexCount < indices) continue;
            (g.VB, o.VB) = (o.VB, g.VB);
            (g.IB, o.IB) = (o.IB, g.IB);
            if (o.VB == null)
            {
                // A new stroke's first buffers: the spare is used up, and its CPU copies go with its buffers if roomier.
                if (o.Drawn.Length > g.Drawn.Length && o.DrawnIndices.Length > g.DrawnIndices.Length) (g.Drawn, g.DrawnIndices) = (o.Drawn, o.DrawnIndices);
                _spare.RemoveAt(i);
            }
            return;
        }
        g.Dispose();
        g.VB = new DynamicVertexBuffer(_gd, VertexPositionColor.VertexDeclaration, vertices, BufferUsage.WriteOnly);
        g.IB = new DynamicIndexBuffer(_gd, IndexElementSize.ThirtyTwoBits, indices, BufferUsage.WriteOnly);
    }

    /// <summary>Gives <paramref name="g"/> CPU copies with room for a stroke's <paramref name="vertices"/> and
    /// <paramref name="indices"/>, keeping what they hold: a spare's if it has room (the smaller go back in their place),
    /// else grown. Sized to what is drawn, not to the stroke's room: a pooled stroke may have room for a long line.</summary>
    private void FitCopies(Gpu g, int vertices, int indices)
    {
        if (g.Drawn.Length >= vertices && g.DrawnIndices.Length >= indices) return;
        foreach (var o in _spare)
        {
            if (o.Drawn.Length < vertices || o.DrawnIndices.Length < indices) continue;
            Array.Copy(g.Drawn, o.Drawn, g.Vertices);
            Array.Copy(g.DrawnIndices, o.DrawnIndices, g.Indices);
            (g.Drawn, o.Drawn) = (o.Drawn, g.Drawn);
            (g.DrawnIndices, o.DrawnIndices) = (o.DrawnIndices, g.DrawnIndices);
            return;
        }
        if (g.Drawn.Length < vertices) Array.Resize(ref g.Drawn, Math.Max(Math.Max(256, vertices), 2 * g.Drawn.Length));
        if (g.DrawnIndices.Length < indices) Array.Resize(ref g.DrawnIndices, Math.Max(Math.Max(1024, indices), 2 * g.DrawnIndices.Length));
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
