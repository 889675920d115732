using Microsoft.Data.Sqlite;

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

/// <summary>The durable store: one SQLite table, every write (or every batch of writes) committed before it returns.
/// A damaged file, or one whose table is not the expected shape, is moved aside (never overwritten) and a fresh one
/// is started. A file held by another program is read as far as it can be (through a read-only connection, else from
/// the last good copy kept beside it) and saved to once it is free; a read-only file or folder is read and left as
/// it is. A save that fails later is retried with the whole progress, in a re-made folder when the old one was
/// removed.</summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    private SqliteConnection? _db;
    private Dictionary<string, int> _cache = new();
    // Keys whose stored value is not a whole number in range: they exist, but read as the caller's fallback.
    private Dictionary<string, string> _unreadable = new();
    private readonly HashSet<string> _reported = new();
    private readonly DiagnosticLog? _log;
    private SqliteCommand? _upsert;
    private bool _connected;
    // True once a file was opened for writing: from then on failed saves are retried.
    private bool _saving;
    private long _retryAt;
    // Set while another program holds the file: what the game wrote meanwhile, to be saved over the file's values.
    private Dictionary<string, int>? _whileHeld;
    // Why the store may only be read (a folder that cannot be written), set before connecting.
    private (string Why, string? Detail)? _readOnlyBecause;
    private int _batchDepth;
    private readonly List<(string Key, int Value)> _pending = new();

    public string Path { get; }
    /// <summary>Where a damaged earlier file was moved, if that happened on opening.</summary>
    public string? MovedAsidePath { get; private set; }
    /// <summary>True when no file could be used at all and values are kept in memory only.</summary>
    public bool InMemoryOnly => _db == null;
    public string? SaveProblem { get; private set; }
    public string? FirstSaveFailure { get; private set; }
    /// <summary>Where the values shown came from when the file itself could not be opened for writing.</summary>
    public string? ReadFrom { get; private set; }

    public const string FileName = "progress.db";
    /// <summary>The copy of the progress kept beside the store at every clean opening and closing, read when another
    /// program holds the store so that not even reading is possible.</summary>
    public const string LastGoodName = "progress.last-good";
    /// <summary>What the player is told while another program holds the store.</summary>
    public const string InUseNotice = "Your progress is in use by another program; it will be saved when it is free";
    /// <summary>How long a store held by another program is waited for, on opening and on each save.</summary>
    public const int BusyMilliseconds = 1000;
    /// <summary>How long after a failed save the whole progress is tried again.</summary>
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

    /// <summary>A store in a folder that cannot be written: <see cref="Connect"/> reads what the file holds and the
    /// game plays on without saving; <paramref name="why"/> is what the player is told.</summary>
    public static SqlitePreferenceStore PrepareReadOnly(string path, string why, string? detail = null, DiagnosticLog? log = null) =>
        new(path, log) { _readOnlyBecause = (why, detail) };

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
        if (_readOnlyBecause is var (why, detail))
        {
            if (!Refused()) ReadWhatCanBeRead(immutable: true);
            Unavailable(why, $"{detail}; saved values read: {_cache.Count}");
            return;
        }
        if (Refused() || !FolderReady()) return;
        Dictionary<string, int>? salvaged = null;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            SqliteConnection? db = null;
            try
            {
                db = OpenChecked(Path, SqliteOpenMode.ReadWriteCreate, BusyMilliseconds);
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
                if (salvaged != null) Salvage(salvaged);
                KeepLastGood();
                return;
            }
            catch (NotPlainFileException e)
            {
                Close(db);
                Unavailable($"{System.IO.Path.GetFileName(e.File)} is not a plain file", e.Message);
                return;
            }
            catch (SqliteException e) when (e.SqliteErrorCode is Busy or Locked)
            {
                Close(db);
                ReadWhileHeld();
                _whileHeld = new();
                _retryAt = Environment.TickCount64 + (long)RetryAfter.TotalMilliseconds;
                Unavailable(InUseNotice, $"{Path} was left as it is; saved values read: {_cache.Count}{(ReadFrom == null ? "" : $" from {ReadFrom}")}");
                return;
            }
            catch (SqliteException e) when (e.SqliteErrorCode is ReadOnly or CantOpen)
            {
                Close(db);
                ReadWhatCanBeRead(immutable: !FolderWritable());
                string reason = FolderWritable() ? "the progress file is read-only" : "the data folder cannot be written";
                Unavailable(reason, $"{Path}; saved values read: {_cache.Count}");
                return;
            }
            catch (Exception e) when (e is InvalidDataException or MisshapenException || e is SqliteException { SqliteErrorCode: Corrupt or NotADatabase })
            {
                Close(db);
                if (e is MisshapenException m) salvaged = m.Readable;
                if (attempt == 1 || !File.Exists(Path)) break;
                try
                {
                    MovedAsidePath = DataFolder.MoveAside(Path, "unreadable");
                    _log?.Warn($"The saved progress at {Path} could not be read ({e.Message}); it was moved to {MovedAsidePath} and a fresh start was made" +
                               (salvaged is { Count: > 0 } ? $" with the {salvaged.Count} values it held." : "."));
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

    /// <summary>The store and its journal files must be plain files (or not there yet); anything else is refused.</summary>
    private bool Refused()
    {
        foreach (var file in Companions(Path))
        {
            string? why = DataFolder.Refuse(file);
            if (why == null)
            {
                try { StoreFile.Hold(file)?.Dispose(); }
                catch (NotPlainFileException e) { why = e.Message; }
            }
            if (why != null) { Unavailable($"{System.IO.Path.GetFileName(file)} is not a plain file", why); return true; }
        }
        return false;
    }

    /// <summary>The folder exists or can be made.</summary>
    private bool FolderReady()
    {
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

    /// <summary>Whether a file can be made in the store's folder (SQLite needs that for its journal).</summary>
    private bool FolderWritable()
    {
        var probe = $"{Path}.probe-{Environment.ProcessId}";
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // SQLite's primary result codes.
    private const int Busy = 5, Locked = 6, ReadOnly = 8, Corrupt = 11, CantOpen = 14, NotADatabase = 26;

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
        string said = why == InUseNotice ? why : $"Progress can't be saved: {why}";
        Report($"{said}{(detail == null ? "" : $" ({detail})")}. {(why == InUseNotice ? "Trying again every few seconds." : "Playing without saving.")}");
    }

    private void Report(string message)
    {
        if (_log != null) _log.Warn(message);
        else Console.Error.WriteLine(message);
    }

    /// <summary>Opens the file only when it is a plain file, checked on a handle of our own that is held while SQLite
    /// opens the same path, and refuses it when what SQLite opened is not that file.</summary>
    private static SqliteConnection OpenChecked(string path, SqliteOpenMode mode, int busyMilliseconds, bool immutable = false)
    {
        using var held = StoreFile.Hold(path);
        var db = OpenFile(path, mode, busyMilliseconds, immutable);
        try
        {
            // A file SQLite had to make is checked once it exists.
            using var made = held == null ? StoreFile.Hold(path) : null;
            (held ?? made)?.StillAt(path);
            return db;
        }
        catch
        {
            Close(db);
            throw;
        }
    }

    private static SqliteConnection OpenFile(string path, SqliteOpenMode mode, int busyMilliseconds, bool immutable)
    {
        // Default Timeout bounds the driver's own retries on a busy file; busy_timeout bounds SQLite's wait.
        // immutable: a file in a folder that cannot be written, read without the journal files SQLite would make.
        var source = immutable ? new Uri(System.IO.Path.GetFullPath(path)).AbsoluteUri + "?immutable=1" : path;
        var cs = new SqliteConnectionStringBuilder { DataSource = source, Mode = mode, Pooling = false, DefaultTimeout = 1 }.ToString();
        var db = new SqliteConnection(cs);
        try
        {
            db.Open();
            Exec(db, $"PRAGMA busy_timeout={busyMilliseconds};");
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
            CheckShape(db);
            return db;
        }
        catch
        {
            Close(db);
            throw;
        }
    }

    /// <summary>The table the store writes with an upsert must have its key as the primary key and a value column;
    /// a table of another shape (another program's, a hand-made one) would make every save fail.</summary>
    private static void CheckShape(SqliteConnection db)
    {
        var columns = new List<(string Name, string Type, long Pk)>();
        using (var c = db.CreateCommand())
        {
            c.CommandText = "SELECT name, upper(type), pk FROM pragma_table_info('prefs');";
            using var r = c.ExecuteReader();
            while (r.Read()) columns.Add((r.GetString(0), r.GetString(1), r.GetInt64(2)));
        }
        string? kind;
        using (var c = db.CreateCommand())
        {
            c.CommandText = "SELECT type FROM sqlite_master WHERE name = 'prefs';";
            kind = c.ExecuteScalar() as string;
        }
        bool expected = kind == "table" && columns.Count == 2
                        && columns.Exists(k => k is { Name: "key", Type: "TEXT", Pk: 1 })
                        && columns.Exists(v => v is { Name: "value", Type: "INTEGER", Pk: 0 });
        if (expected) return;
        string shape = kind != "table" ? $"a {kind}" : string.Join(", ", columns.Select(c => $"{c.Name} {c.Type}{(c.Pk > 0 ? " primary key" : "")}"));
        var readable = new Dictionary<string, int>();
        try
        {
            var (values, _) = Rows(db);
            readable = values;
        }
        catch (SqliteException) { }
        throw new MisshapenException($"the prefs table is not the expected shape ({shape})", readable);
    }

    private sealed class MisshapenException(string message, Dictionary<string, int> readable) : IOException(message)
    {
        public Dictionary<string, int> Readable { get; } = readable;
    }

    private static void Exec(SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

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

    public void SetInt(string key, int value)
    {
        RequireConnected();
        _cache[key] = value;
        _unreadable.Remove(key);
        if (_whileHeld != null) _whileHeld[key] = value;
        if (_batchDepth > 0)
        {
            _pending.Add((key, value));
            return;
        }
        Commit([(key, value)]);
    }

    public IDisposable Batch()
    {
        RequireConnected();
        _batchDepth++;
        return new PreferenceBatch(EndBatch);
    }

    private void EndBatch()
    {
        if (--_batchDepth > 0 || _pending.Count == 0) return;
        // The values in memory are what the game plays on, so the disk follows them even when the operation was
        // left part-way through by an exception.
        var writes = _pending.ToArray();
        _pending.Clear();
        Commit(writes);
    }

    private void Commit(IReadOnlyList<(string Key, int Value)> writes)
    {
        if (_whileHeld != null) { RetryIfDue(); return; }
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
            WriteAll(writes);
        }
        catch (SqliteException e)
        {
            Failed(e.SqliteErrorCode is Busy or Locked ? InUseNotice : $"the write was refused ({e.Message})");
            Recover();
        }
    }

    /// <summary>One write on its own, or several in one transaction, in their order.</summary>
    private void WriteAll(IReadOnlyList<(string Key, int Value)> writes)
    {
        if (_upsert == null)
        {
            _upsert = _db!.CreateCommand();
            _upsert.CommandText = "INSERT INTO prefs(key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;";
            _upsert.Parameters.Add("$k", SqliteType.Text);
            _upsert.Parameters.Add("$v", SqliteType.Integer);
        }
        if (writes.Count == 1)
        {
            Upsert(writes[0]);
            return;
        }
        using var tx = _db!.BeginTransaction(deferred: false);
        _upsert.Transaction = tx;
        try
        {
            foreach (var w in writes) Upsert(w);
            tx.Commit();
        }
        finally
        {
            _upsert.Transaction = null;
        }
    }

    private void Upsert((string Key, int Value) write)
    {
        _upsert!.Parameters["$k"].Value = write.Key;
        _upsert.Parameters["$v"].Value = write.Value;
        _upsert.ExecuteNonQuery();
    }

    private void Failed(string why)
    {
        SaveProblem = why;
        FirstSaveFailure ??= why;
        _log?.Warn(why == InUseNotice ? why + "." : $"Progress can't be saved: {why}.");
    }

    public void RetryIfDue()
    {
        if (!_connected || Environment.TickCount64 < _retryAt) return;
        if (_whileHeld != null) TakeOverWhenFree();
        else if (_saving && SaveProblem != null) Recover(wait: false);
    }

    /// <summary>The file that was held at start is tried again without waiting; once it is free, what the game wrote
    /// meanwhile is saved over the file's own values in one transaction (the file's values are at least as new as
    /// any copy shown), and from then on every write is saved.</summary>
    private void TakeOverWhenFree()
    {
        _retryAt = Environment.TickCount64 + (long)RetryAfter.TotalMilliseconds;
        SqliteConnection? db = null;
        try
        {
            db = OpenChecked(Path, SqliteOpenMode.ReadWriteCreate, 0);
            var (values, unreadable) = Rows(db);
            if (SQLitePCL.raw.sqlite3_db_readonly(db.Handle, "main") == 1)
            {
                Close(db);
                _whileHeld = null;
                Unavailable("the progress file is read-only", Path);
                return;
            }
            // Tried without waiting; from now on saves wait as long as any other.
            Exec(db, $"PRAGMA busy_timeout={BusyMilliseconds};");
            _db = db;
            var written = _whileHeld!.Select(p => (p.Key, p.Value)).ToList();
            if (written.Count > 0) WriteAll(written);
            foreach (var (k, v) in _whileHeld!) { values[k] = v; unreadable.Remove(k); }
            (_cache, _unreadable) = (values, unreadable);
            _whileHeld = null;
            _saving = true;
            SaveProblem = null;
            ReadFrom = null;
            _log?.Warn($"The progress file is free again; {written.Count} values played meanwhile were saved at {Path}.");
            KeepLastGood();
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException or NotPlainFileException or IOException)
        {
            _upsert?.Dispose();
            _upsert = null;
            if (ReferenceEquals(_db, db)) _db = null;
            Close(db);
        }
    }

    /// <summary>Writes the whole current progress again, into a fresh file (and folder) when the old one is gone.
    /// The game's values are all in memory, so nothing played since the failure is lost when this succeeds.</summary>
    private void Recover(bool wait = true)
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
                _db = OpenChecked(Path, SqliteOpenMode.ReadWriteCreate, BusyMilliseconds);
            }
            // A retry between frames does not hold the game up while the file is still held.
            if (!wait) Exec(_db, "PRAGMA busy_timeout=0;");
            try
            {
                using var tx = _db!.BeginTransaction(deferred: false);
                using var all = _db.CreateCommand();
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
            finally
            {
                if (!wait) Exec(_db!, $"PRAGMA busy_timeout={BusyMilliseconds};");
            }
            _log?.Warn($"Progress saved again in full ({_cache.Count} values) at {Path}.");
            SaveProblem = null;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException or NotPlainFileException)
        {
            SaveProblem ??= "the progress file cannot be written";
            _log?.Warn($"Progress still can't be saved ({e.Message}); the game plays on and tries again later.");
        }
    }

    /// <summary>Starting over: the whole progress is copied aside to "progress.db.before-reset-stamp" (a file made
    /// afresh, never one that was there), then every key is removed from the store in one transaction, so a kill
    /// at any moment leaves either all the old progress or none of it. Returns where the copy went, or null (and
    /// nothing changed) when there is no file to start over in.</summary>
    public string? StartOver()
    {
        RequireConnected();
        if (_db == null || SaveProblem != null) return null;
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = $"{Path}.before-reset-{stamp}";
        for (int n = 1; File.Exists(target) || File.Exists(target + "-wal"); n++) target = $"{Path}.before-reset-{stamp}-{n}";
        using (new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None)) { }
        using (var copy = _db.CreateCommand())
        {
            copy.CommandText = "VACUUM INTO $target;";
            copy.Parameters.AddWithValue("$target", target);
            copy.ExecuteNonQuery();
        }
        using (var tx = _db.BeginTransaction(deferred: false))
        using (var clear = _db.CreateCommand())
        {
            clear.Transaction = tx;
            clear.CommandText = "DELETE FROM prefs;";
            clear.ExecuteNonQuery();
            tx.Commit();
        }
        _cache.Clear();
        _unreadable.Clear();
        _pending.Clear();
        return target;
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
        if (_whileHeld != null) { _retryAt = 0; TakeOverWhenFree(); }
        else if (_saving && SaveProblem != null) Recover();
        KeepLastGood();
        _upsert?.Dispose();
        _upsert = null;
        _db?.Dispose();
        _db = null;
    }
}

