using System.Numerics;

namespace Frosting.Game.Tests;

/// <summary>A stroke over the current nozzle's guide volumes, in world points; it must pass every one of them.</summary>
internal delegate List<Vector3> Stroke(List<Vector3> guides, Random rng);

/// <summary>The strokes the match and freehand tests pipe with.</summary>
internal static class TestStrokes
{
    /// <summary>Straight along the guide and once more onto its start, as a careful player traces it.</summary>
    public static List<Vector3> Careful(List<Vector3> guides, Random rng) => [.. guides, guides[0]];

    /// <summary>Through every guide volume, but swinging well away from the guide between them.</summary>
    public static List<Vector3> Scribble(List<Vector3> guides, Random rng)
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

    /// <summary>Plays every nozzle of the current cake with <paramref name="stroke"/> (colour codes, 0 leaves red)
    /// until the level-complete panel shows; <paramref name="beforeSmooth"/> runs with the guides covered, just
    /// before the spatula.</summary>
    public static void PlayWith(TestGame g, Stroke stroke, Action<int>? beforeSmooth, int[] colours)
    {
        var rng = new Random(11);
        g.TapToStart();
        for (int n = 0; n < g.Level.players.Count; n++)
        {
            Assert.True(g.Host.RunUntil(() => g.Nozzle.isMoving && g.ColourPanelUp(), 6f), "the nozzle never got its turn");
            var nozzle = g.Nozzle;
            if (n < colours.Length && colours[n] > 0) g.Press(g.CreamSwatch(colours[n]));
            var path = stroke(nozzle.colliders.Transform.Children.Select(c => c.Position).ToList(), rng);
            float length = 0;
            for (int i = 1; i < path.Count; i++) length += Vector3.Distance(path[i - 1], path[i]);
            g.Host.Drag(path.Select(g.ScreenFor).ToList(), Math.Max(1f, length * 0.12f), release: false);
            var last = g.ScreenFor(path[^1]);
            g.Host.Drag(new[] { last, last + new Vector2(12, 0), last }, 0.2f);
            Assert.True(g.SpatulaButtonShowing(), "the stroke did not cover the guide areas");
            beforeSmooth?.Invoke(n);
            g.Press(b => b.Spatula);
            Assert.True(g.Host.RunUntil(() => nozzle.finishedPath, 6f), "the nozzle did not finish after the spatula pass");
            g.Host.Step();
        }
        Assert.True(g.Host.RunUntil(() => g.LevelCompleteShowing(), 8f), "the level-complete panel did not show");
    }
}
