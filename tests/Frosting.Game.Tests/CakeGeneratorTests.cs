using Frosting.Game.Composition;
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Bot;
using Frosting.Game.Flow;
using Frosting.Game.Levels;
using Frosting.Game.Progress;

namespace Frosting.Game.Tests;

public sealed class CakeGeneratorTests
{
    private static readonly Lazy<List<LevelData>> Generated = new(() =>
        Enumerable.Range(CakeGenerator.FirstGenerated, CakeGenerator.TotalCakes - CakeGenerator.FirstGenerated).Select(CakeGenerator.Make).ToList());

    private static int IndexOf(LevelData l) => int.Parse(l.File["generated cake ".Length..]) - 1;

    [Fact]
    public void A_cake_is_made_from_its_number_alone_and_different_numbers_give_different_cakes()
    {
        string first = CakeGenerator.Json(56);
        // Other cakes made in between must not change it: nothing is carried from one cake to the next.
        for (int i = 12; i < 40; i++) CakeGenerator.Json(i);
        Assert.Equal(first, CakeGenerator.Json(56));
        Assert.Equal(first, new LevelSequence(TestGame.Levels)[56] is var l ? CakeGenerator.Json(IndexOf(l)) : "");

        var texts = Enumerable.Range(12, 988).Select(CakeGenerator.Json).ToList();
        Assert.Equal(texts.Count, texts.Distinct().Count());
        // Not just the names: what the player gets differs too (the cake, its paths, their colours, the paste).
        var shapes = Generated.Value.Select(g =>
            string.Join(";", g.Nozzles.SelectMany(n => n.Anchors.Select(a => a.ToString()).Append(n.ExpectedColor.ToString()))) + g.Cake + string.Join(";", g.Paste)).ToList();
        Assert.Equal(shapes.Count, shapes.Distinct().Count());
    }

    [Fact]
    public void The_random_numbers_are_fixed_by_the_seed()
    {
        // A change here changes every generated cake: raise CakeGenerator.Version instead of editing these numbers.
        var r = new CakeRandom(1);
        Assert.Equal(new ulong[] { 0x910A2DEC89025CC1, 0xBEEB8DA1658EEC67, 0xF893A2EEFB32555E },
            new[] { r.NextULong(), r.NextULong(), r.NextULong() });
        Assert.Equal(2, CakeGenerator.Version);
    }

    [Fact]
    public void Every_generated_cake_passes_the_level_file_checks()
    {
        foreach (var index in Enumerable.Range(12, 988))
        {
            string json = CakeGenerator.Json(index);
            var parsed = LevelLoader.Parse("check.json", json);
            Assert.InRange(parsed.Nozzles.Count, 1, 3);
            Assert.InRange(parsed.Cake.Tiers, 1, 3);
            Assert.False(string.IsNullOrWhiteSpace(parsed.Name));
            Assert.InRange(parsed.Name.Length, 5, 24);
            Assert.All(parsed.Nozzles, n => Assert.InRange(n.ExpectedColor, 1, 10));
            Assert.Equal(parsed.Nozzles.Count, parsed.Nozzles.Select(n => n.ExpectedColor).Distinct().Count());
            Assert.All(parsed.Nozzles, n => Assert.True(n.Anchors.Distinct().Count() >= 2));
            Assert.InRange(parsed.Paste.Count, 0, 4);
        }
        // A crowded top may leave no room for a blob, but most cakes have some to knock off.
        Assert.True(Generated.Value.Count(l => l.Paste.Count > 0) > 0.93 * Generated.Value.Count);
    }

