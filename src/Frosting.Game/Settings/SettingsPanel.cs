/*
 * Shows the game's settings and passes the player's clicks on to them. The button handlers only
 * write to Settings; its Changed event then calls Refresh, which redraws the rows from the
 * settings' current values. The widget fields and captions are filled from outside and must be set
 * before Awake, because Awake already refreshes. The start-over question lies on top of the panel,
 * and the reset itself is a delegate taken from Settings.
 */
using Frosting.Engine;
using Frosting.Game.Artwork;
using Frosting.Game.Composition;
using Frosting.Game.Ui;

namespace Frosting.Game.Settings;

/// <summary>The settings panel: shows the current settings and changes them; "Start over" asks first.</summary>
public sealed class SettingsPanel : GameBehaviour
{
    public SceneObject panel = null!;
    public SceneObject confirm = null!;
    public UIText confirmText = null!;
    public UIText musicValue = null!;
    public UIText effectsValue = null!;
    public SceneObject mute = null!;
    public SceneObject fullScreen = null!;
    public SceneObject vsync = null!;
    public SceneObject reducedMotion = null!;
    public SceneObject colourMarks = null!;
    /// <summary>
    /// May be null; Refresh then leaves this row out.
    /// </summary>
    public SceneObject? stencil;
    public ColourMarkView marks = null!;
    /// <summary>Each toggle's caption ("On" or "Off").</summary>
    [NotCloned] public readonly Dictionary<SceneObject, UIText> captions = new();

    public const string ConfirmNote = "Cakes, stars, coins and nozzles go back to the start.\nYour old progress file is kept aside.";
    public const string NoStartOver = "Starting over is not possible here.\nRun Frosting with --reset-progress instead.";

    private static readonly Color On = Palette.Good;
    private static readonly Color Off = Color.Rgb(186, 170, 180);

    public GameSettings Settings => Handles.Settings;
    public bool IsOpen => panel.ActiveSelf;
    /// <summary>
    /// Both flags are checked because Close hides only the panel and leaves the question's own flag
    /// as it was.
    /// </summary>
    public bool IsConfirming => panel.ActiveSelf && confirm.ActiveSelf;

    /// <summary>
    /// The very delegate that was subscribed, kept so OnDestroy can remove it; null until Awake has
    /// run.
    /// </summary>
    private Action? _refresh;

    public override void Awake()
    {
        _refresh = Refresh;
        Settings.Changed += _refresh;
        Refresh();
    }

    public override void OnDestroy()
    {
        if (_refresh != null) Settings.Changed -= _refresh;
    }

    public void Open()
    {
        // A question left open when the panel was last closed must not come back with it.
        confirm.SetActive(false);
        Refresh();
        Panels.Set(panel, true);
    }

    public void Close() => Panels.Set(panel, false);

    /// <summary>Esc: the confirmation first, then the panel. True when something closed.</summary>
    public bool CloseTop()
    {
        // False tells the caller that Esc was not used up here.
        if (!panel.ActiveSelf) return false;
        if (confirm.ActiveSelf) CancelStartOver();
        else Close();
        return true;
    }

    public void MusicDown() => Settings.MusicSteps--;
    public void MusicUp() => Settings.MusicSteps++;
    public void EffectsDown() => Settings.EffectsSteps--;
    public void EffectsUp() => Settings.EffectsSteps++;
    public void ToggleMute() => Settings.Muted = !Settings.Muted;
    public void ToggleFullScreen() => Settings.FullScreen = !Settings.FullScreen;
    public void ToggleVSync() => Settings.VSync = !Settings.VSync;
    public void ToggleReducedMotion() => Settings.ReducedMotion = !Settings.ReducedMotion;
    public void ToggleColourMarks() => Settings.ColourMarks = !Settings.ColourMarks;
    public void ToggleStencil() => Settings.Stencil = !Settings.Stencil;

    public void AskStartOver()
    {
        // Chosen at each asking: without a StartOver delegate the question still opens, but
        // explains why it can't be done.
        confirmText.Text = Settings.StartOver != null ? ConfirmNote : NoStartOver;
        confirm.SetActive(true);
    }

    public void CancelStartOver() => confirm.SetActive(false);

    /// <summary>Only from the confirmation: hands the reset to the host, which owns the progress file.</summary>
    public void ConfirmStartOver()
    {
        if (!confirm.ActiveSelf) return;
        // Held in a local so the null check and the call use the same delegate.
        var startOver = Settings.StartOver;
        if (startOver == null)
        {
            Scene.Log.Warn("Start over was asked for, but nothing here can reset the progress.");
            return;
        }
        Scene.Log.Write("start over confirmed");
        // Hidden before the reset runs, so a second call stops at the check above.
        confirm.SetActive(false);
        startOver();
    }

    private void Refresh()
    {
        var s = Settings;
        musicValue.Text = Percent(s.MusicSteps);
        effectsValue.Text = Percent(s.EffectsSteps);
        Show(mute, s.Muted);
        Show(fullScreen, s.FullScreen);
        Show(vsync, s.VSync);
        Show(reducedMotion, s.ReducedMotion);
        Show(colourMarks, s.ColourMarks);
        if (stencil != null) Show(stencil, s.Stencil);
    }

    /// <summary>
    /// Multiplies before dividing because this is whole-number division: on a scale of 10, say, 7
    /// steps give 700 / 10 = 70%, while 7 / 10 first would give 0.
    /// </summary>
    private static string Percent(int steps) => $"{steps * 100 / GameSettings.VolumeSteps}%";

    /// <summary>
    /// The toggle needs a UIImage and an entry in captions; a missing entry throws.
    /// </summary>
    private void Show(SceneObject toggle, bool on)
    {
        toggle.RequireComponent<UIImage>().Color = on ? On : Off;
        captions[toggle].Text = on ? "On" : "Off";
    }
}
