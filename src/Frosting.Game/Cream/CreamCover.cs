using System.Numerics;

namespace Frosting.Game.Cream;

/// <summary>How high the cream over each small square of the cake is at least, seen from above, and which faces of a
/// copy of the cream it hides from an eye. Cream is an arch sitting on the cake (its underside is never seen), so
/// below its top a column is solid: a point under it, or whose line to the eye passes under it, cannot be seen.
/// Strokes laid over and over bury the older ones; leaving out their hidden faces keeps a long session's cream about
/// as cheap to draw as its top layer.
/// <para>Deliberately cautious: a square's height is the lowest any of one stroke's faces comes within it, and only
/// for squares that stroke covers whole (so grooves and edges count at their lowest); a face goes only when every
/// point tested on it is hidden, from the eye and from eyes moved <see cref="EyeLeeway"/> to each side (the copy is
/// rebuilt when the camera moves more); a point off the covered area counts as seen.</para></summary>
public sealed class CreamCover
{
    /// <summary>Side of one square, in world units: a tenth of the narrowest bead.</summary>
    public const float Cell = 0.025f;
    /// <summary>Half the side of the covered area round the cake's middle: the widest cake and its rim.</summary>
    public const float HalfExtent = 6.5f;
    /// <summary>A point must lie this far under the cream to count as buried.</summary>
    public const float Margin = 0.01f;
    /// <summary>How far the line to the eye is followed across the cake, in world units.</summary>
    public const float Reach = 0.4f;

    private const int Side = (int)(2 * HalfExtent / Cell);
    // The height each square's cream reaches at least (NaN where no stroke covers it whole).
    private readonly float[] _floor = new float[Side * Side];
    // While one stroke is added: the lowest its faces come in each square it touches (stamped with the stroke's
    // number), the box of squares those lie in, and which square corners its faces cover (a square is covered whole
    // when all four of its corners are). The box is walked afterwards rather than a list of the squares kept: a long
    // stroke touches tens of thousands, and a list that size grew while the player piped.
    private readonly float[] _low = new float[Side * Side];
    private readonly int[] _lowStamp = new int[Side * Side];
    private readonly int[] _cornerStamp = new int[(Side + 1) * (Side + 1)];
    private int _stamp;
    private int _boxX0, _boxX1, _boxZ0, _boxZ1;
    private float _highest = float.NegativeInfinity;
    private readonly Vector3[] _eyes = new Vector3[5];
    // The points tested on one face: its middle and along its edges, two squares apart (room for edges of a few units).
    private readonly List<Vector3> _points = new(PointsRoom);
    private const int PointsRoom = 256;

    public CreamCover() => Clear();

    /// <summary>Whether the cover hides nothing yet: no square is covered whole by any stroke added since the last
    /// <see cref="Clear"/>.</summary>
    public bool Empty => float.IsNegativeInfinity(_highest);

    public void Clear()
    {
        Array.Fill(_floor, float.NaN);
        _highest = float.NegativeInfinity;
    }

    /// <summary>Adds a stroke's cream, every face of it as it is now.</summary>
    public void Add(CreamStroke s)
    {
        int id = ++_stamp;
        (_boxX0, _boxX1, _boxZ0, _boxZ1) = (Side, -1, Side, -1);
        var p = s.Positions;
        var ix = s.Indices;
        for (int t = 0; t + 2 < s.IndexCount; t += 3) Lay(p[ix[t]], p[ix[t + 1]], p[ix[t + 2]], id);
        // A square the stroke covers whole is at least as high as its faces' lowest in it.
        for (int z = _boxZ0; z <= _boxZ1; z++)
            for (int x = _boxX0; x <= _boxX1; x++)
            {
                int i = z * Side + x, c = z * (Side + 1) + x;
                if (_lowStamp[i] != id) continue;
                if (_cornerStamp[c] != id || _cornerStamp[c + 1] != id || _cornerStamp[c + Side + 1] != id || _cornerStamp[c + Side + 2] != id) continue;
                if (!(_floor[i] >= _low[i])) _floor[i] = _low[i];
                if (_low[i] > _highest) _highest = _low[i];
            }
    }

