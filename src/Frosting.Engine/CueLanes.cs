namespace Frosting.Engine;

public sealed partial class CueChannel
{
    /// <summary>The queue of one cue type, with its listeners. While a delivery runs, the cues it delivers sit in a
    /// second list, so cues raised meanwhile queue up for the next one.</summary>
    private abstract class CueLane
    {
        public abstract ICue Queued(int slot);
        public abstract void BeginDelivery();
        public abstract void Deliver(int slot);
        public abstract void EndDelivery();
        public abstract void DeliverBoxed(ICue cue);
    }

    private sealed class CueLane<T>(CueChannel channel) : CueLane where T : ICue
    {
        private List<T> _queue = new();
        private List<T> _delivering = new();
        private readonly List<(long Order, Action<T> Listener)> _listeners = new();

        public int Add(T cue)
        {
            _queue.Add(cue);
            return _queue.Count - 1;
        }

        public override ICue Queued(int slot) => _queue[slot];

        public IDisposable Listen(long order, Action<T> listener)
        {
            var entry = (order, listener);
            _listeners.Add(entry);
            return new Subscription(() => _listeners.Remove(entry));
        }

        public override void BeginDelivery()
        {
            if (_queue.Count == 0) return;
            (_queue, _delivering) = (_delivering, _queue);
        }

        public override void EndDelivery() => _delivering.Clear();

        public override void Deliver(int slot) => Hear(_delivering[slot]);

        public override void DeliverBoxed(ICue cue) => Hear((T)cue);

        // This type's listeners and the listeners of every cue, merged in the order they started listening.
        private void Hear(T cue)
        {
            var all = channel._all;
            int i = 0, j = 0;
            while (i < _listeners.Count || j < all.Count)
            {
                if (j >= all.Count || (i < _listeners.Count && _listeners[i].Order < all[j].Order)) _listeners[i++].Listener(cue);
                else all[j++].Listener.Hear(cue);
            }
        }
    }

    /// <summary>Cues raised as an interface or a base type: each is delivered as what it is when its turn comes.</summary>
    private sealed class BoxedLane(CueChannel channel) : CueLane
    {
        private List<ICue> _queue = new();
        private List<ICue> _delivering = new();

        public int Add(ICue cue)
        {
            _queue.Add(cue);
            return _queue.Count - 1;
        }

        public override ICue Queued(int slot) => _queue[slot];

        public override void BeginDelivery()
        {
            if (_queue.Count == 0) return;
            (_queue, _delivering) = (_delivering, _queue);
        }

        public override void EndDelivery() => _delivering.Clear();

        public override void Deliver(int slot) => DeliverBoxed(_delivering[slot]);

        public override void DeliverBoxed(ICue cue)
        {
            if (channel._lanes.TryGetValue(cue.GetType(), out var lane)) lane.DeliverBoxed(cue);
            else channel.DeliverToAll(cue);
        }
    }
}
