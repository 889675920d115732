namespace Frosting.Engine.Tests;

/// <summary>The diagnostic log when its folder goes away or cannot be made: it never stops the game, loses no line and
/// never writes through a link.</summary>
public class LogFolderTests
{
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
