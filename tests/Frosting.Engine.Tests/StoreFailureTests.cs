using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Frosting.Engine.Tests;

/// <summary>Real SQLite files in temp folders: values of the wrong type, a store held by another program, a folder
/// deleted mid-run, links in the data folder.</summary>
public class StoreFailureTests
{
    private static SqliteConnection Raw(string path)
    {
        var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        return c;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Theory]
    [InlineData("'plenty'", 7, true)]
    [InlineData("2.75", 7, true)]
    [InlineData("x'00ff'", 7, true)]
    [InlineData("5000000000", 7, true)]
    [InlineData("-2147483649", 7, true)]
    [InlineData("'42'", 42, false)] // text that is a whole number is stored as one by the column's type
    [InlineData("-50", -50, false)]
    [InlineData("2147483647", int.MaxValue, false)]
    public void A_stored_value_that_is_not_a_whole_number_reads_as_the_fallback_and_is_logged(string sqlValue, int expected, bool logged)
    {
        using var dir = new TempDir();
        var path = dir.File("progress.db");
        using (SqlitePreferenceStore.Open(path)) { }
        using (var c = Raw(path)) Exec(c, $"INSERT INTO prefs(key, value) VALUES ('TotalCoinsCount', {sqlValue});");
        var log = new DiagnosticLog();
        using var store = SqlitePreferenceStore.Open(path, log);
        Assert.True(store.HasKey("TotalCoinsCount")); // the key exists: a first-time gift is not given again
        Assert.Equal(expected, store.GetInt("TotalCoinsCount", 7));
        Assert.Equal(expected, store.GetInt("TotalCoinsCount", 7));
        Assert.Equal(logged ? 1 : 0, log.Warnings);
        if (logged) Assert.Contains(log.Recent, m => m.Contains("\"TotalCoinsCount\"") && m.Contains("7 is used instead"));
        Assert.Null(store.MovedAsidePath);
        // The game's next write replaces it with a proper value.
        store.SetInt("TotalCoinsCount", 60);
        using var again = SqlitePreferenceStore.Open(path);
        Assert.Equal(60, again.GetInt("TotalCoinsCount", 7));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_store_held_by_another_program_shows_what_can_be_read_and_is_saved_once_it_is_free(bool copyKept)
    {
        using var dir = new TempDir();
        var path = dir.File("progress.db");
        if (copyKept)
        {
            // The game closed it last time, keeping a copy beside it.
            using var s = SqlitePreferenceStore.Open(path);
            s.SetInt("TotalCoinsCount", 900);
            s.SetInt("level", 4);
        }
        else
        {
            using var c = Raw(path);
            Exec(c, "PRAGMA journal_mode=DELETE; CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL);");
            Exec(c, "INSERT INTO prefs VALUES ('TotalCoinsCount', 900), ('level', 4);");
        }
        var log = new DiagnosticLog();
        var holder = Raw(path);
        // Held so that not even reading is allowed.
        Exec(holder, "PRAGMA journal_mode=DELETE; BEGIN EXCLUSIVE;");
        var before = File.ReadAllBytes(path);
        using var store = SqlitePreferenceStore.Prepare(path, log);
        store.RetryAfter = TimeSpan.Zero;
        // How long it waits for the lock is SQLite's busy timeout: a figure for the clock, not for a unit test.
        store.Connect();
        Assert.Equal(SqlitePreferenceStore.InUseNotice, store.SaveProblem);
        Assert.Null(store.MovedAsidePath);
        Assert.Equal(copyKept ? 900 : 0, store.GetInt("TotalCoinsCount"));
        Assert.Equal(copyKept ? 4 : 0, store.GetInt("level"));
        store.SetInt("puzzleGameUnlockedKeysAmount", 2);
        store.RetryIfDue();
        Assert.Equal(SqlitePreferenceStore.InUseNotice, store.SaveProblem);
        Assert.Equal(before, File.ReadAllBytes(path));
        Exec(holder, "ROLLBACK;");
        holder.Dispose();
        SqliteConnection.ClearAllPools();
        // Free again: tried without any new write, and what was played meanwhile goes over the file's own values.
        store.RetryIfDue();
        Assert.Null(store.SaveProblem);
        Assert.Equal(900, store.GetInt("TotalCoinsCount"));
        store.SetInt("TotalCoinsCount", 950);
        using var later = SqlitePreferenceStore.Open(dir.File("progress.db"));
        Assert.Equal(950, later.GetInt("TotalCoinsCount"));
        Assert.Equal(4, later.GetInt("level"));
        Assert.Equal(2, later.GetInt("puzzleGameUnlockedKeysAmount"));
    }

    [Fact]
    public void A_save_blocked_by_another_writer_is_noticed_and_the_whole_progress_written_once_it_can_be()
    {
        using var dir = new TempDir();
        var path = dir.File("progress.db");
        var log = new DiagnosticLog();
        using var store = SqlitePreferenceStore.Open(path, log);
        store.RetryAfter = TimeSpan.Zero;
        store.SetInt("level", 3);
        using (var holder = Raw(path))
        {
            Exec(holder, "BEGIN IMMEDIATE;");
            store.SetInt("TotalCoinsCount", 75);
            store.SetInt("puzzleGameUnlockedKeysAmount", 2);
            Assert.Equal(SqlitePreferenceStore.InUseNotice, store.SaveProblem);
            Assert.Equal(store.SaveProblem, store.FirstSaveFailure);
            Exec(holder, "ROLLBACK;");
        }
        store.SetInt("selectedBallNo", 4);
        Assert.Null(store.SaveProblem);
        Assert.NotNull(store.FirstSaveFailure); // told once, even though it works again
        using var reopened = SqlitePreferenceStore.Open(path);
        Assert.Equal(3, reopened.GetInt("level"));
        Assert.Equal(75, reopened.GetInt("TotalCoinsCount"));
        Assert.Equal(2, reopened.GetInt("puzzleGameUnlockedKeysAmount"));
        Assert.Equal(4, reopened.GetInt("selectedBallNo"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_data_folder_or_store_deleted_mid_run_is_made_again_with_the_whole_progress(bool wholeFolder)
    {
        using var dir = new TempDir();
        var folder = Path.Combine(dir.Path, "frosting");
        var path = Path.Combine(folder, "progress.db");
        var log = new DiagnosticLog();
        using (var store = SqlitePreferenceStore.Open(path, log))
        {
            store.SetInt("TotalCoinsCount", 500);
            store.SetInt("level", 6);
            if (wholeFolder) Directory.Delete(folder, true);
            else foreach (var f in Directory.GetFiles(folder)) File.Delete(f);
            store.SetInt("TotalCoinsCount", 575);
            Assert.Equal(wholeFolder ? "the data folder was deleted" : "the progress file was deleted", store.FirstSaveFailure);
            Assert.Null(store.SaveProblem);
            Assert.Contains(log.Recent, m => m.Contains("saved again in full"));
            store.SetInt("puzzleGameUnlockedKeysAmount", 1);
        }
        using var reopened = SqlitePreferenceStore.Open(path);
        Assert.Equal(575, reopened.GetInt("TotalCoinsCount"));
        Assert.Equal(6, reopened.GetInt("level"));
        Assert.Equal(1, reopened.GetInt("puzzleGameUnlockedKeysAmount"));
    }

    [Theory]
    [InlineData("progress.db")]
    [InlineData("progress.db-wal")]
    public void A_link_in_the_data_folder_is_refused_and_what_it_points_at_is_untouched(string linked)
    {
        using var dir = new TempDir();
        var elsewhere = dir.File("elsewhere.txt");
        File.WriteAllText(elsewhere, "someone else's file");
        var folder = Directory.CreateDirectory(Path.Combine(dir.Path, "data")).FullName;
        File.CreateSymbolicLink(Path.Combine(folder, linked), elsewhere);
        var log = new DiagnosticLog();
        using var store = SqlitePreferenceStore.Open(Path.Combine(folder, "progress.db"), log);
        Assert.True(store.InMemoryOnly);
        Assert.Equal($"{linked} is not a plain file", store.SaveProblem);
        Assert.Contains(log.Recent, m => m.Contains("is a link"));
        store.SetInt("TotalCoinsCount", 10);
        Assert.Equal("someone else's file", File.ReadAllText(elsewhere));
    }

    [Fact]
    public void Only_plain_files_pass_and_a_missing_one_may_be_made()
    {
        using var dir = new TempDir();
        var plain = dir.File("frosting.log");
        File.WriteAllText(plain, "");
        var link = dir.File("link.log");
        File.CreateSymbolicLink(link, plain);
        Assert.Null(DataFolder.Refuse(plain));
        Assert.Null(DataFolder.Refuse(dir.File("not yet there")));
        Assert.Contains("is a link", DataFolder.Refuse(link));
        Assert.Contains("is a folder", DataFolder.Refuse(dir.Path));
    }

    [Fact]
    public void The_folder_lock_admits_one_holder_at_a_time()
    {
        using var dir = new TempDir();
        using (var first = DataFolder.TryLock(dir.Path))
        {
            Assert.NotNull(first);
            Assert.Null(DataFolder.TryLock(dir.Path));
        }
        using var next = DataFolder.TryLock(dir.Path);
        Assert.NotNull(next);
    }

    [Fact]
    public void Moving_aside_takes_the_journal_files_along_and_never_overwrites()
    {
        using var dir = new TempDir();
        var path = dir.File("progress.db");
        var targets = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            foreach (var suffix in new[] { "", "-wal", "-shm" }) File.WriteAllText(path + suffix, $"round {i}{suffix}");
            targets.Add(DataFolder.MoveAside(path, "before-reset"));
        }
        Assert.NotEqual(targets[0], targets[1]);
        for (int i = 0; i < 2; i++)
            foreach (var suffix in new[] { "", "-wal", "-shm" })
                Assert.Equal($"round {i}{suffix}", File.ReadAllText(targets[i] + suffix));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void The_log_starts_a_new_file_when_its_folder_is_removed_and_loses_no_line()
    {
        var dir = Path.Combine(Directory.CreateTempSubdirectory("frosting-log-").FullName, "data");
        var path = Path.Combine(dir, "frosting.log");
        using var log = new DiagnosticLog();
        log.AttachFile(path);
        log.Write("before");
        log.Flush();
        log.Write("written, not yet flushed");
        Directory.Delete(dir, recursive: true);
        log.Write("after");
        log.Flush();
        var lines = File.ReadAllLines(path);
        Assert.Contains(lines, l => l.EndsWith(" written, not yet flushed", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith(" after", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.EndsWith(" before", StringComparison.Ordinal));
        // Flushing again writes nothing twice.
        log.Flush();
        Assert.Equal(lines.Length, File.ReadAllLines(path).Length);
    }

    [Fact]
    public void A_log_whose_folder_cannot_be_made_again_never_stops_the_game()
    {
        var root = Directory.CreateTempSubdirectory("frosting-log-").FullName;
        var dir = Path.Combine(root, "data");
        var path = Path.Combine(dir, "frosting.log");
        using var log = new DiagnosticLog();
        log.AttachFile(path);
        Directory.Delete(dir, recursive: true);
        // A file where the folder was: the folder cannot be made again.
        File.WriteAllText(dir, "in the way");
        log.Write("still playing");
        log.Flush();
        log.Write("and still");
        log.Flush();
        Assert.True(log.Contains("and still"));
        // Once the way is clear again, the log comes back with the lines it could not write.
        File.Delete(dir);
        log.Flush();
        Assert.Contains(File.ReadAllLines(path), l => l.EndsWith(" and still", StringComparison.Ordinal));
    }

    [Fact]
    public void A_log_in_a_folder_of_its_own_makes_it_again_when_deleted_and_never_writes_through_a_link_there()
    {
        var root = Directory.CreateTempSubdirectory("frosting-log-").FullName;
        // As on a fresh home: neither the state folder nor its parents exist yet.
        var dir = Path.Combine(root, ".local", "state", "frosting");
        var path = Path.Combine(dir, "frosting.log");
        using var log = new DiagnosticLog();
        log.AttachFile(path, ownFolder: true);
        log.Write("first");
        log.Flush();
        Assert.Contains(File.ReadAllLines(path), l => l.EndsWith(" first", StringComparison.Ordinal));

        Directory.Delete(dir, recursive: true);
        log.Write("after the folder went");
        log.Flush();
        Assert.Contains(File.ReadAllLines(path), l => l.EndsWith(" after the folder went", StringComparison.Ordinal));

        // A link put where the folder was is never followed: the lines wait in memory until a plain folder can be made.
        var elsewhere = Directory.CreateTempSubdirectory("frosting-elsewhere-").FullName;
        Directory.Delete(dir, recursive: true);
        Directory.CreateSymbolicLink(dir, elsewhere);
        log.Write("not through the link");
        log.Flush();
        Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
        Assert.True(log.Contains("not through the link"));
        Directory.Delete(dir);
        log.Flush();
        Assert.Null(new DirectoryInfo(dir).LinkTarget);
        Assert.Contains(File.ReadAllLines(path), l => l.EndsWith(" not through the link", StringComparison.Ordinal));
    }
}

/// <summary>Batches, the table's shape and what kind of file the store is.</summary>
public class StoreShapeTests
{
    private static SqliteConnection Raw(string path)
    {
        var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        return c;
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    [Fact]
    public void A_batch_reaches_the_file_only_as_a_whole_and_reads_inside_it_see_its_writes()
    {
        using var dir = new TempDir();
        var path = dir.File("progress.db");
        using var store = SqlitePreferenceStore.Open(path);
        store.SetInt("TotalCoinsCount", 500);
        using var reader = Raw(path);
        using (store.Batch())
        {
            store.SetInt("TotalCoinsCount", store.GetInt("TotalCoinsCount") - 50);
            store.SetInt("p1item4unlocked", 1);
            Assert.Equal(450, store.GetInt("TotalCoinsCount"));
            Assert.Equal(500L, Scalar(reader, "SELECT value FROM prefs WHERE key = 'TotalCoinsCount';"));
            Assert.Equal(0L, Scalar(reader, "SELECT count(*) FROM prefs WHERE key = 'p1item4unlocked';"));
            store.SetInt("basepricekey", 100);
        }
        Assert.Equal(450L, Scalar(reader, "SELECT value FROM prefs WHERE key = 'TotalCoinsCount';"));
        Assert.Equal(1L, Scalar(reader, "SELECT value FROM prefs WHERE key = 'p1item4unlocked';"));
        Assert.Equal(100L, Scalar(reader, "SELECT value FROM prefs WHERE key = 'basepricekey';"));
    }

    [Fact]
    public void Starting_over_keeps_a_whole_copy_aside_and_empties_the_store_in_one_step()
    {
        using var dir = new TempDir();
        var path = dir.File("progress.db");
        string aside;
        using (var store = SqlitePreferenceStore.Open(path))
        {
            store.SetInt("TotalCoinsCount", 777);
            store.SetInt("level", 4);
            // Another program reading the file keeps its journal from being folded in; starting over must not mind.
            using var reader = Raw(path);
            Assert.Equal(777L, Scalar(reader, "SELECT value FROM prefs WHERE key = 'TotalCoinsCount';"));
            aside = store.StartOver()!;
            Assert.False(store.HasKey("TotalCoinsCount"));
            Assert.Equal(0L, Scalar(reader, "SELECT count(*) FROM prefs;"));
            store.SetInt("TotalCoinsCount", 10);
        }
        using (var old = SqlitePreferenceStore.Open(aside))
        {
            Assert.Equal(777, old.GetInt("TotalCoinsCount"));
            Assert.Equal(4, old.GetInt("level"));
        }
        using var fresh = SqlitePreferenceStore.Open(path);
        Assert.Equal(10, fresh.GetInt("TotalCoinsCount"));
        Assert.False(fresh.HasKey("level"));
    }

    [Theory]
    [InlineData("CREATE TABLE prefs (key TEXT NOT NULL, value INTEGER NOT NULL);")] // no primary key: every upsert fails
    [InlineData("CREATE TABLE prefs (key TEXT PRIMARY KEY, value INTEGER, note TEXT);")]
    [InlineData("CREATE TABLE other (key TEXT, value INTEGER); CREATE VIEW prefs AS SELECT key, value FROM other;")]
    public void A_table_of_another_shape_is_moved_aside_once_and_its_values_kept(string schema)
    {
        using var dir = new TempDir();
        var path = dir.File("progress.db");
        using (var c = Raw(path))
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = schema + (schema.Contains("VIEW") ? " INSERT INTO other VALUES ('TotalCoinsCount', 321);" : " INSERT INTO prefs(key, value) VALUES ('TotalCoinsCount', 321);");
            cmd.ExecuteNonQuery();
        }
        var log = new DiagnosticLog();
        using (var store = SqlitePreferenceStore.Open(path, log))
        {
            Assert.NotNull(store.MovedAsidePath);
            Assert.Null(store.SaveProblem);
            Assert.Equal(321, store.GetInt("TotalCoinsCount"));
            store.SetInt("level", 3);
            Assert.Null(store.SaveProblem);
        }
        Assert.Single(log.Recent, m => m.Contains("not the expected shape"));
        using var again = SqlitePreferenceStore.Open(path, log);
        Assert.Null(again.MovedAsidePath);
        Assert.Equal(321, again.GetInt("TotalCoinsCount"));
        Assert.Equal(3, again.GetInt("level"));
        Assert.Single(Directory.GetFiles(dir.Path, "progress.db.unreadable-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("device")]
    public async Task A_store_that_is_not_a_plain_file_is_refused_at_once_and_left_alone(string kind)
    {
        using var dir = new TempDir();
        var path = dir.File("progress.db");
        var make = kind == "fifo" ? Process.Start("mkfifo", [path]) : Process.Start("mknod", [path, "c", "1", "5"]); // /dev/zero's numbers
        make.WaitForExit();
        Assert.Equal(0, make.ExitCode);
        var log = new DiagnosticLog();
        // Today's danger is a hang, so the opening is given a generous bound and must not reach it.
        var open = Task.Run(() => SqlitePreferenceStore.Open(path, log));
        Assert.Same(open, await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(10))));
        using var store = await open;
        Assert.True(store.InMemoryOnly);
        Assert.Equal("progress.db is not a plain file", store.SaveProblem);
        Assert.Contains(log.Recent, m => m.Contains(kind == "fifo" ? "a FIFO" : "a character device"));
        Assert.Null(store.MovedAsidePath);
        store.SetInt("TotalCoinsCount", 10);
        Assert.Equal([path], Directory.GetFileSystemEntries(dir.Path));
    }
}
