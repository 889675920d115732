using System.Numerics;

namespace Frosting.Game.Piping;

/// <summary>How well one nozzle's cream follows its guide, measured on the cake top (x, z).
/// Coverage is the share of the guide that has cream within the tip's reach; neatness is the share of the laid cream
/// that lies within that reach of the guide, so cream spilled beside the stencil counts against it.</summary>
public sealed class StrokeMeter
{
    /// <summary>How far from its centre a deposit's cream reaches: about the width of a laid bead.</summary>
    public const float DefaultReach = 0.6f;

    private readonly Vector2[] _guide;
    private readonly bool[] _covered;
    private readonly float _reach2;
    private int _coveredCount, _laid, _near;

    /// <param name="guide">Points along the guide, no further apart than about half the reach.</param>
    public StrokeMeter(IReadOnlyList<Vector2> guide, float reach = DefaultReach)
    {
        ArgumentNullException.ThrowIfNull(guide);
        if (guide.Count == 0) throw new ArgumentException("a guide needs at least one point", nameof(guide));
        if (!(reach > 0) || float.IsInfinity(reach)) throw new ArgumentOutOfRangeException(nameof(reach), reach, "the reach must be a positive distance");
        _guide = guide.ToArray();
        _covered = new bool[_guide.Length];
        _reach2 = reach * reach;
    }

    public int Laid => _laid;
    public float Coverage => (float)_coveredCount / _guide.Length;
    /// <summary>1 while nothing has been laid: an untouched cake has spilled nothing.</summary>
    public float Neatness => _laid == 0 ? 1f : (float)_near / _laid;

    /// <summary>Counts one deposit laid at <paramref name="p"/>.</summary>
    public void Lay(Vector2 p) => Lay(p, p);

    /// <summary>Counts one deposit laid at <paramref name="p"/> that continues a stroke from the deposit at
    /// <paramref name="from"/>: the cream is drawn as one line between them, so the guide along that line is covered
    /// however fast the stroke was. Whether the deposit was neat depends on where it landed.</summary>
    public void Lay(Vector2 p, Vector2 from)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return;
        if (!float.IsFinite(from.X) || !float.IsFinite(from.Y)) from = p;
        _laid++;
        bool near = false;
        var seg = p - from;
        float segLen2 = seg.LengthSquared();
        for (int i = 0; i < _guide.Length; i++)
        {
            var g = _guide[i];
            if (!near && Vector2.DistanceSquared(g, p) <= _reach2) near = true;
            if (_covered[i]) continue;
            var closest = segLen2 < 1e-12f ? p : from + seg * Math.Clamp(Vector2.Dot(g - from, seg) / segLen2, 0, 1);
            if (Vector2.DistanceSquared(g, closest) <= _reach2) { _covered[i] = true; _coveredCount++; }
        }
        if (near) _near++;
    }

    /// <summary>The guide points of a path sampled on the cake top, as the meter wants them.</summary>
    public static Vector2[] GuideFrom(IEnumerable<Vector3> points) => points.Select(p => new Vector2(p.X, p.Z)).ToArray();
}

/// <summary>One nozzle's result: its meter's figures, how long its guide is, whether its colour was the one wanted,
/// and how many deposits it laid (0 when not known).</summary>
public readonly record struct NozzleResult(float Coverage, float Neatness, float GuideLength, bool RightColour, int Laid = 0);

/// <summary>Turns the nozzles' results into a cake's match percentage and its 1 to 3 stars.</summary>
public static class PipingScore
{
    /// <summary>The match a cake needs for three and for two stars. Two stars want a mostly-on-guide stroke: a
    /// scribble has to come back to every guide volume to finish the stencil, and cream off the cake is never laid,
    /// so even a wild one keeps 60 to 75 % of its cream near the guide.</summary>
    public const float ThreeStars = 0.85f, TwoStars = 0.7f;

    /// <summary>One nozzle's match: coverage and neatness both matter, so neither a half-piped stencil nor a
    /// stencil buried in a scribble scores well.</summary>
    public static float Match(float coverage, float neatness) => Math.Clamp(coverage, 0, 1) * Math.Clamp(neatness, 0, 1);

    /// <summary>The cake's match, 0 to 1, taken over the whole cake: the share of all its guides that is covered
    /// (each nozzle weighted by its guide's length) times the share of all its cream that is neat (each nozzle
    /// weighted by the deposits it laid, or by its guide's length when those are not known). So one scribbled
    /// nozzle counts for all the cream it spilled, however neat the others were.</summary>
    public static float CakeMatch(IReadOnlyList<NozzleResult> nozzles)
    {
        if (nozzles.Count == 0) return 0;
        static float Length(NozzleResult n) => n.GuideLength > 0 && float.IsFinite(n.GuideLength) ? n.GuideLength : 1;
        bool counted = nozzles.Any(n => n.Laid > 0);
        float length = 0, covered = 0, cream = 0, neat = 0;
        foreach (var n in nozzles)
        {
            float l = Length(n);
            length += l;
            covered += l * Math.Clamp(n.Coverage, 0, 1);
            float w = counted ? Math.Max(0, n.Laid) : l;
            cream += w;
            neat += w * Math.Clamp(n.Neatness, 0, 1);
        }
        return Match(covered / length, cream > 0 ? neat / cream : 1);
    }

    /// <summary>Stars from the match, one less for every nozzle piped in a colour the customer did not ask for;
    /// a finished cake always earns at least one.</summary>
    public static int Stars(IReadOnlyList<NozzleResult> nozzles)
    {
        float match = CakeMatch(nozzles);
        int stars = match >= ThreeStars ? 3 : match >= TwoStars ? 2 : 1;
        stars -= nozzles.Count(n => !n.RightColour);
        return Math.Max(1, stars);
    }

    /// <summary>The match as the panel shows it, a whole percentage.</summary>
    public static int Percent(float match) => (int)MathF.Round(Math.Clamp(match, 0, 1) * 100);
}
