using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Cream;

namespace Frosting.Game.Tests;

/// <summary>Drags through the real input path at a hand's speeds and at two frame rates, and looks at the cream that
/// came out: one stroke per drag, no bare stretch along the line, and a line that keeps to the pointer's path.</summary>
public class HandStrokeTests
{
    private static readonly int[] Cakes = { 0, 3, 4, 15, 40 }; // a ring, the zigzag, the double ring, two generated cakes
    private static readonly float[] Speeds = { 30, 150, 600, 1500 }; // pixels a second
    private static readonly int[] FrameRates = { 60, 20 };

    public static IEnumerable<object[]> Cases() =>
        from c in Cakes from s in Speeds from f in FrameRates select new object[] { c, s, f };

    internal sealed record DragResult(List<Vector3> PointerPath, List<CreamStroke> NewStrokes, List<int> Drags, CreamStroke? LiveAfter);

    /// <summary>Presses on the first point and drags along the polyline at an even screen speed, one move a frame,
    /// recording where the nozzle went; releases at the end. Every <paramref name="hitchEvery"/>th frame (if given)
    /// lasts 0.1 s, as on a busy machine.</summary>
    internal static DragResult Drag(TestGame g, IReadOnlyList<Vector2> screen, float pixelsPerSecond, float maxPixels, int hitchEvery = 0)
    {
        float frame = g.Host.FrameTime;
        int frames = 0;
        var strokes = g.Strokes();
        int before = strokes.Strokes.Count;
        float total = 0;
        for (int i = 1; i < screen.Count; i++) total += Vector2.Distance(screen[i - 1], screen[i]);
        total = Math.Min(total, maxPixels);
        var path = new List<Vector3>();
        g.Host.Press(screen[0]);
        g.Host.Step();
        path.Add(g.Nozzle.Transform.Position);
        for (float d = 0; d < total;)
        {
            g.Host.FrameTime = hitchEvery > 0 && ++frames % hitchEvery == 0 ? 0.1f : frame;
            d = Math.Min(total, d + pixelsPerSecond * g.Host.FrameTime);
            g.Host.MoveTo(HeadlessHost.PointAlong(screen, d));
            g.Host.Step();
            path.Add(g.Nozzle.Transform.Position);
        }
        g.Host.FrameTime = frame;
        g.Host.Release();
        Assert.True(g.Host.RunUntil(() => strokes.Live == null, 1f), "the stroke did not end when the finger came up");
        var made = Enumerable.Range(before, strokes.Strokes.Count - before).ToList();
        return new DragResult(path, made.Select(i => strokes.Strokes[i]).ToList(), made.Select(strokes.DragOf).ToList(), strokes.Live);
    }

