using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Frosting.Game.Artwork;
using Frosting.Game.Bot;
using Frosting.Game.Composition;
using Frosting.Game.Levels;
using E = Frosting.Engine;

namespace Frosting.Desktop;

/// <summary>Draws the canvas in hierarchy order: images (sprite or rounded panel, colour, alpha, horizontal fill),
/// buttons' hover and press looks, and text from the TrueType font at any size.</summary>
public sealed partial class CanvasRenderer : IDisposable
{
    private readonly GraphicsDevice _gd;
    private readonly SpriteBatch _batch;
    private readonly FontSystem _regular;
    private readonly FontSystem _bold;
    private readonly Dictionary<string, Texture2D> _sprites = new();
    private readonly Texture2D _disc; // for rounded corners
    private readonly Texture2D _pixel;
    private float _uiScale = 1;

    public CanvasRenderer(GraphicsDevice gd, string fontFolder)
    {
        _gd = gd;
        _batch = new SpriteBatch(gd);
        var settings = new FontSystemSettings { FontResolutionFactor = 1.5f, KernelWidth = 1, KernelHeight = 1 };
        _regular = new FontSystem(settings);
        _regular.AddFont(File.ReadAllBytes(Path.Combine(fontFolder, "Fredoka_400Regular.ttf")));
        _bold = new FontSystem(settings);
        _bold.AddFont(File.ReadAllBytes(Path.Combine(fontFolder, "Fredoka_600SemiBold.ttf")));
        _pixel = new Texture2D(gd, 1, 1);
        _pixel.SetData(new[] { Microsoft.Xna.Framework.Color.White });
        var disc = new Painter(128, 128);
        disc.Fill(Painter.Circle(0.5f, 0.5f, 0.5f), new System.Numerics.Vector4(1, 1, 1, 1), 1.5f);
        _disc = ToTexture(disc);
    }

    public Texture2D ToTexture(Painter p)
    {
        var t = new Texture2D(_gd, p.W, p.H);
        t.SetData(p.ToRgba());
        return t;
    }

    public void SetSprite(string name, Texture2D tex)
    {
        if (_sprites.TryGetValue(name, out var old) && old != tex) old.Dispose();
        _sprites[name] = tex;
    }

    /// <summary>Makes a picture the first time it is needed (level pictures and shop icons are rendered on demand).</summary>
    public Func<string, Texture2D?>? Resolve { get; set; }

    /// <summary>How many pictures made on demand stay on the GPU. A long session meets hundreds of cakes; older
    /// pictures are dropped and made again if they come back. Anything drawn this frame was used more recently than
    /// the one dropped, so a texture still waiting in the sprite batch is never disposed.</summary>
    public const int MadePictureLimit = 24;
    private readonly E.RecentlyUsed<string, Texture2D> _made = new(MadePictureLimit, (_, tex) => tex.Dispose());

    public int MadePictures => _made.Count;

    public Texture2D? SpriteTexture(string name)
    {
        if (_sprites.TryGetValue(name, out var t)) return t;
        if (_made.TryGet(name, out t)) return t;
        var made = Resolve?.Invoke(name);
        if (made != null) _made.Add(name, made);
        return made;
    }

    /// <summary>Paints every icon (the recipes are in the game's art); only the upload to the GPU happens on this thread.</summary>
    /// <summary>The icons' edge in pixels.</summary>
    public const int IconSize = 128;

    public void Upload(Dictionary<string, IconCache.Icon> icons)
    {
        foreach (var (n, icon) in icons)
        {
            var t = new Texture2D(_gd, icon.Width, icon.Height);
            t.SetData(icon.Rgba);
            SetSprite(n, t);
        }
    }

    public SpriteFontBase Font(float px, bool bold) => (bold ? _bold : _regular).GetFont(Math.Clamp(MathF.Round(px), 6, 400));

    /// <summary>Text widths exactly as <see cref="DrawText"/> lays the lines out, for the game's layout.</summary>
    public E.ITextMetrics Metrics => _metrics ??= new DrawnMetrics(this);
    private DrawnMetrics? _metrics;

    private sealed class DrawnMetrics(CanvasRenderer canvas) : E.ITextMetrics
    {
        public float LineWidth(string line, float px, bool bold) => line.Length == 0 ? 0 : canvas.Font(px, bold).MeasureString(line).X;
        public float LineHeight(float px, bool bold) => canvas.Font(px, bold).LineHeight;
    }

    private readonly List<E.Canvas> _ordered = new();

