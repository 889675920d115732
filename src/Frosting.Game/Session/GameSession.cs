using Frosting.Engine;
using Frosting.Game.Cues;
using Frosting.Game.Replays;
using Frosting.Game.Settings;

namespace Frosting.Game.Session;

/// <summary>One game being played, with or without a window: its pause, the host-side settings (followed through
/// <see cref="GameSettings.SettingChanged"/> as they change, never read once a frame), its replay, recorded or played
/// back, and its sound. The window feeds it the focus and the frames; a headless run does the same without one.</summary>
public sealed class GameSession : IDisposable
{
    /// <summary>What a session is made of; everything may be left out.</summary>
    public sealed class Parts
    {
        public IHostWindow? Window { get; init; }
        public ISoundOutput? Sound { get; init; }
        /// <summary>Records the game's frames, when set.</summary>
        public ReplayRecorder? Recorder { get; init; }
        /// <summary>Plays a recorded game instead of the host's own input, when set; its flags win over <see cref="Flags"/>.</summary>
        public ReplayPlayer? Player { get; init; }
        /// <summary>The run's flags (<see cref="RunFlags"/>).</summary>
        public IReadOnlyList<string> Flags { get; init; } = Array.Empty<string>();
        /// <summary>In the background the game stands still: a played game does; a watched, measured or replayed one
        /// keeps going, so its pictures, figures and states do not depend on the focus.</summary>
        public bool PausesInBackground { get; init; }
        /// <summary>A window mode was given for this run (the command line): it wins over the saved full-screen setting
        /// at the start.</summary>
        public bool WindowModeGiven { get; init; }
    }

    private readonly IHostWindow? _window;
    private readonly ISoundOutput? _sound;
    private readonly bool _pausesInBackground;
    private readonly IDisposable? _cues;
    private bool _active = true;

    public GameSession(GameHost host, Parts parts)
    {
        Host = host;
        Settings = GameSettings.Of(host.Scene);
        _window = parts.Window;
        _sound = parts.Sound;
        _pausesInBackground = parts.PausesInBackground;
        Recorder = parts.Recorder;
        Player = parts.Player;
        RunFlags.Apply(Scene, Player?.Header.Flags ?? parts.Flags);
        if (Recorder != null)
        {
            Recorder.StateHash = () => (RecordedEnd = PlayState.Of(Scene)).Hash;
            Recorder.Attach(host);
        }
        if (_sound != null) _cues = Scene.Cues.Listen(new Hearing(_sound));
        Settings.SettingChanged += Follow;
        Start(parts.WindowModeGiven);
    }

    public GameHost Host { get; }
    public Scene Scene => Host.Scene;
    public GameSettings Settings { get; }
    public ReplayRecorder? Recorder { get; }
    public ReplayPlayer? Player { get; }
    /// <summary>The state the recording's end marker was given, once it has been.</summary>
    public PlayState? RecordedEnd { get; private set; }
    public bool Paused => Host.Paused;

    /// <summary>Whether the window is in front. In the background the game softens its sound and, where it pauses,
    /// stands still; it picks up where it was when the player comes back.</summary>
    public void Focus(bool active)
    {
        if (active == _active) return;
        _active = active;
        if (_sound != null) _sound.Mixer.Quiet = !active;
        bool away = !active && _pausesInBackground;
        if (away == Host.Paused) return;
        Host.Paused = away;
        Scene.Log.Write(away ? "paused: the window is in the background" : "resumed");
    }

    /// <summary>Runs one frame: the host's own, or the replay's next. False once a replay has played every frame.</summary>
    public bool RunFrame()
    {
        if (Player == null)
        {
            Host.RunFrame();
            return true;
        }
        return Player.PlayFrame(Host);
    }

    /// <summary>The window's key for full screen (F11, Alt+Enter): the other way from what the window shows, kept as
    /// the setting. The window follows the setting, unless it already shows it (a mode given on the command line).</summary>
    public void ToggleFullScreen()
    {
        if (_window == null) return;
        bool on = !_window.FullScreen;
        if (Settings.FullScreen == on) _window.SetFullScreen(on);
        else Settings.FullScreen = on;
    }

    private void Start(bool windowModeGiven)
    {
        Hear();
        if (_window == null) return;
        if (windowModeGiven) Settings.ShowWindowModeOfThisRun(_window.FullScreen);
        else if (Settings.FullScreen != _window.FullScreen) _window.SetFullScreen(Settings.FullScreen);
        if (Settings.VSync != _window.VSync) _window.SetVSync(Settings.VSync);
    }

    private void Follow(Setting setting)
    {
        switch (setting)
        {
            case Setting.MusicVolume or Setting.EffectsVolume or Setting.Muted:
                Hear();
                break;
            case Setting.FullScreen when _window != null && _window.FullScreen != Settings.FullScreen:
                _window.SetFullScreen(Settings.FullScreen);
                break;
            case Setting.VSync when _window != null && _window.VSync != Settings.VSync:
                _window.SetVSync(Settings.VSync);
                break;
        }
    }

    private void Hear()
    {
        if (_sound == null) return;
        var mixer = _sound.Mixer;
        mixer.Muted = Settings.Muted;
        mixer.MusicVolume = Settings.MusicVolume;
        mixer.EffectsVolume = Settings.EffectsVolume;
    }

    /// <summary>Each cue's sound as it is delivered, and a rumble for a vibration request. It hears each cue as its own
    /// type, so the struct cues are not boxed on their way to a sound.</summary>
    private sealed class Hearing(ISoundOutput sound) : ICueListener
    {
        public void Hear<T>(T cue) where T : ICue
        {
            if (cue is VibrationRequested v) sound.Rumble(v.Milliseconds);
            if (sound.Available && CueSounds.For(cue) is { } call) sound.Mixer.Play(call);
        }
    }

    public void Dispose()
    {
        Settings.SettingChanged -= Follow;
        _cues?.Dispose();
    }
}
