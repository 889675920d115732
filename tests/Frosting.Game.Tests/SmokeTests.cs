/*
 * Plays the first level from the opening tap through piping and the spatula to its finish,
 * advancing game time between steps because each one needs the state the last one left.
 */
using Frosting.Engine;

namespace Frosting.Game.Tests;

public class SmokeTests
{
    [Fact]
    public void A_first_level_can_be_played_to_the_comment()
    {
        var g = new TestGame();
        Assert.Equal(12, TestGame.Levels.Count);
        g.TapToStart();
        Assert.Equal(Flow.GameState.Running, g.GM.gameState);
        g.Host.Advance(2.2f);
        Assert.True(g.Nozzle.isMoving);
        g.PipeCurrentNozzle();
        Assert.Equal(0, g.Nozzle.colliders.Transform.ChildCount);
        Assert.True(g.Showing(p => p.Shape));
        g.Press(b => b.Spatula);
        g.Host.Advance(3.5f);
        Assert.True(g.Level.levelFinished);
    }
}
