using System.Collections.Concurrent;
using Frosting.Engine;
using StbTrueTypeSharp;

namespace Frosting.Game.Ui;

/// <summary>The game font's own widths, read from its TrueType tables: each letter's advance and the pair kerning
/// between letters, at the whole pixel size the canvas draws (sizes are rounded and kept between 6 and 400 as there),
/// placed on whole pixels as the window's text drawing places them, so a line measures what it draws to the pixel.
/// The headless game, the tests and the tools measure with this; the window puts in the metrics it draws with.</summary>
public sealed class FontMetrics : ITextMetrics
{
    public const string RegularFile = "Fredoka_400Regular.ttf", BoldFile = "Fredoka_600SemiBold.ttf";

    private static readonly Lazy<FontMetrics> Fredoka = new(() => new FontMetrics(Read(RegularFile), Read(BoldFile)));

    /// <summary>The game's font (regular and semi-bold), shared: it never changes once read.</summary>
    public static FontMetrics Shared => Fredoka.Value;

    private readonly Face _regular, _bold;

    public FontMetrics(byte[] regular, byte[] bold)
    {
        _regular = new Face(regular);
        _bold = new Face(bold);
    }

    /// <summary>The scene's metrics, or the game font's when the host put in none.</summary>
    public static ITextMetrics Of(Scene scene) => scene.TextMetrics ?? Shared;

    public float LineWidth(string line, float px, bool bold) => (bold ? _bold : _regular).Width(line, Size(px));
    public float LineHeight(float px, bool bold) => (bold ? _bold : _regular).LineHeight(Size(px));

    /// <summary>The pixel size the canvas draws a label of <paramref name="px"/> pixels at.</summary>
    public static float Size(float px) => Math.Clamp(MathF.Round(px), 6, 400);

    private static byte[] Read(string file)
    {
        using var s = typeof(FontMetrics).Assembly.GetManifestResourceStream("fonts/" + file)
                      ?? throw new InvalidOperationException($"The font {file} is not in the game.");
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    /// <summary>One font file: advances and kerning in font units, turned to pixels per size.</summary>
    private sealed unsafe class Face
    {
        private readonly StbTrueType.stbtt_fontinfo _info;
        private readonly int _lineUnits;
        private readonly ConcurrentDictionary<int, int> _glyphs = new();
        private readonly ConcurrentDictionary<int, int> _advances = new();
        private readonly ConcurrentDictionary<long, int> _kerning = new();
        private readonly object _gate = new();

        public Face(byte[] data)
        {
            _info = StbTrueType.CreateFont(data, 0) ?? throw new InvalidOperationException("The font could not be read.");
            int ascent, descent, gap;
            StbTrueType.stbtt_GetFontVMetrics(_info, &ascent, &descent, &gap);
            _lineUnits = ascent - descent + gap;
        }

        private float Scale(float px)
        {
            if (_scales.TryGetValue(px, out float k)) return k;
            lock (_gate) k = StbTrueType.stbtt_ScaleForPixelHeight(_info, px);
            _scales.TryAdd(px, k);
            return k;
        }

        private readonly ConcurrentDictionary<float, float> _scales = new();

        public float LineHeight(float px) => _lineUnits * Scale(px);

        /// <summary>The canvas draws glyphs at this many times their size and places them on whole pixels there:
        /// each advance rounded, each kerning cut towards zero.</summary>
        public const float Resolution = 1.5f;

        public float Width(string line, float px)
        {
            float scale = Scale(px * Resolution);
            int pixels = 0, previous = -1;
            for (int i = 0; i < line.Length; i++)
            {
                int cp = char.IsHighSurrogate(line[i]) && i + 1 < line.Length ? char.ConvertToUtf32(line[i], line[++i]) : line[i];
                int glyph = Glyph(cp);
                if (previous >= 0) pixels += (int)(Kerning(previous, glyph) * scale);
                pixels += (int)(Advance(glyph) * scale + 0.5f);
                previous = glyph;
            }
            return pixels / Resolution;
        }

        // Looked up without a closure: the layout measures every frame and must not make garbage doing it.
        private int Glyph(int cp)
        {
            if (_glyphs.TryGetValue(cp, out int g)) return g;
            lock (_gate) g = StbTrueType.stbtt_FindGlyphIndex(_info, cp);
            _glyphs.TryAdd(cp, g);
            return g;
        }

        private int Advance(int glyph)
        {
            if (_advances.TryGetValue(glyph, out int a)) return a;
            int advance, bearing;
            lock (_gate) StbTrueType.stbtt_GetGlyphHMetrics(_info, glyph, &advance, &bearing);
            _advances.TryAdd(glyph, advance);
            return advance;
        }

        private int Kerning(int a, int b)
        {
            long key = ((long)a << 32) | (uint)b;
            if (_kerning.TryGetValue(key, out int k)) return k;
            lock (_gate) k = StbTrueType.stbtt_GetGlyphKernAdvance(_info, a, b);
            _kerning.TryAdd(key, k);
            return k;
        }
    }
}
