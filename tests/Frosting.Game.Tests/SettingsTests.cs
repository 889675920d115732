using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Artwork;
using Frosting.Game.Settings;
using Frosting.Game.Progress;
using Frosting.Game.Ui;

namespace Frosting.Game.Tests;

/// <summary>The settings panel and what it switches: stored settings, the gear and Esc, M, start over, reduced motion
/// and the colour marks.</summary>
public class SettingsTests
{
    private static void Press(TestGame g, Key k)
    {
        g.Host.HoldKey(k);
        g.Host.Step();
        g.Host.ReleaseKey(k);
        g.Host.Step();
    }

    private static SettingsPanel Panel(TestGame g) => g.Host.Get<SettingsPanel>("settings");
    private static string Caption(TestGame g, string toggle) => g.Host.Find(toggle + " toggle").Transform.GetChild(0).Object.RequireComponent<UIText>().Text;

    [Fact]
    public void Settings_changed_on_the_panel_are_read_back_from_a_real_store_and_leave_progress_keys_alone()
    {
        var dir = Directory.CreateTempSubdirectory("frosting-settings-").FullName;
        var path = Path.Combine(dir, SqlitePreferenceStore.FileName);
        int coins;
        using (var store = SqlitePreferenceStore.Open(path))
        {
            var g = new TestGame(null, null, 7, 1f / 60f, store);
            coins = Wallet.Coins(g.Scene);
            g.Click("settings button");
            for (int i = 0; i < 3; i++) g.Click("music down");
            g.Click("effects down");
            foreach (var t in new[] { "mute", "full screen", "vsync", "reduced motion", "colour marks" }) g.Click(t + " toggle");
            g.Host.Step();
            Assert.Equal("40%", g.Host.Find("music value").RequireComponent<UIText>().Text);
        }
        using (var store = SqlitePreferenceStore.Open(path))
        {
            var g = new TestGame(null, null, 7, 1f / 60f, store);
            var s = GameSettings.Of(g.Scene);
            Assert.Equal((4, 9), (s.MusicSteps, s.EffectsSteps));
            Assert.Equal((true, true, false, true, true), (s.Muted, s.FullScreen, s.VSync, s.ReducedMotion, s.ColourMarks));
            Assert.Equal(coins, Wallet.Coins(g.Scene));
            g.Click("settings button");
            Assert.Equal(("On", "Off", "On"), (Caption(g, "mute"), Caption(g, "vsync"), Caption(g, "reduced motion")));
            Assert.Equal("90%", g.Host.Find("effects value").RequireComponent<UIText>().Text);
        }
        string[] progressKeys = { SavedProgress.Level, SavedProgress.SelectedBallNo, SavedProgress.BasePrice, SavedProgress.TotalCoins, SavedProgress.Keys };
        string[] settingKeys = { GameSettings.MusicKey, GameSettings.EffectsKey, GameSettings.MutedKey, GameSettings.FullScreenKey, GameSettings.VSyncKey,
            GameSettings.ReducedMotionKey, GameSettings.ColourMarksKey };
        Assert.Empty(settingKeys.Intersect(progressKeys));
        Assert.Equal(settingKeys.Length, settingKeys.Distinct().Count());
    }

    public static readonly TheoryData<string, int, string> OddValues = new()
    {
        { GameSettings.MusicKey, -5, "music 0" },
        { GameSettings.MusicKey, 99, "music 10" },
        { GameSettings.EffectsKey, int.MinValue, "effects 0" },
        { GameSettings.MutedKey, 7, "muted False" },
        { GameSettings.VSyncKey, 2, "vsync True" },
        { GameSettings.VSyncKey, 0, "vsync False" },
        { GameSettings.ReducedMotionKey, 1, "reduced True" },
        { GameSettings.ColourMarksKey, -1, "marks False" },
    };

