using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Cues;
using Frosting.Game.Piping;
using Frosting.Game.Presentation;
using Frosting.Game.Rewards;
using Xunit.Abstractions;

namespace Frosting.Game.Tests;

/// <summary>The match score through the real input path: strokes are dragged on screen over the cake, the level is
/// finished with the spatula, and the level-complete panel, the store and the HUD are read back.</summary>
public class MatchScoreTests(ITestOutputHelper output)
{
    /// <summary>A stroke over the current nozzle's guide volumes, in world points; it must pass every one of them.</summary>
    private delegate List<Vector3> Stroke(List<Vector3> guides, Random rng);

    /// <summary>Straight along the guide and once more onto its start, as a careful player traces it.</summary>
    private static List<Vector3> Careful(List<Vector3> guides, Random rng) => [.. guides, guides[0]];

    /// <summary>Through every guide volume, but swinging away from the guide between them.</summary>
    private static List<Vector3> Scribble(List<Vector3> guides, Random rng)
    {
        var pts = new List<Vector3>();
        foreach (var g in guides)
        {
            pts.Add(g);
            float a = (float)(rng.NextDouble() * MathF.Tau), r = 1.3f + (float)rng.NextDouble();
            pts.Add(g + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r));
        }
        pts.Add(guides[0]);
        return pts;
    }

    /// <summary>Plays the current level's nozzles with <paramref name="stroke"/> and colour codes (0 leaves the
    /// preselected red) until the level-complete panel shows.</summary>
    private static void Play(TestGame g, Stroke stroke, params int[] colours)
    {
        var rng = new Random(11);
        g.TapToStart();
        for (int n = 0; n < g.Level.players.Count; n++)
        {
            Assert.True(g.Host.RunUntil(() => g.Nozzle.isMoving && !g.Scene.Find("colour panel")!.IsPendingDestroy, 6f), "the nozzle never got its turn");
            var nozzle = g.Nozzle;
            if (n < colours.Length && colours[n] > 0) g.Click("colour " + Decoration.chooserscript.HandlerNames[colours[n] - 1]);
            var guides = nozzle.colliders.Transform.Children.Select(c => c.Position).ToList();
            var path = stroke(guides, rng);
            float length = 0;
            for (int i = 1; i < path.Count; i++) length += Vector3.Distance(path[i - 1], path[i]);
            g.Host.Drag(path.Select(g.ScreenFor).ToList(), Math.Max(1f, length * 0.12f), release: false);
            var last = g.ScreenFor(path[^1]);
            g.Host.Drag(new[] { last, last + new Vector2(12, 0), last }, 0.2f);
            Assert.True(g.Host.Find("spatula button").ActiveInHierarchy, "the stroke did not complete the stencil");
            g.Click("spatula button");
            Assert.True(g.Host.RunUntil(() => nozzle.finishedPath, 6f), "the nozzle did not finish after the spatula pass");
            g.Host.Step();
        }
        Assert.True(g.Host.RunUntil(() => g.Scene.Find("level complete") != null, 8f), "the level-complete panel did not show");
    }

    private static int Expected(TestGame g, int nozzle = 0) => g.Level.correctcolorscheck[nozzle];

    private CakeScore Result(TestGame g)
    {
        var card = g.Host.Find("level complete").GetComponentInChildren<ScoreCard>()!;
        var shown = card.Shown;
        Assert.NotNull(shown);
        foreach (var n in shown.Nozzles) output.WriteLine($"coverage {n.Coverage:F3} neatness {n.Neatness:F3} right {n.RightColour}");
        output.WriteLine($"match {shown.Percent} % stars {shown.Stars}");
        return shown;
    }

    [Fact]
    public void A_careful_trace_of_cake_1_scores_clearly_above_a_scribble_that_also_completes_it()
    {
        var careful = new TestGame();
        Play(careful, Careful, Expected(careful));
        var c = Result(careful);

        var sloppy = new TestGame();
        Play(sloppy, Scribble, Expected(sloppy));
        var s = Result(sloppy);

        Assert.Equal(3, c.Stars);
        Assert.True(c.Percent >= 90, $"a careful trace matched only {c.Percent} %");
        Assert.True(c.Percent - s.Percent >= 30, $"careful {c.Percent} % against scribble {s.Percent} %");
        Assert.True(s.Stars < c.Stars);
        Assert.True(s.Nozzles[0].Coverage > 0.9f, "the scribble passed the whole guide");
    }
}
