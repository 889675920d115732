using System.Numerics;
using Frosting.Engine;

namespace Frosting.Game.Cream;

/// <summary>The mesh a stroke grows: rings of vertices at numbered slots and the faces between them, in arrays that only
/// grow, so a stroke reused from the pool allocates nothing once they are big enough. It remembers the first vertex and
/// index changed since the renderer last uploaded.</summary>
internal sealed class StrokeBuffers
{
    private static readonly Vector3 Up = Vector3.UnitY;

    // Only the first VertexCount / IndexCount entries are in use.
    public Vector3[] Positions = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public Color[] Colors = Array.Empty<Color>();
    public int[] Indices = Array.Empty<int>();
    public int VertexCount;
    public int IndexCount;
    public int DirtyVertexStart;
    public int DirtyIndexStart;

    public void Clear() => VertexCount = IndexCount = DirtyVertexStart = DirtyIndexStart = 0;

    public void ClearDirty()
    {
        DirtyVertexStart = VertexCount;
        DirtyIndexStart = IndexCount;
    }

    public void MarkIndices(int from)
    {
        if (from < DirtyIndexStart) DirtyIndexStart = from;
    }

    public void EnsureVertices(int n)
    {
        if (Positions.Length >= n) return;
        int cap = Math.Max(256, Positions.Length * 2);
        while (cap < n) cap *= 2;
        Array.Resize(ref Positions, cap);
        Array.Resize(ref Normals, cap);
        Array.Resize(ref Colors, cap);
    }

    public void EnsureIndices(int n)
    {
        if (Indices.Length >= n) return;
        int cap = Math.Max(1024, Indices.Length * 2);
        while (cap < n) cap *= 2;
        Array.Resize(ref Indices, cap);
    }

    /// <summary>One ring at a slot (see <see cref="CreamProfile.WriteRing"/>); cap rings round the ends.</summary>
    public void WriteRing(CreamProfile profile, int slot, Vector3 centre, Vector3 heading, Vector2 scale, float phi, float direction,
        Vector2 slope = default)
    {
        int rv = profile.RingVertices;
        int o = slot * rv;
        EnsureVertices(o + rv);
        profile.WriteRing(Positions, Normals, Colors, o, centre, heading, Up, scale, slope, phi, direction);
        if (o < DirtyVertexStart) DirtyVertexStart = o;
    }

    /// <summary>Faces between the rings at two slots, written from index <paramref name="k"/>; returns the new end.</summary>
    public int Band(CreamProfile profile, int k, int fromSlot, int toSlot, bool apexFirst, bool apexLast) =>
        Band(profile, Indices, k, fromSlot * profile.RingVertices, toSlot * profile.RingVertices, apexFirst, apexLast);

    /// <summary>Faces between two rings starting at vertices <paramref name="a0"/> and <paramref name="b0"/>. A ring
    /// shrunk to a point (a cap's tip) needs only half of them.</summary>
    public static int Band(CreamProfile p, int[] indices, int k, int a0, int b0, bool apexFirst, bool apexLast)
    {
        for (int s = 0; s < p.Segments; s++)
        {
            int a = a0 + p.SegmentA[s], a1 = a0 + p.SegmentB[s], b = b0 + p.SegmentA[s], b1 = b0 + p.SegmentB[s];
            // Clockwise seen from outside: (b − a) × (c − a) points out.
            if (!apexFirst) { indices[k++] = a; indices[k++] = b; indices[k++] = a1; }
            if (!apexLast) { indices[k++] = a1; indices[k++] = b; indices[k++] = b1; }
        }
        return k;
    }

    public static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length >= n) return;
        int cap = Math.Max(64, a.Length * 2);
        while (cap < n) cap *= 2;
        Array.Resize(ref a, cap);
    }
}
