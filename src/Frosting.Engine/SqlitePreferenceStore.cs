using Microsoft.Data.Sqlite;

namespace Frosting.Engine;

/// <summary>The durable store: one SQLite table, every write (or every batch of writes) committed before it returns.
/// A damaged file, or one whose table is not the expected shape, is moved aside (never overwritten) and a fresh one
/// is started. A file held by another program is read as far as it can be (through a read-only connection, else from
/// the last good copy kept beside it) and saved to once it is free; a read-only file or folder is read and left as
/// it is. A save that fails later is retried with the whole progress, in a re-made folder when the old one was
/// removed.</summary>
public sealed partial class SqlitePreferenceStore : IPreferenceStore, IDisposable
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
            var opened = OpenForSaving(attempt, ref salvaged);
            if (opened == Opening.Done) return;
            if (opened == Opening.GiveUp) break;
        }
        Unavailable("the progress file cannot be used", Path);
    }

    private enum Opening { Done, Again, GiveUp }

    /// <summary>One try at opening the file to save to. Done: it is open, or the reason it cannot be is told. Again: a
    /// damaged file was moved aside and a fresh one may be made. GiveUp: no file can be used.</summary>
    private Opening OpenForSaving(int attempt, ref Dictionary<string, int>? salvaged)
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
                return Opening.Done;
            }
            _db = db;
            _saving = true;
            if (salvaged != null) Salvage(salvaged);
            KeepLastGood();
            return Opening.Done;
        }
        catch (NotPlainFileException e)
        {
            Close(db);
            Unavailable($"{System.IO.Path.GetFileName(e.File)} is not a plain file", e.Message);
            return Opening.Done;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is Busy or Locked)
        {
            Close(db);
            WaitForOtherProgram();
            return Opening.Done;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is ReadOnly or CantOpen)
        {
            Close(db);
            ReadWhatCanBeRead(immutable: !FolderWritable());
            string reason = FolderWritable() ? "the progress file is read-only" : "the data folder cannot be written";
            Unavailable(reason, $"{Path}; saved values read: {_cache.Count}");
            return Opening.Done;
        }
        catch (Exception e) when (e is InvalidDataException or MisshapenException || e is SqliteException { SqliteErrorCode: Corrupt or NotADatabase })
        {
            Close(db);
            if (e is MisshapenException m) salvaged = m.Readable;
            if (attempt == 1 || !File.Exists(Path)) return Opening.GiveUp;
            return MoveDamagedAside(e, salvaged) ? Opening.Again : Opening.Done;
        }
        catch (SqliteException e)
        {
            Close(db);
            Unavailable("the progress file cannot be opened", $"{Path}: {e.Message}");
            return Opening.Done;
        }
    }

    /// <summary>Another program holds the file: what can be read is shown, and saving waits for it to let go.</summary>
    private void WaitForOtherProgram()
    {
        ReadWhileHeld();
        _whileHeld = new();
        _retryAt = Environment.TickCount64 + (long)RetryAfter.TotalMilliseconds;
        Unavailable(InUseNotice, $"{Path} was left as it is; saved values read: {_cache.Count}{(ReadFrom == null ? "" : $" from {ReadFrom}")}");
    }

    /// <summary>A damaged file is moved aside, never overwritten; false (and the reason told) when it cannot be.</summary>
    private bool MoveDamagedAside(Exception e, Dictionary<string, int>? salvaged)
    {
        try
        {
            MovedAsidePath = DataFolder.MoveAside(Path, "unreadable");
            _log?.Warn($"The saved progress at {Path} could not be read ({e.Message}); it was moved to {MovedAsidePath} and a fresh start was made" +
                       (salvaged is { Count: > 0 } ? $" with the {salvaged.Count} values it held." : "."));
            return true;
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            Unavailable("the progress file is damaged and could not be moved aside", $"{Path}: {moveError.Message}");
            return false;
        }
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
}
