/*
 * Builds each shape as a fresh list of anchors around the origin, with z held in Vector2.Y. Loops
 * such as the circle, star and heart leave out a repeated first anchor, so whoever draws them must
 * join last to first; the spiral, zigzag and swirl run over n + 1 anchors to include their far
 * end. InsideHeartCake tests points against the same curve that HeartOutline returns.
 */
using System.Numerics;

namespace Frosting.Game.Levels;

/// <summary>Path and outline shapes, as anchors in the cake top's (x, z) plane; +z is away from the customer's view.</summary>
public static class Shapes
{
    public static List<Vector2> Circle(float r, int n = 10) =>
        Enumerable.Range(0, n).Select(i => Polar(r, i * MathF.Tau / n)).ToList();

    /// <summary>
    /// Four anchors a wave land on the sine's 0, 1, 0, -1, so the radius runs r, r + amp, r, r -
    /// amp.
    /// </summary>
    public static List<Vector2> Wave(float r, float amp, int waves) =>
        Enumerable.Range(0, waves * 4).Select(i => { float a = i * MathF.Tau / (waves * 4); return Polar(r + amp * MathF.Sin(a * waves), a); }).ToList();

    public static List<Vector2> Heart(float size, int n = 16)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i < n; i++)
        {
            float t = i * MathF.Tau / n;
            float x = 16 * MathF.Pow(MathF.Sin(t), 3);
            float z = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            // The raw curve is 16 wide each side and sits low in z; 2.5 roughly centres it, and
            // the scale makes size the half-width.
            pts.Add(new Vector2(x, z + 2.5f) * (size / 16f));
        }
        return pts;
    }

    public static List<Vector2> Star(float r, float inner, int points) =>
        Enumerable.Range(0, points * 2).Select(i => Polar(i % 2 == 0 ? r : inner, MathF.PI / 2 + i * MathF.PI / points)).ToList();

    public static List<Vector2> Flower(float r, int petals) =>
        Enumerable.Range(0, petals * 4).Select(i => { float a = i * MathF.Tau / (petals * 4); return Polar(r * (0.72f + 0.28f * MathF.Cos(petals * a)), a); }).ToList();

    public static List<Vector2> Plate(float w, float h)
    {
        float hw = w / 2, hh = h / 2, c = MathF.Min(hw, hh) * 0.35f;
        return new List<Vector2>
        {
            new(-hw + c, hh), new(0, hh), new(hw - c, hh), new(hw, hh - c), new(hw, 0), new(hw, -hh + c),
            new(hw - c, -hh), new(0, -hh), new(-hw + c, -hh), new(-hw, -hh + c), new(-hw, 0), new(-hw, hh - c),
        };
    }

    public static List<Vector2> Spiral(float r, float turns)
    {
        // Ten steps a turn: 2.5 turns give n = 25 and 26 anchors.
        int n = (int)MathF.Ceiling(turns * 10);
        return Enumerable.Range(0, n + 1).Select(i =>
        {
            float f = (float)i / n;
            return Polar(0.35f + (r - 0.35f) * f, f * turns * MathF.Tau);
        }).ToList();
    }

    public static List<Vector2> Zigzag(float w, float h, int teeth)
    {
        int n = teeth * 2;
        // n is even, so both ends lie at -h/2; 3 teeth give 7 anchors.
        return Enumerable.Range(0, n + 1).Select(i => new Vector2(-w / 2 + w * i / n, i % 2 == 0 ? -h / 2 : h / 2)).ToList();
    }

    public static List<Vector2> Swirl(float w, float h, float waves)
    {
        int n = Math.Max(4, (int)MathF.Ceiling(waves * 6));
        return Enumerable.Range(0, n + 1).Select(i =>
        {
            float f = (float)i / n;
            // h is the height to either side of the middle line, not the full height.
            return new Vector2(-w / 2 + w * f, h * MathF.Sin(f * waves * MathF.Tau));
        }).ToList();
    }

    /// <summary>The outline of a heart-shaped cake of the given half-width.</summary>
    public static List<Vector2> HeartOutline(float radius, int n = 48) => Heart(radius * 2f * 16f / 32f, n);

    public static bool InsideHeartCake(Vector2 p, float radius, float margin)
    {
        // The margin shrinks the whole heart towards the origin, so the gap to the real edge
        // varies around it.
        var outline = HeartOutline(radius - margin, 64);
        bool inside = false;
        for (int i = 0, j = outline.Count - 1; i < outline.Count; j = i++)
        {
            var a = outline[i]; var b = outline[j];
            // Each edge crossed to the right of p flips the answer. The first test also rules out
            // level edges, which would divide by zero.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private static Vector2 Polar(float r, float a) => new(r * MathF.Cos(a), r * MathF.Sin(a));
}
