using System.Numerics;
using Frosting.Engine;

namespace Frosting.Game.Artwork;

/// <summary>Every colour the game paints with, in one table: the cream colours by code, the cake colours, the 3D
/// pastels, the canvas's colours and the icon painter's. The swatches, the cream and icing materials and the
/// customer's picture all read the cream colours from here, so a code looks the same on all three.</summary>
public static class Palette
{
    /// <summary>The cream colour of each code 1..10 (index 0 unused), as the cream material gets it. The negative
    /// alpha (and the black's negative channels) are kept as the colour chooser has always passed them on.</summary>
    public static readonly Color[] CreamByCode =
    {
        Color.White,
        new(1f, 0.15f, 0.9f, -5f), new(0f, 0.95f, 1f, -5f), new(0.4705f, 0.823f, 0.313f, -5f), new(1f, 0.6f, 0f, -5f),
        new(-0.1f, -0.1f, -0.1f, 0f), new(1f, 0f, 0.2f, -5f), new(0f, 0f, 1f, -5f), new(0.5f, 0f, 1f, -5f),
        new(1f, 0.2f, 0f, -5f), new(0.4f, 0.1f, 0f, 0f),
    };

    /// <summary>What each cream code 1..10 looks like, in a word, beside <see cref="CreamByCode"/> (index 0 unused). These
    /// are the colours as the swatch, the cream and the customer's picture show them, not the chooser's handler names
    /// (code 1's handler is "red" but it shows pink), so a cake named for its colours never contradicts its picture.</summary>
    public static readonly string[] CreamNames =
    {
        "", "Pink", "Aqua", "Green", "Orange", "Black", "Red", "Blue", "Violet", "Scarlet", "Chocolate",
    };

    /// <summary>The word for cream code <paramref name="code"/>'s colour; empty for a code outside 1..10.</summary>
    public static string CreamName(int code) => code is >= 1 and <= 10 ? CreamNames[code] : "";

    /// <summary>The five colours the cake chooser paints the sponge with, in button order.</summary>
    public static readonly Color[] CakeColours =
    {
        new(0.623529f, 0.007843137f, 0.1f, 0f), new(0.58f, 0.78f, 1f, 0f), new(0.588f, 0.353f, 0f, 0f),
        new(1f, 1f, 0.45f, 0f), new(1f, 1f, 1f, 0f),
    };

    /// <summary>The material colour of cream code <paramref name="code"/>; white for a code outside 1..10.</summary>
    public static Color Cream(int code) => code is >= 1 and <= 10 ? CreamByCode[code] : Color.White;

    /// <summary>How a colour shows when drawn flat: the renderers clamp every channel to 0..1 and draw opaque.</summary>
    public static Color Shown(Color c) => new(Math.Clamp(c.R, 0, 1), Math.Clamp(c.G, 0, 1), Math.Clamp(c.B, 0, 1), 1);

    // ---- the 3D art's pastels ----
    public static readonly Color Vanilla = Color.Rgb(255, 248, 240);
    public static readonly Color Pink = Color.Rgb(248, 176, 196);
    public static readonly Color Mint = Color.Rgb(170, 228, 204);
    public static readonly Color Butter = Color.Rgb(255, 226, 150);
    public static readonly Color Cocoa = Color.Rgb(140, 88, 64);
    public static readonly Color Sky = Color.Rgb(168, 210, 246);
    public static readonly Color Lilac = Color.Rgb(206, 180, 240);
    public static readonly Color Table = Color.Rgb(236, 205, 176);
    /// <summary>The frosting beads round each tier, on the cake and in its picture.</summary>
    public static readonly Color Frosting = Color.Rgb(255, 252, 250);

    // ---- the canvas ----
    public static readonly Color Ink = Color.Rgb(92, 58, 72);
    public static readonly Color Panel = Color.Rgb(255, 250, 246);
    public static readonly Color Accent = Color.Rgb(246, 128, 160);
    public static readonly Color AccentDark = Color.Rgb(214, 86, 124);
    public static readonly Color Good = Color.Rgb(108, 200, 140);
    public static readonly Color Dim = new(0.22f, 0.12f, 0.16f, 0.55f);

    // ---- the icon painter (straight RGBA, 0..1) ----
    public static Vector4 Rgba(int r, int g, int b, float a = 1) => new(r / 255f, g / 255f, b / 255f, a);
    public static readonly Vector4 IconWhite = Rgba(255, 255, 255);
    public static readonly Vector4 IconGold = Rgba(255, 204, 64);
    public static readonly Vector4 IconGoldDark = Rgba(222, 146, 32);
    public static readonly Vector4 IconPink = Rgba(246, 128, 160);
    public static readonly Vector4 IconPinkLight = Rgba(255, 190, 208);
    public static readonly Vector4 IconLilac = Rgba(190, 160, 240);
}
