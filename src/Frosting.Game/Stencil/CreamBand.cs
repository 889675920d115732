using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Cream;

namespace Frosting.Game.Stencil;

/// <summary>The revealed icing in the shape of the nozzle that piped it: the cream's own cross-section swept along
/// the icing path, so star ridges, pearl beads, shell heads and the ribbon's fold stay after the spatula has passed.
/// Even shapes get one ring per path point; pearls and shells get rings at their own spacing, and on a closed loop
/// their period is stretched a little so a whole number of beads goes round with no seam. Open paths end in rounded
/// caps, as a piped line does.</summary>
public static class CreamBand
{
    /// <summary>Rings in each rounded end, the tip included.</summary>
    public const int CapRings = 2;

    /// <summary>Fills <paramref name="mesh"/> with the band: one sub-mesh of cream (and two empty ones, so the
    /// renderer's material slots line up with the flat band's). The cross-section is as wide as
    /// <paramref name="halfWidth"/> makes the plain cream's, and sits <paramref name="thickness"/> below the path.</summary>
    public static void Build(Mesh mesh, VertexPath path, CreamProfile profile, float halfWidth, float thickness, Vector3 up)
    {
        bool closed = path.IsClosedLoop && path.NumPoints >= 3;
        float size = MathF.Abs(halfWidth) / CreamProfile.Get(CreamShape.Plain).HalfWidth;
        float length = path.Length;
        float period = profile.Period;
        // A whole number of beads round a loop; the last one is not cut short.
        float stretch = 1;
        if (closed && period > 0 && length > 0) stretch = length / (period * MathF.Max(1, MathF.Round(length / period)));
        var at = RingDistances(path, profile, closed);
        var ringsAt = new (Vector3 Centre, Vector3 Heading, Vector2 Scale, Vector2 Slope)[at.Count];
        for (int i = 0; i < at.Count; i++)
        {
            var (p, t) = Sample(path, at[i], closed);
            float d = at[i] / stretch;
            ringsAt[i] = (p - up * thickness, Flat(t, up), profile.Along(d) * size, profile.AlongSlope(d) * size / stretch);
        }
        int entries = at.Count + (closed ? 0 : 2 * CapRings);
        int rv = profile.RingVertices;
        var positions = new Vector3[entries * rv];
        var normals = new Vector3[entries * rv];
        var colours = new Color[entries * rv];
        WriteRings(positions, normals, colours, profile, ringsAt, closed, up);

        mesh.Clear();
        mesh.Vertices = positions;
        mesh.UV = Uvs(profile, at, entries, closed, length);
        mesh.Normals = normals;
        mesh.Colors = colours;
        mesh.SubMeshCount = 3;
        mesh.SetTriangles(Faces(profile, entries, closed), 0);
        mesh.SetTriangles(Array.Empty<int>(), 1);
        mesh.SetTriangles(Array.Empty<int>(), 2);
        mesh.RecalculateBounds();
    }

    /// <summary>Where the rings go, as distances along the path: one per path point for even shapes, the shape's own
    /// spacing for pearls and shells.</summary>
    private static List<float> RingDistances(VertexPath path, CreamProfile profile, bool closed)
    {
        int n = path.NumPoints;
        float length = path.Length;
        float spacing = profile.Period > 0 ? MathF.Min(profile.Spacing, length / MathF.Max(1, n - 1)) : 0;
        var at = new List<float>();
        if (spacing > 0)
        {
            int count = Math.Max(2, (int)MathF.Ceiling(length / spacing) + (closed ? 0 : 1));
            for (int i = 0; i < count; i++) at.Add(closed ? length * i / count : length * i / (count - 1));
        }
        else
            for (int i = 0; i < n; i++) at.Add(path.Times[i] * length);
        return at;
    }

