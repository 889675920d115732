using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Choosers;
using Frosting.Game.Cream;
using Frosting.Game.Stencil;
using static Frosting.Game.Tests.CreamStrokeTests;

namespace Frosting.Game.Tests;

/// <summary>Each cream shape shows in its geometry, piped and revealed alike: star ridges round the section, pearl
/// beads and shell heads repeating along the line (shells rising quickly and tapering slowly), and the ribbon a wide,
/// thin band folded down its middle.</summary>
public class CreamShapeTests
{
    /// <summary>One cross-section of the cream: its points (across, up from its lowest point), in ring order.</summary>
    private sealed record Section(float At, Vector2[] Points)
    {
        public float Height => Points.Max(p => p.Y);
        public float Width => Points.Max(p => p.X) - Points.Min(p => p.X);
    }

    /// <summary>The rings of a mesh laid straight along x, away from its rounded ends.</summary>
    private static List<Section> Sections(IReadOnlyList<Vector3> positions, float from, float to)
    {
        var rings = new SortedDictionary<int, List<Vector3>>();
        foreach (var p in positions)
        {
            if (p.X < from || p.X > to) continue;
            int key = (int)MathF.Round(p.X * 1000);
            if (!rings.TryGetValue(key, out var list)) rings[key] = list = new List<Vector3>();
            list.Add(p);
        }
        return rings.Select(r =>
        {
            float low = r.Value.Min(p => p.Y);
            var pts = new List<Vector2>();
            foreach (var p in r.Value)
                if (pts.Count == 0 || Vector2.DistanceSquared(pts[^1], new Vector2(p.Z, p.Y - low)) > 1e-8f) pts.Add(new Vector2(p.Z, p.Y - low));
            return new Section(r.Key / 1000f, pts.ToArray());
        }).Where(s => s.Points.Length >= 4).ToList();
    }

    private static List<Section> Piped(CreamShape shape)
    {
        var s = Pipe(shape, Resample(new List<Vector3> { new(-2.5f, Top, 0), new(2.5f, Top, 0) }, NormalPace));
        return Sections(s.Positions.AsSpan(0, s.VertexCount).ToArray(), -1.8f, 1.8f);
    }

    private static RoadMeshGenerator Band(CreamShape? shape, IReadOnlyList<Vector3> anchors, bool closed) =>
        Artwork.ReferenceArt.Band(new Scene(), anchors.ToList(), closed, shape);

    private static List<Section> Revealed(CreamShape shape)
    {
        var road = Band(shape, new[] { new Vector3(-2.5f, Top + 0.19f, 0), new Vector3(0, Top + 0.19f, 0), new Vector3(2.5f, Top + 0.19f, 0) }, false);
        return Sections(road.BuiltMesh!.Vertices, -1.8f, 1.8f);
    }

    /// <summary>Crests round a section: points farther from the middle of its base than both neighbours.</summary>
    private static int Ridges(Section s)
    {
        var r = s.Points.Select(p => p.Length()).ToArray();
        int n = 0;
        for (int i = 1; i + 1 < r.Length; i++)
            if (r[i] > r[i - 1] + 0.03f && r[i] > r[i + 1] + 0.03f) n++;
        return n;
    }

    /// <summary>Where the line is at its fullest and its thinnest, in order along it.</summary>
    private static (List<float> Peaks, List<float> Troughs) Swells(List<Section> sections)
    {
        var h = sections.Select(s => s.Height).ToArray();
        float mean = h.Average();
        var peaks = new List<float>();
        var troughs = new List<float>();
        for (int i = 1; i + 1 < h.Length; i++)
        {
            if (h[i] > h[i - 1] && h[i] >= h[i + 1] && h[i] > mean) peaks.Add(sections[i].At);
            if (h[i] < h[i - 1] && h[i] <= h[i + 1] && h[i] < mean) troughs.Add(sections[i].At);
        }
        return (peaks, troughs);
    }

    public static TheoryData<CreamShape, bool> ShapesPipedAndRevealed()
    {
        var d = new TheoryData<CreamShape, bool>();
        foreach (var shape in Enum.GetValues<CreamShape>())
            foreach (bool revealed in new[] { false, true }) d.Add(shape, revealed);
        return d;
    }

