using System.Numerics;

namespace Frosting.Game.Cream;

/// <summary>A lean copy of a finished stroke for drawing many at once: the same rings at the ends and the bends, the same
/// rounded ends, faces wound the same way, and optionally without the faces turned away from the eye.</summary>
internal static class LeanCopy
{
    /// <summary>The rings a lean copy keeps: the ends, and along the way only where the line bends, climbs or changes
    /// size. A straight run of an even bead needs two rings, not one per spacing. Pearls and shells swell along their
    /// length, so every ring of theirs is kept.</summary>
    public static void Rings(CreamStroke s, List<int> kept)
    {
        kept.Clear();
        int rings = s.RingCount;
        if (rings == 0) return;
        kept.Add(0);
        bool even = s.Profile.Period <= 0;
        float cosTurn = MathF.Cos(CreamStroke.LeanMaxTurnDegrees * MathF.PI / 180);
        int a = 0;
        while (a < rings - 1)
        {
            int b = a + 1;
            if (even)
                // Reach as far as the rings between stay on the straight line from a.
                while (b + 1 < rings && b + 1 - a <= CreamStroke.LeanMaxRun && Straight(s, a, b + 1, cosTurn)) b++;
            kept.Add(b);
            a = b;
        }
    }

    private static bool Straight(CreamStroke s, int a, int b, float cosTurn)
    {
        if (Vector3.Dot(s.RingHeading(a), s.RingHeading(b)) < cosTurn) return false;
        var p = s.RingCentre(a);
        var d = s.RingCentre(b) - p;
        float len2 = d.LengthSquared();
        for (int j = a + 1; j < b; j++)
        {
            var q = s.RingCentre(j) - p;
            float t = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(q, d) / len2, 0, 1) : 0;
            if ((q - d * t).LengthSquared() > CreamStroke.LeanTolerance * CreamStroke.LeanTolerance) return false;
        }
        return true;
    }

    /// <summary>Appends the lean copy of <paramref name="s"/> to <paramref name="into"/>; <paramref name="kept"/> is scratch space.</summary>
    public static void Append(CreamStroke s, CreamMesh into, List<int> kept, Vector3? eye)
    {
        Rings(s, kept);
        var profile = s.Profile;
        int rv = profile.RingVertices, seg = profile.Segments;
        // Entries in order: the start cap (its tip first), the kept rings, the end cap (its tip last).
        int entries = CreamStroke.CapRings + kept.Count + CreamStroke.CapRings;
        int v0 = into.VertexCount;
        into.Ensure(v0 + entries * rv, into.IndexCount + (entries - 1) * 6 * seg);
        int o = v0;
        for (int e = 0; e < entries; e++)
        {
            int from = EntrySlot(s, e, kept) * rv;
            Array.Copy(s.Positions, from, into.Positions, o, rv);
            Array.Copy(s.Normals, from, into.Normals, o, rv);
            Array.Copy(s.Colors, from, into.Colors, o, rv);
            o += rv;
        }
        into.VertexCount = o;
        int k = into.IndexCount;
        for (int e = 0; e + 1 < entries; e++)
            k = StrokeBuffers.Band(profile, into.Indices, k, v0 + e * rv, v0 + (e + 1) * rv, apexFirst: e == 0, apexLast: e == entries - 2);
        if (eye is { } at) k = DropBackFaces(into, into.IndexCount, k, at);
        into.IndexCount = k;
    }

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
            if (len > 1e-12f && Vector3.Dot(n, toEye) < -CreamStroke.BackFaceMargin * len) continue;
            m.Indices[w++] = a; m.Indices[w++] = b; m.Indices[w++] = c;
        }
        return w;
    }

    private static int EntrySlot(CreamStroke s, int e, List<int> kept)
    {
        const int Caps = CreamStroke.CapRings;
        return e < Caps ? e : e < Caps + kept.Count ? s.RingSlot(kept[e - Caps]) : s.RingSlot(s.RingCount - 1) + 1 + (e - Caps - kept.Count);
    }
}
