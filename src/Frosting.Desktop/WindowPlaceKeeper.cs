using Frosting.Engine;

namespace Frosting.Desktop;

/// <summary>Puts the window back where the player left it, and remembers where it is once it has stayed put for a
/// second and as the game closes, so a game that is killed keeps it too. Only a played game remembers its window:
/// not a replay, a screenshot, a benchmark or a size given for this run; and never in full screen (the windowed size
/// it comes back to is kept from before).</summary>
internal sealed class WindowPlaceKeeper(Microsoft.Xna.Framework.GameWindow window, WindowModes modes, bool keeps, IPreferenceStore prefs, DiagnosticLog log)
{
    private WindowPlace? _seen, _saved;

    /// <summary>Its size, and its place where that is still on a display.</summary>
    public void PutBack()
    {
        if (!keeps || modes.FullScreen || WindowPlace.Read(prefs) is not { } place) return;
        modes.PutBack(place.Width, place.Height);
        if (place.OnAnyDisplay(SdlVideo.Displays())) window.Position = new Microsoft.Xna.Framework.Point(place.X, place.Y);
        _saved = place;
        log.Write(FormattableString.Invariant($"window put back at {place.Width}x{place.Height}+{place.X}+{place.Y}"));
    }

    public void Keep(bool closing)
    {
        if (!keeps || modes.FullScreen) return;
        var b = window.ClientBounds;
        if (b.Width < WindowPlace.MinWidth || b.Height < WindowPlace.MinHeight) return;
        var pos = window.Position;
        var place = new WindowPlace(pos.X, pos.Y, b.Width, b.Height);
        bool settled = closing || place == _seen;
        _seen = place;
        if (!settled || place == _saved) return;
        place.Write(prefs);
        _saved = place;
        log.Write(FormattableString.Invariant($"window place kept: {place.Width}x{place.Height}+{place.X}+{place.Y}"));
    }
}
