using System.Numerics;
using Frosting.Engine;

namespace Frosting.Game.Decoration;

/// <summary>The piped cream of a cake as continuous strokes. Every deposit the piping rules make is fed in; a new stroke
/// starts when the nozzle was lifted (the nozzle says so), jumped, or changed shape or cream. A drag that pauses with the
/// finger still down goes on as the same stroke: the pointer of a slow hand, or of a busy machine, can stand still for a
/// while between two moves. Finished strokes keep their meshes; their builders go back to a pool when the cake is
/// cleared.</summary>
public sealed class CreamStrokes
{
    /// <summary>Farther than this per physics step between two deposits is a jump, not a drag (a 1,500 px/s flick moves
    /// about 0.7 a step). A frame of several steps moves the pointer once, so the steps since the last deposit, up to a
    /// frame's worth, all count.</summary>
    public const float JumpDistance = 2.5f;
    private const int MaxStepsCounted = 8;

    private readonly List<CreamStroke> _strokes = new();
    private readonly Stack<CreamStroke> _pool = new();
    private long _lastStep = long.MinValue;
    private Vector3 _lastPoint;
    private object? _liveOwner;
    // Which small cells of the cake top each shape and cream already covers, so piping over cream that is already there
    // (the same shape, the same cream) adds nothing to draw.
    private readonly Dictionary<(int X, int Z, CreamShape Shape, Material? Material), CreamStroke> _covered = new();
    private int _overOldCream;
    private static readonly (float, float)[] Around = { (1, 0), (-1, 0), (0, 1), (0, -1) };

    /// <summary>A stroke that runs this many deposits in a row over older cream of its own kind ends there; piping goes on
    /// drawing again where the old cream ends. Fewer, and a wavy line along an old one would break into crumbs.</summary>
    public const int BuriedDeposits = 3;

    /// <summary>Edge of a covered cell on the cake top, in world units.</summary>
    public const float CellSize = 0.25f;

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
    /// so a quick first move leaves no bare stretch behind the press.</summary>
    public CreamStroke? Deposit(Vector3 point, CreamShape shape, Material? material, float time, long step, object? owner = null, Vector3? from = null)
    {
        var live = Live;
        bool afterLift = live == null;
        var cell = ((int)MathF.Floor(point.X / CellSize), (int)MathF.Floor(point.Z / CellSize), shape, material);
        bool fresh = live == null || live.Profile.Shape != shape || !ReferenceEquals(live.Material, material)
            || !ReferenceEquals(_liveOwner, owner)
            || step <= _lastStep || Vector3.Distance(point, _lastPoint) > JumpDistance * Math.Min(step - _lastStep, MaxStepsCounted);
        if (fresh)
        {
            live?.Finish(time);
            Live = null;
            // A stroke in progress runs on over older cream; a new one only starts where there is none of it yet.
            _overOldCream = 0;
            if (_covered.ContainsKey(cell))
            {
                _lastStep = step;
                _lastPoint = point;
                return null;
            }
            live = _pool.Count > 0 ? _pool.Pop() : new CreamStroke(CreamProfile.Get(shape));
            live.Reset(CreamProfile.Get(shape));
            live.Material = material;
            _strokes.Add(live);
            Live = live;
            _liveOwner = owner;
            if (afterLift && from is { } start && Vector3.Distance(start, point) <= JumpDistance * MaxStepsCounted) live.Add(start, time);
        }
        else if (_covered.TryGetValue(cell, out var under) && under != live)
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
        live!.Add(point, time);
        // The cream covers a band about its middle, not just the cell of its centre line.
        float r = 0.7f * live.Profile.HalfWidth;
        _covered.TryAdd(cell, live);
        foreach (var (dx, dz) in Around)
            _covered.TryAdd(((int)MathF.Floor((point.X + dx * r) / CellSize), (int)MathF.Floor((point.Z + dz * r) / CellSize), shape, material), live);
        _lastStep = step;
        _lastPoint = point;
        return live;
    }

    /// <summary>The nozzle left the cake: the stroke in progress closes. With an owner, only if that owner's deposits
    /// made it, so an idle nozzle cannot cut another's stroke short.</summary>
    public void Lift(float time, object? owner = null)
    {
        if (Live == null || (owner != null && !ReferenceEquals(owner, _liveOwner))) return;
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

    /// <summary>Forgets every stroke (a new or restarted cake), keeping their arrays for the next ones.</summary>
    public void Clear()
    {
        foreach (var s in _strokes) _pool.Push(s);
        _strokes.Clear();
        _covered.Clear();
        Live = null;
        _liveOwner = null;
        _lastStep = long.MinValue;
    }
}
