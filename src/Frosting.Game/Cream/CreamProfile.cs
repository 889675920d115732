using System.Numerics;
using Frosting.Engine;

namespace Frosting.Game.Cream;

/// <summary>The five shapes a nozzle can pipe.</summary>
public enum CreamShape { Plain, Star, Pearl, Shell, Ribbon }

/// <summary>The cross-section of one cream shape, as an arch from the cake on the left, over the top, back down to the cake
/// on the right (x across the stroke, y up; the underside sits on the cake and is never seen). Ring vertices carry their
/// own normals: a crease is two vertices at one place, one for each flank, so star grooves stay crisp while the rest is
/// smooth and takes a soft highlight.</summary>
public sealed class CreamProfile
{
    public CreamShape Shape { get; }
    /// <summary>Ring vertex positions (x across, y up).</summary>
    public Vector2[] Points { get; }
    /// <summary>Ring vertex normals, unit length.</summary>
    public Vector2[] Normals { get; }
    /// <summary>How much light reaches each ring vertex (1 on a crest, less down in a groove or a fold), baked into
    /// the cream's vertex colours so ridges read even where a bright cream's colour runs out of range.</summary>
    public float[] Shades { get; }
    /// <summary>Each face strip between two rings runs from ring vertex SegmentA[k] to SegmentB[k].</summary>
    public int[] SegmentA { get; }
    public int[] SegmentB { get; }
    /// <summary>Distance between rings along the path, in world units.</summary>
    public float Spacing { get; }
    public float HalfWidth { get; }
    public float Height { get; }
    /// <summary>Length of the repeating bulge along the path (pearls, shells); 0 for an even bead.</summary>
    public float Period { get; }
    private readonly Func<float, Vector2>? _along;

    public int RingVertices => Points.Length;
    public int Segments => SegmentA.Length;

    private CreamProfile(CreamShape shape, IReadOnlyList<(Vector2 P, bool Crease)> arch, float spacing, float period, Func<float, Vector2>? along,
        Func<int, float>? shade = null)
    {
        Shape = shape;
        Spacing = spacing;
        Period = period;
        _along = along;
        var pts = new List<Vector2>();
        var nrm = new List<Vector2>();
        var shades = new List<float>();
        var a = new List<int>();
        var b = new List<int>();
        int n = arch.Count;
        // Outward normal of the face from arch point i to i + 1 (the arch runs left to right over the top).
        Vector2 Face(int i)
        {
            var d = arch[i + 1].P - arch[i].P;
            return Vector2.Normalize(new Vector2(-d.Y, d.X));
        }
        int prevEnd = -1;
        for (int i = 0; i < n; i++)
        {
            Vector2 left = i > 0 ? Face(i - 1) : Face(0), right = i < n - 1 ? Face(i) : Face(n - 2);
            int start;
            if (arch[i].Crease && i > 0 && i < n - 1)
            {
                pts.Add(arch[i].P); nrm.Add(left);
                pts.Add(arch[i].P); nrm.Add(right);
                float sh = shade?.Invoke(i) ?? 1;
                shades.Add(sh); shades.Add(sh);
                start = pts.Count - 1;
                if (prevEnd >= 0) { a.Add(prevEnd); b.Add(pts.Count - 2); }
            }
            else
            {
                pts.Add(arch[i].P);
                nrm.Add(Vector2.Normalize(left + right));
                shades.Add(shade?.Invoke(i) ?? 1);
                start = pts.Count - 1;
                if (prevEnd >= 0) { a.Add(prevEnd); b.Add(start); }
            }
            prevEnd = start;
        }
        Points = pts.ToArray();
        Normals = nrm.ToArray();
        Shades = shades.ToArray();
        SegmentA = a.ToArray();
        SegmentB = b.ToArray();
        HalfWidth = Points.Max(p => MathF.Abs(p.X));
        Height = Points.Max(p => p.Y);
    }

    /// <summary>Scale of the cross-section (across, up) at a distance along the stroke: pearls pinch between beads,
    /// shells swell at the head and taper to the tail.</summary>
    public Vector2 Along(float distance) => _along == null || Period <= 0 ? Vector2.One : _along(distance / Period - MathF.Floor(distance / Period));

