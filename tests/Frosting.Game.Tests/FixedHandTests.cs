using Frosting.Engine;
using Frosting.Game.Bot;
using Frosting.Game.LevelEnd;

namespace Frosting.Game.Tests;

/// <summary>The bot told to pipe with one hand (as the pictures of a careful and a gappy cake are made): the careful
/// hand finishes a cake cleanly, the gappy one leaves a quarter of every line bare, and the moment the cake shows
/// finished comes before the level-complete panel.</summary>
public class FixedHandTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0, Hand.Careful)]
    [InlineData(0, Hand.Gappy)]
    [InlineData(4, Hand.Careful)]
    [InlineData(4, Hand.Gappy)]
    [InlineData(56, Hand.Gappy)]
    public void The_bot_pipes_every_nozzle_with_the_hand_it_is_given(int cake, Hand hand)
    {
        var g = PipingMatchTableTests.Cake(cake);
        var bot = new Autoplay(g.Scene, 7) { FixedHand = hand, WrongColourChance = 0, ShopChance = 0 };
        g.Host.Driver = f => bot.Drive(f, g.Scene);
        Assert.True(g.Host.RunUntil(() => PictureMoment.CakeFinished(g.Scene), 90f), "the cake was never shown finished");
        Assert.Empty(g.DepositObjects());
        Assert.True(g.Host.RunUntil(() => g.LevelCompleteShowing(), 8f), "the level-complete panel did not show");
        Assert.False(PictureMoment.CakeFinished(g.Scene), "the finished moment lasted into the level-complete panel");
        var r = g.ScoreCard().Shown!;
        output.WriteLine($"cake {cake + 1} {hand}: {r.Percent} %, {r.Stars} stars; " +
            string.Join(" ", r.Nozzles.Select(n => $"[coverage {n.Coverage:F3} neatness {n.Neatness:F3} cream {n.Cream:F1}]")));
        Assert.True(r.Nozzles.Count > 0);
        if (hand == Hand.Careful)
        {
            Assert.True(r.Percent >= 90, $"the careful bot matched {r.Percent} %");
            Assert.Equal(3, r.Stars);
        }
        else
        {
            Assert.All(r.Nozzles, n => Assert.InRange(n.Coverage, 0.6f, 0.8f));
            // What it piped it piped on the line: the gaps, not stray cream, cost it the third star.
            Assert.All(r.Nozzles, n => Assert.True(n.Neatness >= 0.9f, $"neatness {n.Neatness:F3}"));
            Assert.Equal(2, r.Stars);
        }
    }
}
