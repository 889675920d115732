using Frosting.Engine;
using Frosting.Game.Cues;
using Frosting.Game.Flow;
using Frosting.Game.Judging;
using Frosting.Game.LevelEnd;
using Frosting.Game.Progress;
using static Frosting.Game.Tests.PipingMatchTableTests;

namespace Frosting.Game.Tests;

/// <summary>How well a cake was piped shows in what the customer says, in the keys it pays and in the panel's count.</summary>
public class QualityPaysTests(ITestOutputHelper output)
{
    /// <summary>A game at cake 1 with a key count stored (null: none yet, as on a fresh install).</summary>
    private static TestGame WithKeys(int? keys)
    {
        var prefs = new MemoryPreferenceStore();
        if (keys is { } k) prefs.SetInt(SavedProgress.Keys, k);
        return new TestGame(prefs);
    }

    [Theory]
    [InlineData(Trace.Careful, PipingRemark.Clean, 1, 2)]
    [InlineData(Trace.Careful, PipingRemark.Clean, 3, 3)]
    [InlineData(Trace.Careful, PipingRemark.Clean, null, 3)]
    [InlineData(Trace.Gappy, PipingRemark.Gaps, 1, 1)]
    [InlineData(Trace.Wobbly, PipingRemark.Wobbly, 0, 0)]
    [InlineData(Trace.Scribble, PipingRemark.Messy, 0, 0)]
    public void The_second_line_speaks_of_the_piping_and_three_stars_pay_a_key(Trace input, string remark, int? keysBefore, int keysAfter)
    {
        var g = WithKeys(keysBefore);
        var gained = new List<KeyGained>();
        g.Scene.Cues.Listen<KeyGained>(gained.Add);
        var score = Play(g, input);
        output.WriteLine($"{input}: {score.Percent} %, {score.Stars} stars, keys {keysBefore} -> {g.Prefs.GetInt(SavedProgress.Keys)}");
        // The comment on the colours stays as it is; the piping has its own line below it in the same bubble.
        var bubble = g.SpeechCard().Transform;
        Assert.Equal(Level.Excellent, g.Level.commenttext!.RequireComponent<UIText>().Text);
        var line = bubble.Object.RequireComponent<PipingRemark>().label;
        Assert.Equal(remark, line.Text);
        var lineRect = line.Object.RequireComponent<UIRect>().ScreenRect;
        var bubbleRect = bubble.Object.RequireComponent<UIRect>().ScreenRect;
        var commentRect = g.Level.commenttext!.RequireComponent<UIRect>().ScreenRect;
        output.WriteLine($"bubble {bubbleRect} comment {commentRect} remark {lineRect}");
        Assert.True(bubbleRect.Contains(new(lineRect.X, lineRect.Y)) && bubbleRect.Contains(new(lineRect.X + lineRect.Width, lineRect.Y + lineRect.Height)),
            "the remark is not inside the bubble");
        // Screen y grows upwards: below the comment's middle.
        Assert.True(lineRect.Center.Y < commentRect.Center.Y - 20, "the remark is not below the comment");

        Assert.Equal(keysAfter, g.Prefs.GetInt(SavedProgress.Keys));
        bool earned = keysAfter > (keysBefore ?? 2);
        Assert.Equal(earned, score.KeyEarned);
        Assert.Equal(earned ? 1 : 0, gained.Count);
        // The prize panel's first-time gift is already in the count: opening it adds nothing.
        g.NextLevel();
        g.Press(b => b.ShopOpen);
        g.Host.Step();
        g.Press(b => b.PrizesOpen);
        g.Host.Step();
        Assert.Equal(keysAfter, g.Prefs.GetInt(SavedProgress.Keys));
    }

    [Theory]
    [InlineData(Trace.Careful, 0)]
    [InlineData(Trace.Wobbly, 0)]
    [InlineData(Trace.Careful, 1)]
    [InlineData(Trace.Gappy, 0)]
    [InlineData(Trace.Scribble, 0)]
    public void The_count_up_is_over_within_a_second_and_a_half_and_never_shows_a_figure_it_takes_back(Trace input, int wrongColours)
    {
        var g = new TestGame();
        // A wrong colour (for the careful trace) keeps the full match but costs a star.
        var score = Play(g, input, wrongColour: wrongColours > 0);
        var card = g.ScoreCard();
        int lastPct = -1, lastStars = 0;
        float t = 0, doneAt = float.NaN;
        while (t < 3f)
        {
            int pct = int.Parse(card.percent.Text.Split('%')[0]["Match ".Length..]);
            int starsOut = card.stars.Count(s => s.Transform.LocalScale.X > 0.01f);
            Assert.True(pct >= lastPct && pct <= score.Percent, $"{pct} % shown after {lastPct} % (result {score.Percent} %)");
            Assert.True(starsOut >= lastStars && starsOut <= score.Stars, $"{starsOut} stars shown after {lastStars} (result {score.Stars})");
            // Every star shown is earned by the figure beside it; every finished cake shows one from the start.
            Assert.InRange(starsOut, t > 0.1f ? 1 : 0, Math.Max(1, PipingScore.PipingStars(pct / 100f)));
            bool settled = pct == score.Percent && card.stars.Take(score.Stars).All(s => MathF.Abs(s.Transform.LocalScale.X - 1) < 1e-3f);
            if (settled && float.IsNaN(doneAt)) doneAt = t;
            lastPct = pct;
            lastStars = starsOut;
            g.Host.Step();
            t += g.Host.FrameTime;
        }
        output.WriteLine($"{input}{(wrongColours > 0 ? " in a wrong colour" : "")}: {score.Percent} %, {score.Stars} stars, shown in full after {doneAt:F2} s");
        Assert.True(doneAt <= 1.5f, $"the count-up took {doneAt} s");
        Assert.Equal(score.Stars, lastStars);
    }
}
