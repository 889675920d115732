using E = Frosting.Engine;

namespace Frosting.Desktop;

/// <summary>The letters of the canvas's texts, made ahead.</summary>
public sealed partial class CanvasRenderer
{
    // Every text on the canvas, shown or not, whose letters are still to be made at its size. The font makes a letter's
    // picture the first time it is measured or drawn at a size (about a kilobyte a word): left to the first draw, the
    // shape chooser's names and the hints shown while the player pipes made them in the middle of piping.
    private readonly List<E.UIText> _lettersToMake = new();
    private bool _lettersListed;

    /// <summary>Texts measured a frame while the list lasts: the letters of a few hundred texts are made over the
    /// first frames after the first, long before anyone pipes.</summary>
    private const int LettersPerFrame = 8;

    private void MakeLettersAhead(E.Scene scene)
    {
        if (!_lettersListed)
        {
            // The first frame, the one that first shows the cake, is left as it is.
            if (_frameNo < 2) return;
            _lettersListed = true;
            foreach (var c in scene.Canvases) ListTexts(c.Object.Transform);
        }
        for (int n = 0; n < LettersPerFrame && _lettersToMake.Count > 0; n++)
        {
            var text = _lettersToMake[^1];
            _lettersToMake.RemoveAt(_lettersToMake.Count - 1);
            if (!text.IsAttached || text.Object.IsDestroyed || text.Text.Length == 0) continue;
            // At the size it is drawn at (see DrawText); the font measures every line of it.
            float px = text.FontSize * MathF.Abs(text.Transform.LossyScale.Y);
            if (px >= 4) Font(px, text.Bold).MeasureString(text.Text);
        }
    }

    private void ListTexts(E.Transform t)
    {
        if (t.Object.GetComponent<E.UIText>() is { } text) _lettersToMake.Add(text);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) ListTexts(children[i]);
    }
}
