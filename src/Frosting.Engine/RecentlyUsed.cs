namespace Frosting.Engine;

/// <summary>Keeps the most recently used values up to a limit; the least recently used one is handed to
/// <c>drop</c> when a new one would pass it. Looking a value up counts as a use. Nothing is allocated on a hit.</summary>
public sealed class RecentlyUsed<TKey, TValue>(int limit, Action<TKey, TValue>? drop = null) where TKey : notnull
{
    private readonly Dictionary<TKey, LinkedListNode<(TKey Key, TValue Value)>> _index = new();
    private readonly LinkedList<(TKey Key, TValue Value)> _order = new();

    public int Limit { get; } = limit >= 1 ? limit : throw new ArgumentOutOfRangeException(nameof(limit), limit, "keep at least one");
    public int Count => _index.Count;

    public bool TryGet(TKey key, out TValue value)
    {
        if (!_index.TryGetValue(key, out var node)) { value = default!; return false; }
        if (node != _order.Last)
        {
            _order.Remove(node);
            _order.AddLast(node);
        }
        value = node.Value.Value;
        return true;
    }

    /// <summary>Adds or replaces a value as the most recent one, dropping the oldest beyond the limit.</summary>
    public void Add(TKey key, TValue value)
    {
        if (_index.Remove(key, out var existing))
        {
            _order.Remove(existing);
            drop?.Invoke(existing.Value.Key, existing.Value.Value);
        }
        _index[key] = _order.AddLast((key, value));
        while (_order.Count > Limit)
        {
            var oldest = _order.First!.Value;
            _order.RemoveFirst();
            _index.Remove(oldest.Key);
            drop?.Invoke(oldest.Key, oldest.Value);
        }
    }

    /// <summary>Drops every value, oldest first.</summary>
    public void Clear()
    {
        while (_order.First is { } oldest)
        {
            _order.RemoveFirst();
            _index.Remove(oldest.Value.Key);
            drop?.Invoke(oldest.Value.Key, oldest.Value.Value);
        }
    }
}
