using System.Numerics;
using System.Runtime.CompilerServices;
using Frosting.Engine;

namespace Frosting.Game.Settings;

/// <summary>Each setting by what it is, so a listener can follow the ones it acts on.</summary>
public enum Setting { MusicVolume, EffectsVolume, Muted, FullScreen, VSync, ReducedMotion, ColourMarks, Stencil }

/// <summary>The player's settings: sound levels, mute, the window, reduced motion, the colour marks and the stencil. Each is kept
/// in the preference store under its own key as soon as it changes; a stored value the game did not write (another
/// version, a hand edit) is brought back into range. The session follows the host-side ones (volumes, mute, full
/// screen, vsync) through SettingChanged; the game's behaviours read the rest.</summary>
public sealed class GameSettings
{
    public const string MusicKey = Progress.SavedProgress.MusicVolume;
    public const string EffectsKey = Progress.SavedProgress.EffectsVolume;
    public const string MutedKey = Progress.SavedProgress.Muted;
    public const string FullScreenKey = Progress.SavedProgress.FullScreen;
    public const string VSyncKey = Progress.SavedProgress.VSync;
    public const string ReducedMotionKey = Progress.SavedProgress.ReducedMotion;
    public const string ColourMarksKey = Progress.SavedProgress.ColourMarks;
    public const string StencilKey = Progress.SavedProgress.Stencil;

    /// <summary>Volumes are steps of a tenth, from silent (0) to full (10).</summary>
    public const int VolumeSteps = 10;
    public const int DefaultMusic = 7, DefaultEffects = 10;
    /// <summary>How much shorter the camera and picture glides run with reduced motion.</summary>
    public const float ReducedGlide = 0.35f;

    private static readonly ConditionalWeakTable<Scene, GameSettings> PerScene = new();

    private readonly IPreferenceStore _store;
    private int _music, _effects;
    private bool _muted, _fullScreen, _vsync, _reducedMotion, _colourMarks, _stencil;
    private bool _freehandThisRun;

    /// <summary>Any setting changed (by the panel, the M key or the host).</summary>
    public event Action? Changed;

    /// <summary>Which setting changed, raised just before <see cref="Changed"/>: the host acts on its own ones as they
    /// change instead of reading them every frame.</summary>
    public event Action<Setting>? SettingChanged;

    /// <summary>Set by the host: moves the saved progress aside and starts the game fresh. Null where nothing can do it.</summary>
    public Action? StartOver;

    public GameSettings(IPreferenceStore store)
    {
        _store = store;
        _music = Volume(MusicKey, DefaultMusic);
        _effects = Volume(EffectsKey, DefaultEffects);
        _muted = Flag(MutedKey, false);
        _fullScreen = Flag(FullScreenKey, false);
        _vsync = Flag(VSyncKey, true);
        _reducedMotion = Flag(ReducedMotionKey, false);
        _colourMarks = Flag(ColourMarksKey, false);
        _stencil = Flag(StencilKey, true);
    }

    /// <summary>The settings of the scene's game, read from its store the first time they are asked for.</summary>
    public static GameSettings Of(Scene scene) => PerScene.GetValue(scene, s => new GameSettings(s.Preferences));

    public int MusicSteps { get => _music; set => Set(ref _music, Math.Clamp(value, 0, VolumeSteps), MusicKey, Setting.MusicVolume); }
    public int EffectsSteps { get => _effects; set => Set(ref _effects, Math.Clamp(value, 0, VolumeSteps), EffectsKey, Setting.EffectsVolume); }
    public float MusicVolume => _music / (float)VolumeSteps;
    public float EffectsVolume => _effects / (float)VolumeSteps;
    public bool Muted { get => _muted; set => Set(ref _muted, value, MutedKey, Setting.Muted); }
    public bool FullScreen { get => _fullScreen; set => Set(ref _fullScreen, value, FullScreenKey, Setting.FullScreen); }
    public bool VSync { get => _vsync; set => Set(ref _vsync, value, VSyncKey, Setting.VSync); }
    public bool ReducedMotion { get => _reducedMotion; set => Set(ref _reducedMotion, value, ReducedMotionKey, Setting.ReducedMotion); }
    public bool ColourMarks { get => _colourMarks; set => Set(ref _colourMarks, value, ColourMarksKey, Setting.ColourMarks); }

    /// <summary>Whether the stencil slides onto the cake. Off, cakes are piped freehand. Reads off while
    /// <see cref="FreehandThisRun"/> holds; the player's own choice in the panel ends that and is kept.</summary>
    public bool Stencil
    {
        get => _stencil && !_freehandThisRun;
        set
        {
            bool was = Stencil;
            _freehandThisRun = false;
            Set(ref _stencil, value, StencilKey, Setting.Stencil);
            if (was != Stencil && _stencil == value) Raise(Setting.Stencil);
        }
    }

    /// <summary>The window opened in a mode the command line gave (--windowed, --fullscreen): for this run the setting
    /// shows that mode, so the panel says what the player sees and one press changes it. The saved choice is not
    /// written; it stays until the player changes the setting.</summary>
    public void ShowWindowModeOfThisRun(bool fullScreen) => _fullScreen = fullScreen;

    /// <summary>Every cake of this run is freehand (the command line's --freehand); nothing is saved for it.</summary>
    public bool FreehandThisRun
    {
        get => _freehandThisRun;
        set
        {
            if (_freehandThisRun == value) return;
            _freehandThisRun = value;
            Raise(Setting.Stencil);
        }
    }

    /// <summary>A glide's length as played: shortened with reduced motion, as it was made otherwise.</summary>
    public float Glide(float seconds) => _reducedMotion ? seconds * ReducedGlide : seconds;

    /// <summary>A glide moved by a fixed amount each physics step goes this much each step: further with reduced motion,
    /// so its shortened run still ends where the full one does.</summary>
    public float GlideStep(float perStep) => _reducedMotion ? perStep / ReducedGlide : perStep;

    /// <summary>How far a shake, wobble, bounce or pulse swings: not at all with reduced motion.</summary>
    public float Swing(float amount) => _reducedMotion ? 0 : amount;

    /// <summary>Where a shake, wobble, bounce or pulse swings to: with reduced motion it stays at rest.</summary>
    public Vector3 Swing(Vector3 rest, Vector3 swung) => _reducedMotion ? rest : swung;

    private void Set(ref int field, int value, string key, Setting setting)
    {
        if (field == value) return;
        field = value;
        _store.SetInt(key, value);
        Raise(setting);
    }

    private void Set(ref bool field, bool value, string key, Setting setting)
    {
        if (field == value) return;
        field = value;
        _store.SetInt(key, value ? 1 : 0);
        Raise(setting);
    }

    private void Raise(Setting setting)
    {
        SettingChanged?.Invoke(setting);
        Changed?.Invoke();
    }

    private int Volume(string key, int fallback) =>
        _store.HasKey(key) ? Math.Clamp(_store.GetInt(key, fallback), 0, VolumeSteps) : fallback;

    // Anything but 0 and 1 was not written by the game: the default stands.
    private bool Flag(string key, bool fallback) => _store.GetInt(key, fallback ? 1 : 0) switch { 0 => false, 1 => true, _ => fallback };
}
