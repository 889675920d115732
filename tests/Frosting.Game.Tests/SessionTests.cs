/*
 * Builds a headless game, wraps it in a session and watches what the session does to its
 * surroundings. Most tests go through Start, which hands back the game, the session, a window that
 * records requests and a sound whose mixer can be inspected. Input arrives as panel clicks, direct
 * changes to the settings or calls on the session, and the checks read the mixer, the recorded
 * requests and the stored values. The replay test builds its two sessions by hand, because one
 * needs a recorder and the other a player. The session acts on the saved settings as it is built,
 * so a store must be filled before Start is called.
 */
using Frosting.Engine;
using Frosting.Game.Bot;
using Frosting.Game.Composition;
using Frosting.Game.Replays;
using Frosting.Game.Session;
using Frosting.Game.Settings;

namespace Frosting.Game.Tests;

/// <summary>The session a window runs, run headless: settings reach the sound and the window as they change, the
/// window's full-screen key and the command line's mode, the pause in the background, cue sounds, and a replay
/// recorded and played back through it.</summary>
public class SessionTests
{
    /// <summary>A window that remembers what it was asked, in order.</summary>
    private sealed class AskedWindow(bool fullScreen = false, bool vsync = true) : IHostWindow
    {
        public bool FullScreen { get; private set; } = fullScreen;
        public bool VSync { get; private set; } = vsync;
        /// <summary>
        /// Both setters add to this list before changing their property, and the properties have no
        /// other way to change after construction, so the list is a full history.
        /// </summary>
        public List<string> Asked { get; } = new();
        public void SetFullScreen(bool on) { Asked.Add(on ? "full screen" : "windowed"); FullScreen = on; }
        public void SetVSync(bool on) { Asked.Add(on ? "vsync on" : "vsync off"); VSync = on; }
    }

    private static (TestGame Game, GameSession Session, AskedWindow Window, UnheardSound Sound) Start(MemoryPreferenceStore? prefs = null,
        bool windowModeGiven = false, bool pausesInBackground = true)
    {
        var g = new TestGame(prefs);
        // The window opens windowed with vsync on. A session whose settings already agree with
        // that asks for nothing, which is why several tests expect an empty list.
        var window = new AskedWindow();
        var sound = new UnheardSound();
        var session = new GameSession(g.Host.Game, new GameSession.Parts
        { Window = window, Sound = sound, WindowModeGiven = windowModeGiven, PausesInBackground = pausesInBackground });
        return (g, session, window, sound);
    }

    [Fact]
    public void Settings_changed_on_the_panel_reach_the_mixer_and_the_window_as_they_change()
    {
        var (g, session, window, sound) = Start();
        var mixer = sound.Mixer;
        // The values of an empty store: sound on, music at 7 tenths and effects at full. Each
        // press below moves a volume by one tenth, so two presses take effects from 1 to 0.8.
        Assert.Equal((false, 0.7f, 1f), (mixer.Muted, mixer.MusicVolume, mixer.EffectsVolume));
        g.Click(g.Handles.Buttons.SettingsOpen);
        g.Click(g.Handles.SettingsButtons.Mute);
        Assert.True(mixer.Muted);
        g.Click(g.Handles.SettingsButtons.MusicDown);
        g.Click(g.Handles.SettingsButtons.EffectsDown);
        g.Click(g.Handles.SettingsButtons.EffectsDown);
        Assert.Equal((0.6f, 0.8f), (mixer.MusicVolume, mixer.EffectsVolume));
        g.Click(g.Handles.SettingsButtons.FullScreen);
        g.Click(g.Handles.SettingsButtons.VSync);
        g.Click(g.Handles.SettingsButtons.FullScreen);
        Assert.Equal(new[] { "full screen", "vsync off", "windowed" }, window.Asked);
        // Disposed while the game and its panel live on, so the clicks that follow still change
        // the settings and only the session's link to them is gone.
        session.Dispose();
        // Once the session is gone nothing reaches its mixer or its window.
        g.Click(g.Handles.SettingsButtons.Mute);
        g.Click(g.Handles.SettingsButtons.VSync);
        // The second press on mute turned the setting off. A mixer still listening would now be
        // unmuted.
        Assert.True(mixer.Muted);
        Assert.Equal(3, window.Asked.Count);
    }

