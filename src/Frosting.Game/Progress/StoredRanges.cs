using Frosting.Engine;

namespace Frosting.Game.Progress;

/// <summary>Every saved value is read through its allowed range: a value outside it (another version's file, a hand
/// edit, a bad disk) reads as the caller's fallback and is logged once per key. The stored value stays as it is
/// until the game writes the key again, and the key still exists, so first-time gifts are not given twice.
/// The shop price has its own rule (<see cref="SavedProgress.Price"/>: recomputed from the purchases made), because
/// its fallback of 0 would mean "not set yet" and start the prices again; a cake's best stars are brought into 0 to 3
/// by <see cref="SavedProgress.BestStars(Scene, int)"/>.</summary>
public sealed class StoredRanges(IPreferenceStore inner, DiagnosticLog log) : IPreferenceStore
{
    private readonly HashSet<string> _reported = new();

    /// <summary>The allowed values of a key, or null when any whole number is allowed.</summary>
    public static (int Min, int Max)? RangeOf(string key) => key switch
    {
        SavedProgress.Keys => (0, 3),
        SavedProgress.TotalCoins => (0, int.MaxValue),
        SavedProgress.Level => (0, SavedProgress.MaxLevel),
        SavedProgress.SelectedBallNo => (0, 8),
        _ when SavedProgress.IsItemKey(key) => (0, 1),
        _ => null,
    };

    public int GetInt(string key, int fallback = 0)
    {
        int v = inner.GetInt(key, fallback);
        if (RangeOf(key) is not var (min, max) || (v >= min && v <= max) || v == fallback) return v;
        if (_reported.Add(key)) log.Warn($"Stored value of \"{key}\" is {v}, outside {min} to {max}; {fallback} is used instead.");
        return fallback;
    }

    public void SetInt(string key, int value) => inner.SetInt(key, value);
    public bool HasKey(string key) => inner.HasKey(key);
    public IDisposable Batch() => inner.Batch();
    public void RetryIfDue() => inner.RetryIfDue();
    public string? SaveProblem => inner.SaveProblem;
    public string? FirstSaveFailure => inner.FirstSaveFailure;
}
