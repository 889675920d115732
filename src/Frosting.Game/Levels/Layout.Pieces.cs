/*
 * Fits single decorations to a given spot. A round maker takes a centre and a free radius rho,
 * works back to sizes that stay inside it, and returns null when they would be too small; the row
 * makers take a half-width and half-height instead. Motif and RingPiece draw a kind, try it and
 * fall back to a plain circle. The piece records the zone it fills and the hole it leaves, which
 * the arrangements pass on as room for what goes inside. Choices come from the shared rng, so
 * adding, removing or reordering a draw changes what follows it for the same seed.
 */
namespace Frosting.Game.Levels;

/// <summary>The decorations a generated cake's layout is made of, each fitted to the room it is given.</summary>
internal sealed partial class Layout
{
    // ---- pieces -----------------------------------------------------------------------------------------------

    /// <summary>A closed loop with room inside, at most <paramref name="rho"/> from its centre.</summary>
    private Piece? RingPiece(double x, double z, double rho)
    {
        // While k is below 8 the pick runs from 0 to 2 and the star cannot come up.
        int pick = rng.Next(k < 8 ? 3 : 4);
        // A kind that does not fit gives null and is replaced by a circle, so null comes back only
        // when rho is too small even for that, under about 0.66.
        return pick switch { 0 => Circle(x, z, rho), 1 => Wave(x, z, rho), 2 => Flower(x, z, rho), _ => Star(x, z, rho) } ?? Circle(x, z, rho);
    }

    /// <summary>Any one decoration that fits a disc of radius <paramref name="rho"/>.</summary>
    private Piece? Motif(double x, double z, double rho)
    {
        // Only the kinds that can be made this small, so that small spots do not all end up as plain rings.
        var kinds = new List<int> { 0, 1, 1, 2, 2 };
        // The limits here keep to what the makers accept: at rho 1.85 the widest amplitude, 0.45,
        // still leaves a wave radius of 1.34, above its minimum of 1.3. A kind added twice is
        // twice as likely as one added once.
        if (rho >= 1.85) kinds.Add(3);
        if (k >= 8 && rho >= 1.4) { kinds.Add(4); kinds.Add(4); }
        if (k >= 15 && rho >= 1.95) { kinds.Add(5); kinds.Add(5); }
        if (k >= 35 && rho >= 1.8) { kinds.Add(6); kinds.Add(6); }
        // Hearts and flowers are listed at any rho and may not fit, so a null draws a new kind, up
        // to six times, before the circle is taken.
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

    /// <summary>
    /// Builds a piece whose zone and hole are both centred on its anchor; Heart, whose centres
    /// differ, fills the fields itself. A hole that works out negative is held at 0.
    /// </summary>
    private static Piece Disc(string shape, double x, double z, double outer, double hole, string[] nouns) =>
        new() { Shape = shape, X = x, Z = z, OX = x, OZ = z, OuterR = outer, HX = x, HZ = z, HoleR = Math.Max(0, hole), Nouns = nouns };

    /// <summary>
    /// Takes 0.06 off rho and adds it back as the margin on both sides of the line: rho 2 gives
    /// radius 1.94, zone 2.00 and hole 1.88.
    /// </summary>
    private Piece? Circle(double x, double z, double rho)
    {
        double r = Math.Round(rho - 0.06, 2);
        if (r < 0.6) return null;
        return Disc("circle", x, z, r + 0.06, r - 0.06, RingNouns).Size("radius", r);
    }

    private Piece? Wave(double x, double z, double rho)
    {
        double a = rng.Step(0.2, 0.45, 0.05);
        // Radius, amplitude and margin add up to rho, so the crests stay inside: rho 2.5 with
        // amplitude 0.3 gives 2.14.
        double r = Math.Round(rho - a - 0.06, 2);
        if (r < 1.3) return null;
        // Each wave gets at least 1.6 of the circumference: radius 2 allows 12.57 / 1.6, so 7, and
        // the draw below gives 5, 6 or 7.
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
        // The petals reach far inwards, so the hole is much smaller than a circle's: radius 2
        // leaves 0.78.
        return Disc("flower", x, z, r + 0.06, 0.44 * r - 0.1, FlowerNouns).Size("radius", r).Size("petals", petals);
    }

    private Piece? Star(double x, double z, double rho)
    {
        // Solves 1.04 r + 0.08 = rho, the zone recorded below, for r.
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
        // With exactSize the caller sets the size and rho is ignored; otherwise the size is solved
        // from the zone radius 1.1 s + 0.06.
        double s = exactSize > 0 ? Math.Round(exactSize, 2) : Math.Round((rho - 0.06) / 1.1, 2);
        if (s < 0.9) return null;
        // The zone's centre lies 0.1 s above the anchor, so the anchor is lowered by that much to
        // bring the zone back onto z. An exact heart keeps z as its anchor.
        double at = exactSize > 0 ? z : Math.Round(z - 0.1 * s, 2);
        var p = new Piece
        {
            Shape = "heart",
            X = x,
            Z = at,
            OX = x,
            OZ = at + 0.1 * s,
            OuterR = 1.1 * s + 0.06,
            HX = x,
            HZ = at - 0.06 * s,
            HoleR = 0.5 * s - 0.06,
            Nouns = HeartNouns,
        };
        return p.Size("size", s);
    }

    private Piece? Spiral(double x, double z, double rho)
    {
        double r = Math.Round(rho - 0.06, 2);
        // Each turn needs 1.15 of radius beyond the first 0.35: radius 2.65 allows 2 turns.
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
            Shape = "plate",
            IsBox = true,
            HW = b + 0.06,
            HH = b + 0.06,
            HX = 0,
            HZ = 0,
            HoleR = b - 0.08,
            Nouns = PlateNouns,
        }.Size("width", w).Size("height", w);
    }