    /// <summary>How fast <see cref="Along"/> changes per unit along the stroke, for normals that lean with the swell:
    /// taken across the faces on either side of a ring (half a ring spacing each way), so a ring at a pinch or a
    /// shell's tail leans as its faces do, and held within reason.</summary>
    public Vector2 AlongSlope(float distance)
    {
        if (_along == null || Period <= 0) return Vector2.Zero;
        float e = 0.5f * Spacing;
        var d = (Along(distance + e) - Along(distance - e)) / (2 * e);
        return Vector2.Clamp(d, new Vector2(-MaxSlope), new Vector2(MaxSlope));
    }

    private const float MaxSlope = 4f;

    /// <summary>Base of the arch, a hair under the cake top so no seam of cake shows along the edge.</summary>
    public const float Base = -0.01f;

    /// <summary>Shade of the cream where it meets the cake, so a line of it reads as sitting on the top.</summary>
    public const float ContactShade = 0.86f;

    /// <summary>Light that still reaches the narrowest join between two beads or shells (1 at a full bead).</summary>
    public const float JoinShade = 0.72f;

    /// <summary>Writes one ring of this cross-section at <paramref name="o"/>: centred on <paramref name="centre"/>,
    /// facing <paramref name="heading"/>, sized by <paramref name="scale"/>, its normals leaning along the stroke by
    /// <paramref name="slope"/> (the change of scale per unit along it) so a swelling bead is lit as a dome. A cap ring
    /// (<paramref name="phi"/> above 0) sits <c>sin φ</c> of the cap's length beyond the centre in
    /// <paramref name="direction"/> and is <c>cos φ</c> the size, which rounds an end.</summary>
    public void WriteRing(Vector3[] positions, Vector3[] normals, Color[] colours, int o, Vector3 centre, Vector3 heading, Vector3 up,
        Vector2 scale, Vector2 slope, float phi, float direction)
    {
        int rv = RingVertices;
        var side = Vector3.Cross(up, heading);
        float cos = MathF.Cos(phi), sin = MathF.Sin(phi);
        if (phi >= MathF.PI / 2 - 1e-4f) { cos = 0; sin = 1; }
        float capLength = MathF.Min(HalfWidth * scale.X, 1.2f * Height * scale.Y);
        var at = centre + heading * (direction * capLength * sin);
        var along = heading * (direction * sin);
        // A bead's waist is shaded: less light gets between two beads.
        float full = Period > 0 ? MathF.Min(1, MathF.Max(scale.Y, 0) / MathF.Max(1e-3f, MaxAlongY)) : 1;
        float join = JoinShade + (1 - JoinShade) * full * full;
        for (int v = 0; v < rv; v++)
        {
            var q = Points[v];
            var n = Normals[v];
            positions[o + v] = at + side * (q.X * scale.X * cos) + up * (q.Y * scale.Y * cos);
            // Normals of a stretched section lean against the stretch.
            var sn = new Vector2(n.X / MathF.Max(scale.X, 1e-3f), n.Y / MathF.Max(scale.Y, 1e-3f));
            sn = sn.LengthSquared() > 0 ? Vector2.Normalize(sn) : Vector2.UnitY;
            var ns = side * sn.X + up * sn.Y;
            // ...and lean back where the section grows along the stroke, forward where it shrinks.
            float lean = Vector2.Dot(sn, new Vector2(q.X * slope.X, q.Y * slope.Y));
            var wn = (ns - heading * lean) * cos + along;
            if (cos == 0) wn += up * 0.35f; // the very tip still catches the light from above
            normals[o + v] = wn.LengthSquared() > 1e-12f ? Vector3.Normalize(wn) : up;
            float shade = q.Y <= 0 ? ContactShade : Shades[v] * join;
            colours[o + v] = new Color(shade, shade, shade);
        }
    }

    /// <summary>The tallest the cross-section grows along its period (1 for an even bead).</summary>
    private float MaxAlongY
    {
        get
        {
            if (_maxAlongY > 0) return _maxAlongY;
            float m = 0;
            for (int i = 0; i < 64; i++) m = MathF.Max(m, Along(Period * i / 64f).Y);
            return _maxAlongY = m > 0 ? m : 1;
        }
    }
    private float _maxAlongY;

