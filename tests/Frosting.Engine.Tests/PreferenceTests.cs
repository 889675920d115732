using Frosting.Engine;

namespace Frosting.Engine.Tests;

public sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("frosting-test-").FullName;
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}

public class PreferenceTests
{
    [Fact]
    public void Values_survive_closing_and_reopening_the_store()
    {
        using var dir = new TempDir();
        var path = dir.File("progress.db");
        using (var s = SqlitePreferenceStore.Open(path))
        {
            Assert.False(s.HasKey("TotalCoinsCount"));
            Assert.Equal(7, s.GetInt("TotalCoinsCount", 7));
            s.SetInt("TotalCoinsCount", 10);
            s.SetInt("TotalCoinsCount", 60);
            s.SetInt("level", -1);
            s.SetInt("big", int.MaxValue);
        }
        using (var s = SqlitePreferenceStore.Open(path))
        {
            Assert.True(s.HasKey("TotalCoinsCount"));
            Assert.Equal(60, s.GetInt("TotalCoinsCount"));
            Assert.Equal(-1, s.GetInt("level"));
            Assert.Equal(int.MaxValue, s.GetInt("big"));
            Assert.Null(s.MovedAsidePath);
        }
    }

    [Fact]
    public void Keys_are_data_not_sql()
    {
        using var dir = new TempDir();
        var path = dir.File("progress.db");
        const string evil = "x'); DROP TABLE prefs; --";
        using (var s = SqlitePreferenceStore.Open(path)) { s.SetInt(evil, 3); s.SetInt("keep", 1); }
        using (var s = SqlitePreferenceStore.Open(path))
        {
            Assert.Equal(3, s.GetInt(evil));
            Assert.Equal(1, s.GetInt("keep"));
        }
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    public void An_unreadable_file_is_moved_aside_and_a_fresh_store_starts(string kind)
    {
        using var dir = new TempDir();
        var path = dir.File("progress.db");
        if (kind == "garbage") System.IO.File.WriteAllText(path, "this is not a database, it is a shopping list");
        else
        {
            using (var s = SqlitePreferenceStore.Open(path)) for (int i = 0; i < 200; i++) s.SetInt("k" + i, i);
            // Fold the journal in, then cut the file short.
            using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE); PRAGMA journal_mode=DELETE;";
                cmd.ExecuteNonQuery();
            }
            var bytes = System.IO.File.ReadAllBytes(path);
            System.IO.File.WriteAllBytes(path, bytes[..(bytes.Length / 2 + 100)]);
        }
        var original = System.IO.File.ReadAllBytes(path);
        var log = new DiagnosticLog();
        using var store = SqlitePreferenceStore.Open(path, log);
        Assert.NotNull(store.MovedAsidePath);
        Assert.Equal(original, System.IO.File.ReadAllBytes(store.MovedAsidePath!));
        Assert.False(store.InMemoryOnly);
        Assert.False(store.HasKey("k1"));
        store.SetInt("TotalCoinsCount", 10);
        Assert.Equal(1, log.Warnings);
        Assert.Contains(log.Recent, m => m.Contains("moved to"));
        using var again = SqlitePreferenceStore.Open(path);
        Assert.Equal(10, again.GetInt("TotalCoinsCount"));
    }

    [Fact]
    public void An_unusable_folder_keeps_the_game_running_in_memory()
    {
        using var dir = new TempDir();
        var blocker = dir.File("file");
        System.IO.File.WriteAllText(blocker, "x");
        var log = new DiagnosticLog();
        using var store = SqlitePreferenceStore.Open(System.IO.Path.Combine(blocker, "sub", "progress.db"), log);
        Assert.True(store.InMemoryOnly);
        store.SetInt("a", 1);
        Assert.Equal(1, store.GetInt("a"));
        Assert.Equal(1, log.Warnings);
    }

    [Fact]
    public void Data_folder_prefers_the_explicit_setting_then_xdg()
    {
        Assert.Equal(System.IO.Path.GetFullPath("/tmp/x"), DataPaths.Resolve("/tmp/x"));
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var oldF = Environment.GetEnvironmentVariable("FROSTING_DATA_DIR");
        try
        {
            Environment.SetEnvironmentVariable("FROSTING_DATA_DIR", null);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/data/home");
            Assert.Equal("/data/home/frosting", DataPaths.Resolve());
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            Assert.EndsWith(".local/share/frosting", DataPaths.Resolve());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", old);
            Environment.SetEnvironmentVariable("FROSTING_DATA_DIR", oldF);
        }
    }
}
