using Microsoft.Data.Sqlite;

namespace Frosting.Engine;

// Opening the store file: only a plain file, checked on a handle of its own, with its table of the expected shape.
public sealed partial class SqlitePreferenceStore
{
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
}