    /// <summary>Colour words a name might use, and the colour each one means as a player reads it: a hue range in
    /// degrees (the low end may be negative, for reds) and how bright it may be; null for a colour no cream has.</summary>
    private static readonly (string Word, (float From, float To, float MaxValue)? Looks)[] ColourWords =
    {
        ("Pink", (290, 345, 1)), ("Aqua", (170, 200, 1)), ("Cyan", (170, 200, 1)), ("Green", (75, 150, 1)), ("Mint", (75, 170, 1)),
        ("Lime", (70, 110, 1)), ("Orange", (25, 45, 1)), ("Black", (-360, 360, 0.15f)), ("Red", (-20, 8, 1)), ("Cherry", (-20, 8, 1)),
        ("Scarlet", (4, 24, 1)), ("Blue", (215, 250, 1)), ("Blueberry", (215, 260, 1)), ("Violet", (255, 290, 1)),
        ("Purple", (255, 300, 1)), ("Lavender", (255, 290, 1)), ("Chocolate", (5, 40, 0.5f)), ("Brown", (5, 40, 0.5f)),
        ("Caramel", (20, 40, 0.8f)), ("Vanilla", null), ("Lemon", null), ("Yellow", null), ("White", null), ("Cream", null),
        ("Rose", (320, 350, 1)), ("Plum", (280, 320, 0.6f)), ("Peach", null), ("Honey", null), ("Coconut", null),
    };