    private Piece Zigzag(double x, double z, double halfWidth, double hb)
    {
        double w = Math.Round(2 * halfWidth, 2);
        // Keeps height and margin within the row's half-height: hb 0.45 gives height 0.74, and HH
        // is 0.37 + 0.08 = 0.45 again.
        double h = Math.Round(Math.Min(1.6, 2 * (hb - 0.08)), 2);
        int most = Math.Min(7, (int)Math.Floor(w / 0.95));
        int teeth = most <= 3 ? Math.Max(1, most) : 3 + rng.Next(most - 2);
        return new Piece { Shape = "zigzag", X = x, Z = Math.Round(z, 2), IsBox = true, HW = w / 2 + 0.06, HH = h / 2 + 0.08, Nouns = ZigzagNouns }
            .Size("width", w).Size("height", h).Size("teeth", teeth);
    }

    private Piece Swirl(double x, double z, double halfWidth, double hb)
    {
        double w = Math.Round(2 * halfWidth, 2);
        // Here the height counts from the middle line to a crest, so HH takes all of it, where
        // Zigzag takes half.
        double h = Math.Round(Math.Max(0.15, hb - 0.1), 2);
        double most = Math.Min(3.5, w / 1.5);
        double waves = most < 1.5 ? 1 : rng.Step(1.5, most, 0.5);
        return new Piece { Shape = "swirl", X = x, Z = Math.Round(z, 2), IsBox = true, HW = w / 2 + 0.06, HH = h + 0.1, Nouns = SwirlNouns }
            .Size("width", w).Size("height", h).Size("waves", waves);
    }

    /// <summary>
    /// Strokes in drawing order on a box from -1 to 1, with positive z at the top of the letter;
    /// Letter scales them by its half-size.
    /// </summary>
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
        // Sorted because a dictionary promises no order, and the same draw must give the same
        // letter.
        var keys = Letters.Keys.OrderBy(c => c).ToArray();
        char c = keys[rng.Next(keys.Length)];
        return new Piece
        {
            X = x,
            Z = z,
            IsBox = true,
            HW = 1.1 * l,
            HH = 1.1 * l,
            Letter = c,
            Nouns = new[] { "Monogram" },
            Points = Letters[c].Select(p => (Math.Round(p.X * l, 2), Math.Round(p.Z * l, 2))).ToList(),
        };
    }

    /// <summary>Half the width of a chord at height <paramref name="z"/> of a disc of radius <paramref name="r"/>.</summary>
    private double HalfWidthAt(double z, double r)
    {
        // On a square cake a row may run the full width at any height up to _s. A smaller r means
        // the room inside a ring or plate, which is treated as a disc.
        if (shape == CakeShape.Square && r >= _s) return z <= _s ? _s + 0.2 : 0;
        // Callers pass the row's edge farthest from the middle, where the chord is shortest: r 2.5
        // at height 1.5 gives 2. The 0 beyond the rim makes their width checks refuse the row.
        return z >= r ? 0 : Math.Sqrt(r * r - z * z);
    }
}