    public void Draw(E.Scene scene, int width, int height)
    {
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        _frameNo++;
        _partsSeen = 0;
        _ordered.Clear();
        _ordered.AddRange(scene.Canvases);
        // A stable insertion sort: canvases of equal order keep the scene's order, and nothing is allocated.
        for (int i = 1; i < _ordered.Count; i++)
            for (int j = i; j > 0 && _ordered[j - 1].SortOrder > _ordered[j].SortOrder; j--)
                (_ordered[j - 1], _ordered[j]) = (_ordered[j], _ordered[j - 1]);
        for (int i = 0; i < _ordered.Count; i++)
        {
            var canvas = _ordered[i];
            if (!canvas.IsActiveAndEnabled) continue;
            _uiScale = canvas.Transform.LocalScale.X;
            DrawNode(canvas.Object.Transform, height, 1f);
        }
        if (scene.UI.Focused is { } focused && focused.IsActiveAndEnabled && focused.Object.GetComponent<E.UIRect>() is { } fr)
            FocusRing(fr.ScreenRect, height);
        _batch.End();
        PruneParts();
        MakeLettersAhead(scene);
    }

    /// <summary>What a canvas node draws with, found once per object rather than looked up every frame; found again
    /// only when the object's components change. Text keeps its lines split until it changes.</summary>
    private sealed class Parts
    {
        public int ComponentCount = -1;
        public E.UIRect? Rect;
        public E.UIImage? Image;
        public E.UIText? Text;
        public E.UIButton? Button;
        public string? SplitOf;
        public string[] Lines = [];
        public int SeenFrame;
        // A painted sprite's texture, kept with the sprite it was found for. Pictures made on demand are always asked
        // for by name, so their recency stays right and one in use is never the one dropped.
        public E.Sprite? SpriteOf;
        public Texture2D? Texture;
    }

    private readonly Dictionary<E.SceneObject, Parts> _parts = new(ReferenceEqualityComparer.Instance);
    private readonly List<E.SceneObject> _stale = new();
    private int _frameNo;
    private int _partsSeen;

    private Parts PartsOf(E.SceneObject o)
    {
        if (!_parts.TryGetValue(o, out var p)) _parts[o] = p = new Parts();
        if (p.ComponentCount != o.Components.Count)
        {
            p.ComponentCount = o.Components.Count;
            p.Rect = o.GetComponent<E.UIRect>();
            p.Image = o.GetComponent<E.UIImage>();
            p.Text = o.GetComponent<E.UIText>();
            p.Button = o.GetComponent<E.UIButton>();
        }
        p.SeenFrame = _frameNo;
        _partsSeen++;
        return p;
    }

    /// <summary>Forgets objects no longer drawn, once they far outnumber the drawn ones.</summary>
    private void PruneParts()
    {
        if (_parts.Count <= 2 * _partsSeen + 64) return;
        _stale.Clear();
        foreach (var (o, p) in _parts)
            if (p.SeenFrame != _frameNo) _stale.Add(o);
        foreach (var o in _stale) _parts.Remove(o);
    }

