using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Cream;
using Frosting.Game.Stencil;
using static Frosting.Game.Tests.PipingMatchTableTests;

namespace Frosting.Game.Tests;

/// <summary>The icing revealed after the spatula shows how the line was piped: the whole band for a careful trace,
/// the bare stretches missing for a gappy one, and nothing of the cream piped off the line.</summary>
public class RevealedIcingTests(ITestOutputHelper output)
{
    private static Vector3 Centroid(Vector3[] v, int[] t, int i) => (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3;

    private static float FlatDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>Every triangle of the mesh's sub-meshes, as centroids.</summary>
    private static List<Vector3> Triangles(Mesh m)
    {
        var list = new List<Vector3>();
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            var t = m.GetTriangles(s);
            for (int i = 0; i + 2 < t.Length; i += 3) list.Add(Centroid(m.Vertices, t, i));
        }
        return list;
    }

    [Theory]
    [InlineData(0, Trace.Careful)]
    [InlineData(0, Trace.Gappy)]
    [InlineData(0, Trace.Scribble)]
    [InlineData(6, Trace.Gappy)]
    // A generated cake of two nozzles piped over the stencil (index 57, cake 58). Not index 56: every fifth generated
    // cake is a freehand order, that one among them, whose cream stays as the decoration and which reveals no band.
    [InlineData(57, Trace.Gappy)]
    public void The_revealed_icing_is_there_where_the_line_was_piped_and_missing_where_it_was_not(int cake, Trace input)
    {
        var g = Cake(cake);
        var dotted = new List<Vector3>();
        var score = Play(g, input, dotted);
        var deco = g.NozzleParts(0).Decoration;
        Assert.True(deco.ActiveSelf, "the decoration was not revealed");
        var mask = deco.RequireComponent<RevealedIcing>();
        var shown = deco.RequireComponent<MeshFilter>().SharedMesh!;
        var band = mask.Band!;
        Assert.NotSame(band, shown);
        var all = Triangles(band);
        var kept = Triangles(shown);
        float share = (float)kept.Count / all.Count;
        output.WriteLine($"cake {cake + 1} {input}: {kept.Count} of {all.Count} triangles shown ({share:P0}), match {score.Percent} %");
        // The cream itself is gone: the spatula took every deposit and the drawn strokes with them.
        Assert.Empty(g.DepositObjects());
        Assert.Empty(g.Strokes().Strokes);
        switch (input)
        {
            case Trace.Careful:
            case Trace.Scribble:
                // The line was covered all along (the scribble too); what it spilled beside the line is not shown.
                Assert.True(share >= 0.97f, $"only {share:P0} of the band shows after a trace that covered the line");
                break;
            case Trace.Gappy:
                Assert.InRange(share, 0.55f, 0.85f);
                // Around the dots between the piped ends (the ends touch cream) no icing shows...
                foreach (var d in dotted.Skip(1).SkipLast(1))
                    Assert.DoesNotContain(kept, c => FlatDistance(c, d) < 0.3f);
                // ...while the piped part shows all along.
                Assert.Contains(kept, c => FlatDistance(c, dotted[0]) > 2f);
                break;
        }
        // Only the line's own band is ever shown: no triangle away from the full band's.
        Assert.All(kept, c => Assert.Contains(all, a => FlatDistance(a, c) < 1e-3f));
    }
}
