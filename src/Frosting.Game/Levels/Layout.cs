/*
 * Chooses and places the decorations of one generated cake, one piece per nozzle. Make draws an
 * arrangement by weight, and the arrangement splits the disc of radius _s into rooms, nesting
 * pieces by passing on HoleR less the gap G. A null anywhere means the pieces did not fit and
 * sends control back to Make, which draws again and at last falls back to nested circles. Heart
 * cakes take their own path through HeartLayout, which also sets _heart; Paste reads that field,
 * so Make has to run before it. Both draw from the same rng, so the order of draws is part of the
 * result.
 */
namespace Frosting.Game.Levels;

/// <summary>Arranges a generated cake's decorations on its top so that they fit and keep apart. Each arrangement
/// is worked out with arithmetic and square roots only, so the same numbers come out on every machine.</summary>
internal sealed partial class Layout(CakeRandom rng, CakeShape shape, double radius, int k)
{
    private const double G = CakeGenerator.Gap;
    /// <summary>The disc the decorations keep to (the loader wants anchors 0.35 inside the edge).</summary>
    private readonly double _s = radius - 0.6;
    /// <summary>
    /// Size of the heart border, or 0 when the cake has none. When it is positive, FreeOf leaves
    /// the border out of its distance test.
    /// </summary>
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
        // The rng moves on between attempts, so each one is a new draw and not a repeat of the
        // failed one.
        for (int attempt = 0; attempt < 12; attempt++)
        {
            bool square = shape == CakeShape.Square;
            // The weights need not add up to 100: a round cake with two nozzles draws from 85, a
            // square one from 100. A weight of 0 can never be drawn, which keeps plates off round
            // cakes.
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
            // An arrangement must supply exactly one piece per nozzle, so a wrong count is refused
            // like a null.
            if (made != null && made.Count == nozzles) return made;
        }
        // Always possible: nested circles.
        var fallback = new List<Piece> { Circle(0, 0, _s)! };
        // Each circle goes into the hole of the one before. The ! holds only while that room still
        // allows a radius of 0.6, so check it when changing the gap or the smallest cake.
        if (nozzles > 1) fallback.Add(Circle(0, 0, fallback[0].HoleR - G)!);
        if (nozzles > 2) fallback.Add(Circle(0, 0, fallback[1].HoleR - G)!);
        return fallback;
    }

    // ---- arrangements --------------------------------------------------------------------------------------

    private List<Piece>? Choose((Func<List<Piece>?> Make, int Weight)[] options)
    {
        // Walks the weights with what is left of the draw: with 35, 25, 10, a draw of 40 passes
        // the first, leaves 5 and takes the second. The chosen maker may itself return null.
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
        // The centres lie _s - e from the middle, so they are 1.732 (_s - e) apart, which must be
        // at least 2e + G. Solved for e, that is the largest motif.
        double maxE = (1.732 * _s - G) / (2 + 1.732);
        if (maxE < 0.95) return null;
        double e = rng.Range(Math.Max(0.95, 0.8 * maxE), Math.Min(maxE, 2.0));
        double r = _s - e;
        bool down = rng.Chance(0.5);
        // Turns the triangle over: the single motif goes below and the two others above.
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
        // On a square cake 9 gives a plate and 8 a stripe; on a round one both give a stripe.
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
        // A flower or star leaves a small hole, so this room can be too little for a motif; the
        // null then sends Make to another draw.
        var centre = Motif(0, 0, (ring.HoleR - G) * rng.Range(0.9, 1.0));
        return centre == null ? null : new() { ring, centre };
    }

    private List<Piece>? ThreeRings()
    {
        // The outer ring takes the whole disc without a draw, because the two pieces inside live
        // on what it leaves.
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
        // A centre must lie at least e + G / 2 from the middle to keep the gap, and at most room -
        // e to stay inside. Both hold only when 2e + G / 2 is no more than room.
        double maxE = (room - G / 2) / 2;
        if (maxE < 0.95) return null;
        double e = rng.Range(Math.Max(0.95, 0.75 * maxE), Math.Min(maxE, 2.2));
        double gapD = rng.Range(e + G / 2, room - e);
        bool across = rng.Chance(0.7);
        double ax = across ? gapD : 0, az = across ? 0 : gapD;
        var a = Motif(-ax, -az, e);
        // The chance is drawn before a is tested, and b is made even when a is null; returning
        // earlier would shift the later draws.
        var b = rng.Chance(0.5) && a != null ? Twin(a, ax, az, e) : Motif(ax, az, e);
        return a == null || b == null ? null : new() { a, b };
    }

    /// <summary>
    /// Repeats the kind, not the sizes: Rebuild draws them anew, so twin stars can differ in tips.
    /// A letter is replaced by any motif.
    /// </summary>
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
        // Three rows are packed at the bare gap, as there is no height to spare; fewer rows may
        // spread by up to 0.9 more.
        double pitch = 2 * hb + G + (rows == 3 ? 0 : rng.Range(0, 0.9));
        var list = new List<Piece>();
        bool zig = rng.Chance(0.5);
        bool same = rng.Chance(0.6);
        for (int i = 0; i < rows; i++)
        {
            // Centres the rows on the middle: three lie at -pitch, 0 and pitch, two at half a
            // pitch either side.
            double z = (i - (rows - 1) / 2.0) * pitch;
            double w = HalfWidthAt(Math.Abs(z) + hb, _s) * rng.Range(0.85, 1.0);
            if (w < 1.4) return null;
            // With same set, the rows share the kind drawn above and nothing is drawn here.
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
        // The whole disc of the motif must lie inside _s: a centre at (1.2, 0.9) is 1.5 away, so e
        // = 0.9 needs _s of at least 2.4.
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
        // The plate's hole is measured as a disc, so the corners inside it stay empty.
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
        // The size is given, so the rho of 0 plays no part.
        var ring = Heart(0, 0, 0, exactSize: s1)!;
        if (nozzles == 1 && rng.Chance(0.35))
        {
            var m = Motif(0, -0.06 * (radius - 0.45), 0.5 * (radius - 0.45));
            // The border is dropped for a lone motif, so _heart goes back to 0; otherwise Paste
            // would place its spots by a border that is not there.
            if (m != null) { _heart = 0; return new() { m }; }
        }
        var list = new List<Piece> { ring };
        if (nozzles == 2)
        {
            // The hole of a heart is centred 0.06 of its size below the anchor, hence the same
            // shift here.
            var m = Motif(0, -0.06 * s1, 0.52 * s1 - G) ?? Circle(0, -0.06 * s1, 0.52 * s1 - G)!;
            list.Add(m);
        }
        else if (nozzles == 3)
        {
            double e = 0.47 * s1 - G;
            // One motif goes into each lobe, mirrored about the middle line.
            var a = Motif(-0.5 * s1, 0.37 * s1, e) ?? Circle(-0.5 * s1, 0.37 * s1, e)!;
            list.Add(a);
            list.Add(Twin(a, 0.5 * s1, 0.37 * s1, e) ?? Circle(0.5 * s1, 0.37 * s1, e)!);
        }
        return list;
    }
}
