using System.Diagnostics;

namespace Frosting.Engine.Tests;

/// <summary>Things that are not plain files, planted where the game reads or writes.</summary>
public static class Planted
{
    /// <summary>Puts a <paramref name="kind"/> at <paramref name="path"/>: a named pipe nobody writes to, a link to
    /// an endless device, a folder, or a file of <paramref name="size"/> bytes.</summary>
    public static void Make(string path, string kind, long size = 0)
    {
        switch (kind)
        {
            case "fifo":
                using (var p = Process.Start("mkfifo", [path])) p.WaitForExit();
                Assert.True(File.Exists(path), "mkfifo made nothing");
                break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link to /dev/urandom": File.CreateSymbolicLink(path, "/dev/urandom"); break;
            case "link to a fifo":
                Make(path + ".pipe", "fifo");
                File.CreateSymbolicLink(path, path + ".pipe");
                break;
            case "folder": Directory.CreateDirectory(path); break;
            case "large": File.WriteAllBytes(path, new byte[size]); break;
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>Runs <paramref name="read"/> on another thread and fails if it has not returned in 10 s: a read that
    /// hangs (on a pipe) must fail the test, not stall the run.</summary>
    public static T Soon<T>(Func<T> read)
    {
        var t = Task.Run(read);
        Assert.True(t.Wait(TimeSpan.FromSeconds(10)), "the read did not return: it hangs on what was planted");
        return t.Result;
    }
}

public class PlainFileTests
{
    [Theory]
    [InlineData("fifo", "is a named pipe, not a plain file")]
    [InlineData("link to a fifo", "is a named pipe, not a plain file")]
    [InlineData("link to /dev/zero", "is a character device, not a plain file")]
    [InlineData("link to /dev/urandom", "is a character device, not a plain file")]
    [InlineData("folder", "is a folder, not a file")]
    [InlineData("large", "is too large (1 KB; at most 1000 bytes is read)")]
    public void Only_a_plain_file_within_the_cap_is_read_and_anything_else_is_refused_at_once_in_one_line(string kind, string says)
    {
        using var dir = new TempDir();
        var path = dir.File("x.bin");
        Planted.Make(path, kind, size: 1024);
        var e = Planted.Soon(() => Assert.Throws<PlainFileException>(() => PlainFile.ReadAll(path, 1000)));
        Assert.Equal($"{path} {says}", e.Message);
    }

    [Fact]
    public void A_link_to_a_plain_file_is_read_only_where_links_are_allowed()
    {
        using var dir = new TempDir();
        var target = dir.File("real.json");
        File.WriteAllText(target, "{}");
        var link = dir.File("link.json");
        File.CreateSymbolicLink(link, target);
        Assert.Equal("{}", PlainFile.ReadAllText(link, 100));
        Assert.Contains("is a link", Assert.Throws<PlainFileException>(() => PlainFile.ReadAll(link, 100, followLinks: false)).Message);
        Assert.Throws<FileNotFoundException>(() => PlainFile.ReadAll(dir.File("none"), 100));
    }

    /// <summary>Every way the game writes, with a link to someone else's file planted where it writes.</summary>
    public static TheoryData<string> Writes => new() { "create new", "replace whole (link at the file)", "replace whole (link at its temporary)", "add to the end", "lock", "move a new file into place (link at its temporary)" };

    [Theory]
    [MemberData(nameof(Writes))]
    public void No_write_goes_through_a_planted_link(string how)
    {
        using var dir = new TempDir();
        var victim = dir.File("someone-elses.txt");
        File.WriteAllText(victim, "theirs");
        var path = dir.File("game.bin");
        string linkAt = how.Contains("temporary") ? (how.StartsWith("move") ? dir.File(".game.bin.part") : path + ".part") : path;
        File.CreateSymbolicLink(linkAt, victim);
        byte[] ours = "ours"u8.ToArray();
        switch (how)
        {
            case "create new":
                Assert.ThrowsAny<IOException>(() => PlainFile.CreateNew(path).Dispose());
                break;
            case "add to the end":
                Assert.Contains("is a link", Assert.Throws<PlainFileException>(() => PlainFile.OpenAppend(path).Dispose()).Message);
                break;
            case "lock":
                Assert.Contains("is a link", Assert.Throws<PlainFileException>(() => PlainFile.OpenLocked(path)?.Dispose()).Message);
                break;
            case "move a new file into place (link at its temporary)":
                PlainFile.WriteNew(path, s => s.Write(ours));
                Assert.Equal(ours, File.ReadAllBytes(path));
                break;
            default:
                PlainFile.WriteWhole(path, ours);
                // The link is replaced by the game's own plain file.
                Assert.Null(new FileInfo(path).LinkTarget);
                Assert.Equal(ours, File.ReadAllBytes(path));
                Assert.False(File.Exists(path + ".part") || new FileInfo(path + ".part").LinkTarget != null);
                break;
        }
        Assert.Equal("theirs", File.ReadAllText(victim));
    }

    [Fact]
    public void Moving_a_new_file_into_place_never_replaces_one_that_is_there()
    {
        using var dir = new TempDir();
        var path = dir.File("picture.png");
        File.WriteAllText(path, "first");
        Assert.ThrowsAny<IOException>(() => PlainFile.WriteNew(path, s => s.Write("second"u8)));
        Assert.Equal("first", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFileSystemEntries(dir.Path));
    }

    [Theory]
    [InlineData("link", "is a link (to ")]
    [InlineData("file", "is a file, not a folder")]
    [InlineData("missing", null)]
    [InlineData("folder", null)]
    public void A_folder_of_the_data_folder_is_used_only_when_it_is_a_plain_folder(string kind, string? says)
    {
        using var dir = new TempDir();
        var elsewhere = Directory.CreateTempSubdirectory("frosting-elsewhere-").FullName;
        var path = dir.File("album");
        if (kind == "link") Directory.CreateSymbolicLink(path, elsewhere);
        if (kind == "file") File.WriteAllText(path, "x");
        if (kind == "folder") Directory.CreateDirectory(path);
        if (says == null)
        {
            Assert.Equal(path, DataFolder.PlainFolder(dir.Path, "album"));
            Assert.True(Directory.Exists(path));
        }
        else Assert.Contains(says, Assert.Throws<PlainFileException>(() => DataFolder.PlainFolder(dir.Path, "album")).Message);
        Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
    }

    [Fact]
    public void The_lock_is_exclusive_and_goes_with_its_holder()
    {
        using var dir = new TempDir();
        var path = dir.File("frosting.lock");
        using (var held = PlainFile.OpenLocked(path))
        {
            Assert.NotNull(held);
            Assert.Null(PlainFile.OpenLocked(path));
            // The runtime's own exclusive open is refused too, so older builds and this one keep each other out.
            Assert.Throws<IOException>(() => new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose());
        }
        // A process that another test starts at this moment holds a copy of every open file until it runs its
        // program (the copy is closed then), and with it the lock: so the lock is asked for again until it is free.
        FileStream? again = null;
        for (var until = DateTime.UtcNow.AddSeconds(5); again == null && DateTime.UtcNow < until; Thread.Sleep(10))
            again = PlainFile.OpenLocked(path);
        using (again) Assert.NotNull(again);
    }
}
