using System.Text;

namespace Frosting.Game.Levels;

/// <summary>Arranges a generated cake's decorations on its top so that they fit and keep apart. Each arrangement
/// is worked out with arithmetic and square roots only, so the same numbers come out on every machine.</summary>
internal sealed partial class Layout(CakeRandom rng, CakeShape shape, double radius, int k)
{
    private const double G = CakeGenerator.Gap;
    /// <summary>The disc the decorations keep to (the loader wants anchors 0.35 inside the edge).</summary>
    private readonly double _s = radius - 0.6;
    private double _heart;

    private static readonly string[] RingNouns = { "Ring", "Halo", "Crown", "Wreath" };
    private static readonly string[] WaveNouns = { "Ripple", "Wave", "Frill", "Tide" };
    private static readonly string[] FlowerNouns = { "Blossom", "Daisy", "Posy", "Garden" };
    private static readonly string[] StarNouns = { "Star", "Twinkle", "Sparkle", "Starlight" };
    private static readonly string[] HeartNouns = { "Heart", "Sweetheart", "Valentine", "Kiss" };
    private static readonly string[] SpiralNouns = { "Swirl", "Whirl", "Spiral", "Curl" };
    private static readonly string[] SwirlNouns = { "Ribbon", "Stripes", "Streamer", "Breeze" };
    private static readonly string[] ZigzagNouns = { "Zigzag", "Lattice", "Lightning", "Chevron" };
    private static readonly string[] PlateNouns = { "Frame", "Plate", "Parcel", "Window" };

    public List<Piece> Make(int nozzles)
    {
        if (shape == CakeShape.Heart) return HeartLayout(nozzles);
        for (int attempt = 0; attempt < 12; attempt++)
        {
            bool square = shape == CakeShape.Square;
            var made = nozzles switch
            {
                1 => One(),
                2 => Choose(new (Func<List<Piece>?>, int)[]
                {
                    (RingAndCentre, 35), (() => Pair(_s), 25), (() => Stripes(2), 10), (() => RingAndStripes(1), 15), (() => PlateAnd(1), square ? 15 : 0),
                }),
                _ => Choose(new (Func<List<Piece>?>, int)[]
                {
                    (ThreeRings, 30), (Trio, 20), (RingAndPair, 10), (() => Stripes(3), 8), (() => RingAndStripes(2), 10), (PairAndStripe, 15),
                    (() => PlateAnd(2), square ? 15 : 0),
                }),
            };
            if (made != null && made.Count == nozzles) return made;
        }
        // Always possible: nested circles.
        var fallback = new List<Piece> { Circle(0, 0, _s)! };
        if (nozzles > 1) fallback.Add(Circle(0, 0, fallback[0].HoleR - G)!);
        if (nozzles > 2) fallback.Add(Circle(0, 0, fallback[1].HoleR - G)!);
        return fallback;
    }

    // ---- arrangements --------------------------------------------------------------------------------------

    private List<Piece>? Choose((Func<List<Piece>?> Make, int Weight)[] options)
    {
        int r = rng.Next(options.Sum(o => o.Weight));
        foreach (var (make, w) in options)
        {
            if (r < w) return make();
            r -= w;
        }
        return null;
    }

    /// <summary>Three motifs at the corners of a triangle (directions written out: no sine needed).</summary>
    private List<Piece>? Trio()
    {
        double maxE = (1.732 * _s - G) / (2 + 1.732);
        if (maxE < 0.95) return null;
        double e = rng.Range(Math.Max(0.95, 0.8 * maxE), Math.Min(maxE, 2.0));
        double r = _s - e;
        bool down = rng.Chance(0.5);
        double f = down ? -1 : 1;
        var a = Motif(0, f * r, e);
        if (a == null) return null;
        var b = Motif(-0.866 * r, -f * 0.5 * r, e);
        if (b == null) return null;
        var c = rng.Chance(0.7) ? Twin(b, 0.866 * r, -f * 0.5 * r, e) : Motif(0.866 * r, -f * 0.5 * r, e);
        return c == null ? null : new() { a, b, c };
    }

    private List<Piece>? One()
    {
        int pick = rng.Next(10);
        if (pick == 9 && shape == CakeShape.Square) return new() { Plate() };
        if (pick >= 8) return Stripes(1);
        double rho = _s * rng.Range(0.7, 0.98);
        var p = rng.Chance(0.5) ? RingPiece(0, 0, rho) : Motif(0, 0, rho);
        return p == null ? null : new() { p };
    }

