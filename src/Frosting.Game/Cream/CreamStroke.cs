using System.Numerics;
using Frosting.Engine;

namespace Frosting.Game.Cream;

/// <summary>One continuous line of cream grown along the nozzle's path: rings of the shape's cross-section laid at an even
/// spacing, with rounded ends. Points arrive one per physics step at any drag speed; a follower that moves exactly one
/// ring spacing at a time and cannot turn tighter than the cream is wide chases the path, so fast and slow strokes come out
/// alike, corners are round and rings never cut through each other.
/// <para>Growing is incremental: a new point writes only the new rings, the rounded end after them and the few newest rings
/// still settling; everything before stays as it was. The arrays are kept between strokes (see <see cref="Reset"/>) and
/// only grow, so a stroke in progress allocates nothing once they are big enough. A renderer uploads the range from
/// <see cref="DirtyVertexStart"/> and <see cref="DirtyIndexStart"/> to the end, then calls <see cref="ClearDirty"/>.</para></summary>
public sealed partial class CreamStroke
{
    /// <summary>Rings in each rounded end, the tip included.</summary>
    public const int CapRings = 2;
    /// <summary>How long fresh cream takes to settle from its piped height to rest, in seconds.</summary>
    public const float SettleTime = 0.15f;
    /// <summary>At most this many of the newest rings are still settling; older ones are put to rest, so a very fast drag
    /// costs no more per point than a slow one.</summary>
    public const int MaxSettlingRings = 32;
    /// <summary>Shade of the cream where it meets the cake, so a line of it reads as sitting on the top.</summary>
    public const float ContactShade = CreamProfile.ContactShade;

    private static readonly Vector3 Up = Vector3.UnitY;

    public CreamProfile Profile { get; private set; }
    /// <summary>What the renderer draws this stroke with (the nozzle's cream material when it began).</summary>
    public Material? Material { get; set; }

    // Mesh data; only the first VertexCount / IndexCount entries are in use.
    public Vector3[] Positions = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public Color[] Colors = Array.Empty<Color>();
    public int[] Indices = Array.Empty<int>();
    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public int TriangleCount => IndexCount / 3;
    public int DirtyVertexStart { get; private set; }
    public int DirtyIndexStart { get; private set; }
    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    // Rings along the path.
    private Vector3[] _centre = Array.Empty<Vector3>();
    private Vector3[] _heading = Array.Empty<Vector3>();
    private float[] _born = Array.Empty<float>();
    private int _rings;
    private int _firstUnsettled;

    // The nozzle's path as it came in.
    private Vector3[] _raw = Array.Empty<Vector3>();
    private float[] _rawLength = Array.Empty<float>();
    private int _rawCount;
    private int _cursor;

    private bool _tail;
    private int _startIndexCount;

    public int RingCount => _rings;
    public bool Finished { get; private set; }
    public bool Settling => _firstUnsettled < _rings;
    /// <summary>Rings from this one on may still change as they settle; the ones before are at rest for good.</summary>
    public int FirstSettlingRing => _firstUnsettled;
    public float LastTime { get; private set; }
    /// <summary>Length of the laid cream along its rings.</summary>
    public float Length => _rings < 2 ? 0 : LengthTo(_rings - 1);
    public Vector3 RingCentre(int i) => _centre[i];
    public Vector3 RingHeading(int i) => _heading[i];
    public int RingSlot(int i) => CapRings + i;
    public int RingVertexStart(int i) => (CapRings + i) * Profile.RingVertices;

    public CreamStroke(CreamProfile profile) { Profile = profile; Reset(profile); }

    /// <summary>Empties the stroke for reuse with another shape, keeping its arrays.</summary>
    public void Reset(CreamProfile profile)
    {
        Profile = profile;
        Material = null;
        _rings = 0;
        _firstUnsettled = 0;
        _rawCount = 0;
        _cursor = 0;
        _tail = false;
        Finished = false;
        VertexCount = 0;
        IndexCount = 0;
        DirtyVertexStart = 0;
        DirtyIndexStart = 0;
        _startIndexCount = 0;
        ClearFlat();
        Version++;
    }

    public void ClearDirty()
    {
        DirtyVertexStart = VertexCount;
        DirtyIndexStart = IndexCount;
    }

    // ---- the path ---------------------------------------------------------------------------------------------------

    /// <summary>Turning radius of the line's middle: a little wider than the cream, so the inside of a bend never folds.</summary>
    private float MinTurnRadius => 1.3f * Profile.HalfWidth;
    /// <summary>How far ahead on the nozzle's path the line steers for.</summary>
    private float Lookahead => MathF.Max(1.5f * Profile.Spacing, Profile.HalfWidth);
    private float LengthTo(int ring) => ring * Profile.Spacing;

