using Microsoft.Xna.Framework;
using Frosting.Game.Settings;

namespace Frosting.Desktop;

/// <summary>Applies the host-side settings (sound levels, mute, full screen, vsync) to the window and the sound, and
/// keeps the full-screen setting in step when the window changes by a key (F11, Alt+Enter).</summary>
internal sealed class HostSettings
{
    private readonly GameSettings _settings;
    private readonly GraphicsDeviceManager _gdm;
    private readonly Action<bool> _setFullScreen;
    private readonly Frosting.Engine.DiagnosticLog _log;
    private readonly bool _benchmark;
    private bool _fullScreen, _vsync;

    /// <summary>A window mode given on the command line wins for this run; otherwise the saved one is used. Full screen
    /// goes through <paramref name="setFullScreen"/>, the window's own way in and out (the one F11 takes), so the
    /// window, the back buffer and the remembered windowed size change together.</summary>
    public HostSettings(GameSettings settings, GraphicsDeviceManager gdm, Options options, Action<bool> setFullScreen,
        Frosting.Engine.DiagnosticLog log)
    {
        _settings = settings;
        _gdm = gdm;
        _setFullScreen = setFullScreen;
        _log = log;
        _benchmark = options.Benchmark;
        bool commandLine = options.Windowed != null || options.Fullscreen;
        if (!commandLine && settings.FullScreen != gdm.IsFullScreen) setFullScreen(settings.FullScreen);
        _fullScreen = commandLine ? gdm.IsFullScreen : settings.FullScreen;
        _vsync = !_benchmark;
        if (settings.VSync != _vsync && !_benchmark)
        {
            gdm.SynchronizeWithVerticalRetrace = _vsync = settings.VSync;
            gdm.ApplyChanges();
            log.Write(_vsync ? "vsync on" : "vsync off");
        }
    }

    /// <summary>Once a frame.</summary>
    public void Apply(SoundBank sound)
    {
        sound.Muted = _settings.Muted;
        sound.MusicVolume = _settings.MusicVolume;
        sound.EffectsVolume = _settings.EffectsVolume;
        if (_settings.FullScreen != _fullScreen)
        {
            _fullScreen = _settings.FullScreen;
            if (_gdm.IsFullScreen != _fullScreen) _setFullScreen(_fullScreen);
        }
        else if (_gdm.IsFullScreen != _fullScreen) _settings.FullScreen = _fullScreen = _gdm.IsFullScreen;
        bool vsync = _settings.VSync && !_benchmark;
        if (vsync != _vsync)
        {
            _vsync = vsync;
            _gdm.SynchronizeWithVerticalRetrace = vsync;
            _gdm.ApplyChanges();
            _log.Write(vsync ? "vsync on" : "vsync off");
        }
    }
}
