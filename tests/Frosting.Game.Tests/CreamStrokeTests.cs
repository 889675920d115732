using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Artwork;
using Frosting.Game.Choosers;
using Frosting.Game.Cream;

namespace Frosting.Game.Tests;

public class CreamStrokeTests
{
    internal const float Top = 3f;
    private const float Step = 0.02f;
    /// <summary>Deposits this far apart are the game's own pace: the bot drags 9 pixels a frame, about 0.27 a physics step.</summary>
    internal const float NormalPace = 0.27f;

    public static IEnumerable<object[]> Shapes() => Enum.GetValues<CreamShape>().Select(s => new object[] { s });

    public static IEnumerable<object[]> ShapesAndPaces() =>
        from s in Enum.GetValues<CreamShape>() from p in new[] { 0.01f, NormalPace, 1.5f } select new object[] { s, p };

    /// <summary>A gentle wave across the cake, sampled every <paramref name="pace"/> along x.</summary>
    internal static List<Vector3> Wave(float pace, float from = -3, float to = 3)
    {
        var list = new List<Vector3>();
        for (float x = from; x <= to + 1e-4f; x += pace) list.Add(new Vector3(x, Top, 0.4f * MathF.Sin(1.7f * x)));
        return list;
    }

    /// <summary>Sharp zigzag corners, a loop smaller than the cream is wide, and a run that doubles straight back.</summary>
    internal static List<Vector3> Turns(float pace)
    {
        var corners = new List<Vector3>();
        for (int k = 0; k < 6; k++) corners.Add(new Vector3(-3 + 0.5f * k, Top, k % 2 == 0 ? -0.3f : 0.3f));
        for (int k = 0; k <= 16; k++)
        {
            float a = k / 16f * MathF.Tau;
            corners.Add(new Vector3(0.3f + 0.25f * MathF.Sin(a), Top, -0.25f + 0.25f * MathF.Cos(a)));
        }
        corners.Add(new Vector3(2.5f, Top, 0));
        corners.Add(new Vector3(1f, Top, 0.02f));
        return Resample(corners, pace);
    }

