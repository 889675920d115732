using System.Numerics;

namespace Frosting.Game.Decoration;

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

    private CreamProfile(CreamShape shape, IReadOnlyList<(Vector2 P, bool Crease)> arch, float spacing, float period, Func<float, Vector2>? along)
    {
        Shape = shape;
        Spacing = spacing;
        Period = period;
        _along = along;
        var pts = new List<Vector2>();
        var nrm = new List<Vector2>();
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
                start = pts.Count - 1;
                if (prevEnd >= 0) { a.Add(prevEnd); b.Add(pts.Count - 2); }
            }
            else
            {
                pts.Add(arch[i].P);
                nrm.Add(Vector2.Normalize(left + right));
                start = pts.Count - 1;
                if (prevEnd >= 0) { a.Add(prevEnd); b.Add(start); }
            }
            prevEnd = start;
        }
        Points = pts.ToArray();
        Normals = nrm.ToArray();
        SegmentA = a.ToArray();
        SegmentB = b.ToArray();
        HalfWidth = Points.Max(p => MathF.Abs(p.X));
        Height = Points.Max(p => p.Y);
    }

    /// <summary>Scale of the cross-section (across, up) at a distance along the stroke: pearls pinch between beads,
    /// shells swell at the head and taper to the tail.</summary>
    public Vector2 Along(float distance) => _along == null || Period <= 0 ? Vector2.One : _along(distance / Period - MathF.Floor(distance / Period));

    /// <summary>Triangles each ring adds to a stroke.</summary>
    public int TrianglesPerRing => 2 * Segments;

    /// <summary>Base of the arch, a hair under the cake top so no seam of cake shows along the edge.</summary>
    public const float Base = -0.01f;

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
        // Four ridges over the top with sharp grooves between: the cut of a star tip.
        const int ridges = 4;
        var list = new List<(Vector2, bool)>();
        int steps = ridges * 2;
        for (int i = 0; i <= steps; i++)
        {
            float t = MathF.PI * (1 - i / (float)steps);
            bool ridge = i % 2 == 1;
            float r = ridge ? 0.34f : 0.22f;
            if (i == 0 || i == steps) r = 0.27f;
            float y = i == 0 || i == steps ? Base : r * MathF.Sin(t) * 1.05f;
            list.Add((new Vector2(r * MathF.Cos(t), y), !ridge));
        }
        return new CreamProfile(CreamShape.Star, list, spacing: 0.25f, period: 0, along: null);
    }

    private static CreamProfile MakePearl() => new(CreamShape.Pearl, Arc(0.24f, 0.3f, 5, 0.9f), spacing: 0.125f, period: 0.5f,
        along: f =>
        {
            // Round beads with a waist between them; a stroke starts on a full bead.
            float s = 0.42f + 0.58f * MathF.Sqrt(MathF.Abs(MathF.Cos(MathF.PI * f)));
            return new Vector2(s, s);
        });

    private static CreamProfile MakeShell() => new(CreamShape.Shell, new List<(Vector2, bool)>
        {
            (new(-0.33f, Base), false), (new(-0.27f, 0.19f), false), (new(0, 0.34f), false), (new(0.27f, 0.19f), false), (new(0.33f, Base), false),
        }, spacing: 0.15f, period: 0.6f,
        along: f =>
        {
            // Each shell swells quickly to a full head, then thins out to a tail tucked under the next one.
            float g = MathF.Sin(MathF.PI * MathF.Pow(f, 0.6f));
            return new Vector2(0.62f + 0.38f * g, 0.45f + 0.55f * g);
        });

    private static CreamProfile MakeRibbon() => new(CreamShape.Ribbon, new List<(Vector2, bool)>
        {
            // A flat band, a little raised at the edges like a ribbon laid from a flat tip.
            (new(-0.44f, Base), false), (new(-0.4f, 0.085f), false), (new(0, 0.055f), false), (new(0.4f, 0.085f), false), (new(0.44f, Base), false),
        }, spacing: 0.25f, period: 0, along: null);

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
