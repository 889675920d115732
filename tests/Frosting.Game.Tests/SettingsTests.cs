/*
 * Drives the settings panel by button and key presses, then checks the stored values and
 * everything a setting is meant to change: captions, camera, glides, colour marks and layout. The
 * small helpers at the top wrap the presses, and most tests build one game over a memory store. A
 * few work on GameSettings alone to pin down how odd or unchanged values are read and written.
 * Settings wanted from the start are put into the store before the game is built; the others are
 * changed while it runs. The later tests open other panels and resize the window, to check that
 * panels block taps meant for the cake and stay on the screen.
 */
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Composition;
using Frosting.Game.Artwork;
using Frosting.Game.Settings;
using Frosting.Game.Progress;
using Frosting.Game.Ui;

namespace Frosting.Game.Tests;

/// <summary>The settings panel and what it switches: stored settings, the gear and Esc, M, start over, reduced motion
/// and the colour marks.</summary>
public class SettingsTests
{
    /// <summary>
    /// One frame with the key down and one with it up, so two presses in a row are seen as two
    /// presses and not as one long hold.
    /// </summary>
    private static void Press(TestGame g, Key k)
    {
        g.Host.HoldKey(k);
        g.Host.Step();
        g.Host.ReleaseKey(k);
        g.Host.Step();
    }

    private static SettingsPanel Panel(TestGame g) => g.Handles().SettingsPanel;
    private static string Caption(SceneObject toggle) => toggle.MustShow().Caption();
    /// <summary>
    /// Opens the confirmation and resets nothing by itself; the reset needs ConfirmStartOver after
    /// it.
    /// </summary>
    private static void StartOver(TestGame g) => g.Press(g.SettingsControl("start over"));
    private static void ConfirmStartOver(TestGame g) => g.Press(g.StartOverControl("confirm start over"));

    [Fact]
    public void Settings_changed_on_the_panel_are_read_back_from_a_real_store_and_leave_progress_keys_alone()
    {
        var dir = Directory.CreateTempSubdirectory("frosting-settings-").FullName;
        var path = Path.Combine(dir, SqlitePreferenceStore.FileName);
        int coins;
        using (var store = SqlitePreferenceStore.Open(path))
        {
            var g = new TestGame(null, null, 7, 1f / 60f, store);
            // Read before a setting is touched, to be compared after the restart.
            coins = Wallet.Coins(g.Scene);
            g.Press(b => b.SettingsOpen);
            // Three steps down from the default of 7 leave 4, shown as 40%. Effects go from 10 to
            // 9.
            for (int i = 0; i < 3; i++) g.Press(g.SettingsControl("music down"));
            g.Press(g.SettingsControl("effects down"));
            var p = Panel(g);
            // One press each reverses the default, so four switches end on and vsync, which starts
            // on, ends off. Every stored switch therefore differs from what an empty store would
            // give.
            foreach (var t in new[] { p.mute, p.fullScreen, p.vsync, p.reducedMotion, p.colourMarks }) g.Press(t);
            g.Host.Step();
            Assert.Equal("40%", p.musicValue.MustShow().Text);
        }
        using (var store = SqlitePreferenceStore.Open(path))
        {
            var g = new TestGame(null, null, 7, 1f / 60f, store);
            var s = g.Settings();
            Assert.Equal((4, 9), (s.MusicSteps, s.EffectsSteps));
            Assert.Equal((true, true, false, true, true), (s.Muted, s.FullScreen, s.VSync, s.ReducedMotion, s.ColourMarks));
            Assert.Equal(coins, Wallet.Coins(g.Scene));
            g.Press(b => b.SettingsOpen);
            var p = Panel(g);
            Assert.Equal(("On", "Off", "On"), (Caption(p.mute), Caption(p.vsync), Caption(p.reducedMotion)));
            Assert.Equal("90%", p.effectsValue.MustShow().Text);
        }
        // A key used by both lists would let a change of settings overwrite progress. The second
        // check catches two settings sharing one key.
        string[] progressKeys = { SavedProgress.Level, SavedProgress.SelectedBallNo, SavedProgress.BasePrice, SavedProgress.TotalCoins, SavedProgress.Keys };
        string[] settingKeys = { GameSettings.MusicKey, GameSettings.EffectsKey, GameSettings.MutedKey, GameSettings.FullScreenKey, GameSettings.VSyncKey,
            GameSettings.ReducedMotionKey, GameSettings.ColourMarksKey };
        Assert.Empty(settingKeys.Intersect(progressKeys));
        Assert.Equal(settingKeys.Length, settingKeys.Distinct().Count());
    }

