using System.Numerics;

namespace Frosting.Game.Judging;

/// <summary>How well one nozzle's cream follows its line, measured on the cake top (x, z), in fine steps.
/// The line is taken as points a short step apart along its whole length (not only at its guide volumes); a point is
/// covered once cream has passed within <see cref="DefaultReach"/> of it. The cream is measured the same way: each laid stretch
/// (the line the cream is drawn along between two deposits of one stroke, or a lone dab) is cut into short pieces, and
/// the share of its length within <see cref="DefaultBand"/> of the line is its neatness, so cream piped beside the line
/// or in loops away from it counts against it however much of the line it also covers. A stretch of line takes
/// <see cref="Layers"/> passes of cream; more heaped on it counts as beside the line too, so scribbling back and forth
/// over a dense line does not pass for tracing it.</summary>
public sealed class StrokeMeter
{
    /// <summary>How far from the cream's centre line the line counts as covered: a little more than half a bead's
    /// width, so a bead laid along the line covers it and one laid beside it does not.</summary>
    public const float DefaultReach = 0.4f;
    /// <summary>How far from the line the cream's centre may lie and still count as on it: the line's band, about the
    /// width of the stencil's dots.</summary>
    public const float DefaultBand = 0.45f;
    /// <summary>The length of one piece of laid cream, and of a lone dab.</summary>
    public const float Step = 0.1f;
    /// <summary>How many passes of cream a stretch of line takes: a trace and a touch-up. Cream heaped on a stretch
    /// that already holds them (a scribble going back and forth over it) counts as beside the line.</summary>
    public const float Layers = 2;

    private readonly Vector2[] _line;
    private readonly bool[] _covered;
    // How many passes of cream each point of the line holds, and how far apart its points lie.
    private readonly float[] _passes;
    private readonly float _reach2, _band2, _cell, _spacing;
    private readonly int _window;
    // The line's points by grid cell, so a piece of cream only looks at the points near it.
    private readonly Dictionary<(int, int), List<int>> _grid = new();
    private int _coveredCount, _laid;
    private double _cream, _onLine;

    /// <param name="line">Points along the whole line, no further apart than <see cref="Step"/> or so.</param>
    public StrokeMeter(IReadOnlyList<Vector2> line, float reach = DefaultReach, float band = DefaultBand)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (line.Count == 0) throw new ArgumentException("a line needs at least one point", nameof(line));
        if (!(reach > 0) || float.IsInfinity(reach)) throw new ArgumentOutOfRangeException(nameof(reach), reach, "the reach must be a positive distance");
        if (!(band > 0) || float.IsInfinity(band)) throw new ArgumentOutOfRangeException(nameof(band), band, "the band must be a positive width");
        _line = line.ToArray();
        _covered = new bool[_line.Length];
        _passes = new float[_line.Length];
        float along = 0;
        for (int i = 1; i < _line.Length; i++) along += Vector2.Distance(_line[i - 1], _line[i]);
        _spacing = _line.Length > 1 && along > 1e-4f ? along / (_line.Length - 1) : Step;
        _window = Math.Max(0, (int)MathF.Round(reach / _spacing));
        _reach2 = reach * reach;
        _band2 = band * band;
        _cell = MathF.Max(reach, band);
        for (int i = 0; i < _line.Length; i++)
        {
            var key = Cell(_line[i]);
            if (!_grid.TryGetValue(key, out var list)) _grid[key] = list = new List<int>();
            list.Add(i);
        }
    }

    /// <summary>Deposits counted.</summary>
    public int Laid => _laid;
    /// <summary>The length of cream laid, in world units.</summary>
    public float Cream => (float)_cream;
    /// <summary>The share of the line's points that cream has covered.</summary>
    public float Coverage => (float)_coveredCount / _line.Length;
    /// <summary>The share of the cream's length that lies within the line's band; 1 while nothing has been laid (an
    /// untouched cake has spilled nothing).</summary>
    public float Neatness => _cream <= 0 ? 1f : (float)(_onLine / _cream);
    /// <summary>Grows each time another point of the line is covered.</summary>
    public int Revision => _coveredCount;
    public bool Covered(int i) => _covered[i];

    /// <summary>Counts one deposit laid at <paramref name="p"/> that starts a stroke: a dab one step long.</summary>
    public void Lay(Vector2 p)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return;
        _laid++;
        Piece(p, Step);
    }

    /// <summary>Counts one deposit laid at <paramref name="p"/> that continues a stroke from the deposit at
    /// <paramref name="from"/>: the cream is drawn as one line between them, so that whole stretch covers the line
    /// and is measured, however fast the stroke was.</summary>
    public void Lay(Vector2 p, Vector2 from)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return;
        if (!float.IsFinite(from.X) || !float.IsFinite(from.Y)) { Lay(p); return; }
        float length = Vector2.Distance(from, p);
        if (length < 1e-6f) { _laid++; return; }
        _laid++;
        int pieces = Math.Max(1, (int)MathF.Ceiling(length / Step));
        // The stretch's start was measured with the deposit before it.
        for (int k = 1; k <= pieces; k++) Piece(Vector2.Lerp(from, p, (float)k / pieces), length / pieces);
    }

    /// <summary>The line point nearest <paramref name="p"/> within <paramref name="within"/>, or -1.</summary>
    public int Nearest(Vector2 p, float within)
    {
        int best = -1;
        float bestD = within * within;
        int reach = (int)MathF.Ceiling(within / _cell);
        var (cx, cz) = Cell(p);
        for (int dx = -reach; dx <= reach; dx++)
            for (int dz = -reach; dz <= reach; dz++)
            {
                if (!_grid.TryGetValue((cx + dx, cz + dz), out var list)) continue;
                foreach (int i in list)
                {
                    float d = Vector2.DistanceSquared(_line[i], p);
                    if (d <= bestD) { bestD = d; best = i; }
                }
            }
        return best;
    }

    private void Piece(Vector2 q, float length)
    {
        _cream += length;
        int nearest = -1;
        float nearestD = float.MaxValue;
        var (cx, cz) = Cell(q);
        for (int dx = -1; dx <= 1; dx++)
            for (int dz = -1; dz <= 1; dz++)
            {
                if (!_grid.TryGetValue((cx + dx, cz + dz), out var list)) continue;
                foreach (int i in list)
                {
                    float d = Vector2.DistanceSquared(_line[i], q);
                    if (d < nearestD) { nearestD = d; nearest = i; }
                    if (d <= _reach2 && !_covered[i]) { _covered[i] = true; _coveredCount++; }
                }
            }
        if (nearest < 0 || nearestD > _band2) return;
        // On the band; it counts as on the line while that stretch holds fewer than its layers of cream. Its cream is
        // shared by the line's points within the reach on either side.
        if (_passes[nearest] >= Layers) return;
        _onLine += length;
        int from = Math.Max(0, nearest - _window), to = Math.Min(_line.Length - 1, nearest + _window);
        float share = length / _spacing / (2 * _window + 1);
        for (int k = from; k <= to; k++) _passes[k] += share;
    }

    private (int, int) Cell(Vector2 p) => ((int)MathF.Floor(p.X / _cell), (int)MathF.Floor(p.Y / _cell));

    /// <summary>The line's points of a path sampled on the cake top, as the meter wants them.</summary>
    public static Vector2[] GuideFrom(IEnumerable<Vector3> points) => points.Select(p => new Vector2(p.X, p.Z)).ToArray();
}