    [Theory]
    [MemberData(nameof(ShapesPipedAndRevealed))]
    public void Each_shape_shows_in_its_cross_section_and_along_its_line(CreamShape shape, bool revealed)
    {
        var sections = revealed ? Revealed(shape) : Piped(shape);
        var plain = revealed ? Revealed(CreamShape.Plain) : Piped(CreamShape.Plain);
        Assert.True(sections.Count >= 10, $"{sections.Count} sections");
        var heights = sections.Select(s => s.Height).ToArray();
        float swell = heights.Max() / heights.Min();
        var mid = sections[sections.Count / 2];
        int ridges = sections.Max(Ridges);
        float period = CreamProfile.Get(shape).Period;
        switch (shape)
        {
            case CreamShape.Plain:
                Assert.Equal(0, ridges);
                Assert.InRange(swell, 1, 1.05f);
                break;
            case CreamShape.Star:
                // Ridges run round the section: its radius rises and falls at least four times, and deeply.
                Assert.True(ridges >= 4, $"{ridges} ridges");
                var r = mid.Points.Where(p => p.Y > 0.03f).Select(p => p.Length()).ToArray();
                Assert.True(r.Max() - r.Min() > 0.3f * r.Max(), $"ridges {r.Min():0.00}–{r.Max():0.00} deep");
                Assert.InRange(swell, 1, 1.05f);
                break;
            case CreamShape.Pearl:
            case CreamShape.Shell:
                BeadsAlongTheLine(shape, sections, ridges, swell, period);
                break;
            case CreamShape.Ribbon:
                FoldedRibbon(mid, plain, ridges, swell);
                break;
        }
    }

    /// <summary>Beads and shells repeat along the line at the shape's period, with a deep pinch between them.</summary>
    private static void BeadsAlongTheLine(CreamShape shape, List<Section> sections, int ridges, float swell, float period)
    {
        Assert.Equal(0, ridges);
        Assert.True(swell > 2, $"only {swell:0.00} between fullest and thinnest");
        var (peaks, troughs) = Swells(sections);
        Assert.True(peaks.Count >= 3, $"{peaks.Count} beads");
        var gaps = peaks.Zip(peaks.Skip(1), (a, b) => b - a).ToList();
        Assert.All(gaps, g => Assert.InRange(g, 0.8f * period, 1.2f * period));
        // A pearl is round, as long rising as falling; a shell swells quickly to its head and tapers slowly.
        var rise = troughs.Select(t => peaks.FirstOrDefault(p => p > t, float.NaN) - t).Where(float.IsFinite).Average();
        var fall = peaks.Select(p => troughs.FirstOrDefault(t => t > p, float.NaN) - p).Where(float.IsFinite).Average();
        if (shape == CreamShape.Pearl) Assert.InRange(rise / fall, 0.7f, 1.4f);
        else Assert.True(rise < 0.7f * fall, $"a shell rises over {rise:0.00} and falls over {fall:0.00}");
    }

    /// <summary>Flat, wide and thin: far wider than tall, and well under half the plain cream's height.</summary>
    private static void FoldedRibbon(Section mid, List<Section> plain, int ridges, float swell)
    {
        Assert.True(mid.Width > 6 * mid.Height, $"{mid.Width:0.00} wide, {mid.Height:0.00} tall");
        Assert.True(mid.Height < 0.45f * plain[plain.Count / 2].Height);
        Assert.Equal(0, ridges);
        // Folded down the middle: the top dips to the fold from both hems, in two straight faces.
        var top = mid.Points.Where(p => p.Y > 0.02f).ToArray();
        var fold = top.MinBy(p => MathF.Abs(p.X));
        foreach (var hem in new[] { top.MinBy(p => p.X), top.MaxBy(p => p.X) })
        {
            float slope = (hem.Y - fold.Y) / MathF.Abs(hem.X - fold.X);
            Assert.True(slope > 0.08f, $"the face from the fold to the hem at {hem.X:0.00} rises only {slope:0.000}");
        }
        Assert.InRange(swell, 1, 1.05f);
    }