    private static bool Shows(int code, (float From, float To, float MaxValue) looks)
    {
        var c = Artwork.Palette.Shown(Artwork.Palette.Cream(code));
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B)), d = max - min;
        if (max > looks.MaxValue) return false;
        if (looks.MaxValue < 0.2f) return true; // black: any hue
        if (d < 0.2f) return false; // grey or white reads as no colour word here
        float hue = max == c.R ? 60 * ((c.G - c.B) / d) : max == c.G ? 60 * (2 + (c.B - c.R) / d) : 60 * (4 + (c.R - c.G) / d);
        if (hue < 0) hue += 360;
        return hue >= looks.From && hue <= looks.To || hue - 360 >= looks.From && hue - 360 <= looks.To;
    }

    [Fact]
    public void A_cake_s_name_never_says_a_colour_its_picture_lacks_and_a_generated_one_says_its_creams()
    {
        var problems = new List<string>();
        var named = new HashSet<int>();
        foreach (var l in TestGame.Levels.Take(CakeGenerator.FirstGenerated).Concat(Generated.Value))
        {
            bool generated = l.File.StartsWith("generated cake ");
            var codes = l.Nozzles.Select(n => n.ExpectedColor).ToList();
            var words = l.Name.Replace(",", "").Split(' ');
            var said = new List<int>();
            foreach (var w in words)
            {
                var entry = ColourWords.FirstOrDefault(c => c.Word == w);
                if (entry.Word == null) continue;
                // The word must mean one of this cake's own creams, as it shows.
                var match = codes.Where(c => entry.Looks is { } looks && Shows(c, looks)).ToList();
                if (match.Count == 0) problems.Add($"\"{l.Name}\" says {w} but its creams are {string.Join(", ", codes)}");
                said.AddRange(match);
            }
            if (!generated) continue; // a hand-made cake may have a name of its own, but never a wrong colour
            // The first nozzle's colour, the one that decorates most, is always said.
            if (!said.Contains(codes[0])) problems.Add($"\"{l.Name}\" does not say its first cream, code {codes[0]}");
            named.UnionWith(said);
            Assert.InRange(l.Name.Length, 5, CakeGenerator.MaxNameLength);
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(20)));
        // Every cream colour appears in some name, so every palette word is held to its colour above.
        Assert.Equal(Enumerable.Range(1, 10), named.Order());
    }

    private static bool OnTop(CakeData cake, Vector2 p, float margin) => cake.Shape switch
    {
        CakeShape.Square => MathF.Abs(p.X) <= cake.Radius - margin && MathF.Abs(p.Y) <= cake.Radius - margin,
        CakeShape.Heart => Shapes.InsideHeartCake(p, cake.Radius, margin),
        _ => p.Length() <= cake.Radius - margin,
    };

    private static List<Vector2> Samples(LevelData l, int n) =>
        l.SamplePath(n, 0.15f).Points.Select(p => new Vector2(p.X, p.Z)).ToList();

    [Fact]
    public void Guides_stay_on_the_cake_and_keep_clear_of_each_other_and_of_the_paste()
    {
        var problems = new List<string>();
        foreach (var l in Generated.Value)
        {
            var paths = Enumerable.Range(0, l.Nozzles.Count).Select(n => Samples(l, n)).ToList();
            for (int n = 0; n < paths.Count; n++)
            {
                var off = paths[n].FirstOrDefault(p => !OnTop(l.Cake, p, 0.25f), new Vector2(float.NaN));
                if (!float.IsNaN(off.X)) problems.Add($"{l.File}: nozzle {n} runs off the top at {off}");
                for (int m = n + 1; m < paths.Count; m++)
                {
                    float closest = paths[n].Min(a => paths[m].Min(b => Vector2.Distance(a, b)));
                    // Guide volumes are 0.85 across: a path this far away never touches another nozzle's guides.
                    if (closest < 0.85f) problems.Add($"{l.File}: nozzles {n} and {m} come {closest:0.00} apart");
                }
                foreach (var p in l.Paste)
                {
                    float d = paths[n].Min(a => Vector2.Distance(a, p));
                    if (d < 0.6f) problems.Add($"{l.File}: paste {p} lies {d:0.00} from nozzle {n}");
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(30)) + $"\n({problems.Count} problems)");
    }

    private static double Difficulty(LevelData l) =>
        l.Nozzles.Count * 2 + l.Cake.Tiers + l.Paste.Count * 0.5 + Enumerable.Range(0, l.Nozzles.Count).Sum(n => l.SamplePath(n, 0.5f).Points.Length * 0.5 / 10);

    [Fact]
    public void Cakes_grow_harder_along_the_series()
    {
        var g = Generated.Value;
        Assert.All(g.Take(20), l => Assert.Single(l.Nozzles));
        Assert.All(g.Take(25), l => Assert.Equal(1, l.Cake.Tiers));
        Assert.DoesNotContain(g.Take(60), l => l.Nozzles.Count == 3);
        Assert.Contains(g, l => l.Cake.Tiers == 3);
        foreach (var shape in Enum.GetValues<CakeShape>()) Assert.Contains(g, l => l.Cake.Shape == shape);

        var blocks = g.Chunk(100).Select(b => b.Average(Difficulty)).ToList();
        for (int i = 1; i < blocks.Count; i++) Assert.True(blocks[i] >= blocks[i - 1] - 0.4, $"block {i} is easier: {string.Join(", ", blocks.Select(b => b.ToString("0.0")))}");
        Assert.True(blocks[^1] > blocks[0] + 2, $"the last cakes are not much harder: {string.Join(", ", blocks.Select(b => b.ToString("0.0")))}");
        Assert.True(g.Skip(600).Average(l => l.Nozzles.Count) > 2.3);
    }

    [Fact]
    public void Special_orders_come_now_and_then()
    {
        var special = Generated.Value.Where(l => l.SpecialOrder).Select(IndexOf).ToList();
        Assert.InRange(special.Count, 80, 100);
        // One in each run of ten cakes (the first run, shared with the hand-made cakes, may have none).
        Assert.All(special.GroupBy(i => i / 10), run => Assert.Single(run));
        // Past the first cakes a special order is a grand one.
        Assert.All(Generated.Value.Where(l => l.SpecialOrder && IndexOf(l) >= 100), l => Assert.True(l.Cake.Tiers == 3 && l.Nozzles.Count == 3, l.File));
    }

    [Fact]
    public void A_generated_special_order_shows_the_special_marker()
    {
        int index = Enumerable.Range(12, 988).First(CakeGenerator.IsSpecialOrder);
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(SavedProgress.Level, index);
        var g = new TestGame(prefs, new LevelSequence(TestGame.Levels));
        Assert.True(g.LM.marker3.ActiveSelf);
        Assert.False(g.LM.marker1.ActiveSelf);
        prefs.SetInt(SavedProgress.Level, index + 1);
        Assert.False(new TestGame(prefs, new LevelSequence(TestGame.Levels)).LM.marker3.ActiveSelf);
    }

    [Fact]
    public void The_sequence_starts_with_the_level_files_and_has_a_thousand_cakes()
    {
        var files = TestGame.Levels;
        var seq = new LevelSequence(files);
        Assert.Equal(CakeGenerator.TotalCakes, seq.Count);
        for (int i = 0; i < files.Count; i++) Assert.Same(files[i], seq[i]);
        Assert.Equal(CakeGenerator.FileName(12), seq[12].File);
        Assert.Equal(CakeGenerator.Json(999), CakeGenerator.Json(IndexOf(seq[999])));
        Assert.Throws<ArgumentOutOfRangeException>(() => seq[1000]);
        Assert.False(seq[5].SpecialOrder); // the sixth cake is special by its place, not by a flag
    }

    [Fact]
    public void A_generated_cake_that_breaks_the_rules_is_replaced_by_a_hand_made_one()
    {
        var files = TestGame.Levels;
        var seq = new LevelSequence(files, make: i => i == 30 ? throw new LevelFileException(CakeGenerator.FileName(i), "nozzles: too many") : CakeGenerator.Make(i));
        Assert.Same(files[30 % files.Count], seq[30]);
        Assert.Equal(CakeGenerator.FileName(31), seq[31].File);
        Assert.Contains(seq.Problems, p => p.Contains("generated cake 31") && p.Contains("too many"));
    }

    [Theory]
    [InlineData(3, 3)]      // a hand-made cake, as before
    [InlineData(57, 57)]    // a generated cake
    [InlineData(999, 999)]  // the last
    [InlineData(1003, 0)]   // out of range: read as the fallback, the first cake
    public void A_saved_index_builds_its_cake(int saved, int built)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(SavedProgress.Level, saved);
        var seq = new LevelSequence(TestGame.Levels);
        var g = new TestGame(prefs, seq);
        Assert.Equal(built, g.LM.levelIndex);
        Assert.Equal(seq[built].Nozzles.Count, g.Level.players.Count);
        Assert.Equal(seq[built].Nozzles.Select(n => n.ExpectedColor), g.Level.correctcolorscheck);
        Assert.Equal(seq[built].SpecialOrder || built == 5, g.LM.marker3.ActiveSelf);
        // Only the cakes in use are built, not the other 998.
        var templates = Assert.IsType<LazyList<LevelPart>>(g.Built.Parts.Levels);
        Assert.InRange(templates.Made.Count(), 1, 2);
    }

    [Fact]
    public void After_the_last_cake_the_first_comes_round()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(SavedProgress.Level, 999);
        var g = new TestGame(prefs, new LevelSequence(TestGame.Levels));
        g.LM.StartRoutine(g.LM.NextLevelRoutine(0.1f));
        g.Host.Frames(30);
        Assert.Equal(0, g.LM.levelIndex);
        Assert.Equal(0, prefs.GetInt(SavedProgress.Level, -1));
        Assert.Equal("First Ring", TestGame.Levels[0].Name);
    }

    [Fact]
    public void The_bot_plays_two_hundred_generated_cakes_through_to_the_end()
    {
        // Eight games side by side, each playing a run of 25 cakes from its own starting cake.
        const int Runs = 8, PerRun = 25;
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, Runs, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, run =>
        {
            int from = CakeGenerator.FirstGenerated + run * 123 % 700;
            var prefs = new MemoryPreferenceStore();
            prefs.SetInt(SavedProgress.Level, from);
            var g = new TestGame(prefs, new LevelSequence(TestGame.Levels), seed: 100 + run, frameTime: 1f / 30f);
            var bot = new Autoplay(g.Scene, 100 + run) { ShopChance = 0, WrongColourChance = 0.1 };
            g.Host.Driver = f => bot.Drive(f, g.Scene);
            // Which cake each level-complete panel came up for.
            var seen = new List<int>();
            bool shown = false;
            while (bot.LevelsCompleted < PerRun)
            {
                int done = bot.LevelsCompleted;
                // A cake takes well under a minute and a half of play.
                bool finished = g.Host.RunUntil(() =>
                {
                    bool now = g.LevelCompleteShowing();
                    if (now && !shown) seen.Add(g.LM.levelIndex);
                    shown = now;
                    return bot.LevelsCompleted > done;
                }, 90f);
                if (!finished) { failures.Add($"cake {g.LM.levelIndex + 1} ({g.LM.selectedLevel.Name}) was not finished"); return; }
            }
            if (!seen.SequenceEqual(Enumerable.Range(from, PerRun))) failures.Add($"run {run} completed {string.Join(",", seen)}");
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
    }
}