/// <summary>The store, or one of its journal files, is not a plain file (or was swapped while it was opened).</summary>
public sealed class NotPlainFileException(string file, string message) : IOException(message)
{
    public string File { get; } = file;
}

/// <summary>Checks a store file on a handle of its own, opened without following a link and without waiting on a
/// FIFO, so the check is about the very file that is opened and not about a name that may change after it. On
/// systems without these calls only the name is checked (<see cref="DataFolder.Refuse"/>).</summary>
internal sealed class StoreFile : IDisposable
{
    private readonly int _fd;
    private readonly (ulong Dev, ulong Ino) _id;

    private StoreFile(int fd, (ulong, ulong) id)
    {
        _fd = fd;
        _id = id;
    }

    /// <summary>The open plain file, or null when it does not exist (or cannot be checked here).</summary>
    public static StoreFile? Hold(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        int fd = Native.open(path, Native.ORdOnly | Native.ONonBlock | Native.ONoFollow | Native.OCloExec);
        if (fd < 0)
        {
            int errno = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
            return errno switch
            {
                Native.ENoEnt or Native.EAcces or Native.EPerm => null,
                Native.ELoop => throw new NotPlainFileException(path, $"{path} is a link; the game opens only plain files in its data folder"),
                _ => throw new NotPlainFileException(path, $"{path} cannot be opened as a plain file (error {errno})"),
            };
        }
        if (!Native.Stat(fd, "", Native.AtEmptyPath, out var mode, out var id))
        {
            Native.close(fd);
            return null;
        }
        if ((mode & Native.SIfMt) != Native.SIfReg)
        {
            Native.close(fd);
            throw new NotPlainFileException(path, $"{path} is {Native.Kind(mode)}, not a plain file");
        }
        return new StoreFile(fd, id);
    }

