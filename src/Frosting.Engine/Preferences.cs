using Microsoft.Data.Sqlite;

namespace Frosting.Engine;

/// <summary>Stored settings: integers by key.</summary>
public interface IPreferenceStore
{
    int GetInt(string key, int fallback = 0);
    void SetInt(string key, int value);
    bool HasKey(string key);
}

/// <summary>A store that lives only as long as the process; for tests.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, int> _values = new();
    public List<(string Key, int Value)> Writes { get; } = new();

    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) ? v : fallback;

    public void SetInt(string key, int value)
    {
        _values[key] = value;
        Writes.Add((key, value));
    }

    public bool HasKey(string key) => _values.ContainsKey(key);
    public IReadOnlyDictionary<string, int> Values => _values;
}

/// <summary>The durable store: one SQLite table, every write committed before it returns. A file that cannot be read
/// as a store is moved aside (never overwritten) and a fresh one is started.</summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    private readonly SqliteConnection? _db;
    private readonly Dictionary<string, int> _cache = new();
    private readonly DiagnosticLog? _log;
    private SqliteCommand? _upsert;

    public string Path { get; }
    /// <summary>Where an unreadable earlier file was moved, if that happened on opening.</summary>
    public string? MovedAsidePath { get; }
    /// <summary>True when no file could be used at all and values are kept in memory only.</summary>
    public bool InMemoryOnly => _db == null;

    public const string FileName = "progress.db";

    private SqlitePreferenceStore(string path, SqliteConnection? db, string? movedAside, DiagnosticLog? log)
    {
        Path = path;
        _db = db;
        MovedAsidePath = movedAside;
        _log = log;
        if (_db != null) Load();
    }

    public static SqlitePreferenceStore Open(string path, DiagnosticLog? log = null)
    {
        string? moved = null;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        }
        catch (Exception e)
        {
            Report(log, $"Progress cannot be saved: the folder for {path} cannot be created ({e.Message}). Playing without saving.");
            return new SqlitePreferenceStore(path, null, null, log);
        }

        for (int attempt = 0; attempt < 2; attempt++)
        {
            SqliteConnection? db = null;
            try
            {
                db = Connect(path);
                return new SqlitePreferenceStore(path, db, moved, log);
            }
            catch (Exception e) when (e is SqliteException or InvalidDataException)
            {
                db?.Dispose();
                SqliteConnection.ClearAllPools();
                if (attempt == 1 || !File.Exists(path)) break;
                try
                {
                    moved = MoveAside(path);
                    Report(log, $"The saved progress at {path} could not be read ({e.Message}); it was moved to {moved} and a fresh start was made.");
                }
                catch (Exception moveError)
                {
                    Report(log, $"The saved progress at {path} could not be read and could not be moved aside ({moveError.Message}). Playing without saving.");
                    return new SqlitePreferenceStore(path, null, null, log);
                }
            }
        }
        Report(log, $"Progress cannot be saved at {path}. Playing without saving.");
        return new SqlitePreferenceStore(path, null, moved, log);
    }

    private static void Report(DiagnosticLog? log, string message)
    {
        if (log != null) log.Warn(message);
        else Console.Error.WriteLine(message);
    }

    private static SqliteConnection Connect(string path)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        var db = new SqliteConnection(cs);
        db.Open();
        Exec(db, "PRAGMA busy_timeout=2000;");
        Exec(db, "PRAGMA journal_mode=WAL;");
        // FULL: a write is on disk when SetInt returns, so a kill or power loss cannot lose it.
        Exec(db, "PRAGMA synchronous=FULL;");
        using (var check = db.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check;";
            var result = check.ExecuteScalar() as string;
            if (result != "ok") throw new InvalidDataException($"integrity check said: {result}");
        }
        Exec(db, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL);");
        return db;
    }

    private static void Exec(SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    private static string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
        string target = $"{path}.unreadable-{stamp}";
        int n = 1;
        while (File.Exists(target)) target = $"{path}.unreadable-{stamp}-{n++}";
        File.Move(path, target);
        foreach (var side in new[] { "-wal", "-shm" })
            if (File.Exists(path + side)) File.Move(path + side, target + side);
        return target;
    }

    private void Load()
    {
        using var c = _db!.CreateCommand();
        c.CommandText = "SELECT key, value FROM prefs;";
        using var r = c.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(1)) continue;
            long v;
            try { v = r.GetInt64(1); }
            catch (FormatException) { _log?.Warn($"Stored value of \"{r.GetString(0)}\" is not a number; it is ignored."); continue; }
            if (v is < int.MinValue or > int.MaxValue) { _log?.Warn($"Stored value of \"{r.GetString(0)}\" is out of range; it is ignored."); continue; }
            _cache[r.GetString(0)] = (int)v;
        }
    }

    public int GetInt(string key, int fallback = 0) => _cache.TryGetValue(key, out var v) ? v : fallback;

    public bool HasKey(string key) => _cache.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        _cache[key] = value;
        if (_db == null) return;
        try
        {
            if (_upsert == null)
            {
                _upsert = _db.CreateCommand();
                _upsert.CommandText = "INSERT INTO prefs(key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;";
                _upsert.Parameters.Add("$k", SqliteType.Text);
                _upsert.Parameters.Add("$v", SqliteType.Integer);
            }
            _upsert.Parameters["$k"].Value = key;
            _upsert.Parameters["$v"].Value = value;
            _upsert.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            // The game goes on with the value in memory; the player is told in the log, not by a crash.
            _log?.Warn($"Could not save \"{key}\" ({e.Message}).");
        }
    }

    public void Dispose()
    {
        _upsert?.Dispose();
        _db?.Dispose();
    }
}

/// <summary>Where the game keeps its files.</summary>
public static class DataPaths
{
    /// <summary>The explicit folder if given, else $FROSTING_DATA_DIR, else $XDG_DATA_HOME/frosting, else ~/.local/share/frosting.</summary>
    public static string Resolve(string? explicitDir = null)
    {
        if (!string.IsNullOrWhiteSpace(explicitDir)) return System.IO.Path.GetFullPath(explicitDir);
        var env = Environment.GetEnvironmentVariable("FROSTING_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return System.IO.Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "frosting");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.Combine(home, ".local", "share", "frosting");
    }
}
