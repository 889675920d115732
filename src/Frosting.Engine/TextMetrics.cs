using System.Numerics;

namespace Frosting.Engine;

/// <summary>How wide and tall a font's text comes out at a pixel size, as the host draws it. The layout and the tests
/// measure labels through this, so they see the same widths the screen shows.</summary>
public interface ITextMetrics
{
    /// <summary>The width in pixels of one line of text (no line breaks) at <paramref name="px"/> pixels.</summary>
    float LineWidth(string line, float px, bool bold);

    /// <summary>The distance in pixels from one line to the next at <paramref name="px"/> pixels.</summary>
    float LineHeight(float px, bool bold);
}

/// <summary>Where a label's letters fall: the lines measured by the scene's text metrics, placed in the label's
/// rectangle the way the canvas draws them (each line by the alignment, the block centred in height).</summary>
public static class TextLayout
{
    /// <summary>The label's text measured in its own canvas units (the units of its rectangle).</summary>
    public static Vector2 Size(ITextMetrics metrics, UIText text) => Size(metrics, text.Text, text.FontSize, text.Bold, PixelScale(text));

    /// <summary>Text of <paramref name="fontSize"/> canvas units drawn at <paramref name="pixelsPerUnit"/> screen pixels a
    /// unit, measured in canvas units.</summary>
    public static Vector2 Size(ITextMetrics metrics, string text, float fontSize, bool bold, float pixelsPerUnit)
    {
        if (pixelsPerUnit <= 0) pixelsPerUnit = 1;
        float px = fontSize * pixelsPerUnit;
        float width = 0;
        int lines = 1, start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            // A single line is measured as it is: no copy of it is made.
            if (i > start) width = MathF.Max(width, metrics.LineWidth(start == 0 && i == text.Length ? text : text[start..i], px, bold));
            if (i < text.Length) lines++;
            start = i + 1;
        }
        return new Vector2(width, lines * metrics.LineHeight(px, bold)) / pixelsPerUnit;
    }

    /// <summary>The screen rectangle (pixels, origin bottom left) the label's letters cover.</summary>
    public static ScreenRect Bounds(ITextMetrics metrics, UIText text)
    {
        var rect = text.Object.Rect;
        var r = rect?.ScreenRect ?? new ScreenRect(text.Transform.Position.X, text.Transform.Position.Y, 0, 0);
        float s = PixelScale(text);
        var size = Size(metrics, text.Text, text.FontSize, text.Bold, s) * s;
        float x = text.Align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.X + r.Width - size.X,
            _ => r.X + (r.Width - size.X) / 2,
        };
        return new ScreenRect(x, r.Y + (r.Height - size.Y) / 2, size.X, size.Y);
    }

    /// <summary>Screen pixels per canvas unit of the label, as it is drawn now.</summary>
    public static float PixelScale(UIText text) => MathF.Abs(text.Transform.LossyScale.Y);
}
