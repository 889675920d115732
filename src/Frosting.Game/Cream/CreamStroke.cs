using System.Numerics;
using Frosting.Engine;

namespace Frosting.Game.Cream;

/// <summary>One continuous line of cream grown along the nozzle's path: rings of the shape's cross-section laid at an even
/// spacing, with rounded ends. Points arrive one per physics step at any drag speed; a follower that moves exactly one
/// ring spacing at a time and cannot turn tighter than the cream is wide chases the path (<see cref="StrokeSpine"/>), so
/// fast and slow strokes come out alike, corners are round and rings never cut through each other.
/// <para>Growing is incremental: a new point writes only the new rings, the rounded end after them and the few newest rings
/// still settling (<see cref="SettlingRings"/>); everything before stays as it was. The arrays are kept between strokes
/// (see <see cref="Reset"/>) and only grow (<see cref="StrokeBuffers"/>), so a stroke in progress allocates nothing once
/// they are big enough. A renderer uploads the range from <see cref="DirtyVertexStart"/> and <see cref="DirtyIndexStart"/>
/// to the end, then calls <see cref="ClearDirty"/>.</para></summary>
public sealed class CreamStroke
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
    /// <summary>How far, in world units, a lean copy's surface may stray from the stroke's own: about a pixel of
    /// a cake seen from the piping camera.</summary>
    public const float LeanTolerance = 0.015f;
    /// <summary>A lean copy turns at most this much between two kept rings, so its highlight still follows the bends.</summary>
    public const float LeanMaxTurnDegrees = 12f;
    /// <summary>At most this many rings are merged into one band, so no face grows long enough to show its flat light.</summary>
    public const int LeanMaxRun = 8;
    /// <summary>How far a face may turn away from the eye and still be kept in a lean copy: a little past edge-on, so a
    /// camera that moves slightly (the copy is rebuilt when it moves more) never opens a gap.</summary>
    public const float BackFaceMargin = 0.15f;

    private readonly StrokeBuffers _mesh = new();
    private readonly StrokeSpine _spine = new();
    private readonly SettlingRings _settling = new();
    private readonly SpatulaMarks _spatula = new();
    private bool _tail;
    private int _startIndexCount;

    public CreamProfile Profile { get; private set; }
    /// <summary>What the renderer draws this stroke with (the nozzle's cream material when it began).</summary>
    public Material? Material { get; set; }

    // Mesh data; only the first VertexCount / IndexCount entries are in use.
    public Vector3[] Positions => _mesh.Positions;
    public Vector3[] Normals => _mesh.Normals;
    public Color[] Colors => _mesh.Colors;
    public int[] Indices => _mesh.Indices;
    public int VertexCount => _mesh.VertexCount;
    public int IndexCount => _mesh.IndexCount;
    public int TriangleCount => IndexCount / 3;
    public int DirtyVertexStart => _mesh.DirtyVertexStart;
    public int DirtyIndexStart => _mesh.DirtyIndexStart;
    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    public int RingCount => _spine.Rings;
    public bool Finished { get; private set; }
    public bool Settling => _settling.First < RingCount;
    /// <summary>Rings from this one on may still change as they settle; the ones before are at rest for good.</summary>
    public int FirstSettlingRing => _settling.First;
    public float LastTime { get; private set; }
    /// <summary>Length of the laid cream along its rings.</summary>
    public float Length => RingCount < 2 ? 0 : _spine.LengthTo(RingCount - 1);
    public Vector3 RingCentre(int i) => _spine.Centre(i);
    public Vector3 RingHeading(int i) => _spine.Heading(i);
    public int RingSlot(int i) => CapRings + i;
    public int RingVertexStart(int i) => (CapRings + i) * Profile.RingVertices;

    public CreamStroke(CreamProfile profile) { Profile = profile; Reset(profile); }

    /// <summary>Empties the stroke for reuse with another shape, keeping its arrays.</summary>
    public void Reset(CreamProfile profile)
    {
        Profile = profile;
        Material = null;
        _spine.Reset(profile);
        _settling.Reset();
        _tail = false;
        Finished = false;
        _mesh.Clear();
        _startIndexCount = 0;
        _spatula.Clear();
        Version++;
    }

    public void ClearDirty() => _mesh.ClearDirty();

    // ---- the path ---------------------------------------------------------------------------------------------------

    /// <summary>Adds the nozzle's next position on the cake top.</summary>
    public void Add(Vector3 point, float time)
    {
        if (Finished) throw new InvalidOperationException("This stroke is finished; start a new one.");
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z)) return;
        LastTime = time;
        if (!_spine.AddPoint(point)) return;
        if (RingCount == 0)
        {
            Commit(point, Vector3.UnitX, time);
            WriteEnd(live: true);
            return;
        }
        if (RingCount == 1) AimFirstRing(point);
        int made = 0;
        while (made < 4096 && _spine.Pursue(out var target))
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
        if (RingCount == 0) return;
        var end = _spine.PathEnd;
        if (RingCount == 1) AimFirstRing(end);
        int cap = (int)MathF.Ceiling((_spine.Lookahead + MathF.PI * _spine.MinTurnRadius) / Profile.Spacing) + 4;
        for (int i = 0; i < cap; i++)
        {
            float d = StrokeSpine.DistXZ(_spine.Centre(RingCount - 1), end);
            if (d < 0.5f * Profile.Spacing) break;
            // Once level with the end, a line that would have to turn back stops instead of curling round.
            if (i > 0 && _spine.PastEnd(end)) break;
            Step(end, MathF.Min(Profile.Spacing, d), time);
        }
        WriteEnd(live: false);
    }

    private void AimFirstRing(Vector3 toward)
    {
        if (!_spine.AimFirstRing(toward)) return;
        WriteRing(0);
        WriteStartCap();
    }

    private void Step(Vector3 target, float step, float time)
    {
        var (centre, heading) = _spine.Step(target, step);
        Commit(centre, heading, time);
    }

    /// <summary>Lays a ring and writes it with the faces that join it to the line.</summary>
    private void Commit(Vector3 centre, Vector3 heading, float time)
    {
        int i = RingCount;
        _spine.Lay(centre, heading);
        _settling.Born(i, time);
        int rings = RingCount, rv = Profile.RingVertices, seg = Profile.Segments;
        if (i == 0)
        {
            _mesh.EnsureVertices((2 * CapRings + 2) * rv);
            _mesh.EnsureIndices(2 * CapRings * 6 * seg);
            WriteRing(0);
            WriteStartCap();
            // The start cap's faces depend only on where its rings sit, so they are written once.
            int k = 0;
            for (int r = 0; r < CapRings; r++) k = _mesh.Band(Profile, k, r, r + 1, apexFirst: r == 0, apexLast: false);
            _startIndexCount = k;
            _mesh.MarkIndices(0);
            _mesh.IndexCount = k;
        }
        else
        {
            _mesh.EnsureVertices((CapRings + rings + 1 + CapRings) * rv);
            _mesh.EnsureIndices(_startIndexCount + (rings + 1 + CapRings) * 6 * seg);
            WriteRing(i);
            int k = _startIndexCount + (i - 1) * 6 * seg;
            _mesh.MarkIndices(k);
            _mesh.IndexCount = _mesh.Band(Profile, k, RingSlot(i - 1), RingSlot(i), false, false);
        }
        _mesh.VertexCount = (CapRings + rings) * rv;
        Version++;
    }

    // ---- writing rings ------------------------------------------------------------------------------------------------

    private Vector2 ScaleOf(int ring, float now) =>
        Profile.Along(_spine.LengthTo(ring)) * _settling.ScaleOf(ring, now) * FlatnessOf(ring);

    /// <summary>How fast the ring's size changes along the line (pearls and shells), as it stands now.</summary>
    private Vector2 SlopeOf(int ring, float now) => Profile.AlongSlope(_spine.LengthTo(ring)) * _settling.ScaleOf(ring, now);

    private void WriteRing(int ring) => WriteRing(ring, LastTime);

    private void WriteRing(int ring, float now) =>
        _mesh.WriteRing(Profile, RingSlot(ring), _spine.Centre(ring), _spine.Heading(ring), ScaleOf(ring, now), 0, 0, SlopeOf(ring, now));

    private void WriteStartCap() => WriteStartCap(LastTime);

    private void WriteStartCap(float now)
    {
        var s = ScaleOf(0, now);
        for (int r = 0; r < CapRings; r++)
        {
            // Slot 0 is the tip; the angle falls toward the first ring.
            float phi = MathF.PI / 2 * (CapRings - r) / CapRings;
            _mesh.WriteRing(Profile, r, _spine.Centre(0), _spine.Heading(0), s, phi, -1);
        }
    }

    /// <summary>Writes the live end: a ring under the nozzle, if the line trails behind it, then the rounded end.</summary>
    private void WriteEnd(bool live) => WriteEnd(live, LastTime);

    private void WriteEnd(bool live, float now)
    {
        if (RingCount == 0) return;
        int last = RingCount - 1;
        var c = _spine.Centre(last);
        var h = _spine.Heading(last);
        var s = ScaleOf(last, now);
        int slot = RingSlot(last) + 1;
        _tail = live && _spine.Trail(out c, out h);
        if (_tail) _mesh.WriteRing(Profile, slot++, c, h, s, 0, 0);
        for (int r = 1; r <= CapRings; r++)
        {
            float phi = MathF.PI / 2 * r / CapRings;
            _mesh.WriteRing(Profile, slot++, c, h, s, phi, 1);
        }
        _mesh.VertexCount = slot * Profile.RingVertices;
        int first = RingSlot(last);
        int k = _startIndexCount + last * 6 * Profile.Segments;
        _mesh.MarkIndices(k);
        int rings = (_tail ? 1 : 0) + CapRings;
        for (int r = 0; r < rings; r++) k = _mesh.Band(Profile, k, first + r, first + r + 1, false, apexLast: r == rings - 1);
        _mesh.IndexCount = k;
        Version++;
    }

    // ---- settling ---------------------------------------------------------------------------------------------------

    /// <summary>Scale of the cross-section (across, up) <paramref name="age"/> seconds after it was piped: fresh cream stands
    /// a little taller and narrower, then slumps to rest with an ease-out.</summary>
    public static Vector2 Settle(float age) => SettlingRings.Settle(age);

    /// <summary>Eases the newest rings toward rest.</summary>
    public void Update(float now)
    {
        int from = _settling.First;
        if (from >= RingCount) return;
        // Rings beyond the settling limit go straight to rest.
        _settling.Limit(RingCount);
        for (int i = from; i < RingCount; i++) WriteRing(i, now);
        if (_settling.First == 0) WriteStartCap(now);
        _settling.Advance(RingCount, now);
        WriteEnd(live: !Finished, now);
        Version++;
    }

    // ---- the spatula ------------------------------------------------------------------------------------------------

    /// <summary>How the spatula left ring <paramref name="ring"/>: (1, 1) where it has not passed.</summary>
    public Vector2 FlatnessOf(int ring) => _spatula.Of(ring);

    /// <summary>A spatula's pass over the rings whose centres lie in [<paramref name="fromX"/>, <paramref name="toX"/>)
    /// along x: they are left <paramref name="height"/> as tall and <paramref name="spread"/> as wide, where they are.
    /// A ring already passed over keeps how it was left, so a second pass changes nothing. True when a ring changed.</summary>
    public bool Flatten(float fromX, float toX, float height, float spread)
    {
        int rings = RingCount;
        if (rings == 0 || !(toX > fromX)) return false;
        var to = new Vector2(spread, height);
        bool changed = false, first = false, last = false;
        for (int i = 0; i < rings; i++)
        {
            float x = _spine.Centre(i).X;
            if (x < fromX || x >= toX || FlatnessOf(i) != Vector2.One) continue;
            _spatula.Mark(i, rings, to);
            // Rings at rest are written at rest; the ones still settling get there on their own.
            WriteRing(i, i < _settling.First ? float.PositiveInfinity : LastTime);
            changed = true;
            first |= i == 0;
            last |= i == rings - 1;
        }
        if (!changed) return false;
        float now = Settling ? LastTime : float.PositiveInfinity;
        if (first) WriteStartCap(now);
        if (last) WriteEnd(live: !Finished, now);
        Version++;
        return true;
    }

    // ---- copies -----------------------------------------------------------------------------------------------------

    /// <summary>The rings a lean copy keeps (see <see cref="LeanCopy.Rings"/>).</summary>
    public void LeanRings(List<int> kept) => LeanCopy.Rings(this, kept);

    /// <summary>Appends a lean copy of this finished stroke to <paramref name="into"/>: the same rings at the ends and
    /// the bends, the same rounded ends, faces wound the same way. With an <paramref name="eye"/>, faces turned clearly
    /// away from it are left out (the cream's far flanks). <paramref name="kept"/> is scratch space.</summary>
    public void AppendLean(CreamMesh into, List<int> kept, Vector3? eye = null)
    {
        if (!Finished) throw new InvalidOperationException("Only a finished stroke has a lean copy.");
        if (RingCount == 0 || IndexCount == 0) return;
        LeanCopy.Append(this, into, kept, eye);
    }

    /// <summary>A copy as an engine mesh (for a finished stroke drawn like any other, or for tools).</summary>
    public Mesh ToMesh(string name = "cream stroke")
    {
        var m = new Mesh
        {
            Name = name,
            Vertices = Positions.AsSpan(0, VertexCount).ToArray(),
            Normals = Normals.AsSpan(0, VertexCount).ToArray(),
            UV = new Vector2[VertexCount],
            Colors = Colors.AsSpan(0, VertexCount).ToArray(),
        };
        m.SetTriangles(Indices.AsSpan(0, IndexCount).ToArray(), 0);
        m.RecalculateBounds();
        return m;
    }
}
