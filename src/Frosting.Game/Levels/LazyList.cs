namespace Frosting.Game.Levels;

/// <summary>A list whose items are made the first time they are asked for. With <c>keep</c>, only that many of the
/// most recently made items are held; an older one is handed to <c>drop</c> and made again when next asked for.</summary>
public sealed class LazyList<T>(int count, Func<int, T> make, int keep = int.MaxValue, Action<T>? drop = null) : IReadOnlyList<T> where T : class
{
    private readonly Dictionary<int, T> _made = new();
    private readonly LinkedList<int> _recent = new();

    public int Count => count;

    /// <summary>The items made and held right now, in index order.</summary>
    public IEnumerable<T> Made => _made.OrderBy(p => p.Key).Select(p => p.Value).ToList();

    public T this[int index]
    {
        get
        {
            if (index < 0 || index >= count) throw new ArgumentOutOfRangeException(nameof(index));
            if (_made.TryGetValue(index, out var item))
            {
                // Moved to the back in its own node: read every frame, this allocates nothing.
                var node = _recent.FindLast(index)!;
                if (node != _recent.Last)
                {
                    _recent.Remove(node);
                    _recent.AddLast(node);
                }
                return item;
            }
            item = make(index);
            _made[index] = item;
            _recent.AddLast(index);
            while (_recent.Count > keep)
            {
                int old = _recent.First!.Value;
                _recent.RemoveFirst();
                var gone = _made[old];
                _made.Remove(old);
                drop?.Invoke(gone);
            }
            return item;
        }
    }

    public IEnumerator<T> GetEnumerator()
    {
        for (int i = 0; i < count; i++) yield return this[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
