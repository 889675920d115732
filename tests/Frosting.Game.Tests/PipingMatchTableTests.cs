using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Bot;
using Frosting.Game.Judging;
using Frosting.Game.LevelEnd;

namespace Frosting.Game.Tests;

/// <summary>The strict match with real input: every stroke is a pointer drag through the headless host, aimed with the
/// bot's aim, on hand-made and generated cakes; the level is smoothed and the level-complete panel read back.</summary>
public class PipingMatchTableTests(ITestOutputHelper output)
{
    public enum Trace { Careful, Gappy, Scribble, Wobbly }

    /// <summary>Seconds of dragging per world unit: a steady hand, about 370 px/s on cake 1 at 1280×720.</summary>
    private const float SecondsPerUnit = 0.12f;

    /// <summary>Drags through <paramref name="path"/> (world points) and lifts.</summary>
    private static void DragThrough(TestGame g, IReadOnlyList<Vector3> path)
    {
        if (path.Count == 0) return;
        float length = 0;
        for (int i = 1; i < path.Count; i++) length += Vector3.Distance(path[i - 1], path[i]);
        g.Host.Drag(path.Select(g.ScreenFor).ToList(), Math.Max(0.3f, length * SecondsPerUnit));
        // A hand takes a moment to come down again.
        g.Host.Advance(0.1f);
    }

    /// <summary>Puts the nozzle down on a guide without moving: the dot is ticked off, no cream comes out.</summary>
    private static void Dot(TestGame g, Vector3 at)
    {
        g.Host.Press(g.ScreenFor(at));
        g.Host.Advance(0.1f);
        g.Host.Release();
        g.Host.Advance(0.1f);
    }

    /// <summary>Pipes the current nozzle with <paramref name="input"/>, with the bot's traces; every input ticks off
    /// every guide volume, so the stencil is always finished. Returns the guides only dotted, not piped (gappy only).</summary>
    internal static List<Vector3> Pipe(TestGame g, Trace input, Random rng)
    {
        var dotted = new List<Vector3>();
        var guides = g.Nozzle.colliders.Transform.Children.Select(c => c.Position).ToList();
        var hand = input switch { Trace.Wobbly => Hand.Wobbly, Trace.Scribble => Hand.Scribble, Trace.Gappy => Hand.Gappy, _ => Hand.Careful };
        var moves = HandTrace.For(hand, guides, rng);
        var path = moves[^1].Points;
        foreach (var move in moves.SkipLast(1))
        {
            if (move.Dot) { Dot(g, move.Points[0]); dotted.Add(move.Points[0]); }
            else DragThrough(g, move.Points);
        }
        float length = 0;
        for (int i = 1; i < path.Count; i++) length += Vector3.Distance(path[i - 1], path[i]);
        g.Host.Drag(path.Select(g.ScreenFor).ToList(), Math.Max(0.3f, length * SecondsPerUnit), release: false);
        // A short wiggle on the cake so the first deposit after the last dot opens the tools.
        var last = g.ScreenFor(path[^1]);
        g.Host.Drag(new[] { last, last + new Vector2(12, 0), last }, 0.2f);
        return dotted;
    }

    /// <summary>Plays the whole level with <paramref name="input"/> on every nozzle, in the colours asked for.</summary>
    internal static CakeScore Play(TestGame g, Trace input, List<Vector3>? dotted = null, int seed = 11, bool wrongColour = false)
    {
        var rng = new Random(seed);
        g.TapToStart();
        for (int n = 0; n < g.Level.players.Count; n++)
        {
            Assert.True(g.Host.RunUntil(() => g.Nozzle.isMoving && g.ColourPanelUp(), 6f), "the nozzle never got its turn");
            var nozzle = g.Nozzle;
            int colour = g.Level.correctcolorscheck[n];
            if (wrongColour) colour = colour % 10 + 1;
            g.Press(g.CreamSwatch(colour));
            var bare = Pipe(g, input, rng);
            if (n == 0) dotted?.AddRange(bare);
            Assert.True(g.SpatulaButtonShowing(), $"{input} input did not finish the stencil of nozzle {n}");
            g.Press(b => b.Spatula);
            Assert.True(g.Host.RunUntil(() => nozzle.finishedPath, 6f), "the nozzle did not finish after the spatula pass");
            g.Host.Step();
        }
        Assert.True(g.Host.RunUntil(() => g.LevelCompleteShowing(), 8f), "the level-complete panel did not show");
        var card = g.ScoreCard();
        Assert.NotNull(card.Shown);
        return card.Shown;
    }

    /// <summary>A game that starts at cake <paramref name="index"/> (0-based) of the whole series, generated ones included.</summary>
    internal static TestGame Cake(int index)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(Progress.SavedProgress.Level, index);
        return new TestGame(prefs, new Levels.LevelSequence(TestGame.Levels));
    }

    /// <summary>Hand-made cakes (a ring, the open zigzag, the swirl, berry stripes) and generated ones of one, two
    /// and three nozzles.</summary>
    public static TheoryData<int> Cakes() => new() { 0, 3, 6, 8, 12, 56, 287, 998 };

    [Theory]
    [MemberData(nameof(Cakes))]
    public void The_match_and_the_stars_follow_how_the_line_was_piped(int cake)
    {
        var r = new Dictionary<Trace, CakeScore>();
        foreach (var input in Enum.GetValues<Trace>())
        {
            r[input] = Play(Cake(cake), input);
            output.WriteLine($"cake {cake + 1} {input}: {r[input].Percent} %, {r[input].Stars} stars; " +
                string.Join(" ", r[input].Nozzles.Select(n => $"[coverage {n.Coverage:F3} neatness {n.Neatness:F3} cream {n.Cream:F1}]")));
        }
        Assert.True(r[Trace.Careful].Percent >= 90, $"a careful trace matched {r[Trace.Careful].Percent} %");
        Assert.Equal(3, r[Trace.Careful].Stars);
        // The gappy hand left a quarter of every line bare.
        Assert.All(r[Trace.Gappy].Nozzles, n => Assert.InRange(n.Coverage, 0.6f, 0.8f));
        Assert.True(r[Trace.Gappy].Percent <= 85, $"a gappy trace matched {r[Trace.Gappy].Percent} %");
        Assert.Equal(2, r[Trace.Gappy].Stars);
        Assert.True(r[Trace.Scribble].Percent <= 60, $"a scribble matched {r[Trace.Scribble].Percent} %");
        Assert.Equal(1, r[Trace.Scribble].Stars);
        // A wobbly hand covers the line but strays off it: below a careful trace, above a scribble.
        Assert.True(r[Trace.Wobbly].Percent <= 85 && r[Trace.Wobbly].Stars < 3, $"a wobbly trace matched {r[Trace.Wobbly].Percent} %");
        Assert.True(r[Trace.Wobbly].Percent > r[Trace.Scribble].Percent, "the wobbly trace did no better than a scribble");
    }
}
