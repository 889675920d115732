using System.Numerics;

namespace Frosting.Game.Artwork;

/// <summary>The colour-blind marks: one plain shape per cream colour code, dark on a white disc so it reads on any
/// swatch, and the settings gear.</summary>
public static class ColourMarks
{
    private static readonly Vector4 Disc = Palette.IconWhite;
    private static readonly Vector4 Ink = Painter.Rgb(60, 40, 52);

    /// <summary>What each code's mark is, for the settings panel's words and the tests.</summary>
    public static readonly string[] Names =
        { "circle", "square", "triangle", "diamond", "star", "heart", "cross", "ring", "bar", "drop" };

    private const float SymbolScale = 1.3f;

    public static void Draw(Painter p, int code)
    {
        p.Fill(Painter.Circle(0.5f, 0.5f, 0.48f), Ink);
        p.Fill(Painter.Circle(0.5f, 0.5f, 0.44f), Disc);
        // The shapes are drawn larger than they are laid out, so they stay readable at swatch size.
        var symbol = Symbol(code);
        var c = new Vector2(0.5f, 0.5f);
        p.Fill(q => symbol(c + (q - c) / SymbolScale) * SymbolScale, Ink);
    }

    public static Painter.Shape Symbol(int code) => code switch
    {
        1 => Painter.Circle(0.5f, 0.5f, 0.12f),
        2 => Painter.RoundRect(0.33f, 0.33f, 0.67f, 0.67f, 0.03f),
        3 => Painter.Polygon(new List<Vector2> { new(0.5f, 0.28f), new(0.72f, 0.68f), new(0.28f, 0.68f) }),
        4 => Painter.Polygon(new List<Vector2> { new(0.5f, 0.24f), new(0.74f, 0.5f), new(0.5f, 0.76f), new(0.26f, 0.5f) }),
        5 => Painter.Polygon(Painter.StarPoints(0.5f, 0.52f, 0.25f, 0.11f, 5)),
        6 => Painter.Polygon(Painter.HeartPoints(0.5f, 0.5f, 0.24f)),
        7 => Painter.Union(Painter.Capsule(new(0.34f, 0.34f), new(0.66f, 0.66f), 0.06f), Painter.Capsule(new(0.66f, 0.34f), new(0.34f, 0.66f), 0.06f)),
        8 => Painter.Ring(0.5f, 0.5f, 0.15f, 0.07f),
        9 => Painter.Capsule(new(0.3f, 0.5f), new(0.7f, 0.5f), 0.065f),
        _ => Painter.Union(Painter.Circle(0.5f, 0.58f, 0.14f), Painter.Polygon(new List<Vector2> { new(0.5f, 0.26f), new(0.625f, 0.52f), new(0.375f, 0.52f) })),
    };

    /// <summary>A cog: a toothed disc with a hole.</summary>
    public static void Gear(Painter p)
    {
        Painter.Shape teeth = q =>
        {
            var d = q - new Vector2(0.5f, 0.5f);
            float a = MathF.Atan2(d.Y, d.X);
            // Eight flat-topped teeth around a disc.
            float tooth = MathF.Cos(a * 8) > 0.2f ? 0.4f : 0.31f;
            return d.Length() - tooth;
        };
        var white = Palette.IconWhite;
        p.Fill(Painter.Subtract(Painter.Union(teeth, Painter.Circle(0.5f, 0.5f, 0.33f)), Painter.Circle(0.5f, 0.5f, 0.13f)), _ => white, 1.2f, jumps: true);
    }
}