    [Theory]
    [InlineData(CreamShape.Pearl)]
    [InlineData(CreamShape.Shell)]
    public void Round_a_closed_loop_the_revealed_beads_are_even_with_no_seam(CreamShape shape)
    {
        const float radius = 2.3f;
        var anchors = Enumerable.Range(0, 8).Select(i => new Vector3(radius * MathF.Cos(i * MathF.Tau / 8), Top + 0.19f, radius * MathF.Sin(i * MathF.Tau / 8))).ToList();
        var road = Band(shape, anchors, true);
        var m = road.BuiltMesh!;
        var p = CreamProfile.Get(shape);
        // Height of each ring above the cake, by its angle round the loop.
        int rv = p.RingVertices;
        var rings = Enumerable.Range(0, m.Vertices.Length / rv).Select(i =>
        {
            var ring = m.Vertices.Skip(i * rv).Take(rv).ToArray();
            var c = ring.Aggregate(Vector3.Zero, (a, b) => a + b) / rv;
            return (Angle: MathF.Atan2(c.Z, c.X), Height: ring.Max(v => v.Y) - ring.Min(v => v.Y));
        }).OrderBy(r => r.Angle).ToList();
        var h = rings.Select(r => r.Height).ToArray();
        float mean = h.Average();
        var peaks = new List<float>();
        for (int i = 0; i < h.Length; i++)
        {
            float a = h[(i + h.Length - 1) % h.Length], b = h[(i + 1) % h.Length];
            if (h[i] > a && h[i] >= b && h[i] > mean) peaks.Add(rings[i].Angle);
        }
        Assert.True(peaks.Count >= 8, $"{peaks.Count} beads round the loop");
        // The gaps between beads, the one across the loop's start included, are all alike.
        var gaps = peaks.Zip(peaks.Skip(1), (a, b) => b - a).Append(peaks[0] + MathF.Tau - peaks[^1]).ToList();
        float even = MathF.Tau / peaks.Count;
        Assert.All(gaps, g => Assert.InRange(g, 0.8f * even, 1.2f * even));
    }

    [Fact]
    public void Without_a_cross_section_the_band_is_the_flat_strip()
    {
        var road = Band(null, new[] { new Vector3(-2, Top, 0), new Vector3(0, Top, 0), new Vector3(2, Top, 0) }, false);
        var m = road.BuiltMesh!;
        Assert.Equal(3, m.SubMeshCount);
        Assert.Equal(8 * (m.Vertices.Length / 8), m.Vertices.Length);
        Assert.All(m.Vertices, v => Assert.True(MathF.Abs(v.Y - Top) < 1e-4f || MathF.Abs(v.Y - (Top - 0.17f)) < 1e-4f));
    }

    [Theory]
    [InlineData(false, CreamShape.Plain)]
    [InlineData(true, CreamShape.Star)]
    public void The_icing_revealed_after_smoothing_has_the_shape_the_nozzle_piped(bool pickStar, CreamShape expected)
    {
        var g = new TestGame();
        g.TapToStart();
        Assert.True(g.Host.RunUntil(() => g.Nozzle.isMoving, 6f));
        var nozzle = g.Nozzle;
        g.PipeCurrentNozzle();
        if (pickStar)
        {
            // The first handler picks the star; then the line is piped over again with it.
            g.ShapeChooser().red();
            var root = g.LevelParts().Root.Transform.Position;
            var line = TestGame.Levels[0].SamplePath(0, 0.7f, Artwork.Art.TopY).Points.Select(p => g.ScreenFor(root + p)).ToList();
            g.Host.Drag(line, 2f);
            Assert.Contains(g.Strokes().Strokes, s => s.Profile.Shape == CreamShape.Star);
        }
        g.Press(b => b.Spatula);
        Assert.True(g.Host.RunUntil(() => nozzle.finishedPath, 6f), "the nozzle did not finish after the spatula pass");
        var road = g.NozzleParts(0).Decoration.RequireComponent<RoadMeshGenerator>();
        Assert.True(road.Object.ActiveInHierarchy);
        Assert.Equal(expected, road.ShapeToBuild);
        // The mesh shown is that shape's band along the level's own path.
        var data = TestGame.Levels[0];
        var path = data.Nozzles[0].Anchors.Select(a => new Vector3(a.X, Artwork.Art.TopY + 0.19f, a.Y)).ToList();
        var want = Band(expected, path, data.Nozzles[0].Closed).BuiltMesh!;
        var shown = road.Object.RequireComponent<MeshFilter>().SharedMesh!;
        Assert.Equal(want.Vertices.Length, shown.Vertices.Length);
        var offset = shown.Bounds.Center - want.Bounds.Center;
        for (int i = 0; i < want.Vertices.Length; i++) Assert.True(Vector3.Distance(want.Vertices[i] + offset, shown.Vertices[i]) < 1e-3f, $"vertex {i}");
    }
}
