using Microsoft.Data.Sqlite;

namespace Frosting.Engine;

/// <summary>Stored settings: integers by key.</summary>
public interface IPreferenceStore
{
    int GetInt(string key, int fallback = 0);
    void SetInt(string key, int value);
    bool HasKey(string key);
    /// <summary>Why progress is not reaching the disk right now; null while every write does.</summary>
    string? SaveProblem => null;
    /// <summary>The reason of the first save that failed in this session; stays set once it happened, even after
    /// saving works again, so the player can be told once.</summary>
    string? FirstSaveFailure => null;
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
    public string? SaveProblem { get; set; }
    public string? FirstSaveFailure { get; set; }
}

/// <summary>The durable store: one SQLite table, every write committed before it returns.
/// A damaged file is moved aside (never overwritten) and a fresh one is started; a file that is only locked by
/// another program or read-only is left exactly as it is and the game plays on without saving. A save that fails
/// later is retried with the whole progress, in a re-made folder when the old one was removed.</summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    private SqliteConnection? _db;
    private readonly Dictionary<string, int> _cache = new();
    // Keys whose stored value is not a whole number in range: they exist, but read as the caller's fallback.
    private readonly Dictionary<string, string> _unreadable = new();
    private readonly HashSet<string> _reported = new();
    private readonly DiagnosticLog? _log;
    private SqliteCommand? _upsert;
    private bool _connected;
    // True once a file was opened for writing: from then on failed saves are retried.
    private bool _saving;
    private long _retryAt;

    public string Path { get; }
    /// <summary>Where a damaged earlier file was moved, if that happened on opening.</summary>
    public string? MovedAsidePath { get; private set; }
    /// <summary>True when no file could be used at all and values are kept in memory only.</summary>
    public bool InMemoryOnly => _db == null;
    public string? SaveProblem { get; private set; }
    public string? FirstSaveFailure { get; private set; }

    public const string FileName = "progress.db";
    /// <summary>How long a store held by another program is waited for, on opening and on each save.</summary>
    public const int BusyMilliseconds = 1000;
    /// <summary>How long after a failed save the whole progress is tried again (on the next save).</summary>
    public TimeSpan RetryAfter { get; set; } = TimeSpan.FromSeconds(5);

    private SqlitePreferenceStore(string path, DiagnosticLog? log)
    {
        Path = path;
        _log = log;
    }

    /// <summary>Opens (or creates) the store at once.</summary>
    public static SqlitePreferenceStore Open(string path, DiagnosticLog? log = null)
    {
        var s = Prepare(path, log);
        s.Connect();
        return s;
    }

    /// <summary>A store that touches no file until <see cref="Connect"/>, so the window can show before a store
    /// held by another program is waited for.</summary>
    public static SqlitePreferenceStore Prepare(string path, DiagnosticLog? log = null) => new(path, log);

    /// <summary>A store that keeps values in memory only, for when there is nowhere to save; <paramref name="why"/>
    /// is what the player is told.</summary>
    public static SqlitePreferenceStore Unsaved(string why, string? detail = null, DiagnosticLog? log = null)
    {
        var s = new SqlitePreferenceStore("", log) { _connected = true };
        s.Unavailable(why, detail);
        return s;
    }

    public void Connect()
    {
        if (_connected) return;
        _connected = true;
        if (!FolderReady()) return;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            SqliteConnection? db = null;
            try
            {
                db = OpenFile(Path, SqliteOpenMode.ReadWriteCreate);
                Load(db);
                // SQLite opens a file it may not write read-only without a word, and fails only on the first save.
                if (SQLitePCL.raw.sqlite3_db_readonly(db.Handle, "main") == 1)
                {
                    Close(db);
                    Unavailable("the progress file is read-only", $"{Path}; saved values read: {_cache.Count}");
                    return;
                }
                _db = db;
                _saving = true;
                return;
            }
            catch (SqliteException e) when (e.SqliteErrorCode is Busy or Locked)
            {
                Close(db);
                Unavailable("the progress file is in use by another program", $"{Path} was left as it is");
                return;
            }
            catch (SqliteException e) when (e.SqliteErrorCode == ReadOnly)
            {
                Close(db);
                ReadWhatCanBeRead();
                Unavailable("the progress file is read-only", $"{Path}; saved values read: {_cache.Count}");
                return;
            }
            catch (Exception e) when (e is InvalidDataException || e is SqliteException { SqliteErrorCode: Corrupt or NotADatabase })
            {
                Close(db);
                if (attempt == 1 || !File.Exists(Path)) break;
                try
                {
                    MovedAsidePath = DataFolder.MoveAside(Path, "unreadable");
                    _log?.Warn($"The saved progress at {Path} could not be read ({e.Message}); it was moved to {MovedAsidePath} and a fresh start was made.");
                }
                catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
                {
                    Unavailable("the progress file is damaged and could not be moved aside", $"{Path}: {moveError.Message}");
                    return;
                }
            }
            catch (SqliteException e)
            {
                Close(db);
                Unavailable("the progress file cannot be opened", $"{Path}: {e.Message}");
                return;
            }
        }
        Unavailable("the progress file cannot be used", Path);
    }

    /// <summary>Plain files only, in a folder that exists or can be made.</summary>
    private bool FolderReady()
    {
        foreach (var file in Companions(Path))
            if (DataFolder.Refuse(file) is { } why) { Unavailable($"{System.IO.Path.GetFileName(file)} is not a plain file", why); return false; }
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Unavailable("the data folder cannot be made", $"{System.IO.Path.GetDirectoryName(Path)}: {e.Message}");
            return false;
        }
    }

    // SQLite's primary result codes.
    private const int Busy = 5, Locked = 6, ReadOnly = 8, Corrupt = 11, NotADatabase = 26;

    private static IEnumerable<string> Companions(string path) =>
        path.Length == 0 ? [] : [path, path + "-wal", path + "-shm", path + "-journal"];

    private static void Close(SqliteConnection? db)
    {
        db?.Dispose();
        SqliteConnection.ClearAllPools();
    }

    /// <summary>No saving from here on: the values read so far stay in memory and the player is told why.</summary>
    private void Unavailable(string why, string? detail = null)
    {
        SaveProblem = why;
        FirstSaveFailure ??= why;
        Report($"Progress can't be saved: {why}{(detail == null ? "" : $" ({detail})")}. Playing without saving.");
    }

    private void Report(string message)
    {
        if (_log != null) _log.Warn(message);
        else Console.Error.WriteLine(message);
    }

    private static SqliteConnection OpenFile(string path, SqliteOpenMode mode)
    {
        // Default Timeout bounds the driver's own retries on a busy file; busy_timeout bounds SQLite's wait.
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false, DefaultTimeout = 1 }.ToString();
        var db = new SqliteConnection(cs);
        db.Open();
        Exec(db, $"PRAGMA busy_timeout={BusyMilliseconds};");
        if (mode == SqliteOpenMode.ReadOnly) return db;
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

    private void ReadWhatCanBeRead()
    {
        try
        {
            using var db = OpenFile(Path, SqliteOpenMode.ReadOnly);
            Load(db);
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            _log?.Warn($"The saved progress at {Path} could not be read either ({e.Message}).");
        }
    }

    /// <summary>Reads every row, keeping only whole numbers that fit an int. The driver would turn 'plenty' into 0
    /// and 2.75 into 2, so the stored type is asked for first.</summary>
    private void Load(SqliteConnection db)
    {
        _cache.Clear();
        _unreadable.Clear();
        using var c = db.CreateCommand();
        c.CommandText = "SELECT key, value, typeof(value) FROM prefs;";
        using var r = c.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0)) continue;
            string key = r.GetString(0), type = r.GetString(2);
            if (type == "integer")
            {
                long v = r.GetInt64(1);
                if (v is >= int.MinValue and <= int.MaxValue) { _cache[key] = (int)v; continue; }
                _unreadable[key] = $"the whole number {v}, too large";
            }
            else _unreadable[key] = type == "null" ? "empty" : $"{type} ({Preview(r.GetValue(1))}), not a whole number";
        }
    }

    private static string Preview(object value)
    {
        string s = value is byte[] b ? $"{b.Length} bytes" : Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "";
        return s.Length <= 40 ? s : s[..40] + "…";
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

    public void SetInt(string key, int value)
    {
        RequireConnected();
        _cache[key] = value;
        _unreadable.Remove(key);
        if (!_saving) return;
        if (SaveProblem != null)
        {
            // Already failing: try again with everything now and then, not on every write.
            if (Environment.TickCount64 >= _retryAt) Recover();
            return;
        }
        if (!File.Exists(Path))
        {
            Failed(Directory.Exists(System.IO.Path.GetDirectoryName(Path)) ? "the progress file was deleted" : "the data folder was deleted");
            Recover();
            return;
        }
        try
        {
            Upsert(key, value);
        }
        catch (SqliteException e)
        {
            Failed(e.SqliteErrorCode is Busy or Locked ? "the progress file is in use by another program" : $"the write was refused ({e.Message})");
            Recover();
        }
    }

    private void Upsert(string key, int value)
    {
        if (_upsert == null)
        {
            _upsert = _db!.CreateCommand();
            _upsert.CommandText = "INSERT INTO prefs(key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;";
            _upsert.Parameters.Add("$k", SqliteType.Text);
            _upsert.Parameters.Add("$v", SqliteType.Integer);
        }
        _upsert.Parameters["$k"].Value = key;
        _upsert.Parameters["$v"].Value = value;
        _upsert.ExecuteNonQuery();
    }

    private void Failed(string why)
    {
        SaveProblem = why;
        FirstSaveFailure ??= why;
        _log?.Warn($"Progress can't be saved: {why}.");
    }

    /// <summary>Writes the whole current progress again, into a fresh file (and folder) when the old one is gone.
    /// The game's values are all in memory, so nothing played since the failure is lost when this succeeds.</summary>
    private void Recover()
    {
        _retryAt = Environment.TickCount64 + (long)RetryAfter.TotalMilliseconds;
        try
        {
            if (_db == null || !File.Exists(Path))
            {
                _upsert?.Dispose();
                _upsert = null;
                Close(_db);
                _db = null;
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
                foreach (var file in Companions(Path))
                    if (DataFolder.Refuse(file) is { } why) throw new IOException(why);
                _db = OpenFile(Path, SqliteOpenMode.ReadWriteCreate);
            }
            using (var tx = _db!.BeginTransaction())
            using (var all = _db.CreateCommand())
            {
                all.Transaction = tx;
                all.CommandText = "INSERT INTO prefs(key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;";
                var k = all.Parameters.Add("$k", SqliteType.Text);
                var v = all.Parameters.Add("$v", SqliteType.Integer);
                foreach (var (key, value) in _cache)
                {
                    k.Value = key;
                    v.Value = value;
                    all.ExecuteNonQuery();
                }
                tx.Commit();
            }
            _log?.Warn($"Progress saved again in full ({_cache.Count} values) at {Path}.");
            SaveProblem = null;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            SaveProblem ??= "the progress file cannot be written";
            _log?.Warn($"Progress still can't be saved ({e.Message}); the game plays on and tries again later.");
        }
    }

    /// <summary>Writes the whole progress again when its file is gone (the data folder was removed under the game), so
    /// it is back at once, not only at the next save.</summary>
    public void RestoreIfGone()
    {
        if (_saving && Path.Length > 0 && !File.Exists(Path)) Recover();
    }

    public void Dispose()
    {
        // One last try, so progress made while saving failed is not lost when it works again.
        if (_saving && SaveProblem != null) Recover();
        _upsert?.Dispose();
        _db?.Dispose();
        _db = null;
    }
}
