/*
 * Compares the reduced mesh of a finished cream stroke with the stroke it was copied from. A path
 * is laid out at the normal piping pace, Pipe turns it into a stroke, and Lean copies that into a
 * new CreamMesh, with or without an eye position. The tests then check closure, winding, distance
 * from the line, triangle savings, bounds and which faces were dropped. Pipe, Wave, Turns, Top and
 * the mesh checks come in through the static import of CreamStrokeTests.
 */
using System.Numerics;
using Frosting.Game.Cream;
using static Frosting.Game.Tests.CreamStrokeTests;

namespace Frosting.Game.Tests;

/// <summary>The lean copy a finished stroke is drawn from once it is at rest: rings only where the line bends, the same
/// closed outward-facing shape, and optionally without the faces turned away from the camera.</summary>
public class CreamLeanTests
{
    private static List<Vector3> Straight(float pace) => Resample(new() { new(-3, Top, -1), new(3, Top, 1) }, pace);

    /// <summary>A ring round the cake at a given radius.</summary>
    private static List<Vector3> Circle(float radius, float pace)
    {
        var list = new List<Vector3>();
        // The arc covers 1.9π rather than 2π, which leaves a gap of about 18 degrees so that the
        // stroke's two ends do not run into each other. Rounding up can carry the last point past
        // that by less than one pace.
        int n = (int)MathF.Ceiling(1.9f * MathF.PI * radius / pace);
        for (int i = 0; i <= n; i++)
        {
            // Dividing by the radius keeps neighbouring points one pace apart along the arc, on
            // the wide and the tight circle alike.
            float a = i * pace / radius;
            list.Add(new Vector3(radius * MathF.Cos(a), Top, radius * MathF.Sin(a)));
        }
        return list;
    }

    public static TheoryData<CreamShape, string> Cases()
    {
        var d = new TheoryData<CreamShape, string>();
        // Shapes are taken from the enum, so a new one is tested on all five paths without a
        // change here.
        foreach (var shape in Enum.GetValues<CreamShape>())
            foreach (var path in new[] { "straight", "wave", "turns", "wide circle", "tight circle" }) d.Add(shape, path);
        return d;
    }

    /// <summary>
    /// Any unknown name falls through to the tight circle, so a misspelt path in Cases would not
    /// fail but quietly repeat that one.
    /// </summary>
    private static List<Vector3> PathOf(string name) => name switch
    {
        "straight" => Straight(NormalPace),
        "wave" => Wave(NormalPace),
        "turns" => Turns(NormalPace),
        "wide circle" => Circle(3.5f, NormalPace),
        _ => Circle(0.9f, NormalPace),
    };