    private List<Piece>? RingAndCentre()
    {
        var ring = RingPiece(0, 0, _s * rng.Range(0.9, 1.0));
        if (ring == null) return null;
        var centre = Motif(0, 0, (ring.HoleR - G) * rng.Range(0.9, 1.0));
        return centre == null ? null : new() { ring, centre };
    }

    private List<Piece>? ThreeRings()
    {
        var outer = RingPiece(0, 0, _s);
        if (outer == null) return null;
        var middle = RingPiece(0, 0, outer.HoleR - G);
        if (middle == null) return null;
        var centre = Motif(0, 0, middle.HoleR - G);
        return centre == null ? null : new() { outer, middle, centre };
    }

    private List<Piece>? RingAndPair()
    {
        var ring = RingPiece(0, 0, _s * rng.Range(0.95, 1.0));
        if (ring == null) return null;
        var pair = Pair(ring.HoleR - G);
        return pair == null ? null : new() { ring, pair[0], pair[1] };
    }

    /// <summary>Two motifs side by side (or one above the other) inside a disc of radius <paramref name="room"/>.</summary>
    private List<Piece>? Pair(double room)
    {
        double maxE = (room - G / 2) / 2;
        if (maxE < 0.95) return null;
        double e = rng.Range(Math.Max(0.95, 0.75 * maxE), Math.Min(maxE, 2.2));
        double gapD = rng.Range(e + G / 2, room - e);
        bool across = rng.Chance(0.7);
        double ax = across ? gapD : 0, az = across ? 0 : gapD;
        var a = Motif(-ax, -az, e);
        var b = rng.Chance(0.5) && a != null ? Twin(a, ax, az, e) : Motif(ax, az, e);
        return a == null || b == null ? null : new() { a, b };
    }

    private Piece? Twin(Piece a, double x, double z, double e) => a.Letter != null ? Motif(x, z, e) : Rebuild(a.Shape, x, z, e);

    private Piece? Rebuild(string kind, double x, double z, double e) => kind switch
    {
        "circle" => Circle(x, z, e),
        "heart" => Heart(x, z, e),
        "star" => Star(x, z, e),
        "flower" => Flower(x, z, e),
        "spiral" => Spiral(x, z, e),
        "wave" => Wave(x, z, e),
        _ => Motif(x, z, e),
    };

    /// <summary>One to three stripes across the top.</summary>
    private List<Piece>? Stripes(int rows)
    {
        double hb = rows == 3 ? rng.Range(0.4, 0.5) : rng.Range(0.45, 0.75);
        double pitch = 2 * hb + G + (rows == 3 ? 0 : rng.Range(0, 0.9));
        var list = new List<Piece>();
        bool zig = rng.Chance(0.5);
        bool same = rng.Chance(0.6);
        for (int i = 0; i < rows; i++)
        {
            double z = (i - (rows - 1) / 2.0) * pitch;
            double w = HalfWidthAt(Math.Abs(z) + hb, _s) * rng.Range(0.85, 1.0);
            if (w < 1.4) return null;
            list.Add((same ? zig : rng.Chance(0.5)) ? Zigzag(0, z, w, hb) : Swirl(0, z, w, hb));
        }
        return list;
    }

    private List<Piece>? RingAndStripes(int rows)
    {
        var ring = RingPiece(0, 0, _s * rng.Range(0.92, 1.0));
        if (ring == null) return null;
        var stripes = StripesIn(ring.HoleR - G, rows, rng.Range(0.4, 0.55));
        if (stripes == null) return null;
        stripes.Insert(0, ring);
        return stripes;
    }

    private List<Piece>? PairAndStripe()
    {
        // Two motifs above, one stripe below, like a name under two hearts.
        double hb = rng.Range(0.4, 0.55);
        double zb = -rng.Range(1.1, 1.6);
        double wb = HalfWidthAt(Math.Abs(zb) + hb, _s) * 0.95;
        if (wb < 1.4) return null;
        double top = zb + hb + G; // the motifs keep above this line
        double e = rng.Range(0.9, 1.3);
        double zc = top + e;
        double x = rng.Range(e + G / 2, e + G / 2 + 0.6);
        if (Piece.Hypot(x, zc) + e > _s) return null;
        var a = Motif(-x, zc, e);
        if (a == null) return null;
        var b = Twin(a, x, zc, e);
        if (b == null) return null;
        return new() { a, b, rng.Chance(0.5) ? Swirl(0, zb, wb, hb) : Zigzag(0, zb, wb, hb) };
    }