    private static List<(Vector2, bool)> Arc(float halfWidth, float height, int segments, float squareness)
    {
        var list = new List<(Vector2, bool)>();
        for (int i = 0; i <= segments; i++)
        {
            float t = MathF.PI * (1 - i / (float)segments); // left (π) to right (0)
            float c = MathF.Cos(t), s = MathF.Sin(t);
            // A touch squarer than an ellipse: cream bulges at the sides before it meets the cake.
            float x = halfWidth * MathF.Sign(c) * MathF.Pow(MathF.Abs(c), squareness);
            float y = i == 0 || i == segments ? Base : height * MathF.Pow(s, squareness);
            list.Add((new Vector2(x, y), false));
        }
        return list;
    }

    private static CreamProfile MakePlain() => new(CreamShape.Plain, Arc(0.3f, 0.27f, 6, 0.75f), spacing: 0.25f, period: 0, along: null);

    private static CreamProfile MakeStar()
    {
        // Four ridges over the top with deep, sharp grooves between: the cut of a star tip. The grooves are shaded,
        // so the ridges show from straight above too.
        const int ridges = 4;
        var list = new List<(Vector2, bool)>();
        int steps = ridges * 2;
        for (int i = 0; i <= steps; i++)
        {
            float t = MathF.PI * (1 - i / (float)steps);
            bool ridge = i % 2 == 1;
            float r = ridge ? 0.35f : 0.2f;
            if (i == 0 || i == steps) r = 0.27f;
            float y = i == 0 || i == steps ? Base : r * MathF.Sin(t) * 1.05f;
            list.Add((new Vector2(r * MathF.Cos(t), y), !ridge));
        }
        return new CreamProfile(CreamShape.Star, list, spacing: 0.25f, period: 0, along: null,
            shade: i => i == 0 || i == steps ? 1 : i % 2 == 1 ? 1 : 0.62f);
    }

    // Pearls stand a little taller and wider than plain cream, so beads piped over a plain line still show.
    private static CreamProfile MakePearl() => new(CreamShape.Pearl, Arc(0.3f, 0.35f, 5, 0.9f), spacing: 0.125f, period: 0.5f,
        along: f =>
        {
            // Round beads with a deep waist between them; a stroke starts on a full bead.
            float s = 0.3f + 0.7f * MathF.Sqrt(MathF.Abs(MathF.Cos(MathF.PI * f)));
            return new Vector2(s, s);
        });

    private static CreamProfile MakeShell() => new(CreamShape.Shell, new List<(Vector2, bool)>
        {
            (new(-0.34f, Base), false), (new(-0.28f, 0.2f), false), (new(0, 0.36f), false), (new(0.28f, 0.2f), false), (new(0.34f, Base), false),
        }, spacing: 0.12f, period: 0.72f,
        along: f =>
        {
            // Each shell swells over its first third to a full, round head, then thins out over the rest to a narrow
            // tail tucked under the next one.
            const float head = 1 / 3f;
            float g = f < head ? MathF.Sin(MathF.PI / 2 * f / head) : MathF.Cos(MathF.PI / 2 * (f - head) / (1 - head));
            return new Vector2(0.45f + 0.6f * g, 0.28f + 0.77f * g);
        });

    private static CreamProfile MakeRibbon() => new(CreamShape.Ribbon, new List<(Vector2, bool)>
        {
            // A wide, thin band folded once down its middle: two flat faces that dip to a crisp, shaded fold and take
            // the light differently, with rolled hems at the edges.
            (new(-0.46f, Base), false), (new(-0.4f, 0.1f), true), (new(0, 0.03f), true), (new(0.4f, 0.1f), true), (new(0.46f, Base), false),
        }, spacing: 0.25f, period: 0, along: null, shade: i => i == 2 ? 0.6f : 1);

    private static readonly CreamProfile[] All = { MakePlain(), MakeStar(), MakePearl(), MakeShell(), MakeRibbon() };

    public static CreamProfile Get(CreamShape shape) => All[(int)shape];

    /// <summary>The shape a cream model in the scene pipes, by the model's name.</summary>
    public static CreamShape ForModel(string modelName) => modelName switch
    {
        "model1" => CreamShape.Star,
        "model2" => CreamShape.Pearl,
        "model3" => CreamShape.Shell,
        "model4" => CreamShape.Ribbon,
        _ => CreamShape.Plain,
    };
}
