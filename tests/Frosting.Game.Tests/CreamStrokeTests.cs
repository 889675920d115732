/*
 * Pipes strokes along made-up paths and checks the finished mesh: closed, evenly ringed, free of
 * folds, facing outward and finite. Wave, Turns and Resample make the points, Pipe feeds them to a
 * CreamStroke at a fixed time step, and the tests read its rings, vertices and indices. Other test
 * classes import the internal constants and helpers with using static, so a change to a path, a
 * pace or the clock here shifts their results as well.
 */
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Cream;

namespace Frosting.Game.Tests;

public class CreamStrokeTests
{
    /// <summary>
    /// The y of the cake's surface. The paths made here lie on it, and the closed-mesh check takes
    /// edges at this height as resting on the cake.
    /// </summary>
    internal const float Top = 3f;
    /// <summary>
    /// Seconds between two points fed to a stroke.
    /// </summary>
    internal const float Step = 0.02f;
    /// <summary>Deposits this far apart are the game's own pace: the bot drags 9 pixels a frame, about 0.27 a physics step.</summary>
    internal const float NormalPace = 0.27f;

    /// <summary>
    /// Built from the enum, so a new shape is tested without an edit here.
    /// </summary>
    public static IEnumerable<object[]> Shapes() => Enum.GetValues<CreamShape>().Select(s => new object[] { s });

    /// <summary>
    /// The paces run from deposits almost on top of each other to leaps of 1.5 units, with the
    /// game's own between them.
    /// </summary>
    public static IEnumerable<object[]> ShapesAndPaces() =>
        from s in Enum.GetValues<CreamShape>() from p in new[] { 0.01f, NormalPace, 1.5f } select new object[] { s, p };

    /// <summary>A gentle wave across the cake, sampled every <paramref name="pace"/> along x.</summary>
    internal static List<Vector3> Wave(float pace, float from = -3, float to = 3)
    {
        var list = new List<Vector3>();
        // The slack of 1e-4 keeps rounding from dropping the end point. The end is reached only if
        // the pace divides the span: at 0.27 from -3 to 3 the last x is 2.94.
        for (float x = from; x <= to + 1e-4f; x += pace) list.Add(new Vector3(x, Top, 0.4f * MathF.Sin(1.7f * x)));
        return list;
    }

    /// <summary>Sharp zigzag corners, a loop smaller than the cream is wide, and a run that doubles straight back.</summary>
    internal static List<Vector3> Turns(float pace)
    {
        var corners = new List<Vector3>();
        // Corners half a unit apart in x that swap between z -0.3 and 0.3, from x -3 to -0.5.
        for (int k = 0; k < 6; k++) corners.Add(new Vector3(-3 + 0.5f * k, Top, k % 2 == 0 ? -0.3f : 0.3f));
        for (int k = 0; k <= 16; k++)
        {
            // A circle of radius 0.25 that starts at x 0.3, z 0; step 16 comes back to the point
            // of step 0, which closes the loop.
            float a = k / 16f * MathF.Tau;
            corners.Add(new Vector3(0.3f + 0.25f * MathF.Sin(a), Top, -0.25f + 0.25f * MathF.Cos(a)));
        }
        corners.Add(new Vector3(2.5f, Top, 0));
        corners.Add(new Vector3(1f, Top, 0.02f));
        return Resample(corners, pace);
    }

