namespace Frosting.Game.Judging;

/// <summary>Turns the nozzles' results into a cake's match percentage and its 1 to 3 stars.</summary>
public static class PipingScore
{
    /// <summary>The match a cake needs for three and for two stars. A careful trace keeps nearly all its cream on the
    /// line and covers all of it (95 to 100 %); a quarter of the line left bare can match at most 75 %, so it earns two;
    /// a scribble that comes back to every dot keeps only a third or so of its cream on the line, and earns one.</summary>
    public const float ThreeStars = 0.88f, TwoStars = 0.6f;

    /// <summary>One nozzle's match: coverage and neatness both matter, so neither a half-piped line nor a line buried
    /// in a scribble scores well.</summary>
    public static float Match(float coverage, float neatness) => Math.Clamp(coverage, 0, 1) * Math.Clamp(neatness, 0, 1);

    /// <summary>The cake's match, 0 to 1, taken over the whole cake: the share of all its lines that is covered
    /// (each nozzle weighted by its line's length) times the share of all its cream that is neat (each nozzle
    /// weighted by the length of cream it laid; by its deposits, or its line's length, when that is not known). So one
    /// scribbled nozzle counts for all the cream it spilled, however neat the others were.</summary>
    public static float CakeMatch(IReadOnlyList<NozzleResult> nozzles)
    {
        if (nozzles.Count == 0) return 0;
        static float Length(NozzleResult n) => n.GuideLength > 0 && float.IsFinite(n.GuideLength) ? n.GuideLength : 1;
        bool measured = nozzles.Any(n => n.Cream > 0 && float.IsFinite(n.Cream));
        bool counted = nozzles.Any(n => n.Laid > 0);
        float length = 0, covered = 0, cream = 0, neat = 0;
        foreach (var n in nozzles)
        {
            float l = Length(n);
            length += l;
            covered += l * Math.Clamp(n.Coverage, 0, 1);
            float w = measured ? (float.IsFinite(n.Cream) ? Math.Max(0, n.Cream) : 0) : counted ? Math.Max(0, n.Laid) : l;
            cream += w;
            neat += w * Math.Clamp(n.Neatness, 0, 1);
        }
        return Match(covered / length, cream > 0 ? neat / cream : 1);
    }

    /// <summary>Stars from the match alone: how well the cake was piped, before any colour is counted. Taken from the
    /// percentage the panel shows, so the stars always agree with it.</summary>
    public static int PipingStars(float match)
    {
        int pct = Percent(match);
        return pct >= Percent(ThreeStars) ? 3 : pct >= Percent(TwoStars) ? 2 : 1;
    }

    /// <summary>Stars from the match, one less for every nozzle piped in a colour the customer did not ask for;
    /// a finished cake always earns at least one.</summary>
    public static int Stars(IReadOnlyList<NozzleResult> nozzles)
    {
        int stars = PipingStars(CakeMatch(nozzles));
        stars -= nozzles.Count(n => !n.RightColour);
        return Math.Max(1, stars);
    }

    /// <summary>The match as the panel shows it, a whole percentage.</summary>
    public static int Percent(float match) => (int)MathF.Round(Math.Clamp(match, 0, 1) * 100);
}