    /// <summary>
    /// Without an eye, no face is left out for its direction. Each call fills a new mesh, so two
    /// copies of one stroke can be compared index by index.
    /// </summary>
    private static CreamMesh Lean(CreamStroke s, Vector3? eye = null)
    {
        var m = new CreamMesh();
        s.AppendLean(m, new List<int>(), eye);
        return m;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_lean_copy_is_closed_faces_outward_and_follows_every_ring_of_the_line(CreamShape shape, string path)
    {
        var s = Pipe(shape, PathOf(path));
        var m = Lean(s);
        AssertClosedAboveTheCake(m.Positions, m.Indices, m.IndexCount);
        for (int i = 0; i < m.IndexCount; i += 3)
        {
            // A triangle without area has no direction; its cross product is zero and would fail
            // the strict test below.
            if (Degenerate(m.Positions, m.Indices, i)) continue;
            int a = m.Indices[i], b = m.Indices[i + 1], c = m.Indices[i + 2];
            var face = Vector3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]);
            // Only the sign matters, so neither the cross product nor the summed corner normals
            // need scaling to length one.
            Assert.True(Vector3.Dot(face, m.Normals[a] + m.Normals[b] + m.Normals[c]) > 0, $"face {i / 3} faces inward");
        }
        Assert.True(m.TriangleCount <= s.TriangleCount);
        // Every ring of the stroke lies on the kept rings' line, within the tolerance.
        var kept = new List<int>();
        // LeanRings fills the list with the indices of the rings that are kept. The first and last
        // ring must be among them, or the copy would be shorter than the stroke.
        s.LeanRings(kept);
        Assert.Equal(0, kept[0]);
        Assert.Equal(s.RingCount - 1, kept[^1]);
        for (int r = 0; r < s.RingCount; r++)
        {
            float best = float.MaxValue;
            for (int k = 0; k + 1 < kept.Count; k++)
                best = MathF.Min(best, DistanceToSegment(s.RingCentre(r), s.RingCentre(kept[k]), s.RingCentre(kept[k + 1])));
            // A single kept ring forms no segment, so the loop above leaves best at its maximum;
            // the distance to that ring is used instead.
            if (kept.Count == 1) best = Vector3.Distance(s.RingCentre(r), s.RingCentre(kept[0]));
            Assert.True(best <= CreamStroke.LeanTolerance + 1e-4f, $"ring {r} is {best:0.0000} off the lean line");
        }
    }

    [Theory]
    [InlineData(CreamShape.Plain, true)]
    [InlineData(CreamShape.Star, true)]
    [InlineData(CreamShape.Ribbon, true)]
    [InlineData(CreamShape.Pearl, false)]
    [InlineData(CreamShape.Shell, false)]
    public void A_straight_even_bead_needs_few_rings_while_swelling_shapes_keep_every_one(CreamShape shape, bool lean)
    {
        var s = Pipe(shape, Straight(NormalPace));
        var m = Lean(s);
        // A lean shape may keep at most a quarter of its triangles, for example 250 of 1000. Pearl
        // and Shell must match exactly, since their swelling would be lost if rings were dropped,
        // even on a straight line.
        if (lean) Assert.True(m.TriangleCount * 4 <= s.TriangleCount, $"{m.TriangleCount} of {s.TriangleCount} triangles kept");
        else Assert.Equal(s.TriangleCount, m.TriangleCount);
    }

    [Fact]
    public void The_ends_and_the_bounds_of_the_cream_stay_where_they_were()
    {
        foreach (var shape in Enum.GetValues<CreamShape>())
        {
            var s = Pipe(shape, Wave(NormalPace));
            var m = Lean(s);
            var (lo, hi) = Bounds(s.Positions, s.VertexCount);
            var (llo, lhi) = Bounds(m.Positions, m.VertexCount);
            // The limit applies to the distance between whole corners, so small shifts on several
            // axes add up.
            Assert.True(Vector3.Distance(lo, llo) < 0.03f && Vector3.Distance(hi, lhi) < 0.03f, $"{shape}: {lo}–{hi} became {llo}–{lhi}");
        }
    }

    [Theory]
    [InlineData(0f, 12f, -9f, true)]
    [InlineData(-10f, 4f, 2f, true)]
    [InlineData(0f, 20f, 0f, false)] // straight above, no face of the cream is turned clearly away
    public void Only_faces_turned_away_from_the_eye_are_left_out(float x, float y, float z, bool someAway)
    {
        var eye = new Vector3(x, y, z);
        foreach (var shape in Enum.GetValues<CreamShape>())
        {
            var s = Pipe(shape, Turns(NormalPace));
            var all = Lean(s);
            var front = Lean(s, eye);
            // The view from straight above makes no demand on the count, but its faces still go
            // through the check below.
            if (someAway) Assert.True(front.TriangleCount < all.TriangleCount, $"{shape}: nothing was left out");
            var keptFaces = new HashSet<(int, int, int)>();
            for (int i = 0; i < front.IndexCount; i += 3) keptFaces.Add((front.Indices[i], front.Indices[i + 1], front.Indices[i + 2]));
            // Same vertices in the same places, so faces compare by their indices.
            for (int i = 0; i < all.IndexCount; i += 3)
            {
                int a = all.Indices[i], b = all.Indices[i + 1], c = all.Indices[i + 2];
                var n = Vector3.Cross(all.Positions[b] - all.Positions[a], all.Positions[c] - all.Positions[a]);
                var toEye = eye - (all.Positions[a] + all.Positions[b] + all.Positions[c]) / 3;
                // A positive product means the eye is on the outer side of the face. Edge-on faces
                // give 0 and count as facing, so they must be kept. The check runs one way only: a
                // face turned away may also stay.
                bool facing = Vector3.Dot(n, toEye) >= 0;
                if (facing) Assert.Contains((a, b, c), keptFaces);
                if (!keptFaces.Contains((a, b, c))) Assert.False(facing, $"{shape}: face {i / 3} faces the eye but was left out");
            }
        }
    }

    [Fact]
    public void A_stroke_still_being_piped_has_no_lean_copy()
    {
        var s = Pipe(CreamShape.Plain, Wave(NormalPace), finish: false);
        // Asking for the copy too early must throw rather than return a partial mesh.
        Assert.Throws<InvalidOperationException>(() => Lean(s));
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var d = b - a;
        // t is the nearest point's place along the segment, held between the ends. With a at 0, b
        // at 2 on x and p at (3, 1), t is 6/4, cut to 1, and the distance is about 1.41. Two rings
        // in the same place would divide by zero, so t is then 0.
        float t = d.LengthSquared() > 1e-12f ? Math.Clamp(Vector3.Dot(p - a, d) / d.LengthSquared(), 0, 1) : 0;
        return Vector3.Distance(p, a + d * t);
    }

    private static (Vector3, Vector3) Bounds(Vector3[] p, int n)
    {
        // Starting from the opposite extremes lets the first vertex set both corners. The count is
        // passed in, so only vertices in use are measured.
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        for (int i = 0; i < n; i++) { lo = Vector3.Min(lo, p[i]); hi = Vector3.Max(hi, p[i]); }
        return (lo, hi);
    }
}
