using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Album;
using Frosting.Game.Artwork;
using Frosting.Game.Bot;
using Frosting.Game.Composition;
using Frosting.Game.Cues;
using Frosting.Game.Flow;
using Frosting.Game.Levels;
using Frosting.Game.Settings;
using Frosting.Game.Choosers;
using Frosting.Game.Cream;
using Frosting.Game.Freehand;
using Frosting.Game.Judging;
using Frosting.Game.LevelEnd;
using Frosting.Game.Progress;

using static Frosting.Game.Tests.TestStrokes;

namespace Frosting.Game.Tests;

/// <summary>Freehand cakes through the real input path: no stencil, faint dots that fade, a spatula that flattens the
/// cream where it lies, the cream kept as the decoration (in the scene and in the album photo), stars from the match.</summary>
public class FreehandTests(ITestOutputHelper output)
{
    /// <summary>Records what each photo would show: the cream drawn and the icing bands revealed at that moment.</summary>
    private sealed class SeeingPhotographer(Scene scene) : IAlbumPhotographer
    {
        public readonly List<(int Strokes, int Bands, int Stars)> Taken = new();
        public void Take(AlbumPhoto photo, Camera camera, string path)
        {
            var handles = GameHandles.Of(scene);
            var strokes = handles.Strokes.Strokes.Strokes.Count(s => s.TriangleCount > 0);
            var level = handles.Level!;
            int bands = Enumerable.Range(0, level.NozzleCount).Count(n => level.Nozzle(n).Revealed);
            Taken.Add((strokes, bands, photo.Stars));
            File.WriteAllBytes(path, [0x89, 0x50, 0x4E, 0x47]);
        }
    }

    private static TestGame Freehand(int level = 0, MemoryPreferenceStore? prefs = null)
    {
        prefs ??= new MemoryPreferenceStore();
        prefs.SetInt(GameSettings.StencilKey, 0);
        prefs.SetInt(SavedProgress.Level, level);
        return new TestGame(prefs);
    }

    private static SeeingPhotographer WatchPhotos(TestGame g)
    {
        var camera = new SeeingPhotographer(g.Scene);
        g.Handles().Album.Attach(new AlbumBook(Directory.CreateTempSubdirectory("frosting-freehand-album-").FullName), camera);
        return camera;
    }

    /// <summary>Plays every nozzle of the current cake with <paramref name="stroke"/> (colour codes, 0 leaves red);
    /// <paramref name="beforeSmooth"/> runs with the stencil covered, just before the spatula.</summary>
    private static void Play(TestGame g, Stroke stroke, Action<int>? beforeSmooth = null, params int[] colours) =>
        TestStrokes.PlayWith(g, stroke, beforeSmooth, colours);

    private CakeScore Result(TestGame g)
    {
        var shown = g.ScoreCard().Shown!;
        output.WriteLine($"match {shown.Percent} % stars {shown.Stars}");
        return shown;
    }

    private static IReadOnlyList<CreamStroke> Cream(TestGame g) => g.Strokes().Strokes;

    public static TheoryData<string, int, int> Hands => new()
    {
        // hand, fewest stars, most stars
        { "careful", 3, 3 },
        { "scribble", 1, 2 },
    };