    private List<Piece>? PlateAnd(int inner)
    {
        if (shape != CakeShape.Square) return null;
        var plate = Plate();
        double room = plate.HoleR - G;
        if (inner == 1)
        {
            var m = rng.Chance(0.5) ? Motif(0, 0, room * rng.Range(0.8, 1.0)) : RingPiece(0, 0, room);
            return m == null ? null : new() { plate, m };
        }
        var rest = rng.Chance(0.5) ? Pair(room) : StripesIn(room, 2);
        return rest == null ? null : new() { plate, rest[0], rest[1] };
    }

    /// <summary>Rows of zigzags or swirls, each <paramref name="hb"/> half-high, centred inside a circle of <paramref name="room"/>.</summary>
    private List<Piece>? StripesIn(double room, int rows, double hb = 0.45)
    {
        double pitch = 2 * hb + G;
        var list = new List<Piece>();
        for (int i = 0; i < rows; i++)
        {
            double z = (i - (rows - 1) / 2.0) * pitch;
            double w = HalfWidthAt(Math.Abs(z) + hb, room);
            if (w < 1.2) return null;
            list.Add(rng.Chance(0.5) ? Zigzag(0, z, w, hb) : Swirl(0, z, w, hb));
        }
        return list;
    }

    private List<Piece> HeartLayout(int nozzles)
    {
        // A heart cake's outline, scaled, is the heart path itself: a heart border keeps the same distance all round.
        double s1 = (radius - 0.45) * (nozzles == 1 ? rng.Range(0.8, 0.88) : 0.88);
        _heart = s1;
        var ring = Heart(0, 0, 0, exactSize: s1)!;
        if (nozzles == 1 && rng.Chance(0.35))
        {
            var m = Motif(0, -0.06 * (radius - 0.45), 0.5 * (radius - 0.45));
            if (m != null) { _heart = 0; return new() { m }; }
        }
        var list = new List<Piece> { ring };
        if (nozzles == 2)
        {
            var m = Motif(0, -0.06 * s1, 0.52 * s1 - G) ?? Circle(0, -0.06 * s1, 0.52 * s1 - G)!;
            list.Add(m);
        }
        else if (nozzles == 3)
        {
            double e = 0.47 * s1 - G;
            var a = Motif(-0.5 * s1, 0.37 * s1, e) ?? Circle(-0.5 * s1, 0.37 * s1, e)!;
            list.Add(a);
            list.Add(Twin(a, 0.5 * s1, 0.37 * s1, e) ?? Circle(0.5 * s1, 0.37 * s1, e)!);
        }
        return list;
    }

    // ---- pieces -----------------------------------------------------------------------------------------------

    /// <summary>A closed loop with room inside, at most <paramref name="rho"/> from its centre.</summary>
    private Piece? RingPiece(double x, double z, double rho)
    {
        int pick = rng.Next(k < 8 ? 3 : 4);
        return pick switch { 0 => Circle(x, z, rho), 1 => Wave(x, z, rho), 2 => Flower(x, z, rho), _ => Star(x, z, rho) } ?? Circle(x, z, rho);
    }

    /// <summary>Any one decoration that fits a disc of radius <paramref name="rho"/>.</summary>
    private Piece? Motif(double x, double z, double rho)
    {
        // Only the kinds that can be made this small, so that small spots do not all end up as plain rings.
        var kinds = new List<int> { 0, 1, 1, 2, 2 };
        if (rho >= 1.85) kinds.Add(3);
        if (k >= 8 && rho >= 1.4) { kinds.Add(4); kinds.Add(4); }
        if (k >= 15 && rho >= 1.95) { kinds.Add(5); kinds.Add(5); }
        if (k >= 35 && rho >= 1.8) { kinds.Add(6); kinds.Add(6); }
        for (int tries = 0; tries < 6; tries++)
        {
            var p = kinds[rng.Next(kinds.Count)] switch
            {
                0 => Circle(x, z, rho),
                1 => Heart(x, z, rho),
                2 => Flower(x, z, rho),
                3 => Wave(x, z, rho),
                4 => Star(x, z, rho),
                5 => Spiral(x, z, rho),
                _ => Letter(x, z, rho),
            };
            if (p != null) return p;
        }
        return rho >= 0.65 ? Circle(x, z, rho) : null;
    }

