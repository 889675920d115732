using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Cues;
using Frosting.Game.Judging;
using Frosting.Game.LevelEnd;
using Frosting.Game.Overlay;
using Frosting.Game.Progress;

using static Frosting.Game.Tests.TestStrokes;

namespace Frosting.Game.Tests;

/// <summary>The match score through the real input path: strokes are dragged on screen over the cake, the level is
/// finished with the spatula, and the level-complete panel, the store and the HUD are read back.</summary>
public class MatchScoreTests(ITestOutputHelper output)
{
    /// <summary>Plays the current level's nozzles with <paramref name="stroke"/> and colour codes (0 leaves the
    /// preselected red) until the level-complete panel shows.</summary>
    private static void Play(TestGame g, Stroke stroke, params int[] colours) => Play(g, stroke, null, colours);

    /// <param name="more">Piped after the stencil is covered and a cream shape picked, before the spatula.</param>
    private static void Play(TestGame g, Stroke stroke, Action<TestGame>? more, params int[] colours) =>
        TestStrokes.PlayWith(g, stroke, more == null ? null : _ => more(g), colours);

    private static int Expected(TestGame g, int nozzle = 0) => g.Level.correctcolorscheck[nozzle];

    private CakeScore Result(TestGame g)
    {
        var card = g.ScoreCard();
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

    [Fact]
    public void A_wrong_colour_costs_a_star_however_neat_the_piping()
    {
        var g = new TestGame();
        int wrong = Expected(g) % 10 + 1;
        Play(g, Careful, wrong);
        var r = Result(g);
        Assert.False(r.Nozzles[0].RightColour);
        Assert.True(r.Percent >= 90, $"the neat trace matched only {r.Percent} %");
        Assert.Equal(2, r.Stars);
        // The customer still talks about the colour only.
        Assert.Equal(Flow.Level.Fine, g.Level.commenttext!.RequireComponent<Engine.UIText>().Text);
    }

    [Fact]
    public void Cream_piped_after_the_stencil_is_covered_counts_too()
    {
        var g = new TestGame();
        Play(g, Careful, more: t =>
        {
            t.Press(t.ShapeButton(0));
            // A blob in the middle of the ring, well away from the guide but on the cake.
            var c = t.ScreenFor(t.Level.Object.Transform.Position + new Vector3(0, Artwork.Art.TopY, 0));
            t.Host.Drag(new[] { c, c + new Vector2(30, 0), c + new Vector2(30, 30), c + new Vector2(0, 30), c }, 2f);
        }, Expected(g));
        var r = Result(g);
        Assert.Equal(1f, r.Nozzles[0].Coverage, 3);
        Assert.True(r.Nozzles[0].Neatness < 0.9f, $"neatness {r.Nozzles[0].Neatness} after a blob off the guide");
        Assert.True(r.Stars < 3);
    }

    [Fact]
    public void Each_nozzle_is_measured_against_its_own_guide()
    {
        // The double ring: the outer ring traced with care, the inner one scribbled.
        var g = TestGame.AtLevel(4);
        Assert.Equal(2, g.Level.players.Count);
        int n = 0;
        Play(g, (guides, rng) => n++ == 0 ? Careful(guides, rng) : Scribble(guides, rng), Expected(g, 0), Expected(g, 1));
        var r = Result(g);
        Assert.True(r.Nozzles[0].Neatness > 0.95f && r.Nozzles[0].Coverage > 0.99f, "the careful nozzle lost marks");
        Assert.True(r.Nozzles[1].Neatness < 0.8f, "the scribbled nozzle kept its neatness");
        Assert.Equal(PipingScore.Percent(PipingScore.CakeMatch(r.Nozzles)), r.Percent);
    }

    [Fact]
    public void The_panel_counts_the_match_up_and_pops_the_earned_stars_in_one_after_another()
    {
        var g = new TestGame();
        var shown = new List<ScoreShown>();
        g.Scene.Cues.Listen<ScoreShown>(shown.Add);
        Play(g, Scribble, Expected(g));
        var card = g.ScoreCard();
        var r = card.Shown!;
        Assert.Equal(new ScoreShown(0, r.Percent, r.Stars, r.Best), shown.Single());
        Assert.InRange(r.Stars, 1, 2);

        // Sampled every frame: when each star first shows and when it has settled at full size.
        var appeared = new float?[3];
        var settled = new float?[3];
        float t = 0;
        var percents = new List<string>();
        while (t < 2f)
        {
            for (int i = 0; i < 3; i++)
            {
                float sc = card.stars[i].Transform.LocalScale.X;
                if (sc > 0.01f) appeared[i] ??= t;
                if (appeared[i] != null && MathF.Abs(sc - 1) < 1e-3f) settled[i] ??= t;
            }
            percents.Add(card.percent.Text);
            g.Host.Step();
            t += g.Host.FrameTime;
        }
        Assert.Equal($"Match {r.Percent}%", card.percent.Text);
        Assert.True(percents.Distinct().Count() > 5, "the percentage did not count up");
        for (int i = 0; i < 3; i++)
        {
            if (i < r.Stars)
            {
                Assert.NotNull(settled[i]);
                if (i > 0) Assert.True(appeared[i] > settled[i - 1] - 0.2f && appeared[i] > appeared[i - 1], $"star {i + 1} did not follow star {i}");
            }
            else Assert.Null(appeared[i]);
        }
        // Shown again (the panel reopened), the show starts over from empty stars.
        Ui.Panels.Set(card.Object.Transform.Parent!.Object, false);
        Ui.Panels.Set(card.Object.Transform.Parent!.Object, true);
        Assert.All(card.stars, s => Assert.Equal(0f, s.Transform.LocalScale.X));
    }

    [Fact]
    public void The_best_stars_of_each_cake_are_kept_and_survive_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("frosting-stars-").FullName;
        var path = Path.Combine(dir, "progress.db");
        int Session(Stroke stroke, int cake, bool nextToo = false)
        {
            using var store = SqlitePreferenceStore.Open(path);
            store.SetInt(SavedProgress.Level, cake); // replay the same cake, as a player choosing it would
            var g = new TestGame(null, null, 7, 1f / 60f, store);
            var label = g.Canvas().RequireComponent<LevelLabel>();
            g.Host.Step();
            int before = label.StarsShown;
            Assert.Equal(SavedProgress.BestStars(g.Scene, cake), before);
            Play(g, stroke, Expected(g));
            var r = Result(g);
            Assert.Equal(r.Best, store.GetInt(SavedProgress.StarsKey(cake)));
            g.Host.Step();
            Assert.Equal(r.Best, label.StarsShown);
            if (nextToo)
            {
                // The next cake is built 15 units along; its cream is measured where it lands.
                g.NextLevel();
                Play(g, Careful, Expected(g));
                Assert.Equal(3, Result(g).Stars);
                Assert.Equal(3, store.GetInt(SavedProgress.StarsKey(cake + 1)));
            }
            return r.Stars;
        }

        Assert.Equal(1, Session(Scribble, 0));
        Assert.Equal(3, Session(Careful, 0, nextToo: true));
        Assert.Equal(1, Session(Scribble, 0));
        using var check = SqlitePreferenceStore.Open(path);
        Assert.Equal(3, check.GetInt(SavedProgress.StarsKey(0)));
        Assert.Equal(3, check.GetInt(SavedProgress.StarsKey(1)));
        Assert.False(check.HasKey(SavedProgress.StarsKey(2)));
    }