    [Theory]
    [MemberData(nameof(Hands))]
    public void A_freehand_cake_keeps_the_players_cream_as_its_decoration_and_is_judged_by_the_match(string hand, int fewest, int most)
    {
        var g = Freehand();
        var photos = WatchPhotos(g);
        var sticker = g.NozzleParts(0);
        var waiting = sticker.Sticker.Transform.Position;
        var freehand = g.LevelParts().Freehand;
        bool dotsShown = false, dotsWhilePiping = false;
        g.Host.BeforeFrame += _ =>
        {
            dotsShown |= freehand.GuideShown == 0;
            dotsWhilePiping |= freehand.GuideShown == 0 && freehand.Fade > 0;
        };
        Play(g, hand == "careful" ? Careful : Scribble, colours: g.Level.correctcolorscheck[0]);

        Assert.True(freehand.On);
        // No stencil: the sheet never showed and the sticker never left its place; faint dots showed and faded out.
        Assert.All(sticker.Stencil.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.Enabled));
        Assert.Equal(waiting, sticker.Sticker.Transform.Position);
        Assert.True(dotsShown && dotsWhilePiping, "the faint dots did not show, or did not fade once piping started");
        Assert.Equal(-1, freehand.GuideShown);
        // The cream is the decoration: kept through the spatula pass and the level end, and no band revealed.
        Assert.False(sticker.Revealed);
        Assert.True(g.Deposits() > 100, "the deposits were cleared");
        Assert.NotEmpty(Cream(g));
        // Judged by the match, under the same best-stars key as the stencil cake.
        var r = Result(g);
        Assert.InRange(r.Stars, fewest, most);
        Assert.Equal(r.Best, g.Prefs.GetInt(SavedProgress.StarsKey(0)));
        // The photo shows the cream, not a band.
        var photo = Assert.Single(photos.Taken);
        Assert.True(photo.Strokes > 0, "the photo had no cream in it");
        Assert.Equal(0, photo.Bands);
        Assert.Equal(r.Stars, photo.Stars);