    private static Piece Disc(string shape, double x, double z, double outer, double hole, string[] nouns) =>
        new() { Shape = shape, X = x, Z = z, OX = x, OZ = z, OuterR = outer, HX = x, HZ = z, HoleR = Math.Max(0, hole), Nouns = nouns };

    private Piece? Circle(double x, double z, double rho)
    {
        double r = Math.Round(rho - 0.06, 2);
        if (r < 0.6) return null;
        return Disc("circle", x, z, r + 0.06, r - 0.06, RingNouns).Size("radius", r);
    }

    private Piece? Wave(double x, double z, double rho)
    {
        double a = rng.Step(0.2, 0.45, 0.05);
        double r = Math.Round(rho - a - 0.06, 2);
        if (r < 1.3) return null;
        int most = Math.Min(10, (int)Math.Floor(6.2832 * r / 1.6));
        if (most < 5) return null;
        int waves = 5 + rng.Next(most - 4);
        return Disc("wave", x, z, r + a + 0.06, r - a - 0.06, WaveNouns).Size("radius", r).Size("amplitude", a).Size("waves", waves);
    }

    private Piece? Flower(double x, double z, double rho)
    {
        double r = Math.Round(rho - 0.06, 2);
        if (r < 1.0) return null;
        int most = Math.Min(8, (int)Math.Floor(6.2832 * r / 1.4));
        if (most < 4) return null;
        int petals = 4 + rng.Next(most - 3);
        return Disc("flower", x, z, r + 0.06, 0.44 * r - 0.1, FlowerNouns).Size("radius", r).Size("petals", petals);
    }

    private Piece? Star(double x, double z, double rho)
    {
        double r = Math.Round((rho - 0.08) / 1.04, 2);
        if (r < 1.0) return null;
        double inner = Math.Round(r * rng.Range(0.5, 0.64), 2);
        int most = Math.Min(8, (int)Math.Floor(6.2832 * r / 1.5));
        if (most < 5) return null;
        int tips = 5 + rng.Next(most - 4);
        return Disc("star", x, z, 1.04 * r + 0.08, 0.9 * inner - 0.08, StarNouns).Size("radius", r).Size("inner", inner).Size("tips", tips);
    }

    /// <summary>A heart whose zone (a disc a little above its "at" point) fits <paramref name="rho"/>.</summary>
    private Piece? Heart(double x, double z, double rho, double exactSize = 0)
    {
        double s = exactSize > 0 ? Math.Round(exactSize, 2) : Math.Round((rho - 0.06) / 1.1, 2);
        if (s < 0.9) return null;
        double at = exactSize > 0 ? z : Math.Round(z - 0.1 * s, 2);
        var p = new Piece
        {
            Shape = "heart", X = x, Z = at, OX = x, OZ = at + 0.1 * s, OuterR = 1.1 * s + 0.06,
            HX = x, HZ = at - 0.06 * s, HoleR = 0.5 * s - 0.06, Nouns = HeartNouns,
        };
        return p.Size("size", s);
    }

    private Piece? Spiral(double x, double z, double rho)
    {
        double r = Math.Round(rho - 0.06, 2);
        double most = Math.Min(2.5, (r - 0.35) / 1.15);
        if (most < 1.25) return null;
        double turns = rng.Step(1.25, most, 0.05);
        return Disc("spiral", x, z, r + 0.06, 0, SpiralNouns).Size("radius", r).Size("turns", turns);
    }

    private Piece Plate()
    {
        double b = Math.Round(_s, 2); // the plate hugs a square cake's edge
        double w = Math.Round(2 * b, 2);
        return new Piece
        {
            Shape = "plate", IsBox = true, HW = b + 0.06, HH = b + 0.06, HX = 0, HZ = 0, HoleR = b - 0.08, Nouns = PlateNouns,
        }.Size("width", w).Size("height", w);
    }