    /// <summary>Throws when the name now leads to another file than the one held.</summary>
    public void StillAt(string path)
    {
        if (Native.Stat(Native.AtFdCwd, path, Native.AtSymlinkNoFollow, out var mode, out var id) && id == _id && (mode & Native.SIfMt) == Native.SIfReg) return;
        throw new NotPlainFileException(path, $"{path} was replaced while it was being opened");
    }

    /// <summary>Which file the name leads to now ("" when that cannot be told), to match a copy with its store.</summary>
    public static string Identity(string path) =>
        OperatingSystem.IsLinux() && Native.Stat(Native.AtFdCwd, path, Native.AtSymlinkNoFollow, out _, out var id) ? $"{id.Dev}:{id.Ino}" : "";

    public void Dispose() => Native.close(_fd);

    private static class Native
    {
        public const int ORdOnly = 0, ONonBlock = 0x800, OCloExec = 0x80000;
        // The flag's value differs between the architectures.
        public static readonly int ONoFollow = System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture
            is System.Runtime.InteropServices.Architecture.Arm64 or System.Runtime.InteropServices.Architecture.Arm ? 0x8000 : 0x20000;
        public const int ENoEnt = 2, EPerm = 1, EAcces = 13, ELoop = 40;
        public const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100, AtEmptyPath = 0x1000;
        public const uint StatxType = 0x1, StatxIno = 0x100;
        public const int SIfMt = 0xF000, SIfReg = 0x8000;

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        private static extern int statx(int dirfd, [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path,
            int flags, uint mask, byte[] buffer);

        /// <summary>statx: its layout is the same on every Linux architecture (mode at 28, inode at 32, device at 136).</summary>
        public static bool Stat(int dirfd, string path, int flags, out int mode, out (ulong Dev, ulong Ino) id)
        {
            var b = new byte[256];
            mode = 0;
            id = default;
            try
            {
                if (statx(dirfd, path, flags, StatxType | StatxIno, b) != 0) return false;
            }
            catch (EntryPointNotFoundException) { return false; }
            mode = BitConverter.ToUInt16(b, 28);
            ulong ino = BitConverter.ToUInt64(b, 32);
            ulong dev = ((ulong)BitConverter.ToUInt32(b, 136) << 32) | BitConverter.ToUInt32(b, 140);
            id = (dev, ino);
            return true;
        }

        public static string Kind(int mode) => (mode & SIfMt) switch
        {
            0x1000 => "a FIFO",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0x4000 => "a folder",
            0xC000 => "a socket",
            0xA000 => "a link",
            _ => "not a plain file",
        };
    }
}

/// <summary>The copy of the progress kept beside the store: a few lines of "key value", marked with the store file
/// it was taken from, so a copy of an earlier (moved aside) store is never shown for a new one. Written to a fresh
/// temporary file and renamed over the old copy, so a link in its place is replaced, never followed.</summary>
internal static class LastGood
{
    private const string Header = "frosting progress copy 1";
    private const int MaxBytes = 1 << 20;

