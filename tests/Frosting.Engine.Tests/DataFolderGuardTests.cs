namespace Frosting.Engine.Tests;

/// <summary>The data folder's guards, on real temp folders: links refused, only plain files opened, one holder of the
/// folder at a time, moving aside that never overwrites.</summary>
public class DataFolderGuardTests
{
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
        // A child process that another test forks at that moment holds a copy of the lock's descriptor until it
        // starts its program (the descriptor closes on exec): the lock comes free within moments, not at once.
        IDisposable? next = null;
        for (var until = DateTime.UtcNow.AddSeconds(5); next == null && DateTime.UtcNow < until; Thread.Sleep(10))
            next = DataFolder.TryLock(dir.Path);
        using (next) Assert.NotNull(next);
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
}
