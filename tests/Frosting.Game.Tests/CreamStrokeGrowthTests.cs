/*
 * Feeds strokes point by point on a clock kept by hand, since Add and Update take the time as an
 * argument, and watches how the mesh buffers change. One test compares the buffers before and
 * after each point, one follows the settling curve and then looks for it in a single ring, and one
 * weighs the triangle count against the bead meshes of Art. Paths, constants and the Pipe helper
 * come from CreamStrokeTests.
 */
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Artwork;
using Frosting.Game.Cream;
using static Frosting.Game.Tests.CreamStrokeTests;

namespace Frosting.Game.Tests;

/// <summary>A stroke grows a few rings at a time: what it rewrites, how its fresh cream settles and what it costs to draw.</summary>
public class CreamStrokeGrowthTests
{
    [Fact]
    public void Growing_leaves_everything_before_the_settling_rings_untouched_and_marks_what_changed()
    {
        var points = Wave(NormalPace, -3, 3);
        var s = new CreamStroke(CreamProfile.Get(CreamShape.Star));
        float t = 0;
        int k = 0;
        for (; k < points.Count / 2; k++, t += Step) { s.Add(points[k], t); s.Update(t); }
        // k and t carry on from the first loop, which has laid 11 of the 23 points, so some cream
        // is already old when the comparing starts.
        for (; k < points.Count; k++, t += Step)
        {
            var before = s.Positions.AsSpan(0, s.VertexCount).ToArray();
            var normals = s.Normals.AsSpan(0, s.VertexCount).ToArray();
            var indices = s.Indices.AsSpan(0, s.IndexCount).ToArray();
            // Read before the Add, because the new point and the later time can move
            // FirstSettlingRing on.
            int fixedVertices = s.RingVertexStart(s.FirstSettlingRing);
            // Reset here so that the dirty marks below tell of this one step only.
            s.ClearDirty();
            s.Add(points[k], t);
            s.Update(t + 0.01f);
            Assert.True(s.DirtyVertexStart >= fixedVertices, $"step {k} touched vertices before the settling rings");
            // The mark itself is tested too: a vertex before DirtyVertexStart must be exactly
            // equal, or a caller that refreshes only from the mark onward would show stale cream.
            for (int v = 0; v < before.Length; v++)
                if (v < s.DirtyVertexStart && v < s.VertexCount)
                {
                    Assert.Equal(before[v], s.Positions[v]);
                    Assert.Equal(normals[v], s.Normals[v]);
                }
            for (int i = 0; i < Math.Min(indices.Length, s.DirtyIndexStart); i++) Assert.Equal(indices[i], s.Indices[i]);
        }
        // Guards the loop above: if no ring ever came to rest, fixedVertices would stay at the
        // start and its check would prove nothing.
        Assert.True(s.FirstSettlingRing > s.RingCount / 2, "the old rings came to rest");
    }

    [Fact]
    public void Fresh_cream_stands_taller_and_narrower_and_settles_to_rest_in_about_a_sixth_of_a_second()
    {
        // X scales the width and Y the height, so Vector2.One is the shape at rest.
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
        // t is already one Step past the last Add, so the last point is 0.07 s old here and 0.52 s
        // old at the next Update.
        s.Update(t + 0.05f);
        float h1 = Peak(newest);
        s.Update(t + 0.5f);
        float rest = Peak(newest);
        Assert.True(h0 > h1 && h1 > rest, $"{h0} {h1} {rest}");
        Assert.Equal(s.Profile.Height, rest, 3);
        Assert.False(s.Settling);
    }

    [Theory]
    [MemberData(nameof(ShapesAndPaces), MemberType = typeof(CreamStrokeTests))]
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
        // One bead is laid every 0.27 units, so a bead of 100 triangles would cost about 370 a
        // unit. The beads are reckoned at this pace even when the stroke is piped at another.
        float beadsPerUnit = bead.GetTriangles(0).Length / 3f / NormalPace;
        var s = Pipe(shape, Wave(pace, -4, 4));
        float length = s.Length;
        // The wave spans 8 units along x, so a shorter result means cream is missing and the
        // division below would mislead.
        Assert.True(length > 6);
        float strokePerUnit = s.TriangleCount / length;
        Assert.True(strokePerUnit < beadsPerUnit, $"{shape}: {strokePerUnit:F1} triangles a unit against the beads' {beadsPerUnit:F1}");
    }
}
