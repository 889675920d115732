using System.Numerics;
using Frosting.Engine;

namespace Frosting.Game.Cream;

public sealed partial class CreamStroke
{
    /// <summary>How far, in world units, a lean copy's surface may stray from the stroke's own: about a pixel of
    /// a cake seen from the piping camera.</summary>
    public const float LeanTolerance = 0.015f;
    /// <summary>A lean copy turns at most this much between two kept rings, so its highlight still follows the bends.</summary>
    public const float LeanMaxTurnDegrees = 12f;
    /// <summary>At most this many rings are merged into one band, so no face grows long enough to show its flat light.</summary>
    public const int LeanMaxRun = 8;

    /// <summary>The rings a lean copy keeps: the ends, and along the way only where the line bends, climbs or changes
    /// size. A straight run of an even bead needs two rings, not one per spacing. Pearls and shells swell along their
    /// length, so every ring of theirs is kept.</summary>
    public void LeanRings(List<int> kept)
    {
        kept.Clear();
        if (_rings == 0) return;
        kept.Add(0);
        bool even = Profile.Period <= 0;
        float cosTurn = MathF.Cos(LeanMaxTurnDegrees * MathF.PI / 180);
        int a = 0;
        while (a < _rings - 1)
        {
            int b = a + 1;
            if (even)
                // Reach as far as the rings between stay on the straight line from a.
                while (b + 1 < _rings && b + 1 - a <= LeanMaxRun && Straight(a, b + 1, cosTurn)) b++;
            kept.Add(b);
            a = b;
        }
    }

    private bool Straight(int a, int b, float cosTurn)
    {
        if (Vector3.Dot(_heading[a], _heading[b]) < cosTurn) return false;
        var p = _centre[a];
        var d = _centre[b] - p;
        float len2 = d.LengthSquared();
        for (int j = a + 1; j < b; j++)
        {
            var q = _centre[j] - p;
            float t = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(q, d) / len2, 0, 1) : 0;
            if ((q - d * t).LengthSquared() > LeanTolerance * LeanTolerance) return false;
        }
        return true;
    }

    /// <summary>Appends a lean copy of this finished stroke to <paramref name="into"/>: the same rings at the ends and
    /// the bends, the same rounded ends, faces wound the same way. With an <paramref name="eye"/>, faces turned clearly
    /// away from it are left out (the cream's far flanks). <paramref name="kept"/> is scratch space.</summary>
    public void AppendLean(CreamMesh into, List<int> kept, Vector3? eye = null)
    {
        if (!Finished) throw new InvalidOperationException("Only a finished stroke has a lean copy.");
        if (_rings == 0 || IndexCount == 0) return;
        LeanRings(kept);
        int rv = Profile.RingVertices, seg = Profile.Segments;
        // Entries in order: the start cap (its tip first), the kept rings, the end cap (its tip last).
        int entries = CapRings + kept.Count + CapRings;
        int v0 = into.VertexCount;
        into.Ensure(v0 + entries * rv, into.IndexCount + (entries - 1) * 6 * seg);
        int o = v0;
        for (int e = 0; e < entries; e++)
        {
            int from = EntrySlot(e, kept) * rv;
            Array.Copy(Positions, from, into.Positions, o, rv);
            Array.Copy(Normals, from, into.Normals, o, rv);
            Array.Copy(Colors, from, into.Colors, o, rv);
            o += rv;
        }
        into.VertexCount = o;
        int k = into.IndexCount;
        for (int e = 0; e + 1 < entries; e++)
            k = Band(Profile, into.Indices, k, v0 + e * rv, v0 + (e + 1) * rv, apexFirst: e == 0, apexLast: e == entries - 2);
        if (eye is { } at) k = DropBackFaces(into, into.IndexCount, k, at);
        into.IndexCount = k;
    }

    /// <summary>How far a face may turn away from the eye and still be kept: a little past edge-on, so a camera that
    /// moves slightly (the copy is rebuilt when it moves more) never opens a gap.</summary>
    public const float BackFaceMargin = 0.15f;

    /// <summary>Removes the faces from <paramref name="from"/> to <paramref name="to"/> that are turned away from the eye;
    /// returns the new end.</summary>
    private static int DropBackFaces(CreamMesh m, int from, int to, Vector3 eye)
    {
        int w = from;
        for (int t = from; t < to; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            Vector3 pa = m.Positions[a], pb = m.Positions[b], pc = m.Positions[c];
            // Faces are clockwise seen from outside: (b − a) × (c − a) points out.
            var n = Vector3.Cross(pb - pa, pc - pa);
            var toEye = eye - (pa + pb + pc) / 3;
            float len = n.Length() * toEye.Length();
            if (len > 1e-12f && Vector3.Dot(n, toEye) < -BackFaceMargin * len) continue;
            m.Indices[w++] = a; m.Indices[w++] = b; m.Indices[w++] = c;
        }
        return w;
    }

    private int EntrySlot(int e, List<int> kept) =>
        e < CapRings ? e : e < CapRings + kept.Count ? RingSlot(kept[e - CapRings]) : RingSlot(_rings - 1) + 1 + (e - CapRings - kept.Count);

    /// <summary>A copy as an engine mesh (for a finished stroke drawn like any other, or for tools).</summary>
    public Mesh ToMesh(string name = "cream stroke")
    {
        var m = new Mesh
        {
            Name = name,
            Vertices = Positions.AsSpan(0, VertexCount).ToArray(),
            Normals = Normals.AsSpan(0, VertexCount).ToArray(),
            UV = new Vector2[VertexCount],
            Colors = Colors.AsSpan(0, VertexCount).ToArray(),
        };
        m.SetTriangles(Indices.AsSpan(0, IndexCount).ToArray(), 0);
        m.RecalculateBounds();
        return m;
    }
}
