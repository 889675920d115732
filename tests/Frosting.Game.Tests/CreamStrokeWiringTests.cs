/*
 * Plays the game through TestGame: turns guide positions into screen points, drags over them and
 * reads back strokes and deposits. Each test calls Ready first, since a drag is meant to pipe only
 * once the nozzle has its turn. The deposits are the yardstick: strokes must match them in length
 * and place, vanish along with them, and leave the piping counts as they are without strokes. The
 * short Advance after a drag lets the game take in the input before anything is read.
 */
using System.Numerics;
using System.Reflection;
using Frosting.Engine;
using Frosting.Game.Cream;
using Frosting.Game.Judging;
using Frosting.Game.Nozzle;

namespace Frosting.Game.Tests;

/// <summary>The cream strokes as the real nozzle feeds them, driven through the headless host's input.</summary>
public class CreamStrokeWiringTests
{
    private static CreamStrokes Strokes(TestGame g) => g.Strokes();

    /// <summary>Taps to start and waits until the first nozzle may pipe.</summary>
    private static List<Vector3> Ready(TestGame g)
    {
        g.TapToStart();
        Assert.True(g.Host.RunUntil(() => g.Nozzle.isMoving && g.ColourPanelUp(), 6f), "the nozzle never got its turn");
        // The children's order is taken as the order along the path; the tests cut this list into
        // drags.
        return g.Nozzle.colliders.Transform.Children.Select(c => c.Position).ToList();
    }

    /// <summary>
    /// Measured in x and z only, so differences in height add nothing; a single point gives 0.
    /// </summary>
    private static float PathLength(IReadOnlyList<Vector3> p)
    {
        float l = 0;
        for (int i = 1; i < p.Count; i++) l += Vector2.Distance(new(p[i - 1].X, p[i - 1].Z), new(p[i].X, p[i].Z));
        return l;
    }

    /// <summary>
    /// Callers rely on older deposits coming first, as they skip the earlier count to get at the
    /// later drag's.
    /// </summary>
    private static List<Vector3> Deposits(TestGame g) => g.DepositObjects().Select(c => c.Transform.Position).ToList();

    [Theory]
    [InlineData(0.12f)] // a careful trace
    [InlineData(0.02f)] // a fast flick: well over a bead's width between deposits
    public void Each_drag_is_one_continuous_stroke_as_long_as_the_cream_it_laid(float secondsPerUnit)
    {
        var g = new TestGame();
        var guides = Ready(g);
        // With 10 guides the first drag takes 6 and the second 4, and no guide is in both.
        int half = guides.Count / 2;
        var first = guides.Take(half + 1).ToList();
        var second = guides.Skip(half + 1).ToList();
        var strokes = Strokes(g);

        // A path of 5 units takes 0.6 s at 0.12 a unit; at 0.02 it would take 0.1 s and is held at
        // 0.3 s.
        g.Host.Drag(first.Select(g.ScreenFor).ToList(), Math.Max(0.3f, PathLength(first) * secondsPerUnit));
        g.Host.Advance(0.1f);
        var afterFirst = Deposits(g);
        Assert.True(afterFirst.Count > 3, $"only {afterFirst.Count} deposits");
        Assert.Single(strokes.Strokes);
        Assert.Null(strokes.Live); // the finger came up
        // The cream runs from where the finger came down, one step before the first deposit.
        float laid = PathLength(afterFirst.Prepend(first[0]).ToList());
        // For 4 units of deposits the stroke may be 3.4 to 4.5 long. The fixed 0.3 leaves room for
        // the ends, which weigh more on a short drag.
        Assert.InRange(strokes.Strokes[0].Length, laid * 0.85f, laid * 1.05f + 0.3f);

        g.Host.Advance(0.5f);
        g.Host.Drag(second.Select(g.ScreenFor).ToList(), Math.Max(0.3f, PathLength(second) * secondsPerUnit));
        g.Host.Advance(0.1f);
        Assert.Equal(2, strokes.Strokes.Count);
        var secondDeposits = Deposits(g).Skip(afterFirst.Count).ToList();
        float laid2 = PathLength(secondDeposits.Prepend(second[0]).ToList());
        Assert.InRange(strokes.Strokes[1].Length, laid2 * 0.85f, laid2 * 1.05f + 0.3f);
        // The longer drag made the longer stroke.
        Assert.Equal(laid > laid2, strokes.Strokes[0].Length > strokes.Strokes[1].Length);
        // Every deposit lies under the stroke of its drag.
        foreach (var (d, s) in afterFirst.Select(d => (d, strokes.Strokes[0])).Concat(secondDeposits.Select(d => (d, strokes.Strokes[1]))))
        {
            // Measured flat to the nearest ring centre, not to the line between centres, so the
            // limit allows one spacing on top of the half width.
            float nearest = Enumerable.Range(0, s.RingCount).Min(i => Vector2.Distance(new(d.X, d.Z), new(s.RingCentre(i).X, s.RingCentre(i).Z)));
            Assert.True(nearest < s.Profile.HalfWidth + s.Profile.Spacing, $"a deposit {nearest:F2} from its stroke");
        }
    }

