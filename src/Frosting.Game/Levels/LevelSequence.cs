using System.Collections;

namespace Frosting.Game.Levels;

/// <summary>The cakes in play order: the level files, then generated cakes up to <see cref="CakeGenerator.TotalCakes"/>.
/// A generated cake is made the first time it is asked for; the last few are kept, and any other is made again
/// (the same cake) when it comes round.</summary>
public sealed class LevelSequence : IReadOnlyList<LevelData>
{
    private readonly IReadOnlyList<LevelData> _files;
    private readonly Dictionary<int, LevelData> _kept = new();
    private readonly Queue<int> _order = new();
    private const int Keep = 32;

    private readonly Func<int, LevelData> _make;

    public LevelSequence(IReadOnlyList<LevelData> files, int total = CakeGenerator.TotalCakes, Func<int, LevelData>? make = null)
    {
        if (files.Count == 0) throw new ArgumentException("the sequence needs at least one level file", nameof(files));
        _files = files;
        _make = make ?? CakeGenerator.Make;
        Count = Math.Max(files.Count, total);
    }

    /// <summary>The level files as read from their folder, followed by the generated cakes.</summary>
    public LevelSequence(LevelFolder folder, int total = CakeGenerator.TotalCakes, Func<int, LevelData>? make = null)
        : this(folder.Levels, total, make) => Fingerprint = folder.Fingerprint;

    /// <summary>The level files of <paramref name="folder"/> (checked as always) followed by the generated cakes.</summary>
    public static LevelSequence Load(string? folder = null) => new(LevelLoader.ReadFolder(folder));

    /// <summary>The fingerprint of the level files' bytes (<see cref="LevelFolder.Fingerprint"/>); null when the
    /// files were handed over without their folder.</summary>
    public string? Fingerprint { get; }

    public int Count { get; }
    /// <summary>Generated cakes that broke the level rules and were replaced by a hand-made one.</summary>
    public List<string> Problems { get; } = new();
    public int HandMade => _files.Count;

    public LevelData this[int index]
    {
        get
        {
            if (index < 0 || index >= Count) throw new ArgumentOutOfRangeException(nameof(index), $"there are {Count} cakes, not {index + 1}");
            if (index < _files.Count) return _files[index];
            lock (_kept)
            {
                if (_kept.TryGetValue(index, out var kept)) return kept;
                LevelData made;
                try { made = _make(index); }
                catch (LevelFileException e)
                {
                    // The tests make every cake, so this only happens when the level rules change under the
                    // generator; the player gets a hand-made cake instead of a game that stops.
                    Problems.Add(e.Message);
                    made = _files[index % _files.Count];
                }
                _kept[index] = made;
                _order.Enqueue(index);
                if (_order.Count > Keep) _kept.Remove(_order.Dequeue());
                return made;
            }
        }
    }

    public IEnumerator<LevelData> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