    private void DrawNode(E.Transform t, int screenH, float parentAlpha)
    {
        var o = t.Object;
        if (!o.ActiveSelf) return;
        var parts = PartsOf(o);
        if (parts.Rect is { } rect)
        {
            if (parts.Image is { Enabled: true } img) DrawImage(o, rect, img, parts.Button, parts, screenH);
            if (parts.Text is { Enabled: true } text && text.Text.Length > 0) DrawText(rect, text, parts, screenH);
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i], screenH, parentAlpha);
    }

    private static Microsoft.Xna.Framework.Color Xna(E.Color c, float alphaMul = 1)
    {
        float a = Math.Clamp(c.A * alphaMul, 0, 1);
        return new Microsoft.Xna.Framework.Color(Math.Clamp(c.R, 0, 1) * a, Math.Clamp(c.G, 0, 1) * a, Math.Clamp(c.B, 0, 1) * a, a);
    }

    private Texture2D? TextureOf(E.Sprite sprite, Parts parts)
    {
        if (ReferenceEquals(parts.SpriteOf, sprite) && parts.Texture is { IsDisposed: false } known) return known;
        parts.SpriteOf = null;
        parts.Texture = null;
        if (_sprites.TryGetValue(sprite.Name, out var painted))
        {
            parts.SpriteOf = sprite;
            parts.Texture = painted;
            return painted;
        }
        return SpriteTexture(sprite.Name);
    }

    private void DrawImage(E.SceneObject o, E.UIRect rect, E.UIImage img, E.UIButton? button, Parts parts, int screenH)
    {
        var r = rect.ScreenRect;
        if (r.Width <= 0.5f || r.Height <= 0.5f || img.Color.A <= 0.002f) return;
        var colour = img.Color;
        float press = 1;
        if (button != null)
        {
            if (!button.Interactable) colour = new E.Color(colour.R * 0.75f, colour.G * 0.75f, colour.B * 0.75f, colour.A);
            else if (button.IsPressed) press = 0.94f;
            else if (button.IsHovered) colour = new E.Color(MathF.Min(1, colour.R * 1.08f + 0.03f), MathF.Min(1, colour.G * 1.08f + 0.03f), MathF.Min(1, colour.B * 1.08f + 0.03f), colour.A);
        }
        float rot = -o.Transform.EulerAngles.Z * MathF.PI / 180f;
        var yRot = o.Transform.EulerAngles.Y;
        // A turn about y (the gift flip, the coin spin) shows as a horizontal squash.
        float squash = MathF.Abs(MathF.Cos(yRot * MathF.PI / 180f));
        float w = r.Width * press * MathF.Max(0.05f, squash), h = r.Height * press;
        var centre = new Vector2(r.X + r.Width / 2, screenH - (r.Y + r.Height / 2));
        if (img.Sprite != null)
        {
            var tex = TextureOf(img.Sprite, parts);
            if (tex == null) return;
            var src = new Rectangle(0, 0, tex.Width, tex.Height);
            float fill = img.Fill == E.FillMode.Horizontal ? Math.Clamp(img.FillAmount, 0, 1) : 1;
            if (fill <= 0) return;
            src.Width = Math.Max(1, (int)(tex.Width * fill));
            var scale = new Vector2(w / tex.Width, h / tex.Height);
            var origin = new Vector2(tex.Width / 2f, tex.Height / 2f);
            _batch.Draw(tex, centre, src, Xna(colour), rot, origin, scale, SpriteEffects.None, 0);
            return;
        }
        float fillAmt = img.Fill == E.FillMode.Horizontal ? Math.Clamp(img.FillAmount, 0, 1) : 1;
        if (fillAmt <= 0) return;
        float radius = MathF.Min(img.CornerRadius * _uiScale * press, MathF.Min(w, h) / 2);
        float left = centre.X - w / 2;
        float fw = w * fillAmt;
        if (img.Fill == E.FillMode.Horizontal) radius = MathF.Min(radius, fw / 2);
        RoundRect(new RectangleF(left, centre.Y - h / 2, fw, h), radius, Xna(colour));
    }

    private readonly struct RectangleF(float x, float y, float w, float h)
    {
        public readonly float X = x, Y = y, W = w, H = h;
    }

    private void RoundRect(RectangleF r, float radius, Microsoft.Xna.Framework.Color c)
    {
        if (radius < 1)
        {
            _batch.Draw(_pixel, new Vector2(r.X, r.Y), null, c, 0, Vector2.Zero, new Vector2(r.W, r.H), SpriteEffects.None, 0);
            return;
        }
        float d = radius * 2;
        // Middle band and the two side bands, then four corner quarters of the disc.
        Rect(r.X + radius, r.Y, r.W - d, r.H, c);
        Rect(r.X, r.Y + radius, radius, r.H - d, c);
        Rect(r.X + r.W - radius, r.Y + radius, radius, r.H - d, c);
        int half = _disc.Width / 2;
        var s = new Vector2(radius / half, radius / half);
        _batch.Draw(_disc, new Vector2(r.X, r.Y), new Rectangle(0, 0, half, half), c, 0, Vector2.Zero, s, SpriteEffects.None, 0);
        _batch.Draw(_disc, new Vector2(r.X + r.W - radius, r.Y), new Rectangle(half, 0, half, half), c, 0, Vector2.Zero, s, SpriteEffects.None, 0);
        _batch.Draw(_disc, new Vector2(r.X, r.Y + r.H - radius), new Rectangle(0, half, half, half), c, 0, Vector2.Zero, s, SpriteEffects.None, 0);
        _batch.Draw(_disc, new Vector2(r.X + r.W - radius, r.Y + r.H - radius), new Rectangle(half, half, half, half), c, 0, Vector2.Zero, s, SpriteEffects.None, 0);
    }

    /// <summary>The keyboard's and the pad's focus: a white ring with a berry edge, a little outside the button.</summary>
    private void FocusRing(E.ScreenRect r, int screenH)
    {
        float gap = MathF.Max(4, 6 * _uiScale), t = MathF.Max(3, 5 * _uiScale);
        float x = r.X - gap, y = screenH - (r.Y + r.Height) - gap, w = r.Width + 2 * gap, h = r.Height + 2 * gap;
        Ring(x - 1, y - 1, w + 2, h + 2, t + 2, new Microsoft.Xna.Framework.Color(200, 60, 110));
        Ring(x, y, w, h, t, Microsoft.Xna.Framework.Color.White);
    }

    private void Ring(float x, float y, float w, float h, float t, Microsoft.Xna.Framework.Color c)
    {
        Rect(x + t, y, w - 2 * t, t, c);
        Rect(x + t, y + h - t, w - 2 * t, t, c);
        Rect(x, y + t, t, h - 2 * t, c);
        Rect(x + w - t, y + t, t, h - 2 * t, c);
        // Round corners: a quarter disc of the ring's thickness in each.
        int half = _disc.Width / 2;
        var s = new Vector2(t / half, t / half);
        _batch.Draw(_disc, new Vector2(x, y), new Rectangle(0, 0, half, half), c, 0, Vector2.Zero, s, SpriteEffects.None, 0);
        _batch.Draw(_disc, new Vector2(x + w - t, y), new Rectangle(half, 0, half, half), c, 0, Vector2.Zero, s, SpriteEffects.None, 0);
        _batch.Draw(_disc, new Vector2(x, y + h - t), new Rectangle(0, half, half, half), c, 0, Vector2.Zero, s, SpriteEffects.None, 0);
        _batch.Draw(_disc, new Vector2(x + w - t, y + h - t), new Rectangle(half, half, half, half), c, 0, Vector2.Zero, s, SpriteEffects.None, 0);
    }

    private void Rect(float x, float y, float w, float h, Microsoft.Xna.Framework.Color c)
    {
        if (w <= 0 || h <= 0) return;
        _batch.Draw(_pixel, new Vector2(x, y), null, c, 0, Vector2.Zero, new Vector2(w, h), SpriteEffects.None, 0);
    }

    // The eight directions of a text's outline.
    private static readonly Vector2[] OutlineSteps =
    {
        new(-1, 0), new(1, 0), new(0, -1), new(0, 1), new Vector2(-1, -1) * 0.7f, new Vector2(1, 1) * 0.7f, new Vector2(1, -1) * 0.7f, new Vector2(-1, 1) * 0.7f,
    };

    private void DrawText(E.UIRect rect, E.UIText text, Parts parts, int screenH)
    {
        var r = rect.ScreenRect;
        var scale = rect.Transform.LossyScale;
        float px = text.FontSize * MathF.Abs(scale.Y);
        if (px < 4) return;
        var font = Font(px, text.Bold);
        if (!ReferenceEquals(parts.SplitOf, text.Text))
        {
            parts.SplitOf = text.Text;
            parts.Lines = text.Text.Split('\n');
        }
        var lines = parts.Lines;
        float lineH = font.LineHeight;
        float totalH = lineH * lines.Length;
        float top = screenH - (r.Y + r.Height / 2) - totalH / 2;
        for (int i = 0; i < lines.Length; i++)
        {
            var size = font.MeasureString(lines[i]);
            float x = text.Align switch
            {
                E.TextAlign.Left => r.X,
                E.TextAlign.Right => r.X + r.Width - size.X,
                _ => r.X + (r.Width - size.X) / 2,
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(top + i * lineH));
            if (text.Outline.A > 0)
            {
                var oc = Xna(text.Outline);
                float o = MathF.Max(1.5f, px / 18);
                foreach (var d in OutlineSteps) _batch.DrawString(font, lines[i], pos + d * o, oc);
            }
            _batch.DrawString(font, lines[i], pos, Xna(text.Color));
        }
    }

    /// <summary>The game stands still while the window is in the background: the picture dims and says so.</summary>
    public void PausedOverlay(int w, int h)
    {
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        Rect(0, 0, w, h, new Microsoft.Xna.Framework.Color(40, 20, 30) * 0.35f);
        float px = MathF.Max(24, MathF.Min(w, h) / 9f);
        var font = Font(px, true);
        const string label = "Paused";
        var size = font.MeasureString(label);
        var pos = new Vector2(MathF.Round((w - size.X) / 2), MathF.Round((h - size.Y) / 2));
        float o = MathF.Max(1.5f, px / 18);
        var outline = new Microsoft.Xna.Framework.Color(150, 60, 90);
        foreach (var d in OutlineSteps) _batch.DrawString(font, label, pos + d * o, outline);
        _batch.DrawString(font, label, pos, Microsoft.Xna.Framework.Color.White);
        _batch.End();
    }

    /// <summary>Draws a texture over the whole target (the backdrop).</summary>
    public void Backdrop(Texture2D tex, int w, int h)
    {
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        _batch.Draw(tex, new Rectangle(0, 0, w, h), null, Microsoft.Xna.Framework.Color.White, 0, Vector2.Zero,
            SpriteEffects.None, 0);
        _batch.End();
    }

    public void Dispose()
    {
        foreach (var t in _sprites.Values) t.Dispose();
        _made.Clear();
        _disc.Dispose();
        _pixel.Dispose();
        _batch.Dispose();
        _regular.Dispose();
        _bold.Dispose();
    }
}