        // The cream goes with the level.
        g.NextLevel();
        Assert.Equal(0, g.Deposits());
        Assert.Empty(Cream(g));
    }

    [Fact]
    public void A_careful_freehand_cake_outscores_a_scribbled_one_and_the_stencil_cake_still_reveals_its_band()
    {
        var careful = Freehand();
        Play(careful, Careful, colours: careful.Level.correctcolorscheck[0]);
        var scribble = Freehand();
        Play(scribble, Scribble, colours: scribble.Level.correctcolorscheck[0]);
        Assert.True(Result(careful).Percent > Result(scribble).Percent + 15);

        // The stencil stays the default, with its sheet, its reveal and its cleared cream.
        var stencil = new TestGame();
        var photos = WatchPhotos(stencil);
        Play(stencil, Careful, colours: stencil.Level.correctcolorscheck[0]);
        Assert.False(stencil.LevelParts().Freehand.On);
        Assert.True(stencil.NozzleParts(0).Revealed);
        Assert.Equal(0, stencil.Deposits());
        Assert.Equal(1, Assert.Single(photos.Taken).Bands);
    }

    [Fact]
    public void Smooth_flattens_the_cream_where_it_lies_and_the_cream_then_stays_at_rest()
    {
        var g = Freehand();
        List<(Vector3 Centre, float Top)>? before = null;
        Play(g, Careful, beforeSmooth: _ =>
        {
            g.Host.Advance(0.5f); // let the last cream settle
            before = Rings(g);
        }, colours: g.Level.correctcolorscheck[0]);
        var after = Rings(g);
        Assert.Equal(before!.Count, after.Count);
        for (int i = 0; i < after.Count; i++)
        {
            Assert.Equal(before[i].Centre, after[i].Centre); // where it was piped
            Assert.InRange(after[i].Top, FreehandCake.FlatHeight * before[i].Top * 0.98f, FreehandCake.FlatHeight * before[i].Top * 1.02f);
        }
        // At rest: finished, settled, and nothing about it changes any more (so the window seals it once).
        var cream = Cream(g);
        Assert.All(cream, s => Assert.True(s.Finished && !s.Settling));
        var versions = cream.Select(s => (s.Version, s.Material!.Version)).ToList();
        g.Host.Advance(3);
        Assert.Equal(versions, Cream(g).Select(s => (s.Version, s.Material!.Version)).ToList());
    }

    /// <summary>Every ring's centre and how high its cream stands above it.</summary>
    private static List<(Vector3 Centre, float Top)> Rings(TestGame g)
    {
        var rings = new List<(Vector3 Centre, float Top)>();
        foreach (var s in Cream(g))
            for (int i = 0; i < s.RingCount; i++)
            {
                int v0 = s.RingVertexStart(i);
                float top = 0;
                for (int v = 0; v < s.Profile.RingVertices; v++) top = MathF.Max(top, s.Positions[v0 + v].Y - s.RingCentre(i).Y);
                rings.Add((s.RingCentre(i), top));
            }
        return rings;
    }

    [Fact]
    public void Each_nozzles_cream_stays_in_its_own_colour_while_the_next_nozzle_pipes()
    {
        var g = Freehand(4); // the double ring: two nozzles
        Assert.Equal(2, g.Level.players.Count);
        int first = g.Level.correctcolorscheck[0], second = first % 10 + 1;
        int strokesOfFirst = 0;
        Color firstColour = default;
        Play(g, Careful, beforeSmooth: n =>
        {
            if (n > 0) return;
            strokesOfFirst = Cream(g).Count;
            firstColour = Cream(g)[0].Material!.Color;
        }, first, second);
        var cream = Cream(g);
        Assert.True(strokesOfFirst > 0 && cream.Count > strokesOfFirst);
        Assert.All(cream.Take(strokesOfFirst), s => Assert.Equal(firstColour, s.Material!.Color));
        Assert.All(cream.Skip(strokesOfFirst), s => Assert.NotEqual(firstColour, s.Material!.Color));
        Assert.Equal(2, g.LevelParts().Freehand.NozzlesKept);
        Assert.False(g.NozzleParts(1).Revealed);
    }

    [Fact]
    public void Every_fifth_generated_cake_is_a_freehand_order_whatever_the_setting()
    {
        var orders = Enumerable.Range(0, CakeGenerator.TotalCakes).Where(CakeGenerator.IsFreehandOrder).ToList();
        Assert.Equal(new[] { 16, 21, 26, 31 }, orders.Take(4));
        Assert.Equal(996, orders[^1]); // the 985th generated cake is the last fifth
        Assert.Equal((CakeGenerator.TotalCakes - CakeGenerator.FirstGenerated) / CakeGenerator.FreehandEvery, orders.Count);
        var sequence = LevelSequence.Load();
        foreach (var i in new[] { 5, 11, 15, 16, 17, 21 }) Assert.Equal(CakeGenerator.IsFreehandOrder(i), sequence[i].FreehandOrder);

        // With the stencil on: cake 17 (index 16) announces itself and is piped freehand, the generated cake before it
        // that is neither kind of order is not. (A special order is left out: its banner takes the hint line's place.)
        int stencilCake = Enumerable.Range(CakeGenerator.FirstGenerated, 16 - CakeGenerator.FirstGenerated)
            .Last(i => !sequence[i].SpecialOrder && !sequence[i].FreehandOrder);
        foreach (var (index, want) in new[] { (16, true), (stencilCake, false) })
        {
            var prefs = new MemoryPreferenceStore();
            prefs.SetInt(SavedProgress.Level, index);
            var g = new TestGame(prefs, sequence);
            Assert.Equal(want, g.LM.freehandBanner!.ActiveSelf);
            Assert.Equal(want ? FreehandHint.Text : "Drag over the dotted stencil to pipe the cream", g.Handles().Parts.Hud.Marker1.RequireComponent<UIText>().MustShow().Text);
            g.TapToStart();
            Assert.True(g.Host.RunUntil(() => g.Nozzle.isMoving, 6f));
            Assert.Equal(want, g.LevelParts().Freehand.On);
            Assert.Equal(!want, g.NozzleParts(0).Stencil.GetComponentsInChildren<MeshRenderer>().All(r => r.Enabled));
        }
    }

    [Fact]
    public void The_stencil_setting_is_kept_and_the_run_flag_is_not()
    {
        var prefs = new MemoryPreferenceStore();
        var g = new TestGame(prefs);
        var settings = g.Settings();
        Assert.True(settings.Stencil);
        g.Press(b => b.SettingsOpen);
        var toggle = g.Handles().SettingsPanel.stencil!;
        string Caption() => toggle.Caption();

        // The run flag: freehand, shown as off, nothing saved.
        RunFlags.Apply(g.Scene, [RunFlags.Freehand]);
        Assert.False(settings.Stencil);
        Assert.Equal("Off", Caption());
        Assert.False(prefs.HasKey(GameSettings.StencilKey));
        Assert.Equal([RunFlags.Freehand], RunFlags.Of(g.Scene));

        // The player's own choice in the panel ends the run flag and is kept, both ways.
        g.Press(toggle);
        Assert.True(settings.Stencil);
        Assert.Equal("On", Caption());
        Assert.Empty(RunFlags.Of(g.Scene));
        g.Press(toggle);
        Assert.False(settings.Stencil);
        Assert.Equal(0, prefs.GetInt(GameSettings.StencilKey, 1));

        // A new game reads it back, and plays freehand.
        var again = new TestGame(prefs);
        Assert.False(again.Settings().Stencil);
        again.TapToStart();
        Assert.True(again.Host.RunUntil(() => again.Nozzle.isMoving, 6f));
        Assert.True(again.LevelParts().Freehand.On);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_bot_pipes_freehand_with_its_hands(bool hasty)
    {
        var g = new TestGame(frameTime: 1f / 30f);
        RunFlags.Apply(g.Scene, [RunFlags.Freehand]);
        var bot = new Autoplay(g.Scene, 9) { ShopChance = 0, WrongColourChance = 0, WobblyChance = 0, ScribbleChance = hasty ? 1 : 0 };
        g.Host.Driver = f => bot.Drive(f, g.Scene);
        var scores = new List<ScoreShown>();
        g.Scene.Cues.Listen<ScoreShown>(scores.Add);
        Assert.True(g.Host.RunUntil(() => scores.Count > 0, 90f), "the bot did not finish the cake");
        Assert.True(g.LevelParts().Freehand.On);
        Assert.True(g.Deposits() > 0);
        output.WriteLine(scores[0].ToString());
        if (hasty) Assert.True(scores[0].Stars < 3, $"a scribbling bot earned {scores[0].Stars} stars");
        else Assert.Equal(3, scores[0].Stars);
    }

    [Fact]
    public void A_freehand_game_replays_to_the_same_state_and_its_flag_travels_with_the_replay()
    {
        const int seed = 21;
        var file = new MemoryStream();
        var recorder = ReplayRecorder.To(file, new ReplayHeader(Replays.ReplayVersion.Current, seed, DateTimeOffset.UnixEpoch, RunFlags.For(freehand: true)));
        var (host, built) = GameSetup.Headless(new SceneServices { Preferences = recorder.Watch(new MemoryPreferenceStore()), Random = new RandomSource(seed) }, TestGame.Levels);
        RunFlags.Apply(built.Scene, RunFlags.For(freehand: true));
        var bot = new Autoplay(built.Scene, seed) { ShopChance = 0 };
        host.Driver = f => bot.Drive(f, built.Scene);
        recorder.Attach(host.Game);
        recorder.StateHash = () => Replays.PlayState.Of(built.Scene).Hash;
        var rng = new Random(3);
        host.BeforeFrame += h => h.FrameTime = (float)(1 / 144.0 + rng.NextDouble() * (1 / 30.0 - 1 / 144.0));
        // Stopped with the second cake's cream on it: a freehand cake in the middle of its piping.
        Assert.True(host.RunUntil(() => bot.LevelsCompleted >= 1 && built.Handles.Deposits > 50, 120f), "the bot did not get to the second cake's piping");
        Assert.True(built.Handles.Level!.Freehand.On);
        var recorded = Replays.PlayState.Of(built.Scene);
        Assert.Equal(recorded.Hash, recorder.Finish());

        Replays.PlayState Play(bool withFlags)
        {
            var player = ReplayPlayer.Read(file.ToArray(), "freehand", Replays.ReplayVersion.Current);
            Assert.Equal([RunFlags.Freehand], player.Header.Flags);
            var (h, b) = GameSetup.Headless(new SceneServices { Preferences = player.StartingStore(), Random = new RandomSource(player.Header.Seed) }, TestGame.Levels);
            if (withFlags) RunFlags.Apply(b.Scene, player.Header.Flags);
            while (player.PlayFrame(h.Game)) { }
            return Replays.PlayState.Of(b.Scene);
        }
        Assert.Equal(recorded.ToString(), Play(withFlags: true).ToString());
        // Played as a stencil game, the same input ends elsewhere (the first cake's cream went, its stars differ).
        Assert.NotEqual(recorded.Hash, Play(withFlags: false).Hash);
    }
}
