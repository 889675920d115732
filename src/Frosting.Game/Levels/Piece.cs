using System.Numerics;
using System.Text;

namespace Frosting.Game.Levels;

/// <summary>One nozzle's decoration in a generated cake, with the zone its smooth path keeps to: inside an outer disc
/// or box and outside an optional hole. The layouts keep these zones <see cref="CakeGenerator.Gap"/> apart.</summary>
internal sealed class Piece
{
    public string Shape = "";
    public readonly List<(string Key, double Value)> Sizes = new();
    public double X, Z;
    public List<(double X, double Z)>? Points;
    public char? Letter;
    public string[] Nouns = Array.Empty<string>();
    public bool IsBox;
    public double OX, OZ, OuterR, HW, HH;
    public double HX, HZ, HoleR;

    public Piece Size(string key, double v) { Sizes.Add((key, v)); return this; }

    public string PathJson()
    {
        var s = new StringBuilder("{ ");
        if (Points != null)
        {
            s.Append("\"points\": [").Append(string.Join(", ", Points.Select(p => $"[{CakeGenerator.N(p.X + X)}, {CakeGenerator.N(p.Z + Z)}]")));
            s.Append("], \"closed\": false");
        }
        else
        {
            s.Append("\"shape\": \"").Append(Shape).Append('"');
            foreach (var (k, v) in Sizes) s.Append(", \"").Append(k).Append("\": ").Append(k is "waves" or "tips" or "petals" or "teeth" && v == Math.Floor(v) ? ((int)v).ToString() : CakeGenerator.N(v));
            if (X != 0 || Z != 0) s.Append(", \"at\": [").Append(CakeGenerator.N(X)).Append(", ").Append(CakeGenerator.N(Z)).Append(']');
        }
        return s.Append(" }").ToString();
    }

    /// <summary>The path's points as a level file holding <see cref="PathJson"/> reads them, its sizes held to the
    /// same ranges.</summary>
    public (List<Vector2> Anchors, bool Closed) Path(string file, string where)
    {
        if (Points != null) return (Points.Select(p => new Vector2(CakeGenerator.Kept(p.X + X), CakeGenerator.Kept(p.Z + Z)) + Vector2.Zero).ToList(), false);
        var sizes = LevelLoader.SizesOf(Shape) ?? throw new LevelFileException(file, $"{where}.shape: {LevelLoader.UnknownShape(Shape)}");
        foreach (var (k, _) in Sizes)
            if (Array.IndexOf(sizes, k) < 0) throw new LevelFileException(file, $"{where}: unknown field \"{k}\"");
        var (made, closed) = LevelLoader.ShapePath(Shape, Size)!.Value;
        var at = X != 0 || Z != 0 ? new Vector2(CakeGenerator.Kept(X), CakeGenerator.Kept(Z)) : Vector2.Zero;
        return (made.Select(p => p + at).ToList(), closed);

        float Size(string key, float min, float max, float def)
        {
            foreach (var (k, v) in Sizes)
                if (k == key) return LevelLoader.InRange(file, $"{where}.{key}", IsCount(k) && v == Math.Floor(v) ? v : Math.Round(v, 2), min, max);
            return def;
        }
    }

    private static bool IsCount(string key) => key is "waves" or "tips" or "petals" or "teeth";

    /// <summary>How far a point is from where this path may run (0 inside its zone).</summary>
    public double Distance(double px, double pz)
    {
        if (Shape == "plate")
        {
            // The path is the plate's outline (corners cut), wherever the point is, inside or out.
            double hw = Sizes[0].Value / 2, c = hw * 0.35, best = double.MaxValue;
            var o = new[] { (-hw + c, hw), (hw - c, hw), (hw, hw - c), (hw, -hw + c), (hw - c, -hw), (-hw + c, -hw), (-hw, -hw + c), (-hw, hw - c) };
            for (int i = 0; i < o.Length; i++) best = Math.Min(best, ToSegment(px, pz, o[i], o[(i + 1) % o.Length]));
            return Math.Max(0, best - 0.1);
        }
        if (IsBox)
        {
            double dx = Math.Max(0, Math.Abs(px - X) - HW), dz = Math.Max(0, Math.Abs(pz - Z) - HH);
            return Math.Sqrt(dx * dx + dz * dz);
        }
        double d = Hypot(px - OX, pz - OZ);
        if (d > OuterR) return d - OuterR;
        if (HoleR > 0)
        {
            double h = Hypot(px - HX, pz - HZ);
            if (h < HoleR) return HoleR - h;
        }
        return 0;
    }

    private static double ToSegment(double px, double pz, (double X, double Z) a, (double X, double Z) b)
    {
        double dx = b.X - a.X, dz = b.Z - a.Z;
        double t = Math.Clamp(((px - a.X) * dx + (pz - a.Z) * dz) / (dx * dx + dz * dz), 0, 1);
        return Hypot(px - a.X - t * dx, pz - a.Z - t * dz);
    }

    public static double Hypot(double x, double z) => Math.Sqrt(x * x + z * z);
}