    /// <summary>Adds the nozzle's next position on the cake top.</summary>
    public void Add(Vector3 point, float time)
    {
        if (Finished) throw new InvalidOperationException("This stroke is finished; start a new one.");
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z)) return;
        LastTime = time;
        if (_rawCount > 0 && DistXZ(_raw[_rawCount - 1], point) < 1e-4f) return; // a repeated point adds nothing
        Grow(ref _raw, _rawCount + 1);
        Grow(ref _rawLength, _rawCount + 1);
        _rawLength[_rawCount] = _rawCount == 0 ? 0 : _rawLength[_rawCount - 1] + DistXZ(_raw[_rawCount - 1], point);
        _raw[_rawCount++] = point;
        if (_rings == 0)
        {
            Commit(point, Vector3.UnitX, time);
            WriteEnd(live: true);
            return;
        }
        if (_rings == 1) AimFirstRing(point);
        int made = 0;
        while (made < 4096 && Pursue(out var target))
        {
            Step(target, Profile.Spacing, time);
            made++;
        }
        WriteEnd(live: true);
    }

    /// <summary>Ends the stroke: the line runs on to the last point and closes with a rounded end.</summary>
    public void Finish(float time)
    {
        if (Finished) return;
        Finished = true;
        LastTime = time;
        if (_rings == 0) return;
        var end = _raw[_rawCount - 1];
        if (_rings == 1) AimFirstRing(end);
        int cap = (int)MathF.Ceiling((Lookahead + MathF.PI * MinTurnRadius) / Profile.Spacing) + 4;
        for (int i = 0; i < cap; i++)
        {
            var c = _centre[_rings - 1];
            float d = DistXZ(c, end);
            if (d < 0.5f * Profile.Spacing) break;
            // Once level with the end, a line that would have to turn back stops instead of curling round.
            if (i > 0 && Vector3.Dot(Flat(end - c), _heading[_rings - 1]) <= 0) break;
            Step(end, MathF.Min(Profile.Spacing, d), time);
        }
        WriteEnd(live: false);
    }

    /// <summary>Until the line has a second ring, the first one faces wherever the path has gone so far.</summary>
    private void AimFirstRing(Vector3 toward)
    {
        var d = Flat(toward - _centre[0]);
        if (d.LengthSquared() < 1e-8f) return;
        _heading[0] = Vector3.Normalize(d);
        WriteRing(0);
        WriteStartCap();
    }

    /// <summary>The point of the path one lookahead away from the line's end, or false while the path has not got that far.</summary>
    private bool Pursue(out Vector3 target)
    {
        var c = _centre[_rings - 1];
        float l = Lookahead, l2 = l * l;
        // Never more line than path: a loop too tight to follow would otherwise be circled for ever.
        float laid = _rings * Profile.Spacing;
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

    /// <summary>Turns toward the target as far as the turning radius allows, moves one step and lays a ring.</summary>
    private void Step(Vector3 target, float step, float time)
    {
        var c = _centre[_rings - 1];
        var h = _heading[_rings - 1];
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
        Commit(next, h, time);
    }

    private void Commit(Vector3 centre, Vector3 heading, float time)
    {
        int i = _rings;
        Grow(ref _centre, i + 1);
        Grow(ref _heading, i + 1);
        Grow(ref _born, i + 1);
        _centre[i] = centre;
        _heading[i] = heading;
        _born[i] = time;
        _rings++;
        int rv = Profile.RingVertices, seg = Profile.Segments;
        if (i == 0)
        {
            EnsureVertices((2 * CapRings + 2) * rv);
            EnsureIndices(2 * CapRings * 6 * seg);
            WriteRing(0);
            WriteStartCap();
            // The start cap's faces depend only on where its rings sit, so they are written once.
            int k = 0;
            for (int r = 0; r < CapRings; r++) k = Band(k, r, r + 1, apexFirst: r == 0, apexLast: false);
            _startIndexCount = k;
            MarkIndices(0);
            IndexCount = k;
        }
        else
        {
            EnsureVertices((CapRings + _rings + 1 + CapRings) * rv);
            EnsureIndices(_startIndexCount + (_rings + 1 + CapRings) * 6 * seg);
            WriteRing(i);
            int k = _startIndexCount + (i - 1) * 6 * seg;
            MarkIndices(k);
            IndexCount = Band(k, RingSlot(i - 1), RingSlot(i), false, false);
        }
        VertexCount = (CapRings + _rings) * rv;
        Version++;
    }

    // ---- writing rings ------------------------------------------------------------------------------------------------

    private Vector2 ScaleOf(int ring, float now)
    {
        var along = Profile.Along(LengthTo(ring));
        return along * Settle(now - _born[ring]) * FlatnessOf(ring);
    }

    private void WriteRing(int ring) => WriteRing(ring, LastTime);

    private void WriteRing(int ring, float now) =>
        WriteRingAt(RingSlot(ring), _centre[ring], _heading[ring], ScaleOf(ring, now), 0, 0, SlopeOf(ring, now));

    /// <summary>How fast the ring's size changes along the line (pearls and shells), as it stands now.</summary>
    private Vector2 SlopeOf(int ring, float now) => Profile.AlongSlope(LengthTo(ring)) * Settle(now - _born[ring]);

    private void WriteStartCap() => WriteStartCap(LastTime);

    private void WriteStartCap(float now)
    {
        var s = ScaleOf(0, now);
        for (int r = 0; r < CapRings; r++)
        {
            // Slot 0 is the tip; the angle falls toward the first ring.
            float phi = MathF.PI / 2 * (CapRings - r) / CapRings;
            WriteRingAt(r, _centre[0], _heading[0], s, phi, -1);
        }
    }

    /// <summary>Writes the live end: a ring under the nozzle, if the line trails behind it, then the rounded end.</summary>
    private void WriteEnd(bool live) => WriteEnd(live, LastTime);

    private void WriteEnd(bool live, float now)
    {
        if (_rings == 0) return;
        int last = _rings - 1;
        var c = _centre[last];
        var h = _heading[last];
        var s = ScaleOf(last, now);
        int slot = RingSlot(last) + 1;
        _tail = false;
        if (live)
        {
            var end = _raw[_rawCount - 1];
            var d = Flat(end - c);
            if (d.LengthSquared() > 0.02f * 0.02f)
            {
                var th = Vector3.Normalize(d);
                // Bend no further than the line itself can, so the live end does not fold over.
                if (Vector3.Dot(th, h) < 0.5f)
                {
                    float side = h.X * th.Z - h.Z * th.X >= 0 ? 1 : -1;
                    float a = side * MathF.PI / 3;
                    th = Vector3.Normalize(new Vector3(h.X * MathF.Cos(a) - h.Z * MathF.Sin(a), 0, h.X * MathF.Sin(a) + h.Z * MathF.Cos(a)));
                    end = c + th * MathF.Min(d.Length(), Profile.Spacing);
                }
                c = end;
                h = th;
                WriteRingAt(slot++, c, h, s, 0, 0);
                _tail = true;
            }
        }
        for (int r = 1; r <= CapRings; r++)
        {
            float phi = MathF.PI / 2 * r / CapRings;
            WriteRingAt(slot++, c, h, s, phi, 1);
        }
        int rv = Profile.RingVertices;
        VertexCount = slot * rv;
        int first = RingSlot(last);
        int k = _startIndexCount + last * 6 * Profile.Segments;
        MarkIndices(k);
        int rings = (_tail ? 1 : 0) + CapRings;
        for (int r = 0; r < rings; r++) k = Band(k, first + r, first + r + 1, false, apexLast: r == rings - 1);
        IndexCount = k;
        Version++;
    }

    /// <summary>One ring at a slot (see <see cref="CreamProfile.WriteRing"/>); cap rings round the ends.</summary>
    private void WriteRingAt(int slot, Vector3 centre, Vector3 heading, Vector2 scale, float phi, float direction, Vector2 slope = default)
    {
        int rv = Profile.RingVertices;
        int o = slot * rv;
        EnsureVertices(o + rv);
        Profile.WriteRing(Positions, Normals, Colors, o, centre, heading, Up, scale, slope, phi, direction);
        if (o < DirtyVertexStart) DirtyVertexStart = o;
    }

    /// <summary>Faces between two rings. A ring shrunk to a point (a cap's tip) needs only half of them.</summary>
    private int Band(int k, int fromSlot, int toSlot, bool apexFirst, bool apexLast) =>
        Band(Profile, Indices, k, fromSlot * Profile.RingVertices, toSlot * Profile.RingVertices, apexFirst, apexLast);

    private static int Band(CreamProfile p, int[] indices, int k, int a0, int b0, bool apexFirst, bool apexLast)
    {
        for (int s = 0; s < p.Segments; s++)
        {
            int a = a0 + p.SegmentA[s], a1 = a0 + p.SegmentB[s], b = b0 + p.SegmentA[s], b1 = b0 + p.SegmentB[s];
            // Clockwise seen from outside: (b − a) × (c − a) points out.
            if (!apexFirst) { indices[k++] = a; indices[k++] = b; indices[k++] = a1; }
            if (!apexLast) { indices[k++] = a1; indices[k++] = b; indices[k++] = b1; }
        }
        return k;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
    private static float DistXZ2(Vector3 a, Vector3 b) { float x = a.X - b.X, z = a.Z - b.Z; return x * x + z * z; }
    private static float DistXZ(Vector3 a, Vector3 b) => MathF.Sqrt(DistXZ2(a, b));
}
