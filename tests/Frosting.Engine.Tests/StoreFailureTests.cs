/*
 * Checks that SqlitePreferenceStore keeps the player's progress when the file under it misbehaves.
 * A test first brings about the trouble from outside, through a second plain SQLite connection or
 * by deleting files, and then drives the store with SetInt, GetInt and RetryIfDue. SaveProblem
 * tells whether saving fails at the moment, while FirstSaveFailure keeps its text after saving
 * works again. What really reached the disk is judged by opening another store on the same path,
 * since the first one could answer from memory.
 */
using Microsoft.Data.Sqlite;

namespace Frosting.Engine.Tests;

/// <summary>Real SQLite files in temp folders: values of the wrong type, a store held by another program or blocked
/// by another writer, a folder or store deleted mid-run.</summary>
public class StoreFailureTests
{
    /// <summary>
    /// Pooling is off so that disposing the connection really closes the file and gives up its
    /// locks; a pooled one could stay open behind the test's back. The caller owns the connection
    /// and must dispose it.
    /// </summary>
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

    /// <summary>
    /// SQLite lets an INTEGER column hold other types when the value can't be converted without
    /// loss, so text, 2.75 and a blob stay as they are. The two large numbers are whole but don't
    /// fit an int: 5000000000 is above 2147483647, and -2147483649 is one below the smallest int.
    /// The fallback in each case is the 7 passed to GetInt.
    /// </summary>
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
        // Opened and closed once only to create the prefs table, which the raw INSERT needs.
        using (SqlitePreferenceStore.Open(path)) { }
        using (var c = Raw(path)) Exec(c, $"INSERT INTO prefs(key, value) VALUES ('TotalCoinsCount', {sqlValue});");
        var log = new DiagnosticLog();
        using var store = SqlitePreferenceStore.Open(path, log);
        Assert.True(store.HasKey("TotalCoinsCount")); // the key exists: a first-time gift is not given again
        Assert.Equal(expected, store.GetInt("TotalCoinsCount", 7));
        // Read a second time because the warning count below must still be 1: a bad value is
        // logged once, not at each read.
        Assert.Equal(expected, store.GetInt("TotalCoinsCount", 7));
        Assert.Equal(logged ? 1 : 0, log.Warnings);
        if (logged) Assert.Contains(log.Recent, m => m.Contains("\"TotalCoinsCount\"") && m.Contains("7 is used instead"));
        Assert.Null(store.MovedAsidePath);
        // The game's next write replaces it with a proper value.
        store.SetInt("TotalCoinsCount", 60);
        // The first store is still open here, so the 60 must have been written by SetInt itself
        // and not on closing.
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
            // Built by hand instead of through the store, so no copy lies beside the file. While
            // it is locked there is then nothing to show, and the reads below give 0.
            using var c = Raw(path);
            Exec(c, "PRAGMA journal_mode=DELETE; CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL);");
            Exec(c, "INSERT INTO prefs VALUES ('TotalCoinsCount', 900), ('level', 4);");
        }
        var log = new DiagnosticLog();
        // The holder leaves WAL mode before it locks, because in WAL mode an exclusive transaction
        // would still let others read.
        var holder = Raw(path);
        // Held so that not even reading is allowed.
        Exec(holder, "PRAGMA journal_mode=DELETE; BEGIN EXCLUSIVE;");
        var before = File.ReadAllBytes(path);
        using var store = SqlitePreferenceStore.Prepare(path, log);
        // With no waiting time between attempts, the next RetryIfDue tries at once and the test
        // needs no clock.
        store.RetryAfter = TimeSpan.Zero;
        // How long it waits for the lock is SQLite's busy timeout: a figure for the clock, not for a unit test.
        store.Connect();
        Assert.Equal(SqlitePreferenceStore.InUseNotice, store.SaveProblem);
        Assert.Null(store.MovedAsidePath);
        Assert.Equal(copyKept ? 900 : 0, store.GetInt("TotalCoinsCount"));
        Assert.Equal(copyKept ? 4 : 0, store.GetInt("level"));
        // Set while the file is locked, so it can only be held in memory. The byte comparison
        // below shows the file untouched, and the last assertion finds the 2 in it after the lock
        // is gone.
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
        // The three values come by different ways: 950 was written after the lock was released, 4
        // was in the file from the start, and 2 was set during the lock.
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
            // Takes the write lock without writing anything, so the two saves that follow fail
            // although the file itself is sound.
            Exec(holder, "BEGIN IMMEDIATE;");
            store.SetInt("TotalCoinsCount", 75);
            store.SetInt("puzzleGameUnlockedKeysAmount", 2);
            Assert.Equal(SqlitePreferenceStore.InUseNotice, store.SaveProblem);
            Assert.Equal(store.SaveProblem, store.FirstSaveFailure);
            Exec(holder, "ROLLBACK;");
        }
        // This one write also carries the two that failed: 75 and 2 are never set again, yet the
        // reopened store finds them beside the new 4.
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
            // The first write after the deletion is where the loss is noticed and repaired. Level
            // 6 is not set again, so finding it after reopening proves that the whole progress was
            // written and not just the changed key.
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
}
