
namespace Frosting.Game.Levels;

/// <summary>Where a generated cake's paste blobs go: spots clear of every decoration, apart from each other.</summary>
internal sealed partial class Layout
{
    // ---- paste ----------------------------------------------------------------------------------------------

    public List<(double X, double Z)> Paste(List<Piece> pieces, int count)
    {
        var candidates = new List<(double X, double Z)>();
        if (shape == CakeShape.Heart)
        {
            double s = _heart > 0 ? _heart : radius - 0.45;
            // Spots inside the heart border with known room (fractions of the heart's size).
            candidates.AddRange(new[] { (-0.5 * s, 0.4 * s), (0.5 * s, 0.4 * s), (0.0, -0.25 * s), (0.0, -0.5 * s) });
        }
        else
        {
            double rim = radius - 0.5;
            foreach (var (ux, uz) in Compass)
            {
                if (shape == CakeShape.Square) candidates.Add((Math.Round(ux * rim * 1.25, 2) is var x && Math.Abs(x) > rim ? Math.Sign(x) * rim : x,
                    Math.Round(uz * rim * 1.25, 2) is var z && Math.Abs(z) > rim ? Math.Sign(z) * rim : z));
                else candidates.Add((ux * rim, uz * rim));
            }
            for (double x = -3; x <= 3.01; x += 0.75)
                for (double z = -3; z <= 3.01; z += 0.75)
                    if (Piece.Hypot(x, z) <= radius - 0.8) candidates.Add((x, z));
        }
        var chosen = new List<(double X, double Z)>();
        var free = candidates.Where(c => pieces.All(p => FreeOf(p, c))).ToList();
        while (chosen.Count < count && free.Count > 0)
        {
            var c = free[rng.Next(free.Count)];
            chosen.Add((Math.Round(c.X, 2), Math.Round(c.Z, 2)));
            free.RemoveAll(f => Piece.Hypot(f.X - c.X, f.Z - c.Z) < 2.0);
        }
        if (chosen.Count == 0 && candidates.Count > 0)
        {
            // Crowded: the one spot with the most room, if there is room enough for a blob at all.
            var best = candidates.OrderByDescending(c => pieces.Min(p => FreeOf(p, c) ? 9 : p.Distance(c.X, c.Z))).ThenBy(c => c.X).ThenBy(c => c.Z).First();
            if (pieces.All(p => FreeOf(p, best) || p.Distance(best.X, best.Z) >= 0.65)) chosen.Add((Math.Round(best.X, 2), Math.Round(best.Z, 2)));
        }
        return chosen;
    }

    private bool FreeOf(Piece p, (double X, double Z) c)
    {
        const double clearance = 0.8;
        if (shape == CakeShape.Heart && p.Shape == "heart" && p.X == 0 && p.Z == 0 && _heart > 0) return true; // the border: spots chosen inside it
        return p.Distance(c.X, c.Z) >= clearance;
    }

    /// <summary>Sixteen directions, written out so no machine has to agree on a sine.</summary>
    private static readonly (double X, double Z)[] Compass =
    {
        (1, 0), (0.92388, 0.38268), (0.70711, 0.70711), (0.38268, 0.92388), (0, 1), (-0.38268, 0.92388), (-0.70711, 0.70711), (-0.92388, 0.38268),
        (-1, 0), (-0.92388, -0.38268), (-0.70711, -0.70711), (-0.38268, -0.92388), (0, -1), (0.38268, -0.92388), (0.70711, -0.70711), (0.92388, -0.38268),
    };
}
