using System.Numerics;
using Frosting.Engine;

namespace Frosting.Game.Cream;

/// <summary>The piped cream of a cake as continuous strokes. Every deposit the piping rules make is fed in; a new stroke
/// starts when the nozzle was lifted (the nozzle says so), jumped, or changed shape or cream. A drag that pauses with the
/// finger still down goes on as the same stroke: the pointer of a slow hand, or of a busy machine, can stand still for a
/// while between two moves. Finished strokes keep their meshes; when the cake is cleared, a few builders of a usual
/// size are kept for the next.</summary>
public sealed class CreamStrokes
{
    /// <summary>Farther than this per physics step between two deposits is a jump, not a drag (a 1,500 px/s flick moves
    /// about 0.7 a step), unless the nozzle says it came straight from the last deposit. A frame of several steps moves
    /// the pointer once, so the steps since the last deposit, up to a frame's worth, all count.</summary>
    public const float JumpDistance = 2.5f;
    public const int MaxStepsCounted = 8;

    private readonly List<CreamStroke> _strokes = new(WarmLongStrokes + WarmShortStrokes);
    private readonly List<CreamStroke> _pool = new();
    private long _lastStep = long.MinValue;
    private Vector3 _lastPoint;
    private object? _liveOwner;
    // Which small cells of the cake top each shape and cream already covers, so piping over cream that is already there
    // (the same shape, the same cream) adds nothing to draw.
    // Sized for a whole cake's cells (about 400), so it does not grow while the first cake is piped; clearing keeps it.
    private readonly Dictionary<(int X, int Z, CreamShape Shape, Material? Material), (CreamStroke Stroke, int Drag)> _covered = new(CoveredCells);
    private const int CoveredCells = 512;
    private int _overOldCream;
    private static readonly (float, float)[] Around = { (1, 0), (-1, 0), (0, 1), (0, -1) };

    /// <summary>A stroke that runs this many deposits in a row over older cream of its own kind ends there; piping goes on
    /// drawing again where the old cream ends. Fewer, and a wavy line along an old one would break into crumbs.</summary>
    public const int BuriedDeposits = 3;

    /// <summary>Edge of a covered cell on the cake top, in world units.</summary>
    public const float CellSize = 0.25f;

    /// <summary>Strokes made ready when the cake's cream is set up, so the first strokes of a game, and the short pieces
    /// a zigzag is piped in, allocate nothing while the player pipes: a few grown as long as a whole careful cake's line,
    /// the rest as long as a piece. A cake piped in short pieces takes about thirty.</summary>
    public const int WarmLongStrokes = 2, WarmShortStrokes = 32;

    public CreamStrokes()
    {
        for (int i = 0; i < WarmLongStrokes + WarmShortStrokes; i++)
            _pool.Add(Warmed(i < WarmLongStrokes ? 40 : 1));
    }

    /// <summary>A stroke whose arrays have grown to hold a line <paramref name="length"/> long, emptied for the pool.</summary>
    private static CreamStroke Warmed(float length)
    {
        var p = CreamProfile.Get(CreamShape.Plain);
        var s = new CreamStroke(p);
        for (float x = 0; x <= length; x += 0.25f) s.Add(new Vector3(x, 0, 0), 0);
        s.Finish(0);
        s.Reset(p);
        return s;
    }

    /// <summary>How many cleared strokes are kept for the next cake, and the most vertices a kept one may have room for.
    /// Later cakes pipe more and longer strokes: keeping every one, each at the biggest size it ever reached, held
    /// megabytes for the rest of the session. As many as are made ready at the start, each of a usual size, are enough for the next cake.</summary>
    public const int PoolLimit = WarmLongStrokes + WarmShortStrokes;
    public const int PooledVertexLimit = 4096;

    /// <summary>Cleared strokes waiting to be reused.</summary>
    public int PooledStrokes => _pool.Count;

    public IReadOnlyList<CreamStroke> Strokes => _strokes;
    /// <summary>The stroke being piped, if any.</summary>
    public CreamStroke? Live { get; private set; }

    public int TriangleCount
    {
        get { int n = 0; foreach (var s in _strokes) n += s.TriangleCount; return n; }
    }