    /// <summary>
    /// Volumes are limited to 0 to 10, so -5 reads as 0 and 99 as 10. Switches accept only 0 and 1;
    /// any other number gives the default, so 7 leaves mute off while 2 leaves vsync on.
    /// </summary>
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
        // The first word of the expected text chooses which property is read, so one table can
        // cover settings of different types.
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
        // Each row's number is tried as a music volume, whichever key the row is about. With 7,
        // the default, nothing is written, so the read falls back to the default and is still in
        // range.
        Assert.InRange(fresh.GetInt(GameSettings.MusicKey, GameSettings.DefaultMusic), 0, GameSettings.VolumeSteps);
    }

    [Fact]
    public void A_fresh_store_gives_the_defaults_and_writes_nothing_until_something_changes()
    {
        var store = new MemoryPreferenceStore();
        var s = new GameSettings(store);
        Assert.Equal((GameSettings.DefaultMusic, GameSettings.DefaultEffects, false, true, false, false),
            (s.MusicSteps, s.EffectsSteps, s.Muted, s.VSync, s.ReducedMotion, s.ColourMarks));
        // Setting the value already in force writes nothing.
        s.MusicSteps = GameSettings.DefaultMusic;
        // 50 is limited to 10, which effects already have, so this is no change either. The same
        // 50 for music moves it from 7 to 10 and makes the one write expected below.
        s.EffectsSteps = 50;
        Assert.Empty(store.Writes);
        s.MusicSteps = 50;
        Assert.Equal(new[] { (GameSettings.MusicKey, GameSettings.VolumeSteps) }, store.Writes.ToArray());
    }

    [Fact]
    public void The_gear_opens_the_panel_and_Esc_closes_the_top_most_first()
    {
        var g = new TestGame();
        g.Press(b => b.SettingsOpen);
        g.Host.Step();
        Assert.True(Panel(g).IsOpen);
        // The shop opened under it (the settings are drawn over every other panel).
        g.UI.showShopPanel();
        StartOver(g);
        Assert.True(Panel(g).IsConfirming);

        // Three layers are open: the confirmation, the settings and the shop. Each Esc must close
        // one and leave those beneath it.
        Press(g, Key.Escape);
        Assert.True(Panel(g).IsOpen && !Panel(g).IsConfirming, "Esc closes the confirmation before the panel");
        Press(g, Key.Escape);
        Assert.False(Panel(g).IsOpen);
        Assert.True(g.UI.ShopPanel.Object.ActiveSelf, "the shop under the settings stays until the next Esc");
        Press(g, Key.Escape);
        Assert.False(g.UI.ShopPanel.Object.ActiveSelf);

        // The close button is the other way out and must work just as Esc does.
        g.Press(b => b.SettingsOpen);
        g.Press(b => b.SettingsClose);
        Assert.False(Panel(g).IsOpen);
    }

    [Fact]
    public void The_M_key_and_the_panel_mute_are_one_setting()
    {
        var g = new TestGame();
        var s = g.Settings();
        g.Press(b => b.SettingsOpen);
        // Pressed with the panel open, so the caption has to follow a change that did not come
        // from its own button.
        Press(g, Key.M);
        Assert.True(s.Muted);
        Assert.Equal("On", Caption(Panel(g).mute));
        g.Press(Panel(g).mute);
        Assert.False(s.Muted);
        Assert.Equal("Off", Caption(Panel(g).mute));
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
        // A counter stands in for the reset, so the test can tell none from one and one from two.
        g.Settings().StartOver = () => resets++;
        g.Press(b => b.SettingsOpen);
        // The confirm button is hidden until asked; calling its handler directly still does nothing.
        Panel(g).ConfirmStartOver();
        StartOver(g);
        // Still zero after both the direct call and the first press: the one came before anything
        // was asked, the other only asks.
        Assert.Equal(0, resets);
        Assert.Equal(SettingsPanel.ConfirmNote, Panel(g).confirmText.MustShow().Text);
        // Declining must also withdraw the question, so that the later confirmation needs a new
        // press on start over.
        g.Press(b => b.KeepPlaying);
        Assert.False(Panel(g).IsConfirming);
        Assert.Equal(0, resets);
        StartOver(g);
        ConfirmStartOver(g);
        Assert.Equal(1, resets);
    }

    [Fact]
    public void Without_a_host_that_can_reset_the_confirmation_says_so_and_nothing_happens()
    {
        var g = new TestGame();
        int level = g.LM.levelIndex;
        g.Press(b => b.SettingsOpen);
        StartOver(g);
        // No StartOver action was given to these settings, so the panel explains this in place of
        // its usual question.
        Assert.Equal(SettingsPanel.NoStartOver, Panel(g).confirmText.MustShow().Text);
        ConfirmStartOver(g);
        Assert.Equal(level, g.LM.levelIndex);
        Assert.Contains(g.Scene.Log.Recent, l => l.Contains("nothing here can reset"));
    }

    /// <summary>The main camera's field of view on every step while the first nozzle pipes.</summary>
    private static List<float> FovWhilePiping(bool reduced, out TestGame game)
    {
        var store = new MemoryPreferenceStore();
        if (reduced) store.SetInt(GameSettings.ReducedMotionKey, 1);
        // The lambda below uses the local g because C# does not let a lambda capture an out
        // parameter.
        var g = game = new TestGame(store);
        var seen = new List<float>();
        // Hooked up before the first tap, so the list also covers the frames before piping. Frames
        // with no main camera add nothing.
        g.Host.BeforeFrame += _ => { if (g.Scene.MainCamera is { } c) seen.Add(c.FieldOfView); };
        g.TapToStart();
        // The limit makes a nozzle that never starts fail with a message where the test would
        // otherwise hang.
        Assert.True(g.Host.RunUntil(() => g.Nozzle.isMoving, 6f), "the nozzle never got its turn");
        g.PipeCurrentNozzle();
        return seen;
    }

    [Fact]
    public void Reduced_motion_keeps_the_field_of_view_still_while_piping()
    {
        var breathing = FovWhilePiping(false, out var normal);
        // The camera rests at 26.9 and has to dip below 26 in the usual game. Without this check
        // the second half could pass simply because the camera never moves.
        Assert.True(breathing.Min() < 26f, $"the camera should breathe without reduced motion (least {breathing.Min()})");
        Assert.True(normal.Nozzle.fov < 26f);

        var still = FovWhilePiping(true, out var reduced);
        // Every frame is checked, to three decimals, since a brief dip that returns to 26.9 would
        // be missed by looking at the end only.
        Assert.All(still, f => Assert.Equal(26.9f, f, 3));
        // The nozzle's own breath value runs as it always does; only the camera does not follow it.
        Assert.True(reduced.Nozzle.fov < 26f);
    }

    [Fact]
    public void Reduced_motion_shortens_the_glides_and_the_level_still_plays_through()
    {
        // Adds up frame times until the glide's flag drops. The cap of 5 seconds ends the loop if
        // it never does, and the range checks then fail.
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
        // The two ranges do not overlap, so passing both also proves that the reduced glide is the
        // shorter one.
        Assert.InRange(longGlide, 0.95f, 1.2f);
        Assert.InRange(shortGlide, 0.2f, 0.6f);
        Assert.True(reduced.Built.Parts.Hud.Restart.ActiveSelf, "the restart button comes with the end of the glide");

        // The rest of the flow keeps its order: every nozzle pipes, the level completes and the next one starts.
        for (int n = 0; n < reduced.Level.players.Count; n++)
        {
            // The nozzle must be moving and the stencil's own start must be over before piping
            // begins.
            Assert.True(reduced.Host.RunUntil(() => reduced.Nozzle.isMoving && !reduced.UI.stencilactivestart, 6f), $"nozzle {n} never got its turn");
            // Kept in a local so that the wait below follows the nozzle just piped, even if the
            // game has moved on to the next by then.
            var nozzle = reduced.Nozzle;
            reduced.PipeCurrentNozzle();
            reduced.Press(b => b.Spatula);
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
        // No coins, so the purchase is certain to be refused.
        store.SetInt(SavedProgress.TotalCoins, 0);
        var g = new TestGame(store);
        g.Press(b => b.ShopOpen);
        var button = g.Handles().Buttons.ShopBuy.Transform;
        var home = button.LocalPosition;
        var xs = new List<float>();
        // Collects the position on every frame, because a shake that ends where it began would not
        // show in a single look afterwards.
        g.Host.BeforeFrame += _ => xs.Add(button.LocalPosition.X);
        g.Press(b => b.ShopBuy);
        g.Host.Advance(0.5f);
        var refusal = g.Handles().Shop.refusalText!.MustShow();
        // Keeping the button still must not silence the refusal: the player is told by the text,
        // or failing that the log mentions coins.
        Assert.True(refusal.Object.ActiveSelf || g.Scene.Log.Recent.Any(l => l.Contains("coin")), "the refusal should be told");
        Assert.All(xs, x => Assert.Equal(home.X, x, 3));
    }

    [Fact]
    public void Colour_marks_show_on_every_swatch_and_on_the_picture_for_the_cakes_colours()
    {
        var g = new TestGame();
        var swatches = g.Built.Parts.Colours.CreamSwatches;
        // First throws when a swatch has no mark, so a missing mark fails the test even where a
        // hidden one is expected.
        SceneObject Mark(int i) => swatches[i].Transform.Children.Select(c => c.Object).First(o => o.Name == "colour mark");
        Assert.All(Enumerable.Range(0, swatches.Count), i => Assert.False(Mark(i).ActiveSelf));
        var view = g.Canvas().RequireComponent<ColourMarkView>();
        Assert.False(view.row.ActiveSelf);

        g.Settings().ColourMarks = true;
        g.Host.Step();
        for (int i = 0; i < swatches.Count; i++)
        {
            Assert.True(Mark(i).ActiveSelf);
            // Colours are numbered from 1 and the list from 0, so the swatch at index 0 carries
            // the mark of colour 1.
            Assert.Equal(Sprites.ColourMark(i + 1), Mark(i).RequireComponent<UIImage>().Sprite!.Name);
        }
        // Two nozzles that expect the same colour share one mark in the picture's row.
        var expected = TestGame.Levels[0].Nozzles.Select(n => Sprites.ColourMark(n.ExpectedColor)).Distinct();
        Assert.Equal(expected, view.PictureMarkSprites());

        // The next cake's colours replace them.
        g.PlayLevel();
        g.NextLevel();
        g.Host.Step();
        // The setting stays on across the level change and is not touched again, so the row has to
        // refresh itself from the new cake.
        Assert.Equal(TestGame.Levels[1].Nozzles.Select(n => Sprites.ColourMark(n.ExpectedColor)).Distinct(), view.PictureMarkSprites());
    }

    [Fact]
    public void Every_colour_mark_is_a_different_picture()
    {
        var pictures = Enumerable.Range(1, 10).Select(c => SpriteArt.Draw(Sprites.ColourMark(c), 48).ToRgba()).ToList();
        // Starting b just after a compares each pair once: ten marks make 45 pairs.
        for (int a = 0; a < pictures.Count; a++)
            for (int b = a + 1; b < pictures.Count; b++)
            {
                int differing = 0;
                // Pixels are four bytes, red first. With i on the fourth byte, i - 3 is the red
                // one, so a pixel counts once, by its red value, and only when it differs by more
                // than 100 of 255.
                for (int i = 3; i < pictures[a].Length; i += 4) if (Math.Abs(pictures[a][i - 3] - pictures[b][i - 3]) > 100) differing++;
                Assert.True(differing > 40, $"marks {a + 1} and {b + 1} are too alike ({differing} pixels differ)");
            }
    }

    public static readonly TheoryData<string> OpenPanels = new() { "settings", "shop", "keys", "album" };

    /// <summary>Opens a panel by its buttons, as a player does, and hands it back.</summary>
    private static SceneObject Open(TestGame g, string which)
    {
        var (buttons, panels) = (g.Handles().Buttons, g.Handles().Panels);
        g.Press(which switch { "settings" => buttons.SettingsOpen, "album" => buttons.AlbumOpen, _ => buttons.ShopOpen });
        // The key prizes are reached from inside the shop, so the shop is opened first and this
        // press leads on from it.
        if (which == "keys") g.Press(buttons.PrizesOpen);
        return which switch { "settings" => panels.Settings, "shop" => panels.Shop, "keys" => panels.Prizes, _ => panels.Album };
    }

    [Theory]
    [MemberData(nameof(OpenPanels))]
    public void A_tap_on_an_open_panel_does_not_start_the_cake_behind_it(string which)
    {
        var g = new TestGame();
        var panel = Open(g, which);
        string panelName = panel.Name;
        g.Host.Step();
        Assert.True(PanelHandles.Showing(panel), $"{panelName} did not open");
        // A blank spot of the card (nothing there but the card), then the dimmed screen beside it.
        var card = panel.Transform.FindRequired("card").Object;
        var r = card.RequireComponent<UIRect>().ScreenRect;
        // Tries 19 by 19 points at twentieths of the card, which keeps clear of its edges, and
        // takes the first where the card itself is the top hit. A fixed point could land on a
        // button and test that instead. First throws if the card has no blank spot.
        var blank = Enumerable.Range(1, 19).SelectMany(i => Enumerable.Range(1, 19).Select(j => new Vector2(r.X + r.Width * i / 20, r.Y + r.Height * j / 20)))
            .First(p => g.Scene.UI.Raycast(p) is [var top, ..] && top.Object == card);
        g.Host.Tap(blank);
        Assert.False(g.Input.started, $"a tap on the {panelName} card started the cake");
        // Four pixels from the left edge of the screen, level with the middle of the card.
        g.Host.Tap(new Vector2(4, r.Y + r.Height / 2));
        // Half a second of frames gives a late start time to show itself before the check.
        g.Host.Advance(0.5f);
        Assert.False(g.Input.started, $"a tap beside the {panelName} card started the cake");
        Panels.Set(panel, false);
        g.Host.Step();
        // The counterpart to the checks above: with the panel closed the cake does start, so the
        // earlier taps failed because of the panel and not because the game was unable to start.
        g.TapToStart();
        Assert.True(g.Input.started, "the cake did not start once the panel closed");
    }

    /// <summary>
    /// The last column says whether the settings card has to shrink. It does in the two low
    /// windows, 480 and 420 high, and in the narrow one, 400 wide.
    /// </summary>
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
        g.Press(b => b.SettingsOpen);
        g.Host.Step();
        // The card as drawn against the canvas: the panel shrinks with everything on it.
        var panels = g.Handles().Panels;
        // Dividing by the canvas's scale removes the scaling that applies to the whole interface,
        // so 1 means full size and less than 1 means that the panel itself was shrunk.
        float Shrunk(Transform card) => card.LossyScale.X / g.Canvas().Transform.LossyScale.X;
        void Fits(SceneObject modal)
        {
            Assert.True(PanelHandles.Showing(modal), $"{modal.Name} is not showing");
            var card = modal.Transform.FindRequired("card");
            var r = card.Object.RequireComponent<UIRect>().ScreenRect;
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= w && r.Y + r.Height <= h, $"{modal.Name} at {w}x{h} runs off the screen: {r}");
            // Only the settings card is held to full size where no shrinking is expected; the
            // confirmation merely has to fit.
            if (!shrinks && modal == panels.Settings) Assert.Equal(1f, Shrunk(card), 4);
        }
        Fits(panels.Settings);
        Assert.Equal(shrinks, Shrunk(panels.Settings.Transform.FindRequired("card")) < 1);
        // The shrunk switches are still where a click lands.
        g.Press(Panel(g).vsync);
        // Vsync starts on, so finding it off proves that the press reached the switch at its drawn
        // size and place.
        Assert.False(g.Settings().VSync);
        StartOver(g);
        g.Host.Step();
        Fits(panels.StartOverConfirm);
        // Keep playing has to be reachable in every window size too, or the player would be left
        // with the question open.
        g.Press(b => b.KeepPlaying);
        Assert.False(Panel(g).IsConfirming);
    }
}