    internal static List<Vector3> Resample(List<Vector3> corners, float pace)
    {
        var list = new List<Vector3>();
        for (int k = 0; k + 1 < corners.Count; k++)
        {
            int n = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(corners[k], corners[k + 1]) / pace));
            for (int j = 0; j < n; j++) list.Add(Vector3.Lerp(corners[k], corners[k + 1], j / (float)n));
        }
        list.Add(corners[^1]);
        return list;
    }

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

    internal static bool Degenerate(Vector3[] pos, int[] idx, int i) =>
        Vector3.Cross(pos[idx[i + 1]] - pos[idx[i]], pos[idx[i + 2]] - pos[idx[i]]).LengthSquared() < 1e-14f;

    /// <summary>Every edge off the cake top is shared by exactly two faces: no gap, no hole, no loose flap anywhere.</summary>
    private static void AssertClosedAboveTheCake(CreamStroke s) => AssertClosedAboveTheCake(s.Positions, s.Indices, s.IndexCount);

    internal static void AssertClosedAboveTheCake(Vector3[] pos, int[] idx, int count)
    {
        static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
        var edges = new Dictionary<((int, int, int), (int, int, int)), int>();
        for (int i = 0; i < count; i += 3)
        {
            if (Degenerate(pos, idx, i)) continue;
            for (int e = 0; e < 3; e++)
            {
                var a = Key(pos[idx[i + e]]);
                var b = Key(pos[idx[i + (e + 1) % 3]]);
                if (a == b) continue;
                var k = a.CompareTo(b) < 0 ? (a, b) : (b, a);
                edges[k] = edges.GetValueOrDefault(k) + 1;
            }
        }
        Assert.NotEmpty(edges);
        foreach (var ((a, b), n) in edges)
        {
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
        var line = new List<Vector3> { new(-3, Top, 1), new(3, Top, -1) };
        var slow = Pipe(shape, Resample(line, 0.01f));
        var fast = Pipe(shape, Resample(line, 1.5f));
        Assert.InRange(Math.Abs(slow.RingCount - fast.RingCount), 0, 1);
        for (int i = 0; i < Math.Min(slow.RingCount, fast.RingCount) - 1; i++)
            Assert.True(Vector3.Distance(slow.RingCentre(i), fast.RingCentre(i)) < 1e-3f, $"ring {i}");
        // And on a curve the line stays on the path it was piped along.
        var wave = Pipe(shape, Wave(0.01f));
        for (int i = 0; i < wave.RingCount; i++)
        {
            var c = wave.RingCentre(i);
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
                    Assert.True(float.IsFinite(s.Positions[v].X + s.Positions[v].Y + s.Positions[v].Z), $"position {v}");
                    Assert.True(float.IsFinite(s.Normals[v].X + s.Normals[v].Y + s.Normals[v].Z), $"normal {v}");
                }
                for (int i = 0; i < s.IndexCount; i++) Assert.InRange(s.Indices[i], 0, s.VertexCount - 1);
            }
    }

    [Fact]
    public void Growing_leaves_everything_before_the_settling_rings_untouched_and_marks_what_changed()
    {
        var points = Wave(NormalPace, -3, 3);
        var s = new CreamStroke(CreamProfile.Get(CreamShape.Star));
        float t = 0;
        int k = 0;
        for (; k < points.Count / 2; k++, t += Step) { s.Add(points[k], t); s.Update(t); }
        for (; k < points.Count; k++, t += Step)
        {
            var before = s.Positions.AsSpan(0, s.VertexCount).ToArray();
            var normals = s.Normals.AsSpan(0, s.VertexCount).ToArray();
            var indices = s.Indices.AsSpan(0, s.IndexCount).ToArray();
            int fixedVertices = s.RingVertexStart(s.FirstSettlingRing);
            s.ClearDirty();
            s.Add(points[k], t);
            s.Update(t + 0.01f);
            Assert.True(s.DirtyVertexStart >= fixedVertices, $"step {k} touched vertices before the settling rings");
            for (int v = 0; v < before.Length; v++)
                if (v < s.DirtyVertexStart && v < s.VertexCount)
                {
                    Assert.Equal(before[v], s.Positions[v]);
                    Assert.Equal(normals[v], s.Normals[v]);
                }
            for (int i = 0; i < Math.Min(indices.Length, s.DirtyIndexStart); i++) Assert.Equal(indices[i], s.Indices[i]);
        }
        Assert.True(s.FirstSettlingRing > s.RingCount / 2, "the old rings came to rest");
    }

    [Fact]
    public void Fresh_cream_stands_taller_and_narrower_and_settles_to_rest_in_about_a_sixth_of_a_second()
    {
        var fresh = CreamStroke.Settle(0);
        Assert.True(fresh.Y > 1.1f && fresh.X < 0.95f, $"{fresh}");
        Assert.Equal(Vector2.One, CreamStroke.Settle(CreamStroke.SettleTime));
        Assert.Equal(Vector2.One, CreamStroke.Settle(10));
        float prev = fresh.Y;
        for (float a = 0.01f; a <= CreamStroke.SettleTime; a += 0.01f)
        {
            Assert.True(CreamStroke.Settle(a).Y <= prev);
            prev = CreamStroke.Settle(a).Y;
        }

        // Applied to the mesh: the newest ring is taller while fresh, and the caller only has to call Update.
        var s = new CreamStroke(CreamProfile.Get(CreamShape.Plain));
        float t = 0;
        foreach (var p in Wave(NormalPace, -2, 0)) { s.Add(p, t); t += Step; }
        float Peak(int ring) => Enumerable.Range(s.RingVertexStart(ring), s.Profile.RingVertices).Max(v => s.Positions[v].Y) - Top;
        int newest = s.RingCount - 1;
        float h0 = Peak(newest);
        s.Update(t + 0.05f);
        float h1 = Peak(newest);
        s.Update(t + 0.5f);
        float rest = Peak(newest);
        Assert.True(h0 > h1 && h1 > rest, $"{h0} {h1} {rest}");
        Assert.Equal(s.Profile.Height, rest, 3);
        Assert.False(s.Settling);
    }

    [Theory]
    [MemberData(nameof(ShapesAndPaces))]
    public void A_stroke_costs_fewer_triangles_per_unit_than_the_beads_it_replaces(CreamShape shape, float pace)
    {
        Mesh bead = shape switch
        {
            CreamShape.Plain => Art.PlainCream(),
            CreamShape.Star => Art.StarCream(),
            CreamShape.Pearl => Art.PearlCream(),
            CreamShape.Shell => Art.ShellCream(),
            _ => Art.RibbonCream(),
        };
        float beadsPerUnit = bead.GetTriangles(0).Length / 3f / NormalPace;
        var s = Pipe(shape, Wave(pace, -4, 4));
        float length = s.Length;
        Assert.True(length > 6);
        float strokePerUnit = s.TriangleCount / length;
        Assert.True(strokePerUnit < beadsPerUnit, $"{shape}: {strokePerUnit:F1} triangles a unit against the beads' {beadsPerUnit:F1}");
    }

    /// <summary>What a stroke looks like from above at an angle: how wide and tall it is, how many ridges run along it,
    /// and how much it swells and thins along its length.</summary>
    private static (float Width, float Height, int Ridges, float Swell) Look(CreamShape shape)
    {
        var s = Pipe(shape, Resample(new List<Vector3> { new(-2, Top, 0), new(2, Top, 0) }, NormalPace));
        var p = s.Profile;
        int mid = s.RingCount / 2;
        var ring = Enumerable.Range(s.RingVertexStart(mid), p.RingVertices).Select(v => s.Positions[v] - s.RingCentre(mid)).ToArray();
        float width = ring.Max(v => v.Z) - ring.Min(v => v.Z);
        var radii = ring.Select(v => new Vector2(v.Z, v.Y).Length()).ToArray();
        int ridges = 0;
        for (int i = 1; i + 1 < radii.Length; i++)
            if (radii[i] > radii[i - 1] + 0.02f && radii[i] > radii[i + 1] + 0.02f) ridges++;
        var heights = Enumerable.Range(2, s.RingCount - 4)
            .Select(r => Enumerable.Range(s.RingVertexStart(r), p.RingVertices).Max(v => s.Positions[v].Y) - Top).ToArray();
        return (width, heights.Max(), ridges, heights.Max() / heights.Min());
    }

    [Fact]
    public void Each_shape_looks_clearly_different_from_every_other()
    {
        var looks = Enum.GetValues<CreamShape>().ToDictionary(s => s, Look);
        foreach (var a in looks)
            foreach (var b in looks)
            {
                if (a.Key >= b.Key) continue;
                var (x, y) = (a.Value, b.Value);
                bool differ = MathF.Abs(x.Width - y.Width) > 0.15f * MathF.Max(x.Width, y.Width)
                    || MathF.Abs(x.Height - y.Height) > 0.2f * MathF.Max(x.Height, y.Height)
                    || x.Ridges != y.Ridges
                    || MathF.Abs(x.Swell - y.Swell) > 0.3f;
                Assert.True(differ, $"{a.Key} {x} and {b.Key} {y} look alike");
            }
        Assert.True(looks[CreamShape.Star].Ridges >= 3, "a star has ridges");
        Assert.True(looks[CreamShape.Ribbon].Height < 0.4f * looks[CreamShape.Plain].Height, "a ribbon is flat");
        Assert.True(looks[CreamShape.Pearl].Swell > 1.5f && looks[CreamShape.Shell].Swell > 1.5f, "pearls and shells swell along the line");
    }

    [Fact]
    public void Piping_again_over_the_same_cream_adds_nothing_to_draw_but_another_cream_or_shape_does()
    {
        var strokes = new CreamStrokes();
        var pink = new Material("Standard");
        var mint = new Material("Standard");
        long step = 0;
        void Drag(float x0, float x1, CreamShape shape, Material m)
        {
            for (float x = x0; x <= x1; x += NormalPace) strokes.Deposit(new Vector3(x, Top, 0), shape, m, 0, step++);
            strokes.Lift(0);
            step += 20;
        }
        Drag(-3, 0, CreamShape.Plain, pink);
        int triangles = strokes.TriangleCount;
        Drag(-3, 0, CreamShape.Plain, pink);
        Assert.Single(strokes.Strokes);
        Assert.Equal(triangles, strokes.TriangleCount);
        // Starting on old cream and running on past it: the new stroke starts where the old cream ends.
        Drag(-1, 2, CreamShape.Plain, pink);
        Assert.Equal(2, strokes.Strokes.Count);
        Assert.InRange(strokes.Strokes[1].RingCentre(0).X, -0.1f, 0.4f);
        Drag(-3, 0, CreamShape.Plain, mint);
        Drag(-3, 0, CreamShape.Star, pink);
        Assert.Equal(4, strokes.Strokes.Count);
        strokes.Clear();
        Drag(-3, 0, CreamShape.Plain, pink);
        Assert.Single(strokes.Strokes);
        // Running on into old cream: the new line ends a few deposits into it instead of piling on top all the way.
        Drag(-6, 0, CreamShape.Plain, pink);
        Assert.Equal(2, strokes.Strokes.Count);
        float end = Enumerable.Range(0, strokes.Strokes[1].RingCount).Max(i => strokes.Strokes[1].RingCentre(i).X);
        Assert.InRange(end, -3.2f, -3 + CreamStrokes.BuriedDeposits * NormalPace + 0.3f);
    }

    [Fact]
    public void Strokes_break_where_the_nozzle_lifts_jumps_or_changes_shape_or_cream_but_not_where_it_pauses()
    {
        var strokes = new CreamStrokes();
        var pink = new Material("Standard");
        var mint = new Material("Standard");
        long step = 0;
        float t = 0;
        void Drag(float x0, float x1, CreamShape shape, Material m)
        {
            for (float x = x0; x <= x1; x += NormalPace) { strokes.Deposit(new Vector3(x, Top, 0), shape, m, t, step++); t += Step; }
        }
        Drag(-3, -2, CreamShape.Plain, pink);
        Assert.Single(strokes.Strokes);
        Drag(-1.9f, -1, CreamShape.Plain, pink);
        Assert.Single(strokes.Strokes);
        strokes.Lift(t);
        Assert.True(strokes.Strokes[0].Finished);
        Drag(-0.9f, 0, CreamShape.Plain, pink);
        Assert.Equal(2, strokes.Strokes.Count);
        step += 3; // a slow drag that did not move for a few steps goes on
        Drag(0.1f, 0.5f, CreamShape.Plain, pink);
        Assert.Equal(2, strokes.Strokes.Count);
        step += 200; // a long pause with the nozzle held down goes on too
        Drag(0.6f, 1f, CreamShape.Plain, pink);
        Assert.Equal(2, strokes.Strokes.Count);
        step += 2; // a flick at a low frame rate: one long move after a few steps
        Drag(4f, 4.5f, CreamShape.Plain, pink);
        Assert.Equal(2, strokes.Strokes.Count);
        Drag(8f, 8.5f, CreamShape.Plain, pink); // a jump across the cake within one step
        Assert.Equal(3, strokes.Strokes.Count);
        Drag(8.6f, 9f, CreamShape.Star, pink);
        Assert.Equal(4, strokes.Strokes.Count);
        Drag(9.1f, 9.5f, CreamShape.Star, mint);
        Assert.Equal(5, strokes.Strokes.Count);
        Assert.All(strokes.Strokes.Take(4), s => Assert.True(s.Finished));
        Assert.Same(strokes.Live, strokes.Strokes[^1]);
        Assert.Same(mint, strokes.Live!.Material);
        Assert.Equal(CreamShape.Star, strokes.Live.Profile.Shape);

        // A cleared cake starts afresh and reuses the strokes it had.
        var old = strokes.Strokes.ToHashSet();
        strokes.Clear();
        Assert.Empty(strokes.Strokes);
        Drag(0, 1, CreamShape.Ribbon, pink);
        Assert.Single(strokes.Strokes);
        Assert.Contains(strokes.Strokes[0], old);
        Assert.Equal(CreamShape.Ribbon, strokes.Strokes[0].Profile.Shape);
        Assert.Same(pink, strokes.Strokes[0].Material);
    }

    [Fact]
    public void Every_cream_model_in_the_scene_pipes_its_own_shape()
    {
        var g = new TestGame();
        var chooser = g.Host.Get<ChooserScriptCream>("ChooserCream");
        var names = new[] { "designplainuneven", chooser.model1.Object.Name, chooser.model2.Object.Name, chooser.model3.Object.Name, chooser.model4.Object.Name };
        Assert.Equal(Enum.GetValues<CreamShape>().ToHashSet(), names.Select(CreamProfile.ForModel).ToHashSet());
        Assert.Equal(CreamShape.Ribbon, CreamProfile.ForModel(chooser.model4.Object.Name));
    }
}
