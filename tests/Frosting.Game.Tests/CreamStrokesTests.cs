using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Choosers;
using Frosting.Game.Cream;
using static Frosting.Game.Tests.CreamStrokeTests;

namespace Frosting.Game.Tests;

/// <summary>A cake's cream as strokes: where one stroke ends and the next begins, and cream piped over cream.</summary>
public class CreamStrokesTests
{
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