    [Fact]
    public void A_picked_shape_starts_a_new_stroke_in_that_shape_and_the_old_one_keeps_its_own()
    {
        var g = new TestGame();
        Ready(g);
        g.PipeCurrentNozzle();
        var strokes = Strokes(g);
        Assert.NotEmpty(strokes.Strokes);
        Assert.All(strokes.Strokes, s => Assert.Equal(CreamShape.Plain, s.Profile.Shape));
        // Piping the first nozzle may take more than one stroke, so the count is read here and not
        // assumed.
        int before = strokes.Strokes.Count;
        var centre = g.ScreenFor(g.Level.Object.Transform.Position + new Vector3(0, Artwork.Art.TopY, 0));
        foreach (var shape in new[] { CreamShape.Star, CreamShape.Pearl, CreamShape.Shell, CreamShape.Ribbon })
        {
            g.Click(g.Handles.ShapeButtons[shape]);
            g.Host.Drag(new[] { centre, centre + new Vector2(60, 0), centre + new Vector2(60, 40) }, 0.6f);
            g.Host.Advance(0.1f);
            // Exactly one stroke more for each pick and drag; the drag's corner must not split it.
            Assert.Equal(++before, strokes.Strokes.Count);
            Assert.Equal(shape, strokes.Strokes[^1].Profile.Shape);
            Assert.True(strokes.Strokes[^1].Length > 0.5f);
        }
        Assert.Equal(CreamShape.Plain, strokes.Strokes[0].Profile.Shape);
        // Different shapes come out as different cross-sections.
        Assert.Equal(5, strokes.Strokes.Select(s => (s.Profile.RingVertices, s.Profile.Height, s.Profile.HalfWidth)).Distinct().Count());
    }

    [Fact]
    public void Clearing_the_deposits_clears_the_strokes_and_a_restart_does_too()
    {
        var g = new TestGame();
        var guides = Ready(g);
        var strokes = Strokes(g);
        g.Host.Drag(guides.Take(4).Select(g.ScreenFor).ToList(), 0.6f);
        g.Host.Advance(0.1f);
        Assert.NotEmpty(strokes.Strokes);
        g.LM.clonedestroy();
        g.Host.Advance(0.1f);
        Assert.Empty(strokes.Strokes);
        Assert.Empty(g.DepositObjects());

        // Pipes over other guides, which shows that strokes can start again after a clearing and
        // gives the restart something to clear.
        g.Host.Drag(guides.Skip(4).Take(4).Select(g.ScreenFor).ToList(), 0.6f);
        g.Host.Advance(0.1f);
        Assert.NotEmpty(strokes.Strokes);
        g.Press(b => b.Restart);
        Assert.True(g.Host.RunUntil(() => g.Deposits() == 0, 4f), "the restart left deposits");
        // Checked as soon as the last deposit is gone, so the strokes may not outlast the
        // deposits.
        Assert.Empty(strokes.Strokes);
    }

    [Fact]
    public void Feeding_the_strokes_changes_nothing_the_piping_rules_count()
    {
        (int Deposits, int Guides, float Progress, float Coverage, float Neatness, List<Vector3> At) Run(bool fed)
        {
            var g = new TestGame();
            var guides = Ready(g);
            // Cuts the strokes off by nulling the private field on every nozzle. The field is
            // found by name, so renaming it in PlayerController makes this line throw.
            if (!fed)
                foreach (var n in g.Level.players)
                    typeof(PlayerController).GetField("strokes", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(n, null);
            // Goes back to the first guide, so that the drag closes the loop.
            var path = guides.Concat(guides.Take(1)).ToList();
            // The finger stays down, so the wiggle that follows belongs to the same drag.
            g.Host.Drag(path.Select(g.ScreenFor).ToList(), PathLength(path) * 0.05f, release: false);
            var last = g.ScreenFor(path[^1]);
            // Goes 12 pixels aside and back, for extra input on a spot that has just been piped.
            g.Host.Drag(new[] { last, last + new Vector2(12, 0), last }, 0.2f);
            g.Host.Advance(0.1f);
            // Proves that the switch worked; if both runs had strokes, or neither, the comparison
            // would mean nothing.
            Assert.Equal(fed, Strokes(g).Strokes.Count > 0);
            var meter = g.LevelParts().Judge.Meter(0);
            return (g.Deposits(), g.Nozzle.colcount, g.UI.progressvalue, meter.Coverage, meter.Neatness, Deposits(g));
        }

        var fed = Run(true);
        var bare = Run(false);
        // Two runs that piped nothing would also be equal, so a real amount of cream is asked for
        // first.
        Assert.True(fed.Deposits > 10);
        Assert.Equal(bare.Deposits, fed.Deposits);
        Assert.Equal(bare.Guides, fed.Guides);
        Assert.Equal(bare.Progress, fed.Progress);
        Assert.Equal(bare.Coverage, fed.Coverage);
        Assert.Equal(bare.Neatness, fed.Neatness);
        // Compared exactly, floats and order included, so the test also needs two games with the
        // same input to run alike.
        Assert.Equal(bare.At, fed.At);
    }
}
