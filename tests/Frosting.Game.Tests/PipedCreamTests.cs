using Frosting.Engine;
using Frosting.Game.Cream;

namespace Frosting.Game.Tests;

/// <summary>The typed route the window draws the cream by: it must be the strokes the nozzle feeds, and tell deposits
/// from everything else the same way the piping rules do.</summary>
public class PipedCreamTests
{
    [Fact]
    public void The_route_holds_the_strokes_the_nozzle_feeds_and_knows_its_deposits()
    {
        var g = new TestGame();
        var cream = PipedCream.Of(g.Scene);
        Assert.NotNull(cream);
        Assert.Same(g.Host.Get<CreamStrokeLayer>("GameManager").Strokes, cream!.Strokes);
        Assert.True(cream.Alive);

        g.TapToStart();
        Assert.True(g.Host.RunUntil(() => g.Nozzle.isMoving, 6f), "the nozzle never got its turn");
        var guides = g.Nozzle.colliders.Transform.Children.Select(c => g.ScreenFor(c.Position)).ToList();
        g.Host.Drag(guides, 1.5f);
        g.Host.Advance(0.2f);

        var deposits = g.Scene.FindAllWithTag("clone").ToList();
        Assert.True(deposits.Count > 3, $"only {deposits.Count} deposits");
        Assert.Equal(deposits.Count, cream.DepositCount);
        Assert.NotEmpty(cream.Strokes.Strokes);
        // Every batched renderer that is not a deposit (the cream models themselves) is told apart.
        var batched = g.Scene.Renderers.Where(r => r.Batched).Select(r => r.Object).ToList();
        Assert.All(deposits, d => Assert.True(cream.IsDeposit(d)));
        Assert.Contains(batched, o => !cream.IsDeposit(o));
        Assert.All(batched.Where(o => !deposits.Contains(o)), o => Assert.False(cream.IsDeposit(o), o.Name));
    }

    [Fact]
    public void A_planted_deposit_is_named_tagged_and_counted_as_the_nozzle_makes_them()
    {
        var g = new TestGame();
        var cream = PipedCream.Of(g.Scene)!;
        var model = g.Scene.FindRequired("designplainuneven");
        var at = new System.Numerics.Vector3(1, 2, 3);
        var d = cream.Plant(model, at, System.Numerics.Quaternion.Identity);
        Assert.Equal("clone", d.Name);
        Assert.Equal("clone", d.Tag);
        Assert.Equal(at, d.Transform.Position);
        Assert.NotSame(model, d);
        Assert.True(cream.IsDeposit(d));
        Assert.False(cream.IsDeposit(model));
        Assert.Equal(1, cream.DepositCount);
    }
}