    /// <summary>The rings in order: an open band's start cap (its tip first), the rings along the path, its end cap.</summary>
    private static void WriteRings(Vector3[] positions, Vector3[] normals, Color[] colours, CreamProfile profile,
        (Vector3 Centre, Vector3 Heading, Vector2 Scale, Vector2 Slope)[] ringsAt, bool closed, Vector3 up)
    {
        int rv = profile.RingVertices;
        int slot = 0;
        if (!closed)
        {
            var (firstCentre, firstHeading, firstScale, _) = ringsAt[0];
            for (int r = 0; r < CapRings; r++)
                profile.WriteRing(positions, normals, colours, slot++ * rv, firstCentre, firstHeading, up, firstScale, Vector2.Zero,
                    MathF.PI / 2 * (CapRings - r) / CapRings, -1);
        }
        foreach (var ring in ringsAt)
            profile.WriteRing(positions, normals, colours, slot++ * rv, ring.Centre, ring.Heading, up, ring.Scale, ring.Slope, 0, 0);
        if (!closed)
        {
            var (lastCentre, lastHeading, lastScale, _) = ringsAt[^1];
            for (int r = 1; r <= CapRings; r++)
                profile.WriteRing(positions, normals, colours, slot++ * rv, lastCentre, lastHeading, up, lastScale, Vector2.Zero,
                    MathF.PI / 2 * r / CapRings, 1);
        }
    }

    /// <summary>Texture coordinates: across the cross-section, and along the band from 0 to 1 (the caps at the ends).</summary>
    private static Vector2[] Uvs(CreamProfile profile, List<float> at, int entries, bool closed, float length)
    {
        int rv = profile.RingVertices, rings = at.Count;
        var uv = new Vector2[entries * rv];
        for (int e = 0; e < entries; e++)
        {
            float v = closed ? at[e] / MathF.Max(length, 1e-6f) : e < CapRings ? 0 : e >= CapRings + rings ? 1 : at[e - CapRings] / MathF.Max(length, 1e-6f);
            for (int k = 0; k < rv; k++) uv[e * rv + k] = new Vector2(profile.Points[k].X, v);
        }
        return uv;
    }

    /// <summary>Faces between neighbouring rings; a loop joins its last ring to its first, an open band's tips need half.</summary>
    private static int[] Faces(CreamProfile profile, int entries, bool closed)
    {
        int rv = profile.RingVertices, seg = profile.Segments;
        var tris = new List<int>((entries + 1) * seg * 6);
        int bands = closed ? entries : entries - 1;
        for (int e = 0; e < bands; e++)
        {
            int a0 = e * rv, b0 = (e + 1) % entries * rv;
            bool apexFirst = !closed && e == 0, apexLast = !closed && e == entries - 2;
            for (int s = 0; s < seg; s++)
            {
                int a = a0 + profile.SegmentA[s], a1 = a0 + profile.SegmentB[s], b = b0 + profile.SegmentA[s], b1 = b0 + profile.SegmentB[s];
                // Clockwise seen from outside, as the piped cream's faces.
                if (!apexFirst) { tris.Add(a); tris.Add(b); tris.Add(a1); }
                if (!apexLast) { tris.Add(a1); tris.Add(b); tris.Add(b1); }
            }
        }
        return tris.ToArray();
    }

    /// <summary>The point and direction of the path at a distance along it.</summary>
    private static (Vector3 Point, Vector3 Tangent) Sample(VertexPath path, float distance, bool closed)
    {
        int n = path.NumPoints;
        float length = path.Length;
        // The path's points are evenly spaced: a loop's last point is one step short of its first.
        float step = length / MathF.Max(1, closed ? n : n - 1);
        float f = step > 0 ? distance / step : 0;
        int i = Math.Clamp((int)MathF.Floor(f), 0, closed ? n - 1 : n - 2);
        float u = Math.Clamp(f - i, 0, 1);
        int j = closed ? (i + 1) % n : i + 1;
        var p = Vector3.Lerp(path.Points[i], path.Points[j], u);
        var t = Vector3.Lerp(path.Tangents[i], path.Tangents[j], u);
        return (p, t.LengthSquared() > 1e-12f ? Vector3.Normalize(t) : path.Tangents[i]);
    }

    /// <summary>The direction along the path, level with the surface the band lies on.</summary>
    private static Vector3 Flat(Vector3 t, Vector3 up)
    {
        var h = t - up * Vector3.Dot(t, up);
        return h.LengthSquared() > 1e-12f ? Vector3.Normalize(h) : Vector3.Normalize(Vector3.Cross(up, Vector3.UnitZ) + Vector3.UnitX * 1e-3f);
    }
}
