namespace Frosting.Engine;

/// <summary>A moment worth reacting to outside the rules (a sound, a rumble, a test's assertion). Cues are small
/// readonly record structs raised by behaviours; nothing outside the scene needs to poll it to learn what happened.</summary>
public interface ICue;

/// <summary>Hears every cue, each with its own type, so a cue that is a struct reaches it without being boxed.</summary>
public interface ICueListener
{
    void Hear<T>(T cue) where T : ICue;
}

/// <summary>The scene's cue channel. Raising queues the cue; the host delivers the queue once a frame, in raised order,
/// so a listener never runs inside a behaviour's callback and a frame's cues arrive together. Each cue type has its own
/// queue and listeners, so raising and delivering a struct cue allocates nothing once the queues have grown; the
/// frame's raised order across types is kept by one list of (queue, place) pairs. Listeners of one cue are called in
/// the order they started listening.</summary>
public sealed partial class CueChannel
{
    private readonly Dictionary<Type, CueLane> _lanes = new();
    private readonly List<CueLane> _laneList = new();
    private readonly BoxedLane _boxed;
    private List<(CueLane Lane, int Slot)> _order = new();
    private List<(CueLane Lane, int Slot)> _delivering = new();
    private readonly List<(long Order, ICueListener Listener)> _all = new();
    private long _nextListener;

    public CueChannel()
    {
        _boxed = new BoxedLane(this);
        _laneList.Add(_boxed);
    }

    /// <summary>Cues raised since the last delivery, in raised order (a copy, for tests and tools).</summary>
    public IReadOnlyList<ICue> Pending
    {
        get
        {
            var list = new List<ICue>(_order.Count);
            foreach (var (lane, slot) in _order) list.Add(lane.Queued(slot));
            return list;
        }
    }

    /// <summary>How many cues have been raised in all, delivered or not.</summary>
    public long Raised { get; private set; }

    public void Raise<T>(T cue) where T : ICue
    {
        // Only a class cue can be null, or be something other than its static type; a struct is never asked (asking
        // would box it).
        if (!typeof(T).IsValueType && cue is null) throw new ArgumentNullException(nameof(cue));
        Raised++;
        // A cue raised as an interface or a base type is queued by what it is, found again when it is delivered.
        if (!typeof(T).IsValueType && cue.GetType() != typeof(T))
        {
            _order.Add((_boxed, _boxed.Add(cue)));
            return;
        }
        var lane = LaneOf<T>();
        _order.Add((lane, lane.Add(cue)));
    }

    /// <summary>Listens to every cue; returns a handle that stops listening when disposed. Each cue is boxed for it,
    /// so this is for tests and tools; the game's own listeners hear one type each or use <see cref="ICueListener"/>.</summary>
    public IDisposable Listen(Action<ICue> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        return Listen(new Boxing(listener));
    }

    /// <summary>Listens to every cue, each with its own type.</summary>
    public IDisposable Listen(ICueListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var entry = (_nextListener++, listener);
        _all.Add(entry);
        return new Subscription(() => _all.Remove(entry));
    }

    /// <summary>Listens to one kind of cue (and, for an interface or a base type, to every cue that is one).</summary>
    public IDisposable Listen<T>(Action<T> listener) where T : ICue
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!typeof(T).IsValueType && !typeof(T).IsSealed) return Listen(c => { if (c is T t) listener(t); });
        return LaneOf<T>().Listen(_nextListener++, listener);
    }

    /// <summary>Delivers the queued cues to every listener. Cues raised by a listener wait for the next delivery.</summary>
    public void Dispatch()
    {
        if (_order.Count == 0) return;
        (_order, _delivering) = (_delivering, _order);
        foreach (var lane in _laneList) lane.BeginDelivery();
        try
        {
            foreach (var (lane, slot) in _delivering) lane.Deliver(slot);
        }
        finally
        {
            _delivering.Clear();
            foreach (var lane in _laneList) lane.EndDelivery();
        }
    }

    private CueLane<T> LaneOf<T>() where T : ICue
    {
        if (_lanes.TryGetValue(typeof(T), out var lane)) return (CueLane<T>)lane;
        var made = new CueLane<T>(this);
        _lanes.Add(typeof(T), made);
        _laneList.Add(made);
        return made;
    }

    // A cue to the listeners of every cue only (its type has no listeners of its own).
    private void DeliverToAll<T>(T cue) where T : ICue
    {
        for (int i = 0; i < _all.Count; i++) _all[i].Listener.Hear(cue);
    }

    private sealed class Boxing(Action<ICue> listener) : ICueListener
    {
        public void Hear<T>(T cue) where T : ICue => listener(cue);
    }

    private sealed class Subscription(Action stop) : IDisposable
    {
        private Action? _stop = stop;

        public void Dispose()
        {
            _stop?.Invoke();
            _stop = null;
        }
    }
}
