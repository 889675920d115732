namespace Frosting.Engine;

/// <summary>A moment worth reacting to outside the rules (a sound, a rumble, a test's assertion). Cues are small
/// readonly records raised by behaviours; nothing outside the scene needs to poll it to learn what happened.</summary>
public interface ICue;

/// <summary>The scene's cue channel. Raising queues the cue; the host delivers the queue once a frame, in raised order,
/// so a listener never runs inside a behaviour's callback and a frame's cues arrive together.</summary>
public sealed class CueChannel
{
    private readonly List<ICue> _queue = new();
    private readonly List<ICue> _delivering = new();
    private readonly List<Action<ICue>> _listeners = new();

    /// <summary>Cues raised since the last delivery.</summary>
    public IReadOnlyList<ICue> Pending => _queue;

    /// <summary>How many cues have been raised in all, delivered or not.</summary>
    public long Raised { get; private set; }

    public void Raise(ICue cue)
    {
        ArgumentNullException.ThrowIfNull(cue);
        _queue.Add(cue);
        Raised++;
    }

    /// <summary>Listens to every cue; returns a handle that stops listening when disposed.</summary>
    public IDisposable Listen(Action<ICue> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        return new Subscription(this, listener);
    }

    /// <summary>Listens to one kind of cue.</summary>
    public IDisposable Listen<T>(Action<T> listener) where T : ICue
    {
        ArgumentNullException.ThrowIfNull(listener);
        return Listen(c => { if (c is T t) listener(t); });
    }

    /// <summary>Delivers the queued cues to every listener. Cues raised by a listener wait for the next delivery.</summary>
    public void Dispatch()
    {
        if (_queue.Count == 0) return;
        _delivering.AddRange(_queue);
        _queue.Clear();
        try
        {
            foreach (var cue in _delivering)
                for (int i = 0; i < _listeners.Count; i++) _listeners[i](cue);
        }
        finally { _delivering.Clear(); }
    }

    private sealed class Subscription(CueChannel channel, Action<ICue> listener) : IDisposable
    {
        public void Dispose() => channel._listeners.Remove(listener);
    }
}