    [Fact]
    public void A_change_arrives_at_once_and_nothing_is_read_again_while_frames_run()
    {
        var (g, session, window, sound) = Start();
        // No frame runs between the change and the check: it came with the change.
        session.Settings.Muted = true;
        session.Settings.MusicSteps = 3;
        session.Settings.VSync = false;
        // Three steps of ten arrive as a volume of 0.3.
        Assert.Equal((true, 0.3f), (sound.Mixer.Muted, sound.Mixer.MusicVolume));
        Assert.Equal(new[] { "vsync off" }, window.Asked);
        // Something else sets the mixer: frames that change no setting leave it be, and ask nothing of the window.
        sound.Mixer.MusicVolume = 0.123f;
        sound.Mixer.Muted = false;
        // No whole step gives 0.123, so if any of these frames applied the settings again, the
        // mixer would show it.
        g.Host.Frames(120);
        Assert.Equal((false, 0.123f), (sound.Mixer.Muted, sound.Mixer.MusicVolume));
        Assert.Single(window.Asked);
    }

    /// <summary>
    /// Columns: saved full screen, saved vsync, whether the command line gave a mode, and the
    /// requests expected in order. When both differ from the window, full screen is asked for
    /// before vsync.
    /// </summary>
    public static readonly TheoryData<bool, bool, bool, string[]> Starts = new()
    {
        { false, true, false, new string[0] },
        { true, true, false, new[] { "full screen" } },
        { true, false, false, new[] { "full screen", "vsync off" } },
        // A mode given on the command line wins for the run; vsync still follows its setting.
        { true, true, true, new string[0] },
        { false, false, true, new[] { "vsync off" } },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_saved_window_settings_are_used_at_the_start_unless_the_command_line_gave_a_mode(bool full, bool vsync, bool given, string[] asked)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(GameSettings.FullScreenKey, full ? 1 : 0);
        prefs.SetInt(GameSettings.VSyncKey, vsync ? 1 : 0);
        var (_, _, window, _) = Start(prefs, windowModeGiven: given);
        Assert.Equal(asked, window.Asked);
    }

