using System.Numerics;
using Frosting.Game.Levels;

namespace Frosting.Game.Artwork;

/// <summary>Paints the game's icons at start-up: anti-aliased vector shapes from signed distances, with gradients.
/// Coordinates are 0..1 across the picture, y down. Pure arithmetic: the desktop only uploads the result.</summary>
public sealed class Painter
{
    public readonly int W, H;
    public readonly float[] Px; // premultiplied RGBA

    public Painter(int w, int h) { W = w; H = h; Px = new float[w * h * 4]; }

    /// <summary>Signed distance in picture units (negative inside). A fill relies on it changing no faster than the
    /// distance between two points does (true of a distance, and of the min, max, offset and scaled copies the shapes
    /// here are made of): it leaves out whole tiles of the picture lying too far outside to be touched.</summary>
    public delegate float Shape(Vector2 p);
    public delegate Vector4 Paint(Vector2 p);          // straight colour at a point

    /// <summary>The edge of the square tiles a fill looks at first: a tile whose centre lies further outside the shape
    /// than its farthest pixel's reach is left out without asking the shape about each pixel.</summary>
    private const int Tile = 8;

    public void Fill(Shape shape, Paint paint, float feather = 1.2f) => Fill(shape, paint, feather, jumps: false);

    /// <summary>A fill of a shape whose distance <paramref name="jumps"/> somewhere (a gear's teeth, each a step out
    /// from the disc): then no tile is left out, every pixel is asked.</summary>
    public void Fill(Shape shape, Paint paint, float feather, bool jumps)
    {
        float px = 1f / MathF.Min(W, H);
        if (jumps)
        {
            FillTile(shape, paint, feather, px, 0, 0, W, H);
            return;
        }
        // Past this distance (a pixel's worth of margin against rounding) a pixel gets no cover at all.
        float untouched = (0.5f * feather + 1) * px;
        for (int ty = 0; ty < H; ty += Tile)
            for (int tx = 0; tx < W; tx += Tile)
            {
                int x1 = Math.Min(tx + Tile, W), y1 = Math.Min(ty + Tile, H);
                var centre = new Vector2((tx + x1) * 0.5f / W, (ty + y1) * 0.5f / H);
                float reach = new Vector2((x1 - tx) * 0.5f / W, (y1 - ty) * 0.5f / H).Length();
                if (shape(centre) - reach > untouched) continue;
                FillTile(shape, paint, feather, px, tx, ty, x1, y1);
            }
    }

    private void FillTile(Shape shape, Paint paint, float feather, float px, int x0, int y0, int x1, int y1)
    {
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = new Vector2((x + 0.5f) / W, (y + 0.5f) / H);
                float d = shape(p) / px;
                float cov = Math.Clamp(0.5f - d / feather, 0, 1);
                if (cov <= 0) continue;
                var c = paint(p);
                float a = c.W * cov;
                int i = (y * W + x) * 4;
                float inv = 1 - a;
                Px[i] = c.X * a + Px[i] * inv;
                Px[i + 1] = c.Y * a + Px[i + 1] * inv;
                Px[i + 2] = c.Z * a + Px[i + 2] * inv;
                Px[i + 3] = a + Px[i + 3] * inv;
            }
    }

    public void Fill(Shape shape, Vector4 colour, float feather = 1.2f) => Fill(shape, _ => colour, feather);

    /// <summary>A soft shadow of a shape, offset down.</summary>
    public void Shadow(Shape shape, float dy = 0.02f, float blur = 0.03f, float alpha = 0.25f) =>
        Fill(p => shape(p - new Vector2(0, dy)) - blur * 0.5f, p => new Vector4(0.35f, 0.2f, 0.25f, alpha * Math.Clamp(-shape(p - new Vector2(0, dy)) / blur + 0.5f, 0, 1)), 1.2f);

    public byte[] ToRgba()
    {
        var b = new byte[W * H * 4];
        for (int i = 0; i < Px.Length; i++) b[i] = (byte)Math.Clamp(MathF.Round(Px[i] * 255), 0, 255);
        return b; // premultiplied, as the sprite batch expects
    }

    // ---- shapes ----
    public static Shape Circle(float cx, float cy, float r) => p => Vector2.Distance(p, new Vector2(cx, cy)) - r;
    public static Shape Ring(float cx, float cy, float r, float w) => p => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - r) - w / 2;
    public static Shape RoundRect(float x0, float y0, float x1, float y1, float r) => p =>
    {
        var c = new Vector2((x0 + x1) / 2, (y0 + y1) / 2);
        var h = new Vector2((x1 - x0) / 2 - r, (y1 - y0) / 2 - r);
        var q = Vector2.Abs(p - c) - h;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    };
    public static Shape Capsule(Vector2 a, Vector2 b, float r) => p =>
    {
        var pa = p - a; var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length() - r;
    };
    public static Shape Polygon(IReadOnlyList<Vector2> v) => p =>
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        for (int i = 0, j = v.Count - 1; i < v.Count; j = i, i++)
        {
            var e = v[j] - v[i]; var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    };
    public static Shape Union(params Shape[] s) => p =>
    {
        // The nearest of them, asked in order: no sequence made for each pixel.
        float d = s[0](p);
        for (int i = 1; i < s.Length; i++)
        {
            float e = s[i](p);
            if (e < d) d = e;
        }
        return d;
    };
    public static Shape Subtract(Shape a, Shape b) => p => MathF.Max(a(p), -b(p));
    public static Shape Inflate(Shape a, float r) => p => a(p) - r;

    public static List<Vector2> StarPoints(float cx, float cy, float r, float inner, int n, float rot = -MathF.PI / 2) =>
        Enumerable.Range(0, n * 2).Select(i =>
        {
            float a = rot + i * MathF.PI / n;
            float rr = i % 2 == 0 ? r : inner;
            return new Vector2(cx + rr * MathF.Cos(a), cy + rr * MathF.Sin(a));
        }).ToList();

    public static List<Vector2> HeartPoints(float cx, float cy, float s) =>
        Shapes.Heart(1, 40).Select(v => new Vector2(cx + v.X * s, cy - v.Y * s)).ToList();

    // ---- paints ----
    public static Vector4 Rgb(int r, int g, int b, float a = 1) => Palette.Rgba(r, g, b, a);
    public static Paint Vertical(Vector4 top, Vector4 bottom, float y0 = 0, float y1 = 1) => p => Vector4.Lerp(top, bottom, Math.Clamp((p.Y - y0) / (y1 - y0), 0, 1));
    public static Paint Radial(float cx, float cy, float r, Vector4 inner, Vector4 outer) =>
        p => Vector4.Lerp(inner, outer, Math.Clamp(Vector2.Distance(p, new Vector2(cx, cy)) / r, 0, 1));
}
