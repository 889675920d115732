using System.Collections;

namespace Frosting.Engine;

/// <summary>A read-only view of a list for callers that hold it as an interface. A foreach through the interface
/// boxes a new enumerator of a plain list every time; this view hands out one walker again once the last walk has
/// ended (a frame's changed screen areas are walked every frame). Walks at the same time get walkers of their own.</summary>
internal sealed class ListView<T>(List<T> items) : IReadOnlyList<T>
{
    private readonly List<T> _items = items;
    private Walker? _spare;

    public int Count => _items.Count;
    public T this[int index] => _items[index];

    public IEnumerator<T> GetEnumerator()
    {
        var w = _spare ?? new Walker(this);
        _spare = null;
        w.Start();
        return w;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private sealed class Walker(ListView<T> view) : IEnumerator<T>
    {
        private int _index;
        private bool _walking;

        public void Start()
        {
            _index = -1;
            _walking = true;
        }

        public T Current => view._items[_index];
        object? IEnumerator.Current => Current;

        public bool MoveNext() => _walking && ++_index < view._items.Count;

        public void Reset() => _index = -1;

        public void Dispose()
        {
            if (!_walking) return;
            _walking = false;
            view._spare = this;
        }
    }
}
