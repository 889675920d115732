using Microsoft.Data.Sqlite;

namespace Frosting.Engine;

// Reading values: whole numbers that fit an int, from the file, a read-only look at it or the last good copy.
public sealed partial class SqlitePreferenceStore
{
    /// <summary>Reads the file without writing to it; in a folder that cannot be written, without its journal.</summary>
    private void ReadWhatCanBeRead(bool immutable)
    {
        try
        {
            using var db = OpenChecked(Path, SqliteOpenMode.ReadOnly, 200);
            Load(db);
            return;
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException or NotPlainFileException)
        {
            if (!immutable) { _log?.Warn($"The saved progress at {Path} could not be read either ({e.Message})."); return; }
        }
        try
        {
            using var db = OpenChecked(Path, SqliteOpenMode.ReadOnly, 200, immutable: true);
            Load(db);
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException or NotPlainFileException)
        {
            _log?.Warn($"The saved progress at {Path} could not be read either ({e.Message}).");
        }
    }

    /// <summary>While another program holds the file: a read-only connection if that is allowed, else the last good
    /// copy of this same file.</summary>
    private void ReadWhileHeld()
    {
        try
        {
            using var db = OpenChecked(Path, SqliteOpenMode.ReadOnly, 200);
            Load(db);
            ReadFrom = Path;
            return;
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException or NotPlainFileException) { }
        if (LastGood.Read(LastGoodPath, StoreFile.Identity(Path), _log) is { } copy)
        {
            _cache = copy;
            _unreadable = new();
            ReadFrom = LastGoodPath;
        }
    }

    private string LastGoodPath => System.IO.Path.Combine(System.IO.Path.GetDirectoryName(Path) ?? "", LastGoodName);

    private void KeepLastGood()
    {
        if (_db == null || SaveProblem != null) return;
        LastGood.Write(LastGoodPath, StoreFile.Identity(Path), _cache, _log);
    }

    private void Load(SqliteConnection db) => (_cache, _unreadable) = Rows(db);

    /// <summary>Reads every row, keeping only whole numbers that fit an int. The driver would turn 'plenty' into 0
    /// and 2.75 into 2, so the stored type is asked for first.</summary>
    private static (Dictionary<string, int> Values, Dictionary<string, string> Unreadable) Rows(SqliteConnection db)
    {
        var values = new Dictionary<string, int>();
        var unreadable = new Dictionary<string, string>();
        using var c = db.CreateCommand();
        c.CommandText = "SELECT key, value, typeof(value) FROM prefs;";
        using var r = c.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0)) continue;
            string key = Convert.ToString(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture) ?? "", type = r.GetString(2);
            if (type == "integer")
            {
                long v = r.GetInt64(1);
                if (v is >= int.MinValue and <= int.MaxValue) { values[key] = (int)v; continue; }
                unreadable[key] = $"the whole number {v}, too large";
            }
            else unreadable[key] = type == "null" ? "empty" : $"{type} ({Preview(r.GetValue(1))}), not a whole number";
        }
        return (values, unreadable);
    }

    private static string Preview(object value)
    {
        string s = value is byte[] b ? $"{b.Length} bytes" : Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "";
        return s.Length <= 40 ? s : s[..40] + "…";
    }

    /// <summary>Values read from a table of the wrong shape, written into the fresh file that replaced it.</summary>
    private void Salvage(Dictionary<string, int> values)
    {
        if (values.Count == 0) return;
        foreach (var (k, v) in values) _cache[k] = v;
        try { WriteAll(values.Select(p => (p.Key, p.Value)).ToList()); }
        catch (SqliteException e) { Failed($"the write was refused ({e.Message})"); Recover(); }
    }

    public int GetInt(string key, int fallback = 0)
    {
        RequireConnected();
        if (_cache.TryGetValue(key, out var v)) return v;
        // Logged once per key; the key still exists, so first-time gifts stay given.
        if (_unreadable.TryGetValue(key, out var what) && _reported.Add(key))
            _log?.Warn($"Stored value of \"{key}\" is {what}; {fallback} is used instead.");
        return fallback;
    }

    public bool HasKey(string key)
    {
        RequireConnected();
        return _cache.ContainsKey(key) || _unreadable.ContainsKey(key);
    }

    private void RequireConnected()
    {
        if (!_connected) throw new InvalidOperationException("the store is read before Connect");
    }
}