    private Piece Zigzag(double x, double z, double halfWidth, double hb)
    {
        double w = Math.Round(2 * halfWidth, 2);
        double h = Math.Round(Math.Min(1.6, 2 * (hb - 0.08)), 2);
        int most = Math.Min(7, (int)Math.Floor(w / 0.95));
        int teeth = most <= 3 ? Math.Max(1, most) : 3 + rng.Next(most - 2);
        return new Piece { Shape = "zigzag", X = x, Z = Math.Round(z, 2), IsBox = true, HW = w / 2 + 0.06, HH = h / 2 + 0.08, Nouns = ZigzagNouns }
            .Size("width", w).Size("height", h).Size("teeth", teeth);
    }

    private Piece Swirl(double x, double z, double halfWidth, double hb)
    {
        double w = Math.Round(2 * halfWidth, 2);
        double h = Math.Round(Math.Max(0.15, hb - 0.1), 2);
        double most = Math.Min(3.5, w / 1.5);
        double waves = most < 1.5 ? 1 : rng.Step(1.5, most, 0.5);
        return new Piece { Shape = "swirl", X = x, Z = Math.Round(z, 2), IsBox = true, HW = w / 2 + 0.06, HH = h + 0.1, Nouns = SwirlNouns }
            .Size("width", w).Size("height", h).Size("waves", waves);
    }

    private static readonly Dictionary<char, (double X, double Z)[]> Letters = new()
    {
        ['C'] = new[] { (0.8, 0.6), (0.3, 0.95), (-0.4, 0.9), (-0.85, 0.4), (-0.9, -0.2), (-0.6, -0.75), (0.0, -0.95), (0.55, -0.8), (0.85, -0.5) },
        ['S'] = new[] { (0.75, 0.7), (0.3, 0.95), (-0.4, 0.85), (-0.7, 0.45), (-0.3, 0.05), (0.3, -0.1), (0.72, -0.5), (0.45, -0.9), (-0.2, -0.95), (-0.8, -0.7) },
        ['U'] = new[] { (-0.7, 0.9), (-0.7, 0.0), (-0.55, -0.6), (0.0, -0.9), (0.55, -0.6), (0.7, 0.0), (0.7, 0.9) },
        ['V'] = new[] { (-0.8, 0.9), (-0.4, 0.0), (0.0, -0.9), (0.4, 0.0), (0.8, 0.9) },
        ['W'] = new[] { (-0.95, 0.85), (-0.55, -0.85), (0.0, 0.35), (0.55, -0.85), (0.95, 0.85) },
        ['M'] = new[] { (-0.85, -0.9), (-0.7, 0.85), (0.0, -0.3), (0.7, 0.85), (0.85, -0.9) },
        ['N'] = new[] { (-0.7, -0.9), (-0.7, 0.9), (0.7, -0.9), (0.7, 0.9) },
        ['Z'] = new[] { (-0.8, 0.85), (0.8, 0.85), (-0.8, -0.85), (0.8, -0.85) },
        ['L'] = new[] { (-0.6, 0.9), (-0.6, -0.85), (0.7, -0.85) },
        ['J'] = new[] { (0.5, 0.9), (0.5, -0.4), (0.2, -0.85), (-0.3, -0.85), (-0.6, -0.5) },
    };

    public static IReadOnlyCollection<char> LetterShapes => Letters.Keys;

    private Piece? Letter(double x, double z, double rho)
    {
        // A square box of half-size L fits the disc when its corner does; 1.1 leaves room for the smoothing.
        double l = Math.Round(Math.Min(2.0, (rho - 0.1) / (1.4142 * 1.1)), 2);
        if (l < 1.05) return null;
        var keys = Letters.Keys.OrderBy(c => c).ToArray();
        char c = keys[rng.Next(keys.Length)];
        return new Piece
        {
            X = x, Z = z, IsBox = true, HW = 1.1 * l, HH = 1.1 * l, Letter = c, Nouns = new[] { "Monogram" },
            Points = Letters[c].Select(p => (Math.Round(p.X * l, 2), Math.Round(p.Z * l, 2))).ToList(),
        };
    }

    /// <summary>Half the width of a chord at height <paramref name="z"/> of a disc of radius <paramref name="r"/>.</summary>
    private double HalfWidthAt(double z, double r)
    {
        if (shape == CakeShape.Square && r >= _s) return z <= _s ? _s + 0.2 : 0;
        return z >= r ? 0 : Math.Sqrt(r * r - z * z);
    }
}
