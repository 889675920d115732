using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Composition;

namespace Frosting.Game.Progress;

/// <summary>A small strip at the foot of the screen that says when progress is not being saved. It never takes a
/// tap. It shows for as long as saving fails, and for a few seconds after a failure that the store then fixed by
/// itself (a removed folder made again), so the player hears of it once either way.</summary>
public sealed class SaveNotice : Behaviour
{
    public const string Prefix = "Progress can't be saved: ";
    public const float SecondsAfterFix = 8f;

    private SceneObject _strip = null!;
    private UIText _text = null!;
    // The message made for the reason shown, so it is not built again every frame while the problem lasts.
    [NotCloned] private string? _reasonShown, _shown;
    private string? _seenFailure;
    private double _shownSince = double.NegativeInfinity;

    /// <summary>Adds the notice to the canvas; call it after the other canvas parts, so it lies on top.</summary>
    public static SaveNotice Add(Scene scene, SceneObject canvas)
    {
        var ui = new UiKit(scene);
        var holder = ui.Rect("save notice", canvas, new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(760, 34));
        var notice = holder.AddComponent<SaveNotice>();
        notice._strip = ui.Rect("strip", holder, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 34));
        ui.Image(notice._strip, Color.Rgb(92, 58, 72, 0.82f), 17, raycast: false);
        notice._text = ui.Label("message", notice._strip, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(730, 30), "", 19, Color.White, bold: false);
        notice._strip.SetActive(false);
        return notice;
    }

    public bool Showing => _strip.ActiveSelf;
    public string Message => _text.Text;

    public override void Update()
    {
        var prefs = Scene.Preferences;
        // A store waiting for another program to let go of the file tries again now and then, even while the
        // player writes nothing.
        prefs.RetryIfDue();
        string? failure = prefs.FirstSaveFailure;
        if (failure != null && failure != _seenFailure)
        {
            _seenFailure = failure;
            _shownSince = Scene.Time.Now;
        }
        string? reason = prefs.SaveProblem ?? (Scene.Time.Now - _shownSince < SecondsAfterFix ? _seenFailure : null);
        if (reason != null && !ReferenceEquals(reason, _reasonShown))
        {
            // The store's own sentence for a file held by another program says what will happen; the rest are reasons.
            _shown = reason == SqlitePreferenceStore.InUseNotice ? reason : Prefix + reason;
            _reasonShown = reason;
        }
        if (reason != null && _text.Text != _shown) _text.Text = _shown!;
        if (_strip.ActiveSelf != (reason != null)) _strip.SetActive(reason != null);
    }
}
