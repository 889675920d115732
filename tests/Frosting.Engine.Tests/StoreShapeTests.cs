/*
 * Checks three promises of SqlitePreferenceStore: a batch is committed as one, a file with an
 * unexpected table is set aside without losing its values, and a path that is not a plain file is
 * left untouched. Raw connections play the other program: they prepare odd files beforehand, or
 * stay open beside the store and see only what it has committed. Where a file is moved or copied
 * aside, both the old and the new one are opened as stores and compared.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Frosting.Engine.Tests;

/// <summary>Batches, the table's shape and what kind of file the store is.</summary>
public class StoreShapeTests
{
    private static SqliteConnection Raw(string path)
    {
        var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        return c;
    }

    /// <summary>
    /// Gives the first column of the first row, or null when there is no row. SQLite integers
    /// arrive as boxed longs, which is why the expected values are written 500L and not 500.
    /// </summary>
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
        // Opened before the batch and kept open throughout, so it shows what another program would
        // see at each moment.
        using var reader = Raw(path);
        using (store.Batch())
        {
            // Reads and writes inside the same batch: 500 - 50 gives 450, which the store reports
            // at once while the reader still sees 500 and no unlocked item.
            store.SetInt("TotalCoinsCount", store.GetInt("TotalCoinsCount") - 50);
            store.SetInt("p1item4unlocked", 1);
            Assert.Equal(450, store.GetInt("TotalCoinsCount"));
            Assert.Equal(500L, Scalar(reader, "SELECT value FROM prefs WHERE key = 'TotalCoinsCount';"));
            Assert.Equal(0L, Scalar(reader, "SELECT count(*) FROM prefs WHERE key = 'p1item4unlocked';"));
            store.SetInt("basepricekey", 100);
        }
        // Disposing the batch is what commits it. The reader now sees the three writes together,
        // never the lowered coins without the item they paid for.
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
            // Returns the path of the copy. The reader opened above then counts 0 rows, so the
            // store was emptied in place rather than swapped for a new file that an open
            // connection wouldn't notice.
            aside = store.StartOver()!;
            Assert.False(store.HasKey("TotalCoinsCount"));
            Assert.Equal(0L, Scalar(reader, "SELECT count(*) FROM prefs;"));
            store.SetInt("TotalCoinsCount", 10);
        }
        // The copy must be complete by itself, including values that were perhaps still in the
        // journal when it was made.
        using (var old = SqlitePreferenceStore.Open(aside))
        {
            Assert.Equal(777, old.GetInt("TotalCoinsCount"));
            Assert.Equal(4, old.GetInt("level"));
        }
        using var fresh = SqlitePreferenceStore.Open(path);
        Assert.Equal(10, fresh.GetInt("TotalCoinsCount"));
        Assert.False(fresh.HasKey("level"));
    }

    /// <summary>
    /// Three ways to differ from the expected table: the key is not unique, there is a column too
    /// many, or prefs is a view. In each the values can still be read by key and value, so the 321
    /// can be carried over.
    /// </summary>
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
            // A plain view takes no INSERT, so for that case the row goes into the table behind
            // it.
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
        // Uses the same path again to show that the rebuilt table passes the check: nothing is
        // moved a second time, and both the rescued 321 and the later 3 are there.
        using var again = SqlitePreferenceStore.Open(path, log);
        Assert.Null(again.MovedAsidePath);
        Assert.Equal(321, again.GetInt("TotalCoinsCount"));
        Assert.Equal(3, again.GetInt("level"));
        // SQLite's -wal and -shm companions may lie beside the moved file, so they are left out of
        // the count.
        Assert.Single(Directory.GetFiles(dir.Path, "progress.db.unreadable-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
    }

    /// <summary>
    /// Opening a FIFO for reading normally waits until someone writes to it, and /dev/zero never
    /// ends, so touching either like a database could block. The test needs mkfifo and mknod, and
    /// making a device node usually takes raised rights; the exit code check stops it if that
    /// failed.
    /// </summary>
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
        // WhenAny returns whichever task ends first, so getting the opening back means it beat the
        // ten seconds. Awaiting it afterwards yields the store, or rethrows what the opening
        // threw.
        Assert.Same(open, await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(10))));
        using var store = await open;
        Assert.True(store.InMemoryOnly);
        Assert.Equal("progress.db is not a plain file", store.SaveProblem);
        Assert.Contains(log.Recent, m => m.Contains(kind == "fifo" ? "a FIFO" : "a character device"));
        Assert.Null(store.MovedAsidePath);
        store.SetInt("TotalCoinsCount", 10);
        // Even after a write the folder holds only the node itself: no journal, no copy and no
        // replacement file.
        Assert.Equal([path], Directory.GetFileSystemEntries(dir.Path));
    }
}