    /// <summary>
    /// Splits each leg into equal pieces no longer than the pace and keeps every corner: a leg of 1
    /// at 0.27 gives 4 pieces of 0.25. Two equal corners still count as one piece, so the point is
    /// repeated rather than dropped. The list must hold at least one corner.
    /// </summary>
    internal static List<Vector3> Resample(List<Vector3> corners, float pace)
    {
        var list = new List<Vector3>();
        for (int k = 0; k + 1 < corners.Count; k++)
        {
            int n = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(corners[k], corners[k + 1]) / pace));
            for (int j = 0; j < n; j++) list.Add(Vector3.Lerp(corners[k], corners[k + 1], j / (float)n));
        }
        // Each leg leaves out its far end because the next leg starts there, so only the last
        // corner is still to be added.
        list.Add(corners[^1]);
        return list;
    }

    /// <summary>
    /// Lays the points one Step apart, then lets the cream age by settleFor; the default of one
    /// second is well past SettleTime. With finish false the stroke is left as it is in mid-drag,
    /// and a small settleFor keeps its newest cream fresh.
    /// </summary>
    internal static CreamStroke Pipe(CreamShape shape, IEnumerable<Vector3> points, bool finish = true, float settleFor = 1)
    {
        var s = new CreamStroke(CreamProfile.Get(shape));
        float t = 0;
        foreach (var p in points) { s.Add(p, t); t += Step; }
        if (finish) s.Finish(t);
        s.Update(t + settleFor);
        return s;
    }

    private static bool Degenerate(CreamStroke s, int i) => Degenerate(s.Positions, s.Indices, i);

    /// <summary>
    /// The cross product's length is twice the triangle's area, so this catches areas below about
    /// 5e-8. Such slivers have no dependable direction, and the callers skip them.
    /// </summary>
    internal static bool Degenerate(Vector3[] pos, int[] idx, int i) =>
        Vector3.Cross(pos[idx[i + 1]] - pos[idx[i]], pos[idx[i + 2]] - pos[idx[i]]).LengthSquared() < 1e-14f;

    /// <summary>Every edge off the cake top is shared by exactly two faces: no gap, no hole, no loose flap anywhere.</summary>
    private static void AssertClosedAboveTheCake(CreamStroke s) => AssertClosedAboveTheCake(s.Positions, s.Indices, s.IndexCount);

    /// <summary>
    /// Welds vertices by position, not by index, so that separate vertices at one spot still join
    /// their faces, then counts the faces on each edge.
    /// </summary>
    internal static void AssertClosedAboveTheCake(Vector3[] pos, int[] idx, int count)
    {
        // Rounds to a ten-thousandth of a unit: the cake top at 3 becomes 30000.
        static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
        var edges = new Dictionary<((int, int, int), (int, int, int)), int>();
        for (int i = 0; i < count; i += 3)
        {
            if (Degenerate(pos, idx, i)) continue;
            for (int e = 0; e < 3; e++)
            {
                var a = Key(pos[idx[i + e]]);
                var b = Key(pos[idx[i + (e + 1) % 3]]);
                // Both ends welded into one point: no edge is left to share.
                if (a == b) continue;
                // Two neighbouring faces run along their common edge in opposite directions, so
                // the ends are put in order to land on one key.
                var k = a.CompareTo(b) < 0 ? (a, b) : (b, a);
                edges[k] = edges.GetValueOrDefault(k) + 1;
            }
        }
        // An empty mesh would otherwise pass, as the loop below would check nothing.
        Assert.NotEmpty(edges);
        foreach (var ((a, b), n) in edges)
        {
            // Item2 is the rounded height. An edge counts as on the cake only with both ends at
            // 30001 or below, one unit of rounding slack; a side that rises from the cake must
            // still have its two faces.
            bool onCake = a.Item2 <= Top * 1e4f + 1 && b.Item2 <= Top * 1e4f + 1;
            if (!onCake) Assert.True(n == 2, $"edge {a}–{b} above the cake is shared by {n} faces");
        }
    }

    [Theory]
    [MemberData(nameof(ShapesAndPaces))]
    public void A_stroke_is_one_closed_shape_at_any_drag_speed(CreamShape shape, float pace)
    {
        AssertClosedAboveTheCake(Pipe(shape, Wave(pace)));
        AssertClosedAboveTheCake(Pipe(shape, Turns(pace)));
        // Still closed while it is being piped, with its live end under the nozzle.
        AssertClosedAboveTheCake(Pipe(shape, Wave(pace), finish: false, settleFor: 0.05f));
    }

    [Fact]
    public void A_fast_jump_between_two_deposits_is_bridged_by_evenly_spaced_rings()
    {
        var s = Pipe(CreamShape.Plain, new[] { new Vector3(-1, Top, 0), new Vector3(0.5f, Top, 0), new Vector3(2, Top, 0) });
        float spacing = s.Profile.Spacing;
        Assert.True(s.RingCount >= (int)(3 / spacing), $"{s.RingCount} rings over 3 units");
        // The last ring may stop short of the end point by at most one spacing, and may pass it
        // only by rounding.
        Assert.InRange(s.RingCentre(s.RingCount - 1).X, 2 - spacing, 2 + 1e-3f);
        AssertClosedAboveTheCake(s);
    }

    [Theory]
    [MemberData(nameof(ShapesAndPaces))]
    public void Rings_are_laid_at_the_shapes_even_spacing_whatever_the_pace(CreamShape shape, float pace)
    {
        var s = Pipe(shape, Wave(pace));
        float spacing = s.Profile.Spacing;
        // The last ring closes the line at its end point and may be nearer.
        for (int i = 1; i < s.RingCount - 1; i++)
            Assert.Equal(spacing, Vector3.Distance(s.RingCentre(i - 1), s.RingCentre(i)), 3);
        Assert.True(Vector3.Distance(s.RingCentre(s.RingCount - 2), s.RingCentre(s.RingCount - 1)) <= spacing + 1e-4f);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_slow_and_a_fast_stroke_along_the_same_line_come_out_alike(CreamShape shape)
    {
        // The line is about 6.32 long, so the slow stroke gets 634 points and the fast one 6.
        var line = new List<Vector3> { new(-3, Top, 1), new(3, Top, -1) };
        var slow = Pipe(shape, Resample(line, 0.01f));
        var fast = Pipe(shape, Resample(line, 1.5f));
        Assert.InRange(Math.Abs(slow.RingCount - fast.RingCount), 0, 1);
        // The last ring of the shorter stroke is left out, since it closes the line and need not
        // sit at the even spacing.
        for (int i = 0; i < Math.Min(slow.RingCount, fast.RingCount) - 1; i++)
            Assert.True(Vector3.Distance(slow.RingCentre(i), fast.RingCentre(i)) < 1e-3f, $"ring {i}");
        // And on a curve the line stays on the path it was piped along.
        var wave = Pipe(shape, Wave(0.01f));
        for (int i = 0; i < wave.RingCount; i++)
        {
            var c = wave.RingCentre(i);
            // The ring's own x is put back into the formula of Wave, so the check does not depend
            // on which deposit made the ring.
            Assert.InRange(c.Z - 0.4f * MathF.Sin(1.7f * c.X), -0.12f, 0.12f);
        }
    }

    [Theory]
    [MemberData(nameof(ShapesAndPaces))]
    public void Rings_never_cut_through_each_other_on_tight_turns_and_loops(CreamShape shape, float pace)
    {
        var s = Pipe(shape, Turns(pace));
        int rv = s.Profile.RingVertices;
        for (int i = 0; i + 1 < s.RingCount; i++)
        {
            var c = s.RingCentre(i);
            var h = s.RingHeading(i);
            // The plane through this ring's centre, square to its heading, is the limit: each
            // vertex of the next ring must lie strictly ahead of it. On a tight turn the inner
            // side is the first to fall behind.
            int next = s.RingVertexStart(i + 1);
            for (int v = 0; v < rv; v++)
                Assert.True(Vector3.Dot(s.Positions[next + v] - c, h) > 0, $"ring {i + 1} vertex {v} folds back through ring {i}");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Faces_point_outward_and_agree_with_their_smooth_normals(CreamShape shape)
    {
        var s = Pipe(shape, Turns(NormalPace));
        for (int i = 0; i < s.IndexCount; i += 3)
        {
            if (Degenerate(s, i)) continue;
            int a = s.Indices[i], b = s.Indices[i + 1], c = s.Indices[i + 2];
            var face = Vector3.Cross(s.Positions[b] - s.Positions[a], s.Positions[c] - s.Positions[a]);
            // The cross product follows the index order, so a triangle wound the wrong way gives a
            // negative value. Only the sign matters, hence the normals are summed without scaling.
            Assert.True(Vector3.Dot(face, s.Normals[a] + s.Normals[b] + s.Normals[c]) > 0, $"face {i / 3} faces inward");
        }
        for (int v = 0; v < s.VertexCount; v++) Assert.Equal(1f, s.Normals[v].Length(), 3);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Doubling_back_repeated_points_and_single_taps_give_finite_meshes(CreamShape shape)
    {
        var there = new Vector3(1, Top, 0);
        var back = new Vector3(-1, Top, 0);
        // Paths that give no usable direction, or reverse it: straight doubling back, a long stay
        // followed by a jump, a single tap, repeated taps and a twitch of 1e-5.
        var cases = new List<Vector3[]>
        {
            new[] { back, there, back, there, back },
            Enumerable.Repeat(there, 30).Concat(Enumerable.Repeat(back, 30)).ToArray(),
            new[] { there },
            new[] { there, there, there },
            new[] { there, there + new Vector3(1e-5f, 0, 0), there },
        };
        foreach (var points in cases)
            foreach (bool finish in new[] { false, true })
            {
                var s = Pipe(shape, points, finish);
                Assert.True(s.VertexCount > 0);
                Assert.True(s.IndexCount > 0);
                for (int v = 0; v < s.VertexCount; v++)
                {
                    // One NaN or infinite component makes the whole sum non-finite, so a single
                    // test covers all three.
                    Assert.True(float.IsFinite(s.Positions[v].X + s.Positions[v].Y + s.Positions[v].Z), $"position {v}");
                    Assert.True(float.IsFinite(s.Normals[v].X + s.Normals[v].Y + s.Normals[v].Z), $"normal {v}");
                }
                // The limit is VertexCount, not the array's length, because the buffers are read
                // only up to the counts.
                for (int i = 0; i < s.IndexCount; i++) Assert.InRange(s.Indices[i], 0, s.VertexCount - 1);
            }
    }
}
