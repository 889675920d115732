using System.Numerics;
using Frosting.Game.Cream;
using static Frosting.Game.Tests.CreamStrokeTests;

namespace Frosting.Game.Tests;

/// <summary>Older cream buried under newer is left out of the copy drawn at rest: every face left out must really be
/// out of sight (checked by casting rays against every stroke's full surface), and a good share of a buried stroke
/// must go, while cream nobody covers keeps every face.</summary>
public class CreamCoverTests
{
    // The piping camera looks down from high over the front; the title camera from lower and farther.
    private static readonly (Vector3 Eye, Vector3 Target)[] Cameras =
    {
        (new(0, Top + 14, -7), new(0, Top, 0)),
        (new(0, Top + 9, -16), new(0, Top, 0)),
    };

    private static List<Vector3> Line(Vector3 from, Vector3 to) => Resample(new() { from, to }, NormalPace);

    private static List<Vector3> Circle(float radius)
    {
        var list = new List<Vector3>();
        int n = (int)MathF.Ceiling(2 * MathF.PI * radius / NormalPace);
        for (int i = 0; i <= n; i++) list.Add(new(radius * MathF.Cos(i * NormalPace / radius), Top, radius * MathF.Sin(i * NormalPace / radius)));
        return list;
    }

    private static List<CreamStroke> Fixture(string name)
    {
        var rng = new Random(4);
        return name switch
        {
            // Three lines crossing each other.
            "crossing" => new()
            {
                Pipe(CreamShape.Plain, Line(new(-3, Top, 0), new(3, Top, 0))),
                Pipe(CreamShape.Star, Line(new(0, Top, -3), new(0, Top, 3))),
                Pipe(CreamShape.Pearl, Line(new(-2, Top, -2), new(2, Top, 2))),
            },
            // A flat ribbon piped over with three beads side by side, higher and wider than it.
            "ribbon under beads" => new()
            {
                Pipe(CreamShape.Ribbon, Line(new(-2, Top, 0), new(2, Top, 0))),
                Pipe(CreamShape.Plain, Line(new(-3, Top, -0.25f), new(3, Top, -0.25f))),
                Pipe(CreamShape.Plain, Line(new(-3, Top, 0), new(3, Top, 0))),
                Pipe(CreamShape.Plain, Line(new(-3, Top, 0.25f), new(3, Top, 0.25f))),
            },
            // One star alone: its ridges hide the bottoms of its own grooves from a low eye.
            "lone star" => new() { Pipe(CreamShape.Star, Line(new(-3, Top, 2.5f), new(3, Top, 2.5f))) },
            // Waves of every shape over each other, as a careless session lays them.
            _ => Enumerable.Range(0, 8).Select(i => Pipe((CreamShape)(i % 5), Wave(NormalPace, -3 + rng.NextSingle(), 3 - rng.NextSingle())
                .Select(p => p + new Vector3(0, 0, rng.NextSingle() * 1.2f - 0.6f)).ToList())).ToList(),
        };
    }

    public static TheoryData<string, int> Cases()
    {
        var d = new TheoryData<string, int>();
        foreach (var f in new[] { "crossing", "ribbon under beads", "lone star", "scribble" })
            for (int c = 0; c < Cameras.Length; c++) d.Add(f, c);
        return d;
    }