    [Fact]
    public void A_window_mode_from_the_command_line_is_what_the_panel_shows_and_one_press_changes_it()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(GameSettings.FullScreenKey, 1);
        // Saved full screen, but this run was opened windowed.
        var (g, session, window, _) = Start(prefs, windowModeGiven: true);
        // The setting reports the mode the window is really in, although the store still says 1.
        Assert.False(session.Settings.FullScreen);
        // The fallback of -1 tells a missing value from a stored 0. The override alone must not
        // touch what was saved.
        Assert.Equal(1, prefs.GetInt(GameSettings.FullScreenKey, -1));
        g.Click(g.Handles.Buttons.SettingsOpen);
        g.Click(g.Handles.SettingsButtons.FullScreen);
        // One press is enough because the switch starts from windowed. Had it started from the
        // saved 1, this press would have asked for windowed.
        Assert.Equal(new[] { "full screen" }, window.Asked);
        Assert.True(window.FullScreen && session.Settings.FullScreen);
        g.Click(g.Handles.SettingsButtons.FullScreen);
        Assert.Equal(new[] { "full screen", "windowed" }, window.Asked);
        Assert.Equal(0, prefs.GetInt(GameSettings.FullScreenKey, -1));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)] // saved on, but the command line opened it windowed
    public void The_full_screen_key_switches_the_window_and_keeps_what_it_shows_as_the_setting(bool saved, bool given)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(GameSettings.FullScreenKey, saved ? 1 : 0);
        var (_, session, window, _) = Start(prefs, windowModeGiven: given);
        // The toggle goes by the window and not by the store: in the second case full screen is
        // saved but the window is windowed, and the first press must still lead to full screen.
        session.ToggleFullScreen();
        Assert.Equal((true, true), (window.FullScreen, session.Settings.FullScreen));
        session.ToggleFullScreen();
        Assert.Equal((false, false), (window.FullScreen, session.Settings.FullScreen));
        Assert.Equal(new[] { "full screen", "windowed" }, window.Asked);
        Assert.Equal(0, prefs.GetInt(GameSettings.FullScreenKey, -1));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // watched or measured: it keeps going, only softer
    public void In_the_background_the_game_softens_and_where_it_pauses_stands_still(bool pauses)
    {
        var (g, session, _, sound) = Start(pausesInBackground: pauses);
        session.Focus(false);
        // Taken after the focus is lost and before the frames run, so any movement of the clock
        // belongs to time spent in the background.
        double before = g.Scene.Time.Now;
        g.Host.Frames(30);
        Assert.True(sound.Mixer.Quiet);
        Assert.Equal(pauses, session.Paused);
        // Exact equality is intended: a paused clock does not move at all, while a running one has
        // advanced by thirty frames.
        Assert.Equal(pauses, g.Scene.Time.Now == before);
        Assert.Equal(pauses, g.Scene.Log.Contains("paused: the window is in the background"));
        session.Focus(true);
        g.Host.Frames(2);
        Assert.False(sound.Mixer.Quiet);
        Assert.False(session.Paused);
        Assert.True(g.Scene.Time.Now > before);
        // Resuming is logged only where there was a pause to end.
        Assert.Equal(pauses, g.Scene.Log.Contains("resumed"));
    }

    [Fact]
    public void A_cue_is_heard_in_the_mixer_when_it_is_delivered()
    {
        var (g, _, _, sound) = Start();
        // No voice is active before the click, so the one counted afterwards is new.
        Assert.Equal(0, sound.Mixer.ActiveVoices);
        g.Click(g.Handles.Buttons.SettingsOpen);
        Assert.True(sound.Mixer.ActiveVoices > 0, "the button's tap was not played");
    }

    [Fact]
    public void A_game_recorded_through_a_session_plays_back_through_one_to_the_same_state_with_its_flags()
    {
        const int Seed = 11;
        var file = new MemoryStream();
        var recorder = ReplayRecorder.To(file, new ReplayHeader(ReplayVersion.Current, Seed, DateTimeOffset.UnixEpoch, RunFlags.For(freehand: true)));
        // The recorder wraps the store and the game draws from the seed named in the header.
        // Playback repeats both: its starting store comes from the replay and its random source
        // from the same seed.
        var (host, _) = GameSetup.Headless(new SceneServices { Preferences = recorder.Watch(new MemoryPreferenceStore()), Random = new RandomSource(Seed) }, TestGame.Levels);
        using var recording = new GameSession(host.Game, new GameSession.Parts { Recorder = recorder, Flags = RunFlags.For(freehand: true) });
        var bot = new Autoplay(host.Scene, Seed);
        // The bot is the only player. It acts through the host's driver, so its input is part of
        // the frames being recorded.
        host.Driver = f => bot.Drive(f, host.Scene);
        for (int i = 0; i < 900; i++) Assert.True(recording.RunFrame());
        var recorded = recorder.Finish();
        // Finish returns the hash of the end state, which must be the one the session itself kept.
        Assert.Equal(recording.RecordedEnd?.Hash, recorded);
        Assert.True(recording.RecordedEnd!.Deposits > 0 || recording.RecordedEnd.Level > 0, "the bot did nothing, so the replay would prove little");

        var player = ReplayPlayer.Read(file.ToArray(), "session", ReplayVersion.Current);
        var (again, _) = GameSetup.Headless(new SceneServices { Preferences = player.StartingStore(), Random = new RandomSource(Seed) }, TestGame.Levels);
        // Only the player is passed, with no flags, so the freehand flag checked next can have
        // come from the replay alone.
        using var playing = new GameSession(again.Game, new GameSession.Parts { Player = player });
        Assert.True(playing.Settings.FreehandThisRun, "the replay's own flags were not used");
        // RunFrame returns false once the replay runs out, so the count shows that playback had as
        // many frames as the recording.
        int frames = 0;
        while (playing.RunFrame()) frames++;
        Assert.Equal(900, frames);
        Assert.Equal(recorded, PlayState.Of(again.Scene).Hash);
    }
}