    public static void Write(string path, string storeId, IReadOnlyDictionary<string, int> values, DiagnosticLog? log)
    {
        if (storeId.Length == 0) return;
        var temp = $"{path}.{Environment.ProcessId}.new";
        try
        {
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(f, new System.Text.UTF8Encoding(false)))
            {
                w.Write($"{Header} {storeId}\n");
                foreach (var (k, v) in values)
                    if (!k.Contains('\n') && !k.Contains(' ')) w.Write($"{k} {v.ToString(System.Globalization.CultureInfo.InvariantCulture)}\n");
                w.Flush();
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception deleteError) when (deleteError is IOException or UnauthorizedAccessException) { }
            log?.Write($"no copy of the progress kept ({e.Message})");
        }
    }

    public static Dictionary<string, int>? Read(string path, string storeId, DiagnosticLog? log)
    {
        if (storeId.Length == 0) return null;
        try
        {
            using var held = StoreFile.Hold(path);
            if (held == null && (!File.Exists(path) || DataFolder.Refuse(path) != null)) return null;
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var buffer = new byte[MaxBytes + 1];
            int n = 0, got;
            while (n < buffer.Length && (got = f.Read(buffer, n, buffer.Length - n)) > 0) n += got;
            if (n > MaxBytes) return null;
            var lines = System.Text.Encoding.UTF8.GetString(buffer, 0, n).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (lines.Length == 0 || lines[0] != $"{Header} {storeId}") return null;
            var values = new Dictionary<string, int>();
            foreach (var line in lines.Skip(1))
            {
                var parts = line.Split(' ');
                if (parts.Length == 2 && int.TryParse(parts[1], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int v))
                    values[parts[0]] = v;
            }
            return values;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Write($"the copy of the progress at {path} cannot be read ({e.Message})");
            return null;
        }
    }
}
