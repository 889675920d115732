using System.Numerics;

namespace Frosting.Game.Cream;

/// <summary>The middle of a line of cream: the nozzle's path as it came in, and the ring centres laid along it by a
/// follower that moves one ring spacing at a time and cannot turn tighter than the cream is wide.</summary>
internal sealed class StrokeSpine
{
    private CreamProfile _profile = null!;

    // Rings along the path.
    private Vector3[] _centre = Array.Empty<Vector3>();
    private Vector3[] _heading = Array.Empty<Vector3>();
    public int Rings { get; private set; }

    // The nozzle's path as it came in.
    private Vector3[] _raw = Array.Empty<Vector3>();
    private float[] _rawLength = Array.Empty<float>();
    private int _rawCount;
    private int _cursor;

    public Vector3 Centre(int ring) => _centre[ring];
    public Vector3 Heading(int ring) => _heading[ring];
    /// <summary>The newest point of the nozzle's path.</summary>
    public Vector3 PathEnd => _raw[_rawCount - 1];

    /// <summary>Turning radius of the line's middle: a little wider than the cream, so the inside of a bend never folds.</summary>
    public float MinTurnRadius => 1.3f * _profile.HalfWidth;
    /// <summary>How far ahead on the nozzle's path the line steers for.</summary>
    public float Lookahead => MathF.Max(1.5f * _profile.Spacing, _profile.HalfWidth);
    public float LengthTo(int ring) => ring * _profile.Spacing;

    public void Reset(CreamProfile profile)
    {
        _profile = profile;
        Rings = 0;
        _rawCount = 0;
        _cursor = 0;
    }

    /// <summary>Adds a point to the path; false for a point on top of the last one, which adds nothing.</summary>
    public bool AddPoint(Vector3 point)
    {
        if (_rawCount > 0 && DistXZ(_raw[_rawCount - 1], point) < 1e-4f) return false;
        StrokeBuffers.Grow(ref _raw, _rawCount + 1);
        StrokeBuffers.Grow(ref _rawLength, _rawCount + 1);
        _rawLength[_rawCount] = _rawCount == 0 ? 0 : _rawLength[_rawCount - 1] + DistXZ(_raw[_rawCount - 1], point);
        _raw[_rawCount++] = point;
        return true;
    }

    /// <summary>Lays the next ring's centre and heading.</summary>
    public void Lay(Vector3 centre, Vector3 heading)
    {
        int i = Rings;
        StrokeBuffers.Grow(ref _centre, i + 1);
        StrokeBuffers.Grow(ref _heading, i + 1);
        _centre[i] = centre;
        _heading[i] = heading;
        Rings++;
    }

    /// <summary>Until the line has a second ring, the first one faces wherever the path has gone so far; false when
    /// the path has not left it yet.</summary>
    public bool AimFirstRing(Vector3 toward)
    {
        var d = Flat(toward - _centre[0]);
        if (d.LengthSquared() < 1e-8f) return false;
        _heading[0] = Vector3.Normalize(d);
        return true;
    }

    /// <summary>The point of the path one lookahead away from the line's end, or false while the path has not got that far.</summary>
    public bool Pursue(out Vector3 target)
    {
        var c = _centre[Rings - 1];
        float l = Lookahead, l2 = l * l;
        // Never more line than path: a loop too tight to follow would otherwise be circled for ever.
        float laid = Rings * _profile.Spacing;
        if (laid > _rawLength[_rawCount - 1]) { target = default; return false; }
        // The aim moves on past points already closer than the lookahead, and past any the line has long outrun.
        while (_cursor < _rawCount - 1 && (DistXZ2(_raw[_cursor], c) < l2 || _rawLength[_cursor] < laid - 2 * l)) _cursor++;
        var b = _raw[_cursor];
        if (DistXZ2(b, c) < l2) { target = default; return false; }
        var a = _cursor > 0 ? _raw[_cursor - 1] : c;
        // Where the path's segment a→b crosses the lookahead circle (the far crossing).
        var ab = Flat(b - a);
        var ca = Flat(a - c);
        float qa = ab.LengthSquared(), qb = 2 * Vector3.Dot(ab, ca), qc = ca.LengthSquared() - l2;
        float t = 1;
        float disc = qb * qb - 4 * qa * qc;
        if (qa > 1e-12f && disc >= 0) t = Math.Clamp((-qb + MathF.Sqrt(disc)) / (2 * qa), 0, 1);
        target = a + (b - a) * t;
        return true;
    }

    /// <summary>Where the next ring goes: turned toward the target as far as the turning radius allows, one step on.</summary>
    public (Vector3 Centre, Vector3 Heading) Step(Vector3 target, float step)
    {
        var c = _centre[Rings - 1];
        var h = _heading[Rings - 1];
        var d = Flat(target - c);
        if (d.LengthSquared() > 1e-12f)
        {
            d = Vector3.Normalize(d);
            float angle = MathF.Atan2(h.X * d.Z - h.Z * d.X, h.X * d.X + h.Z * d.Z);
            float max = step / MinTurnRadius;
            angle = Math.Clamp(angle, -max, max);
            float ca = MathF.Cos(angle), sa = MathF.Sin(angle);
            h = Vector3.Normalize(new Vector3(h.X * ca - h.Z * sa, 0, h.X * sa + h.Z * ca));
        }
        var next = c + h * step;
        next.Y = c.Y + (target.Y - c.Y) * MathF.Min(1, step / MathF.Max(step, DistXZ(c, target)));
        return (next, h);
    }

    /// <summary>Whether the line, level with the path's end, would have to turn back to reach it.</summary>
    public bool PastEnd(Vector3 end) => Vector3.Dot(Flat(end - _centre[Rings - 1]), _heading[Rings - 1]) <= 0;

    /// <summary>Where the live end's extra ring goes when the line trails behind the nozzle: under the nozzle, bent no
    /// further than the line itself can, so the live end does not fold over. False when the nozzle is on the line's end.</summary>
    public bool Trail(out Vector3 centre, out Vector3 heading)
    {
        var c = _centre[Rings - 1];
        var h = _heading[Rings - 1];
        var end = PathEnd;
        var d = Flat(end - c);
        centre = c;
        heading = h;
        if (!(d.LengthSquared() > 0.02f * 0.02f)) return false;
        var th = Vector3.Normalize(d);
        if (Vector3.Dot(th, h) < 0.5f)
        {
            float side = h.X * th.Z - h.Z * th.X >= 0 ? 1 : -1;
            float a = side * MathF.PI / 3;
            th = Vector3.Normalize(new Vector3(h.X * MathF.Cos(a) - h.Z * MathF.Sin(a), 0, h.X * MathF.Sin(a) + h.Z * MathF.Cos(a)));
            end = c + th * MathF.Min(d.Length(), _profile.Spacing);
        }
        centre = end;
        heading = th;
        return true;
    }

    public static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
    private static float DistXZ2(Vector3 a, Vector3 b) { float x = a.X - b.X, z = a.Z - b.Z; return x * x + z * z; }
    public static float DistXZ(Vector3 a, Vector3 b) => MathF.Sqrt(DistXZ2(a, b));
}