    /// <summary>One deposit at <paramref name="point"/> on the cake top, made in physics step <paramref name="step"/> by
    /// <paramref name="owner"/> (a nozzle; another nozzle's deposit never continues this one's stroke). A deposit that
    /// starts a stroke after a lift begins the line at <paramref name="from"/>, where the nozzle came from in this step,
    /// so a quick first move leaves no bare stretch behind the press, and runs on through <paramref name="via"/> when the
    /// nozzle passed there on its way.</summary>
    public CreamStroke? Deposit(Vector3 point, CreamShape shape, Material? material, float time, long step, object? owner = null,
        Vector3? from = null, Vector3? via = null)
    {
        var live = Live;
        bool afterLift = live == null;
        var cell = ((int)MathF.Floor(point.X / CellSize), (int)MathF.Floor(point.Z / CellSize), shape, material);
        bool fresh = live == null || live.Profile.Shape != shape || !ReferenceEquals(live.Material, material)
            || !ReferenceEquals(_liveOwner, owner)
            || step <= _lastStep || (!FromLast(from) && Vector3.Distance(point, _lastPoint) > JumpDistance * Math.Min(step - _lastStep, MaxStepsCounted));
        if (fresh)
        {
            if (live != null) { Flush(live, time); live.Finish(time); }
            Live = null;
            // A stroke in progress runs on over older cream; a new one only starts where there is none of it yet.
            _overOldCream = 0;
            if (_covered.ContainsKey(cell))
            {
                _lastStep = step;
                _lastPoint = point;
                return null;
            }
            _drag++;
            live = StartPiece(shape, material, owner);
            _pendingCount = 0;
            _hasHeading = false;
            if (afterLift && from is { } start && Vector3.Distance(start, point) <= JumpDistance * MaxStepsCounted)
            {
                Feed(live, start, time);
                if (via is { } on) Feed(live, on, time);
                AimFrom(via ?? start, point);
            }
            Feed(live, point, time);
            _flushed = point;
        }
        else
        {
            if (_covered.TryGetValue(cell, out var under) && under.Drag != _drag)
            {
                if (++_overOldCream >= BuriedDeposits)
                {
                    Lift(time);
                    _lastStep = step;
                    _lastPoint = point;
                    return null;
                }
            }
            else _overOldCream = 0;
            live = Follow(live!, point, time);
        }
        _lastStep = step;
        _lastPoint = point;
        return live;
    }

    /// <summary>The nozzle came straight from the last deposit: however far that is (a long frame on a busy machine
    /// moves the pointer a long way in one step), it is the same drag.</summary>
    private bool FromLast(Vector3? from) => from is { } f && Live != null && DistXZ(f, _lastPoint) < 1e-4f;

    // ---- sharp corners --------------------------------------------------------------------------------------------
    // A line of cream cannot turn on the spot without folding through itself, and rounding a sharp corner either cuts
    // it (bare cream at the tip) or swings wide and loops. So a drag that turns sharply ends its piece right at the
    // corner and goes on with a new piece from there: two rounded ends on one spot, as a piping bag leaves a zigzag.
    // To see a corner, the newest bit of path (up to CornerProbe long) waits before it is laid; the nozzle covers it.

    /// <summary>A turn sharper than this, in degrees, is a corner.</summary>
    public const float CornerTurn = 75f;
    /// <summary>How much path is held back to tell a corner from a bend (world units).</summary>
    public const float CornerProbe = 0.2f;
    private static readonly float CornerCos = MathF.Cos(CornerTurn * MathF.PI / 180);

    private Vector3[] _pending = new Vector3[16];
    private int _pendingCount;
    private Vector3 _flushed;      // the newest point laid
    private Vector3 _heading;      // the way the path ran into it
    private bool _hasHeading;
    private int _drag;             // pieces of one drag share this number
    private readonly List<int> _drags = new(WarmLongStrokes + WarmShortStrokes);

    /// <summary>Which drag a stroke belongs to: pieces of one drag, joined at sharp corners, share the number.</summary>
    public int DragOf(int stroke) => _drags[stroke];

    private CreamStroke Follow(CreamStroke live, Vector3 point, float time)
    {
        if (_pendingCount == _pending.Length) Array.Resize(ref _pending, _pending.Length * 2);
        _pending[_pendingCount++] = point;
        float held = DistXZ(_flushed, _pending[0]);
        for (int i = 1; i < _pendingCount; i++) held += DistXZ(_pending[i - 1], _pending[i]);
        if (held < CornerProbe) return live;
        // The tip of a corner is the held point farthest along the way the path was going.
        int apex = -1;
        if (_hasHeading)
        {
            float best = 0;
            for (int i = 0; i < _pendingCount; i++)
            {
                float along = Vector3.Dot(Flat(_pending[i] - _flushed), _heading);
                if (along > best) { best = along; apex = i; }
            }
        }
        var tip = apex >= 0 ? _pending[apex] : _flushed;
        var onward = Flat(point - tip);
        bool corner = _hasHeading && onward.LengthSquared() > 0.25f * CornerProbe * CornerProbe
            && Vector3.Dot(Vector3.Normalize(onward), _heading) < CornerCos;
        if (!corner)
        {
            Flush(live, time);
            return live;
        }
        for (int i = 0; i <= apex; i++) Feed(live, _pending[i], time);
        live.Finish(time);
        var next = StartPiece(live.Profile.Shape, live.Material, _liveOwner);
        Feed(next, tip, time);
        for (int i = apex + 1; i < _pendingCount; i++) Feed(next, _pending[i], time);
        _pendingCount = 0;
        _heading = Vector3.Normalize(onward);
        _flushed = point;
        return next;
    }