    internal static TestGame Ready(int cake, int fps)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("level", cake);
        var g = new TestGame(prefs, levels: new Levels.LevelSequence(TestGame.Levels));
        g.Host.FrameTime = 1f / fps;
        g.TapToStart();
        Assert.True(g.Host.RunUntil(() => g.Nozzle.isMoving && g.ColourPanelUp(), 6f), "the nozzle never got its turn");
        return g;
    }

    internal static float DistanceToPolyline(Vector3 p, IReadOnlyList<Vector3> line)
    {
        var q = new Vector2(p.X, p.Z);
        if (line.Count == 1) return Vector2.Distance(q, new Vector2(line[0].X, line[0].Z));
        float best = float.MaxValue;
        for (int i = 1; i < line.Count; i++)
        {
            var a = new Vector2(line[i - 1].X, line[i - 1].Z);
            var ab = new Vector2(line[i].X, line[i].Z) - a;
            float t = ab.LengthSquared() < 1e-12f ? 0 : Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0, 1);
            best = MathF.Min(best, Vector2.Distance(q, a + ab * t));
        }
        return best;
    }

    internal static List<Vector3> Centreline(CreamStroke s) => Enumerable.Range(0, s.RingCount).Select(s.RingCentre).ToList();

    /// <summary>The longest stretch of the polyline, walked in small steps, farther than <paramref name="reach"/> from the cream's middle.</summary>
    internal static float LongestBareStretch(IReadOnlyList<Vector3> line, IReadOnlyList<List<Vector3>> cream, float reach)
    {
        const float step = 0.02f;
        float longest = 0, run = 0;
        for (int i = 1; i < line.Count; i++)
        {
            float len = Vector2.Distance(new(line[i - 1].X, line[i - 1].Z), new(line[i].X, line[i].Z));
            int n = Math.Max(1, (int)MathF.Ceiling(len / step));
            for (int k = i == 1 ? 0 : 1; k <= n; k++)
            {
                var p = Vector3.Lerp(line[i - 1], line[i], k / (float)n);
                if (cream.All(c => DistanceToPolyline(p, c) > reach)) { run += len / n; longest = MathF.Max(longest, run); }
                else run = 0;
            }
        }
        return longest;
    }

    /// <summary>How far the line turns in all, in radians: a loop adds a whole turn.</summary>
    internal static float Turning(IReadOnlyList<Vector3> line)
    {
        float sum = 0;
        Vector2? prev = null;
        for (int i = 1; i < line.Count; i++)
        {
            var d = new Vector2(line[i].X - line[i - 1].X, line[i].Z - line[i - 1].Z);
            if (d.LengthSquared() < 1e-8f) continue;
            if (prev is { } a) sum += MathF.Abs(MathF.Atan2(a.X * d.Y - a.Y * d.X, Vector2.Dot(a, d)));
            prev = d;
        }
        return sum;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_drag_at_any_hand_speed_and_frame_rate_is_one_stroke_without_gaps_that_keeps_to_the_pointer(int cake, float speed, int fps)
    {
        var g = Ready(cake, fps);
        var guides = g.Nozzle.colliders.Transform.Children.Select(c => c.Position).ToList();
        var screen = guides.Select(g.ScreenFor).ToList();
        var r = Drag(g, screen, speed, maxPixels: speed < 100 ? 300 : 2000);

        AssertOneStrokeAlong(r);
        // A ring has no corner: it comes out as a single piece.
        if (cake is 0 or 4) Assert.Single(r.NewStrokes);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)] // a small window: more of the cake to a pixel
    public void A_flick_through_long_frames_on_a_busy_machine_is_still_one_stroke(int width, int height)
    {
        var g = Ready(0, 60);
        g.Host.Resize(width, height);
        g.Host.Advance(0.5f);
        var guides = g.Nozzle.colliders.Transform.Children.Select(c => c.Position).ToList();
        var r = Drag(g, guides.Select(g.ScreenFor).ToList(), 1500, maxPixels: 2000, hitchEvery: 4);
        // A long frame cuts straight across the ring, so the pointer's own path may have corners here.
        AssertOneStrokeAlong(r);
    }

    public static IEnumerable<object[]> ZigzagCases() => from s in Speeds from f in FrameRates select new object[] { s, f };

    [Theory]
    [MemberData(nameof(ZigzagCases))]
    public void A_sharp_zigzag_stays_a_zigzag(float speed, int fps)
    {
        var g = Ready(0, fps);
        var start = g.ScreenFor(g.LM.selectedLevel.Transform.Position + new Vector3(-2.5f, Artwork.Art.TopY, -1f));
        // Teeth 24 px wide and 64 px tall, as a quick hand scribbles them: corners of about 40 degrees.
        var zigzag = Enumerable.Range(0, 11).Select(k => start + new Vector2(12 * k, k % 2 == 0 ? 0 : 64)).ToList();
        var r = Drag(g, zigzag, speed, maxPixels: speed < 100 ? 300 : 2000);
        AssertOneStrokeAlong(r);
    }

    /// <summary>The drag made one stroke (pieces joined end to end at sharp corners count as one), its cream leaves no
    /// stretch of the pointer's path bare for longer than the nozzle's radius, strays from it by no more than one cream
    /// width, and turns no more than the pointer did (a loop would add a whole turn).</summary>
    internal static void AssertOneStrokeAlong(DragResult r)
    {
        Assert.NotEmpty(r.NewStrokes);
        Assert.Null(r.LiveAfter);
        Assert.Single(r.Drags.Distinct());
        float half = r.NewStrokes[0].Profile.HalfWidth;
        var pieces = r.NewStrokes.Select(Centreline).ToList();
        for (int i = 1; i < pieces.Count; i++)
        {
            float joint = Vector3.Distance(pieces[i - 1][^1], pieces[i][0]);
            Assert.True(joint <= r.NewStrokes[i].Profile.Spacing, $"piece {i} starts {joint:F2} from where piece {i - 1} ended");
        }
        var cream = pieces.SelectMany(p => p).ToList();
        float bare = LongestBareStretch(r.PointerPath, pieces, half);
        Assert.True(bare <= half, $"a bare stretch of {bare:F2} along the line (the nozzle's radius is {half:F2})");
        float worst = cream.Max(c => DistanceToPolyline(c, r.PointerPath));
        Assert.True(worst <= 2 * half, $"the cream strays {worst:F2} from the pointer's path (one cream width is {2 * half:F2})");
        float turned = pieces.Sum(Turning), pointerTurned = Turning(r.PointerPath);
        Assert.True(turned <= pointerTurned * 1.15f + 0.6f, $"the cream turns {turned:F1} rad where the pointer turned {pointerTurned:F1}: it looped");
    }
}

/// <summary>The guide areas of every kind of cake leave no stretch of their line uncovered.</summary>
public class GuideCoverageTests
{
    public static IEnumerable<object[]> Cakes() =>
        Enumerable.Range(0, Levels.CakeGenerator.FirstGenerated)
            .Concat(Enumerable.Range(0, 27).Select(k => Levels.CakeGenerator.FirstGenerated + k * 37))
            .Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Cakes))]
    public void Every_point_of_every_nozzles_line_lies_inside_one_of_its_guide_areas(int index)
    {
        var data = index < Levels.CakeGenerator.FirstGenerated ? TestGame.Levels[index] : Levels.CakeGenerator.Make(index);
        var scene = new Scene();
        Composition.LevelPart part;
        using (scene.Building())
            part = Composition.LevelBuilder.Build(scene, data, index, scene.CreateObject("levels"), Composition.WorldBuilders.CandyGlow());
        for (int n = 0; n < data.Nozzles.Count; n++)
        {
            var boxes = part.Nozzles[n].Colliders.Transform.Children
                .Select(c => { var b = c.Object.RequireComponent<BoxCollider>(); Assert.True(b.IsTrigger); Assert.Equal("creamcol", c.Object.Tag); return b.WorldBounds; })
                .ToList();
            foreach (var p in data.SamplePath(n, 0.02f, Artwork.Art.TopY).Points)
            {
                bool inside = boxes.Any(b => p.X >= b.Min.X && p.X <= b.Max.X && p.Z >= b.Min.Z && p.Z <= b.Max.Z && p.Y >= b.Min.Y && p.Y <= b.Max.Y);
                Assert.True(inside, $"cake {index + 1}, nozzle {n}: the line at ({p.X:F2}, {p.Z:F2}) lies in no guide area");
            }
        }
    }
}
