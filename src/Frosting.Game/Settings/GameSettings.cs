using System.Numerics;
using System.Runtime.CompilerServices;
using Frosting.Engine;

namespace Frosting.Game.Settings;

/// <summary>The player's settings: sound levels, mute, the window, reduced motion, the colour marks and the stencil. Each is kept
/// in the preference store under its own key as soon as it changes; a stored value the game did not write (another
/// version, a hand edit) is brought back into range. The window host reads the host-side ones (volumes, mute, full
/// screen, vsync) from here; the game's behaviours read the rest.</summary>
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

    public int MusicSteps { get => _music; set => Set(ref _music, Math.Clamp(value, 0, VolumeSteps), MusicKey); }
    public int EffectsSteps { get => _effects; set => Set(ref _effects, Math.Clamp(value, 0, VolumeSteps), EffectsKey); }
    public float MusicVolume => _music / (float)VolumeSteps;
    public float EffectsVolume => _effects / (float)VolumeSteps;
    public bool Muted { get => _muted; set => Set(ref _muted, value, MutedKey); }
    public bool FullScreen { get => _fullScreen; set => Set(ref _fullScreen, value, FullScreenKey); }
    public bool VSync { get => _vsync; set => Set(ref _vsync, value, VSyncKey); }
    public bool ReducedMotion { get => _reducedMotion; set => Set(ref _reducedMotion, value, ReducedMotionKey); }
    public bool ColourMarks { get => _colourMarks; set => Set(ref _colourMarks, value, ColourMarksKey); }

    /// <summary>Whether the stencil slides onto the cake. Off, cakes are piped freehand. Reads off while
    /// <see cref="FreehandThisRun"/> holds; the player's own choice in the panel ends that and is kept.</summary>
    public bool Stencil
    {
        get => _stencil && !_freehandThisRun;
        set
        {
            bool was = Stencil;
            _freehandThisRun = false;
            Set(ref _stencil, value, StencilKey);
            if (was != Stencil && _stencil == value) Changed?.Invoke();
        }
    }

    /// <summary>Every cake of this run is freehand (the command line's --freehand); nothing is saved for it.</summary>
    public bool FreehandThisRun
    {
        get => _freehandThisRun;
        set
        {
            if (_freehandThisRun == value) return;
            _freehandThisRun = value;
            Changed?.Invoke();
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

    private void Set(ref int field, int value, string key)
    {
        if (field == value) return;
        field = value;
        _store.SetInt(key, value);
        Changed?.Invoke();
    }

    private void Set(ref bool field, bool value, string key)
    {
        if (field == value) return;
        field = value;
        _store.SetInt(key, value ? 1 : 0);
        Changed?.Invoke();
    }

    private int Volume(string key, int fallback) =>
        _store.HasKey(key) ? Math.Clamp(_store.GetInt(key, fallback), 0, VolumeSteps) : fallback;

    // Anything but 0 and 1 was not written by the game: the default stands.
    private bool Flag(string key, bool fallback) => _store.GetInt(key, fallback ? 1 : 0) switch { 0 => false, 1 => true, _ => fallback };
}
