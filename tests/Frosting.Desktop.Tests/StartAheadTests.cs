using StbImageSharp;

namespace Frosting.Desktop.Tests;

/// <summary>A start leaves in the cache what the next one does ahead (the driver's libraries, the methods compiled);
/// whatever state that is in, the game starts and looks the same.</summary>
[Collection("window")]
public class StartAheadTests
{
    private static (byte[] Pixels, string Log) Start(string dir)
    {
        var png = Path.Combine(dir, "shot.png");
        var r = GameProcess.Run(true, null, "--screenshot", png, "--frames", "20", "--data-dir", dir, "--windowed", "1280x720", "--verbose");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}\n{r.Stdout}");
        return (ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue).Data, r.Stdout);
    }

    [Fact]
    public void A_start_lists_the_driver_libraries_and_a_broken_list_only_costs_the_head_start()
    {
        var dir = Directory.CreateTempSubdirectory("frosting-ahead-").FullName;
        var list = Path.Combine(dir, "cache", "graphics-libraries.txt");
        var (first, _) = Start(dir);
        var libraries = File.ReadAllLines(list);
        Assert.NotEmpty(libraries);
        Assert.All(libraries, l => Assert.True(Path.IsPathFullyQualified(l) && File.Exists(l), $"not a library file: {l}"));
        // The GL library the window was made with is among them.
        Assert.Contains(libraries, l => Path.GetFileName(l).StartsWith("libGL", StringComparison.Ordinal));
        // The runtime compiles ahead only where there is another core to do it on.
        if (Environment.ProcessorCount > 1) Assert.True(File.Exists(Path.Combine(dir, "cache", "start.jitprofile")), "no compile profile kept");

        // Lines that are not driver libraries, or not there, are passed over; the list is written again.
        File.WriteAllLines(list, new[] { "libGL.so.1", "/no/such/dri/missing_dri.so", "/usr/lib/x86_64-linux-gnu/libc.so.6", "garbage", "" });
        File.WriteAllText(Path.Combine(dir, "cache", "start.jitprofile"), "not a profile");
        var (second, _) = Start(dir);
        Assert.Equal(first, second);
        Assert.Equal(libraries.Order(StringComparer.Ordinal), File.ReadAllLines(list).Order(StringComparer.Ordinal));
    }
}