    [Theory]
    [InlineData(-2, 0)]
    [InlineData(9, 3)]
    public void A_stored_best_outside_one_to_three_is_read_into_range_and_only_a_better_result_is_written(int stored, int read)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(SavedProgress.StarsKey(4), stored);
        var g = new TestGame(prefs);
        Assert.Equal(read, SavedProgress.BestStars(g.Scene, 4));
        int writes = prefs.Writes.Count;
        Assert.Equal(Math.Max(read, 2), SavedProgress.RecordStars(g.Scene, 4, 2));
        Assert.Equal(read < 2 ? writes + 1 : writes, prefs.Writes.Count);
    }

    /// <summary>Every cake's result while the bot plays <paramref name="cakes"/> cakes with one seed.</summary>
    private static List<(ScoreShown Score, string Hands)> BotRun(int seed, int cakes)
    {
        var g = new TestGame(seed: seed, frameTime: 1f / 30f);
        var bot = new Bot.Autoplay(g.Scene, seed) { ShopChance = 0 };
        g.Host.Driver = f => bot.Drive(f, g.Scene);
        var hands = new List<Bot.Hand>();
        var seen = new List<(ScoreShown, string)>();
        g.Scene.Cues.Listen<NozzleFinished>(_ => hands.Add(bot.CurrentHand));
        g.Scene.Cues.Listen<ScoreShown>(s => { seen.Add((s, string.Join(",", hands))); hands.Clear(); });
        Assert.True(g.Host.RunUntil(() => bot.LevelsCompleted >= cakes, cakes * 90f), "the bot got stuck");
        return seen;
    }

    [Fact]
    public void The_bot_earns_every_star_count_and_the_same_seed_earns_the_same_stars()
    {
        List<(ScoreShown Score, string Hands)> a = null!, b = null!;
        Parallel.Invoke(() => a = BotRun(5, 12), () => b = BotRun(5, 12));
        foreach (var (score, hands) in a) output.WriteLine($"{score} {hands}");
        Assert.Equal(a, b);
        Assert.Equal(new[] { 1, 2, 3 }, a.Select(x => x.Score.Stars).Distinct().Order());
        // A careful hand is never out-scored by a scribble on the same cake's single nozzle.
        var single = a.Where(x => !x.Hands.Contains(',')).ToList();
        foreach (var s in single.Where(x => x.Hands == "Scribble"))
            Assert.True(s.Score.Percent < 85, $"a scribble matched {s.Score.Percent} %");
        Assert.Contains(single, x => x.Hands == "Careful" && x.Score.Percent >= 95);
    }
}