    // One face: the corners it covers, and the lowest it comes in each square it reaches into.
    private void Lay(Vector3 a, Vector3 b, Vector3 c, int id)
    {
        float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)), maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
        float minZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), maxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
        int x0 = Math.Max(0, Column(minX)), x1 = Math.Min(Side - 1, Column(maxX));
        int z0 = Math.Max(0, Column(minZ)), z1 = Math.Min(Side - 1, Column(maxZ));
        if (x0 > x1 || z0 > z1) return;
        (_boxX0, _boxX1) = (Math.Min(_boxX0, x0), Math.Max(_boxX1, x1));
        (_boxZ0, _boxZ1) = (Math.Min(_boxZ0, z0), Math.Max(_boxZ1, z1));
        float det = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
        float lowest = MathF.Min(a.Y, MathF.Min(b.Y, c.Y));
        bool flat = MathF.Abs(det) >= 1e-9f;
        // The face's height over the cake as a plane: y = y0 + gx x + gz z.
        float gx = 0, gz = 0;
        if (flat)
        {
            gx = ((b.Z - c.Z) * (a.Y - c.Y) + (c.Z - a.Z) * (b.Y - c.Y)) / det;
            gz = ((c.X - b.X) * (a.Y - c.Y) + (a.X - c.X) * (b.Y - c.Y)) / det;
        }
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int i = z * Side + x;
                // The plane's lowest over the square, but never below the face's own lowest corner.
                float low = lowest;
                if (flat)
                {
                    float sx = Corner(gx > 0 ? x : x + 1), sz = Corner(gz > 0 ? z : z + 1);
                    low = MathF.Max(lowest, c.Y + gx * (sx - c.X) + gz * (sz - c.Z));
                }
                if (_lowStamp[i] != id) { _lowStamp[i] = id; _low[i] = low; }
                else if (low < _low[i]) _low[i] = low;
            }
        if (!flat) return;
        for (int z = z0; z <= z1 + 1; z++)
            for (int x = x0; x <= x1 + 1; x++)
            {
                float px = Corner(x), pz = Corner(z);
                float u = ((b.Z - c.Z) * (px - c.X) + (c.X - b.X) * (pz - c.Z)) / det;
                float w = ((c.Z - a.Z) * (px - c.X) + (a.X - c.X) * (pz - c.Z)) / det;
                if (u >= 0 && w >= 0 && u + w <= 1) _cornerStamp[z * (Side + 1) + x] = id;
            }
    }

    private static int Column(float v) => (int)MathF.Floor((v + HalfExtent) / Cell);
    private static float Corner(int i) => i * Cell - HalfExtent;

    /// <summary>How high the cream at a point is at least; NaN where its square is not covered whole (a NaN fails
    /// every comparison, so the point counts as seen).</summary>
    private float Under(float px, float pz)
    {
        int x = Column(px), z = Column(pz);
        return (uint)x < Side && (uint)z < Side ? _floor[z * Side + x] : float.NaN;
    }

    /// <summary>Whether the cream hides <paramref name="p"/> from <paramref name="eye"/>: the point, or its line
    /// toward the eye within <see cref="Reach"/>, lies under the cream.</summary>
    public bool Hides(Vector3 p, Vector3 eye)
    {
        var d = eye - p;
        float across = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        int steps = across < 1e-5f ? 0 : (int)(MathF.Min(Reach, across) / (Cell / 2));
        var step = steps == 0 ? Vector3.Zero : d * (Cell / 2 / across);
        var q = p;
        for (int i = 0; i <= steps; i++, q += step)
        {
            if (q.Y > _highest) return false;
            float under = Under(q.X, q.Z);
            if (q.Y < under - Margin) return true;
        }
        return false;
    }

    /// <summary>How far the eye may move, in world units, without a left-out face coming into view; a drawer builds
    /// its copy again once the camera has moved farther.</summary>
    public const float EyeLeeway = 1f;

    /// <summary>Removes the faces of <paramref name="m"/> from index <paramref name="from"/> to <paramref name="to"/>
    /// that the cream hides from <paramref name="eye"/> (looking toward <paramref name="target"/>) and from eyes moved
    /// <see cref="EyeLeeway"/> across its view; returns the new end. The vertices stay where they are.</summary>
    public int DropHidden(CreamMesh m, int from, int to, Vector3 eye, Vector3 target)
    {
        if (Empty) return to;
        var look = Vector3.Normalize(target - eye);
        var side = Vector3.Cross(look, Vector3.UnitY);
        side = side.LengthSquared() < 1e-8f ? Vector3.UnitX : Vector3.Normalize(side);
        var up = Vector3.Cross(side, look);
        _eyes[0] = eye;
        _eyes[1] = eye + side * EyeLeeway;
        _eyes[2] = eye - side * EyeLeeway;
        _eyes[3] = eye + up * EyeLeeway;
        _eyes[4] = eye - up * EyeLeeway;
        int w = from;
        for (int t = from; t < to; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            if (Buried(m.Positions[a], m.Positions[b], m.Positions[c])) continue;
            m.Indices[w++] = a; m.Indices[w++] = b; m.Indices[w++] = c;
        }
        return w;
    }

    // Every point tested on a face hidden from every eye: the corners, the middle, and along each edge no more
    // than two squares apart.
    private bool Buried(Vector3 a, Vector3 b, Vector3 c)
    {
        _points.Clear();
        _points.Add((a + b + c) / 3);
        Edge(a, b);
        Edge(b, c);
        Edge(c, a);
        foreach (var eye in _eyes)
            foreach (var p in _points)
                if (!Hides(p, eye)) return false;
        return true;
    }

    private void Edge(Vector3 a, Vector3 b)
    {
        int n = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a, b) / (2 * Cell)));
        for (int i = 0; i < n; i++) _points.Add(Vector3.Lerp(a, b, i / (float)n));
    }
}