    /// <summary>The lean copies of <paramref name="strokes"/> as a drawer seals them: all in the cover first, then
    /// each copied and its hidden faces left out. Returns the copy and the faces left out.</summary>
    private static (CreamMesh Kept, List<(Vector3, Vector3, Vector3)> Dropped) Seal(List<CreamStroke> strokes, Vector3 eye, Vector3 target, bool cover = true)
    {
        var c = new CreamCover();
        if (cover) foreach (var s in strokes) c.Add(s);
        var m = new CreamMesh();
        var dropped = new List<(Vector3, Vector3, Vector3)>();
        foreach (var s in strokes)
        {
            int from = m.IndexCount;
            s.AppendLean(m, new List<int>(), eye);
            var all = new List<(Vector3, Vector3, Vector3)>();
            for (int t = from; t < m.IndexCount; t += 3) all.Add((m.Positions[m.Indices[t]], m.Positions[m.Indices[t + 1]], m.Positions[m.Indices[t + 2]]));
            int end = c.DropHidden(m, from, m.IndexCount, eye, target);
            var kept = new HashSet<(Vector3, Vector3, Vector3)>();
            for (int t = from; t < end; t += 3) kept.Add((m.Positions[m.Indices[t]], m.Positions[m.Indices[t + 1]], m.Positions[m.Indices[t + 2]]));
            dropped.AddRange(all.Where(f => !kept.Contains(f)));
            m.IndexCount = end;
        }
        return (m, dropped);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_face_left_out_is_out_of_sight(string fixture, int camera)
    {
        var strokes = Fixture(fixture);
        var (eye, target) = Cameras[camera];
        var (_, dropped) = Seal(strokes, eye, target);
        foreach (var (a, b, c) in dropped)
            // The middle and points part-way to each corner: a face partly in sight must not go.
            foreach (var p in new[] { (a + b + c) / 3, Vector3.Lerp((a + b + c) / 3, a, 0.8f), Vector3.Lerp((a + b + c) / 3, b, 0.8f), Vector3.Lerp((a + b + c) / 3, c, 0.8f) })
                Assert.True(Blocked(p, eye, strokes), $"a face left out at {p} is in sight of the eye");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Most_of_a_ribbon_piped_over_is_left_out(int camera)
    {
        var strokes = Fixture("ribbon under beads");
        var (eye, target) = Cameras[camera];
        var c = new CreamCover();
        foreach (var s in strokes) c.Add(s);
        var m = new CreamMesh();
        strokes[0].AppendLean(m, new List<int>(), eye);
        int before = m.IndexCount;
        int after = c.DropHidden(m, 0, before, eye, target);
        // Only its rounded ends and a face or two at them may stay.
        Assert.True(after < before / 4, $"{after / 3} of {before / 3} faces of the buried ribbon were kept");
    }

    [Fact]
    public void Cream_nobody_covers_keeps_the_faces_in_sight()
    {
        // Two beads apart, seen from straight above: nothing of them is hidden.
        var strokes = new List<CreamStroke> { Pipe(CreamShape.Plain, Wave(NormalPace)), Pipe(CreamShape.Pearl, Line(new(-3, Top, 2.5f), new(3, Top, 2.5f))) };
        var above = new Vector3(0, Top + 30, 0.01f);
        var (kept, dropped) = Seal(strokes, above, new Vector3(0, Top, 0));
        var (all, _) = Seal(strokes, above, new Vector3(0, Top, 0), cover: false);
        Assert.Empty(dropped);
        Assert.Equal(all.IndexCount, kept.IndexCount);
    }

    [Fact]
    public void A_cleared_cover_hides_nothing()
    {
        var strokes = Fixture("ribbon under beads");
        var c = new CreamCover();
        foreach (var s in strokes) c.Add(s);
        Assert.False(c.Empty);
        c.Clear();
        Assert.True(c.Empty);
        var m = new CreamMesh();
        strokes[0].AppendLean(m, new List<int>());
        Assert.Equal(m.IndexCount, c.DropHidden(m, 0, m.IndexCount, Cameras[0].Eye, Cameras[0].Target));
    }

    /// <summary>Whether the line from <paramref name="p"/> to the eye meets any stroke's surface on the way.</summary>
    private static bool Blocked(Vector3 p, Vector3 eye, List<CreamStroke> strokes)
    {
        var d = eye - p;
        float length = d.Length();
        d /= length;
        foreach (var s in strokes)
            for (int t = 0; t + 2 < s.IndexCount; t += 3)
            {
                float hit = Hit(p, d, s.Positions[s.Indices[t]], s.Positions[s.Indices[t + 1]], s.Positions[s.Indices[t + 2]]);
                // Hits right at the start are the face the point lies on.
                if (hit > 0.01f && hit < length) return true;
            }
        return false;
    }

    // The distance along a ray to a triangle, or -1.
    private static float Hit(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c)
    {
        var e1 = b - a;
        var e2 = c - a;
        var h = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, h);
        if (MathF.Abs(det) < 1e-10f) return -1;
        var s = o - a;
        float u = Vector3.Dot(s, h) / det;
        if (u < 0 || u > 1) return -1;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) / det;
        if (v < 0 || u + v > 1) return -1;
        return Vector3.Dot(e2, q) / det;
    }
}
