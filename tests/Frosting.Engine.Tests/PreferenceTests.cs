/*
 * Checks the store for integer preferences and the choice of folders for data, cache and log. The
 * store tests write through one SqlitePreferenceStore and open another on the same path to see
 * what reached the disk, or start from a damaged file or an unusable folder. The folder tests run
 * DataPaths.Choose on a made-up environment, passed in as a lookup function, with SpecialFolders
 * deriving the system folders from that same environment. TempDir gives each test a folder of its
 * own and removes it at the end.
 */
using Frosting.Engine;

namespace Frosting.Engine.Tests;

/// <summary>
/// Makes a new, uniquely named folder at construction and deletes it with its contents on Dispose.
/// Declared first in a test, it is disposed last, after stores opened by a later using have closed
/// their files. An IOException during the deletion is swallowed, so a leftover folder does not fail
/// a test; other exceptions still get out.
/// </summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("frosting-test-").FullName;
    /// <summary>
    /// Joins a name to the folder and creates nothing. The full System.IO.Path is needed because
    /// the property above hides the short name.
    /// </summary>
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
        // Leaving this block closes the store, so the second block has to get its values from the
        // file.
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
        // Joined into a statement as text, this key would close the string and drop the table. It
        // must come back as an ordinary key, and the second key shows that the table is still
        // there after reopening.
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
                // The checkpoint moves what the write-ahead log holds into the main file, and
                // DELETE mode ends the use of that log, so the cut below hits the data itself.
                // Pooling is off so that disposing the connection really closes the file.
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE); PRAGMA journal_mode=DELETE;";
                cmd.ExecuteNonQuery();
            }
            var bytes = System.IO.File.ReadAllBytes(path);
            // A SQLite file is a whole number of pages, so half its length plus 100 bytes ends
            // inside a page: 8192 bytes would become 4196. The 100-byte header at the start
            // survives, so the file still begins like a database.
            System.IO.File.WriteAllBytes(path, bytes[..(bytes.Length / 2 + 100)]);
        }
        // Taken before the store opens, so that the file moved aside can be compared with it byte
        // for byte.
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
        // Opened while the first store is still open, so the value has to be in the fresh file
        // already and not held back until Dispose.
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
        // A plain file stands where a parent folder would have to be, so the folder cannot be
        // made, whatever rights the test runs with.
        using var store = SqlitePreferenceStore.Open(System.IO.Path.Combine(blocker, "sub", "progress.db"), log);
        Assert.True(store.InMemoryOnly);
        store.SetInt("a", 1);
        Assert.Equal(1, store.GetInt("a"));
        Assert.Equal(1, log.Warnings);
    }

    /// <summary>
    /// The sources are tried in this order: the argument and FROSTING_DATA_DIR, both used as they
    /// are, then XDG_DATA_HOME with frosting added, then HOME. An unusable variable is passed over
    /// with a message and the next one is tried: "rel/dir" and "relative" both fall through to
    /// {home}/.local/share/frosting. Nothing comes after HOME, so when it is unset or not an
    /// existing folder the result is no folder at all.
    /// </summary>
    [Theory]
    // explicit, FROSTING_DATA_DIR, XDG_DATA_HOME, HOME -> folder ("" when none), part of what was ignored
    [InlineData("/tmp/x", "/f", "/x", "{home}", "/tmp/x", null)]
    [InlineData(null, "/f", "/x", "{home}", "/f", null)]
    [InlineData(null, null, "/x", "{home}", "/x/frosting", null)]
    [InlineData(null, null, null, "{home}", "{home}/.local/share/frosting", null)]
    [InlineData(null, "rel/dir", "relative", "{home}", "{home}/.local/share/frosting", "XDG_DATA_HOME (\"relative\") is not an absolute path")]
    [InlineData(null, null, "{file}", "{home}", "{home}/.local/share/frosting", "is a file, not a folder")]
    [InlineData(null, null, null, "{home}/missing", "", "not an existing folder")]
    [InlineData(null, null, null, null, "", "HOME, which is not set")]
    [InlineData(null, null, null, "home", "", "not an existing folder")]
    public void The_data_folder_follows_the_xdg_rules_and_never_the_working_directory(string? given, string? own, string? xdg, string? home,
        string expected, string? ignoredPart)
    {
        using var dir = new TempDir();
        var file = dir.File("a-file");
        System.IO.File.WriteAllText(file, "x");
        // Attribute arguments must be constants, so the rows name temporary paths by placeholder
        // and this puts in the real ones; null stays null, meaning not set.
        string? Fill(string? v) => v?.Replace("{home}", dir.Path).Replace("{file}", file);
        var env = new Dictionary<string, string?> { ["FROSTING_DATA_DIR"] = Fill(own), ["XDG_DATA_HOME"] = Fill(xdg), ["HOME"] = Fill(home) };
        var choice = DataPaths.Choose(given, k => env.GetValueOrDefault(k));
        Assert.Equal(Fill(expected) is { Length: > 0 } e ? e : null, choice.Folder);
        if (choice.Folder == null) Assert.Contains("home", choice.Problem);
        else Assert.True(System.IO.Path.IsPathRooted(choice.Folder));
        // A source that merely lost to a stronger one is not reported: the first row expects an
        // empty list although three more sources are set.
        if (ignoredPart != null) Assert.Contains(choice.Ignored, m => m.Contains(ignoredPart));
        else Assert.Empty(choice.Ignored);
    }

    /// <summary>What the runtime's special-folder API gives on each system, from that system's environment: Windows
    /// reads the known folder (%LOCALAPPDATA% here), macOS builds its folders from the home folder.</summary>
    private static Func<Environment.SpecialFolder, string?> SpecialFolders(DataPaths.Os os, Dictionary<string, string?> env) => f =>
        os == DataPaths.Os.Windows ? (f == Environment.SpecialFolder.LocalApplicationData ? env.GetValueOrDefault("LOCALAPPDATA") ?? "" : null)
        : env.GetValueOrDefault("HOME") is not { Length: > 0 } home ? ""
        : f switch
        {
            Environment.SpecialFolder.LocalApplicationData => home + "/Library/Application Support",
            Environment.SpecialFolder.InternetCache => home + "/Library/Caches",
            Environment.SpecialFolder.UserProfile => home,
            _ => null,
        };

    /// <summary>
    /// HOME and XDG_DATA_HOME do not count on Windows, nor does XDG_DATA_HOME on macOS. Paths are
    /// judged by the rules of the system passed in, not of the one running the test: D:\Saves has
    /// to pass as absolute on Linux too.
    /// </summary>
    [Theory]
    // system, FROSTING_DATA_DIR, LOCALAPPDATA, HOME, XDG_DATA_HOME -> folder (null: none, with a problem naming it)
    [InlineData(DataPaths.Os.Windows, null, @"C:\Users\ana\AppData\Local", null, null, @"C:\Users\ana\AppData\Local\Frosting")]
    [InlineData(DataPaths.Os.Windows, null, @"C:\Users\ana\AppData\Local", @"C:\Users\ana", @"C:\xdg", @"C:\Users\ana\AppData\Local\Frosting")]
    [InlineData(DataPaths.Os.Windows, @"D:\Saves", @"C:\Users\ana\AppData\Local", null, null, @"D:\Saves")]
    [InlineData(DataPaths.Os.Windows, @"relative\saves", @"C:\Users\ana\AppData\Local", null, null, @"C:\Users\ana\AppData\Local\Frosting")]
    [InlineData(DataPaths.Os.Windows, null, null, null, null, null)]
    [InlineData(DataPaths.Os.MacOS, null, null, "/Users/ana", null, "/Users/ana/Library/Application Support/Frosting")]
    [InlineData(DataPaths.Os.MacOS, null, null, "/Users/ana", "/Users/ana/.xdg", "/Users/ana/Library/Application Support/Frosting")]
    [InlineData(DataPaths.Os.MacOS, "/Volumes/Saves", null, "/Users/ana", null, "/Volumes/Saves")]
    [InlineData(DataPaths.Os.MacOS, null, null, null, null, null)]
    public void On_windows_and_macos_the_data_folder_is_the_systems_own_place_for_program_data(DataPaths.Os os, string? own, string? localAppData,
        string? home, string? xdg, string? expected)
    {
        var env = new Dictionary<string, string?> { ["FROSTING_DATA_DIR"] = own, ["LOCALAPPDATA"] = localAppData, ["HOME"] = home, ["XDG_DATA_HOME"] = xdg };
        var choice = DataPaths.Choose(null, k => env.GetValueOrDefault(k), os, SpecialFolders(os, env));
        Assert.Equal(expected, choice.Folder);
        if (expected == null) Assert.Contains(os == DataPaths.Os.Windows ? "no local application data folder" : "no home folder", choice.Problem);
        if (own != null && expected != own) Assert.Contains(choice.Ignored, m => m.Contains("FROSTING_DATA_DIR") && m.Contains("not an absolute path"));
    }

    /// <summary>
    /// Data folder, cache and log are chosen separately, unless a data folder is given by argument
    /// or FROSTING_DATA_DIR; then cache and log go inside it and the XDG variables are passed over
    /// without a message. With HOME pointing at a missing folder and XDG_CACHE_HOME at /xc, for
    /// instance, there is a cache, /xc/frosting, but no data folder and no log. A relative
    /// XDG_CACHE_HOME leaves the log where XDG_STATE_HOME puts it.
    /// </summary>
    [Theory]
    // system, --data-dir, FROSTING_DATA_DIR, XDG_CACHE_HOME, XDG_STATE_HOME, HOME, LOCALAPPDATA
    //   -> data folder, cache folder, log file ("" when none), part of what was ignored
    [InlineData(DataPaths.Os.Linux, null, null, null, null, "{home}", null,
        "{home}/.local/share/frosting", "{home}/.cache/frosting", "{home}/.local/state/frosting/frosting.log", null)]
    [InlineData(DataPaths.Os.Linux, null, null, "/xc", "/xs", "{home}", null,
        "{home}/.local/share/frosting", "/xc/frosting", "/xs/frosting/frosting.log", null)]
    [InlineData(DataPaths.Os.Linux, null, null, "cache", "/xs", "{home}", null,
        "{home}/.local/share/frosting", "{home}/.cache/frosting", "/xs/frosting/frosting.log", "XDG_CACHE_HOME (\"cache\") is not an absolute path")]
    [InlineData(DataPaths.Os.Linux, null, null, "/xc", "state", "{home}", null,
        "{home}/.local/share/frosting", "/xc/frosting", "{home}/.local/state/frosting/frosting.log", "XDG_STATE_HOME (\"state\") is not an absolute path")]
    [InlineData(DataPaths.Os.Linux, null, null, "{file}", "{file}", "{home}", null,
        "{home}/.local/share/frosting", "{home}/.cache/frosting", "{home}/.local/state/frosting/frosting.log", "XDG_STATE_HOME (\"{file}\") is a file")]
    [InlineData(DataPaths.Os.Linux, "/tmp/x", "/f", "/xc", "/xs", "{home}", null, "/tmp/x", "/tmp/x/cache", "/tmp/x/frosting.log", null)]
    [InlineData(DataPaths.Os.Linux, null, "/f", "/xc", "/xs", "{home}", null, "/f", "/f/cache", "/f/frosting.log", null)]
    [InlineData(DataPaths.Os.Linux, null, null, "/xc", null, "{home}/missing", null, "", "/xc/frosting", "", "not an existing folder")]
    [InlineData(DataPaths.Os.Linux, null, null, null, null, null, null, "", "", "", "HOME, which is not set")]
    [InlineData(DataPaths.Os.Windows, null, null, "/xc", "/xs", @"C:\Users\ana", @"C:\Users\ana\AppData\Local",
        @"C:\Users\ana\AppData\Local\Frosting", @"C:\Users\ana\AppData\Local\Frosting\cache", @"C:\Users\ana\AppData\Local\Frosting\frosting.log", null)]
    [InlineData(DataPaths.Os.Windows, @"D:\Saves", null, null, null, null, @"C:\Users\ana\AppData\Local", @"D:\Saves", @"D:\Saves\cache", @"D:\Saves\frosting.log", null)]
    [InlineData(DataPaths.Os.Windows, null, null, null, null, null, null, "", "", "", "local application data folder")]
    [InlineData(DataPaths.Os.MacOS, null, null, "/xc", "/xs", "/Users/ana", null,
        "/Users/ana/Library/Application Support/Frosting", "/Users/ana/Library/Caches/Frosting", "/Users/ana/Library/Logs/Frosting/frosting.log", null)]
    [InlineData(DataPaths.Os.MacOS, null, "/Volumes/Saves", null, null, "/Users/ana", null, "/Volumes/Saves", "/Volumes/Saves/cache", "/Volumes/Saves/frosting.log", null)]
    [InlineData(DataPaths.Os.MacOS, null, null, null, null, null, null, "", "", "", "Application Support folder")]
    public void The_cache_and_the_log_go_to_the_systems_own_places_and_inside_a_data_folder_that_was_given(DataPaths.Os os, string? given,
        string? own, string? xdgCache, string? xdgState, string? home, string? localAppData, string data, string cache, string log, string? ignoredPart)
    {
        using var dir = new TempDir();
        var file = dir.File("a-file");
        System.IO.File.WriteAllText(file, "x");
        string? Fill(string? v) => v?.Replace("{home}", dir.Path).Replace("{file}", file);
        string? Expect(string v) => Fill(v) is { Length: > 0 } e ? e : null;
        var env = new Dictionary<string, string?>
        {
            ["FROSTING_DATA_DIR"] = Fill(own),
            ["XDG_CACHE_HOME"] = Fill(xdgCache),
            ["XDG_STATE_HOME"] = Fill(xdgState),
            ["HOME"] = Fill(home),
            ["LOCALAPPDATA"] = localAppData,
        };
        // SpecialFolders gives Library paths for Linux too when HOME is set, so the Linux rows
        // would fail if its data or cache folder were used there.
        var choice = DataPaths.Choose(given, k => env.GetValueOrDefault(k), os, SpecialFolders(os, env));
        Assert.Equal(Expect(data), choice.Folder);
        Assert.Equal(Expect(cache), choice.Cache);
        Assert.Equal(Expect(log), choice.Log);
        // The expected text is filled in as well, since one row quotes {file} in its message.
        if (ignoredPart != null) Assert.Contains(choice.Ignored, m => m.Contains(Fill(ignoredPart)!));
        else Assert.Empty(choice.Ignored);
    }
}
