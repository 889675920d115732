namespace Frosting.Engine;

/// <summary>Stored settings: integers by key.</summary>
public interface IPreferenceStore
{
    int GetInt(string key, int fallback = 0);
    void SetInt(string key, int value);
    bool HasKey(string key);
    /// <summary>Writes made until the returned scope ends reach the disk together, in the order they were made: all of
    /// them or none, whenever the process stops. Reads inside the scope see the writes already made in it. Scopes
    /// nest; the outermost one commits.</summary>
    IDisposable Batch();
    /// <summary>Why progress is not reaching the disk right now; null while every write does.</summary>
    string? SaveProblem => null;
    /// <summary>The reason of the first save that failed in this session; stays set once it happened, even after
    /// saving works again, so the player can be told once.</summary>
    string? FirstSaveFailure => null;
    /// <summary>Lets a store that is waiting to save (for another program to let go of the file) try again when it is
    /// due, even while nothing is written; cheap when nothing is due.</summary>
    void RetryIfDue() { }
}

/// <summary>The scope returned by <see cref="IPreferenceStore.Batch"/>: ends once, however often it is disposed.</summary>
public sealed class PreferenceBatch(Action end) : IDisposable
{
    private Action? _end = end;

    public void Dispose()
    {
        var end = _end;
        _end = null;
        end?.Invoke();
    }
}

/// <summary>A store that lives only as long as the process; for tests.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, int> _values = new();
    public List<(string Key, int Value)> Writes { get; } = new();

    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) ? v : fallback;

    private int _batchDepth;
    private List<(string Key, int Value)> _open = new();

    /// <summary>Called with each group of writes that would reach the disk together: one write on its own, or every
    /// write of a batch; for tests that check what is whole.</summary>
    public Action<IReadOnlyList<(string Key, int Value)>>? Committed { get; set; }

    public void SetInt(string key, int value)
    {
        _values[key] = value;
        Writes.Add((key, value));
        if (_batchDepth > 0) _open.Add((key, value));
        else Committed?.Invoke([(key, value)]);
    }

    public IDisposable Batch()
    {
        _batchDepth++;
        return new PreferenceBatch(() =>
        {
            if (--_batchDepth > 0) return;
            var group = _open;
            _open = new();
            if (group.Count > 0) Committed?.Invoke(group);
        });
    }

    public bool HasKey(string key) => _values.ContainsKey(key);
    public IReadOnlyDictionary<string, int> Values => _values;
    public string? SaveProblem { get; set; }
    public string? FirstSaveFailure { get; set; }
}