    [Theory]
    [MemberData(nameof(OddValues))]
    public void Stored_values_out_of_range_read_sensibly(string key, int stored, string expected)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(key, stored);
        var s = new GameSettings(store);
        string read = expected.Split(' ')[0] switch
        {
            "music" => $"music {s.MusicSteps}",
            "effects" => $"effects {s.EffectsSteps}",
            "muted" => $"muted {s.Muted}",
            "vsync" => $"vsync {s.VSync}",
            "reduced" => $"reduced {s.ReducedMotion}",
            _ => $"marks {s.ColourMarks}",
        };
        Assert.Equal(expected, read);
        // A volume set out of range is stored in range.
        var fresh = new MemoryPreferenceStore();
        new GameSettings(fresh).MusicSteps = stored;
        Assert.InRange(fresh.GetInt(GameSettings.MusicKey, GameSettings.DefaultMusic), 0, GameSettings.VolumeSteps);
    }

    [Fact]
    public void A_fresh_store_gives_the_defaults_and_writes_nothing_until_something_changes()
    {
        var store = new MemoryPreferenceStore();
        var s = new GameSettings(store);
        Assert.Equal((GameSettings.DefaultMusic, GameSettings.DefaultEffects, false, true, false, false),
            (s.MusicSteps, s.EffectsSteps, s.Muted, s.VSync, s.ReducedMotion, s.ColourMarks));
        s.MusicSteps = GameSettings.DefaultMusic;
        s.EffectsSteps = 50;
        Assert.Empty(store.Writes);
        s.MusicSteps = 50;
        Assert.Equal(new[] { (GameSettings.MusicKey, GameSettings.VolumeSteps) }, store.Writes.ToArray());
    }

    [Fact]
    public void The_gear_opens_the_panel_and_Esc_closes_the_top_most_first()
    {
        var g = new TestGame();
        g.Click("settings button");
        g.Host.Step();
        Assert.True(Panel(g).IsOpen);
        // The shop opened under it (the settings are drawn over every other panel).
        g.UI.showShopPanel();
        g.Click("start over");
        Assert.True(Panel(g).IsConfirming);

        Press(g, Key.Escape);
        Assert.True(Panel(g).IsOpen && !Panel(g).IsConfirming, "Esc closes the confirmation before the panel");
        Press(g, Key.Escape);
        Assert.False(Panel(g).IsOpen);
        Assert.True(g.UI.ShopPanel.Object.ActiveSelf, "the shop under the settings stays until the next Esc");
        Press(g, Key.Escape);
        Assert.False(g.UI.ShopPanel.Object.ActiveSelf);

        g.Click("settings button");
        g.Click("settings close");
        Assert.False(Panel(g).IsOpen);
    }

    [Fact]
    public void The_M_key_and_the_panel_mute_are_one_setting()
    {
        var g = new TestGame();
        var s = GameSettings.Of(g.Scene);
        g.Click("settings button");
        Press(g, Key.M);
        Assert.True(s.Muted);
        Assert.Equal("On", Caption(g, "mute"));
        g.Click("mute toggle");
        Assert.False(s.Muted);
        Assert.Equal("Off", Caption(g, "mute"));
        Press(g, Key.M);
        Assert.True(s.Muted);
        Assert.Equal(1, g.Prefs.GetInt(GameSettings.MutedKey));
        Assert.True(g.Scene.Log.Contains("sound off"));
    }

    [Fact]
    public void Start_over_happens_only_after_its_confirmation()
    {
        var g = new TestGame();
        int resets = 0;
        GameSettings.Of(g.Scene).StartOver = () => resets++;
        g.Click("settings button");
        // The confirm button is hidden until asked; calling its handler directly still does nothing.
        Panel(g).ConfirmStartOver();
        g.Click("start over");
        Assert.Equal(0, resets);
        Assert.Equal(SettingsPanel.ConfirmNote, g.Host.Find("start over note").RequireComponent<UIText>().Text);
        g.Click("keep playing");
        Assert.False(Panel(g).IsConfirming);
        Assert.Equal(0, resets);
        g.Click("start over");
        g.Click("confirm start over");
        Assert.Equal(1, resets);
    }

    [Fact]
    public void Without_a_host_that_can_reset_the_confirmation_says_so_and_nothing_happens()
    {
        var g = new TestGame();
        int level = g.LM.levelIndex;
        g.Click("settings button");
        g.Click("start over");
        Assert.Equal(SettingsPanel.NoStartOver, g.Host.Find("start over note").RequireComponent<UIText>().Text);
        g.Click("confirm start over");
        Assert.Equal(level, g.LM.levelIndex);
        Assert.Contains(g.Scene.Log.Recent, l => l.Contains("nothing here can reset"));
    }

    /// <summary>The main camera's field of view on every step while the first nozzle pipes.</summary>
    private static List<float> FovWhilePiping(bool reduced, out TestGame game)
    {
        var store = new MemoryPreferenceStore();
        if (reduced) store.SetInt(GameSettings.ReducedMotionKey, 1);
        var g = game = new TestGame(store);
        var seen = new List<float>();
        g.Host.BeforeFrame += _ => { if (g.Scene.MainCamera is { } c) seen.Add(c.FieldOfView); };
        g.TapToStart();
        Assert.True(g.Host.RunUntil(() => g.Nozzle.isMoving, 6f), "the nozzle never got its turn");
        g.PipeCurrentNozzle();
        return seen;
    }

    [Fact]
    public void Reduced_motion_keeps_the_field_of_view_still_while_piping()
    {
        var breathing = FovWhilePiping(false, out var normal);
        Assert.True(breathing.Min() < 26f, $"the camera should breathe without reduced motion (least {breathing.Min()})");
        Assert.True(normal.Nozzle.fov < 26f);

        var still = FovWhilePiping(true, out var reduced);
        Assert.All(still, f => Assert.Equal(26.9f, f, 3));
        // The nozzle's own breath value runs as it always does; only the camera does not follow it.
        Assert.True(reduced.Nozzle.fov < 26f);
    }

    [Fact]
    public void Reduced_motion_shortens_the_glides_and_the_level_still_plays_through()
    {
        float GlideSeconds(TestGame g)
        {
            g.TapToStart();
            Assert.True(g.UI.moveactive);
            float t = 0;
            while (g.UI.moveactive && t < 5) { g.Host.Step(); t += g.Host.FrameTime; }
            return t;
        }
        // The usual game first: the game keeps its level and game managers in statics, so the one played on is the
        // last one made.
        float longGlide = GlideSeconds(new TestGame());
        var store = new MemoryPreferenceStore();
        store.SetInt(GameSettings.ReducedMotionKey, 1);
        var reduced = new TestGame(store);
        float shortGlide = GlideSeconds(reduced);
        Assert.InRange(longGlide, 0.95f, 1.2f);
        Assert.InRange(shortGlide, 0.2f, 0.6f);
        Assert.True(reduced.Built.Parts.Hud.Restart.ActiveSelf, "the restart button comes with the end of the glide");

        // The rest of the flow keeps its order: every nozzle pipes, the level completes and the next one starts.
        for (int n = 0; n < reduced.Level.players.Count; n++)
        {
            Assert.True(reduced.Host.RunUntil(() => reduced.Nozzle.isMoving && !reduced.UI.stencilactivestart, 6f), $"nozzle {n} never got its turn");
            var nozzle = reduced.Nozzle;
            reduced.PipeCurrentNozzle();
            reduced.Click("spatula button");
            Assert.True(reduced.Host.RunUntil(() => nozzle.finishedPath, 6f), $"nozzle {n} did not finish");
        }
        Assert.True(reduced.Host.RunUntil(() => reduced.Built.Parts.LevelComplete.Panel.ActiveSelf, 8f), "no level-complete panel");
        reduced.NextLevel();
        Assert.Equal(1, reduced.LM.levelIndex);
    }

    [Fact]
    public void Reduced_motion_keeps_the_refused_buy_button_still()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(GameSettings.ReducedMotionKey, 1);
        store.SetInt(SavedProgress.TotalCoins, 0);
        var g = new TestGame(store);
        g.Click("shop button");
        var button = g.Host.Find("RandomButton").Transform;
        var home = button.LocalPosition;
        var xs = new List<float>();
        g.Host.BeforeFrame += _ => xs.Add(button.LocalPosition.X);
        g.Click("RandomButton");
        g.Host.Advance(0.5f);
        Assert.True(g.Host.Find("refusal").ActiveSelf || g.Scene.Log.Recent.Any(l => l.Contains("coin")), "the refusal should be told");
        Assert.All(xs, x => Assert.Equal(home.X, x, 3));
    }

    [Fact]
    public void Colour_marks_show_on_every_swatch_and_on_the_picture_for_the_cakes_colours()
    {
        var g = new TestGame();
        var swatches = g.Built.Parts.Colours.CreamSwatches;
        SceneObject Mark(int i) => swatches[i].Transform.Children.Select(c => c.Object).First(o => o.Name == "colour mark");
        Assert.All(Enumerable.Range(0, swatches.Count), i => Assert.False(Mark(i).ActiveSelf));
        var view = g.Host.Get<ColourMarkView>("Canvas");
        Assert.False(view.row.ActiveSelf);

        GameSettings.Of(g.Scene).ColourMarks = true;
        g.Host.Step();
        for (int i = 0; i < swatches.Count; i++)
        {
            Assert.True(Mark(i).ActiveSelf);
            Assert.Equal(Sprites.ColourMark(i + 1), Mark(i).RequireComponent<UIImage>().Sprite!.Name);
        }
        var expected = TestGame.Levels[0].Nozzles.Select(n => Sprites.ColourMark(n.ExpectedColor)).Distinct();
        Assert.Equal(expected, view.PictureMarkSprites());

        // The next cake's colours replace them.
        g.PlayLevel();
        g.NextLevel();
        g.Host.Step();
        Assert.Equal(TestGame.Levels[1].Nozzles.Select(n => Sprites.ColourMark(n.ExpectedColor)).Distinct(), view.PictureMarkSprites());
    }

    [Fact]
    public void Every_colour_mark_is_a_different_picture()
    {
        var pictures = Enumerable.Range(1, 10).Select(c => SpriteArt.Draw(Sprites.ColourMark(c), 48).ToRgba()).ToList();
        for (int a = 0; a < pictures.Count; a++)
            for (int b = a + 1; b < pictures.Count; b++)
            {
                int differing = 0;
                for (int i = 3; i < pictures[a].Length; i += 4) if (Math.Abs(pictures[a][i - 3] - pictures[b][i - 3]) > 100) differing++;
                Assert.True(differing > 40, $"marks {a + 1} and {b + 1} are too alike ({differing} pixels differ)");
            }
    }

    public static readonly TheoryData<string, string?, string> OpenPanels = new()
    {
        { "settings button", null, "settings panel" },
        { "shop button", null, "ShopPanel" },
        { "shop button", "keys button", "RewardPanel" },
        { Album.AlbumBuilder.ButtonName, null, Album.AlbumBuilder.PanelName },
    };

    [Theory]
    [MemberData(nameof(OpenPanels))]
    public void A_tap_on_an_open_panel_does_not_start_the_cake_behind_it(string button, string? then, string panelName)
    {
        var g = new TestGame();
        g.Click(button);
        if (then != null) g.Click(then);
        g.Host.Step();
        var panel = g.Host.Find(panelName);
        Assert.True(panel.ActiveSelf, $"{panelName} did not open");
        // A blank spot of the card (nothing there but the card), then the dimmed screen beside it.
        var card = panel.Transform.FindRequired("card").Object;
        var r = card.RequireComponent<UIRect>().ScreenRect;
        var blank = Enumerable.Range(1, 19).SelectMany(i => Enumerable.Range(1, 19).Select(j => new Vector2(r.X + r.Width * i / 20, r.Y + r.Height * j / 20)))
            .First(p => g.Scene.UI.Raycast(p) is [var top, ..] && top.Object == card);
        g.Host.Tap(blank);
        Assert.False(g.Input.started, $"a tap on the {panelName} card started the cake");
        g.Host.Tap(new Vector2(4, r.Y + r.Height / 2));
        g.Host.Advance(0.5f);
        Assert.False(g.Input.started, $"a tap beside the {panelName} card started the cake");
        Panels.Set(panel, false);
        g.Host.Step();
        g.TapToStart();
        Assert.True(g.Input.started, "the cake did not start once the panel closed");
    }

    public static readonly TheoryData<int, int, bool> WindowSizes = new()
    {
        { 1280, 720, false }, { 1920, 1080, false }, { 800, 800, false }, { 1280, 480, true }, { 1600, 420, true }, { 400, 900, true },
    };

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void The_settings_and_the_confirmation_fit_in_the_window_and_shrink_only_when_they_must(int w, int h, bool shrinks)
    {
        var g = new TestGame();
        g.Host.Resize(w, h);
        g.Host.Frames(2);
        g.Click("settings button");
        g.Host.Step();
        // The card as drawn against the canvas: the panel shrinks with everything on it.
        float Shrunk(Transform card) => card.LossyScale.X / g.Host.Find("Canvas").Transform.LossyScale.X;
        void Fits(string modal)
        {
            var card = g.Host.Find(modal).Transform.FindRequired("card");
            var r = card.Object.RequireComponent<UIRect>().ScreenRect;
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= w && r.Y + r.Height <= h, $"{modal} at {w}x{h} runs off the screen: {r}");
            if (!shrinks && modal == "settings panel") Assert.Equal(1f, Shrunk(card), 4);
        }
        Fits("settings panel");
        Assert.Equal(shrinks, Shrunk(g.Host.Find("settings panel").Transform.FindRequired("card")) < 1);
        // The shrunk switches are still where a click lands.
        g.Click("vsync toggle");
        Assert.False(GameSettings.Of(g.Scene).VSync);
        g.Click("start over");
        g.Host.Step();
        Fits("start over confirm");
        g.Click("keep playing");
        Assert.False(Panel(g).IsConfirming);
    }
}
