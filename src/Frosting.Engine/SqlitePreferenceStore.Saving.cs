using Microsoft.Data.Sqlite;

namespace Frosting.Engine;

// Saving: single writes and batches committed in one transaction, retries after a failure, taking over a file
// another program let go of, and starting over.
public sealed partial class SqlitePreferenceStore
{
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