    /// <summary>Lays the points held back.</summary>
    private void Flush(CreamStroke live, float time)
    {
        if (_pendingCount == 0) return;
        var last = _pending[_pendingCount - 1];
        for (int i = 0; i < _pendingCount; i++) Feed(live, _pending[i], time);
        AimFrom(_flushed, last);
        _flushed = last;
        _pendingCount = 0;
    }

    private void AimFrom(Vector3 a, Vector3 b)
    {
        var d = Flat(b - a);
        if (d.LengthSquared() < 1e-8f) return;
        _heading = Vector3.Normalize(d);
        _hasHeading = true;
    }

    private CreamStroke StartPiece(CreamShape shape, Material? material, object? owner)
    {
        var piece = FromPool(roomiest: _strokes.Count == 0 || _drags[^1] != _drag) ?? new CreamStroke(CreamProfile.Get(shape));
        piece.Reset(CreamProfile.Get(shape));
        piece.Material = material;
        _strokes.Add(piece);
        _drags.Add(_drag);
        Live = piece;
        _liveOwner = owner;
        return piece;
    }

    /// <summary>A pooled stroke: for a new drag the roomiest (it may run the whole line), for a piece after a corner
    /// the last one put back.</summary>
    private CreamStroke? FromPool(bool roomiest)
    {
        if (_pool.Count == 0) return null;
        int at = _pool.Count - 1;
        if (roomiest)
            for (int i = 0; i < _pool.Count; i++)
                if (_pool[i].Positions.Length > _pool[at].Positions.Length) at = i;
        var s = _pool[at];
        _pool[at] = _pool[^1];
        _pool.RemoveAt(_pool.Count - 1);
        return s;
    }

    private void Feed(CreamStroke live, Vector3 point, float time)
    {
        live.Add(point, time);
        var shape = live.Profile.Shape;
        var material = live.Material;
        // The cream covers a band about its middle, not just the cell of its centre line.
        float r = 0.7f * live.Profile.HalfWidth;
        _covered.TryAdd(((int)MathF.Floor(point.X / CellSize), (int)MathF.Floor(point.Z / CellSize), shape, material), (live, _drag));
        foreach (var (dx, dz) in Around)
            _covered.TryAdd(((int)MathF.Floor((point.X + dx * r) / CellSize), (int)MathF.Floor((point.Z + dz * r) / CellSize), shape, material), (live, _drag));
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
    private static float DistXZ(Vector3 a, Vector3 b) { float x = a.X - b.X, z = a.Z - b.Z; return MathF.Sqrt(x * x + z * z); }

    /// <summary>The nozzle left the cake: the stroke in progress closes. With an owner, only if that owner's deposits
    /// made it, so an idle nozzle cannot cut another's stroke short.</summary>
    public void Lift(float time, object? owner = null)
    {
        if (Live == null || (owner != null && !ReferenceEquals(owner, _liveOwner))) return;
        Flush(Live, time);
        Live.Finish(time);
        Live = null;
        _liveOwner = null;
    }

    /// <summary>Lets fresh cream settle; call once a frame.</summary>
    public void Update(float now)
    {
        // Only the newest strokes can still be settling.
        for (int i = _strokes.Count - 1; i >= 0; i--)
        {
            var s = _strokes[i];
            if (!s.Settling && s != Live) break;
            s.Update(now);
        }
    }

    /// <summary>Forgets every stroke (a new or restarted cake), keeping at most <see cref="PoolLimit"/> of them, with their
    /// arrays, for the next ones.</summary>
    public void Clear()
    {
        foreach (var s in _strokes)
            if (_pool.Count < PoolLimit && s.Positions.Length <= PooledVertexLimit) _pool.Add(s);
        _strokes.Clear();
        _drags.Clear();
        _covered.Clear();
        _pendingCount = 0;
        Live = null;
        _liveOwner = null;
        _lastStep = long.MinValue;
    }
}
