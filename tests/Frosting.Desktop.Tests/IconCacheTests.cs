using StbImageSharp;

namespace Frosting.Desktop.Tests;

/// <summary>The painted icons are kept in the data folder between runs; whatever state the cache is in, the game looks
/// the same.</summary>
[Collection("window")]
public class IconCacheTests
{
    private static (byte[] Pixels, string Log) Start(string dir)
    {
        var png = Path.Combine(dir, "shot.png");
        var r = GameProcess.Run(true, null, "--screenshot", png, "--frames", "20", "--data-dir", dir, "--windowed", "1280x720", "--verbose");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}\n{r.Stdout}");
        return (ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue).Data, r.Stdout);
    }

    private static string CacheFile(string dir) => Assert.Single(Directory.GetFiles(Path.Combine(dir, "cache"), "icons-*.bin"));

    [Fact]
    public void Icons_are_painted_once_then_read_back_and_a_damaged_or_unwritable_cache_only_costs_the_painting()
    {
        var dir = Directory.CreateTempSubdirectory("frosting-icons-").FullName;
        var (first, log) = Start(dir);
        Assert.Contains("icons painted and cached", log);
        var file = CacheFile(dir);

        var (second, log2) = Start(dir);
        Assert.Contains("icons read from the cache", log2);
        Assert.Equal(first, second);

        // An older build's file is let go when this build's icons are written again.
        File.WriteAllText(Path.Combine(dir, "cache", "icons-0000000000000000.bin"), "an older build's icons");

        // Cut short, as by a full disk: painted again and written whole.
        var whole = File.ReadAllBytes(file);
        File.WriteAllBytes(file, whole[..(whole.Length / 2)]);
        var (third, log3) = Start(dir);
        Assert.Contains("icons painted and cached", log3);
        Assert.Equal(first, third);
        Assert.Equal(file, CacheFile(dir));
        Assert.Equal(whole, File.ReadAllBytes(file));

        // No cache folder can be made (a file is in its way): painted every time, and the game runs as ever.
        Directory.Delete(Path.Combine(dir, "cache"), true);
        File.WriteAllText(Path.Combine(dir, "cache"), "in the way");
        var (fourth, log4) = Start(dir);
        Assert.Contains("icons painted (not cached:", log4);
        Assert.Equal(first, fourth);
    }

    [Theory]
    [InlineData("the cache's temporary")]
    [InlineData("the cache folder")]
    public void A_link_planted_in_the_cache_is_never_written_through(string where)
    {
        var dir = Directory.CreateTempSubdirectory("frosting-icons-").FullName;
        var (first, _) = Start(dir);
        var file = CacheFile(dir);
        var elsewhere = Directory.CreateTempSubdirectory("frosting-elsewhere-").FullName;
        var victim = Path.Combine(elsewhere, "someone-elses.bin");
        File.WriteAllText(victim, "theirs");
        if (where == "the cache folder")
        {
            Directory.Delete(Path.Combine(dir, "cache"), true);
            Directory.CreateSymbolicLink(Path.Combine(dir, "cache"), elsewhere);
        }
        else
        {
            // A stale cache makes the game paint and write again, through the temporary beside the file.
            File.WriteAllText(file, "stale");
            File.CreateSymbolicLink(file + ".part", victim);
        }
        var (again, log) = Start(dir);
        Assert.Equal(first, again);
        Assert.Equal("theirs", File.ReadAllText(victim));
        Assert.Equal([victim], Directory.GetFileSystemEntries(elsewhere));
        if (where == "the cache folder") Assert.Contains("is a link", log);
        else
        {
            Assert.Contains("icons painted and cached", log);
            Assert.Null(new FileInfo(file).LinkTarget);
            Assert.False(File.Exists(file + ".part"));
        }
    }
}
