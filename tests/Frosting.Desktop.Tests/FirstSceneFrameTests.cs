using StbImageSharp;

namespace Frosting.Desktop.Tests;

/// <summary>The first frame of the scene is the whole scene: the cake, the table and the HUD with its pictures, not a
/// frame that something made during it (a picture rendered off screen, a cache read back) left partly blank.</summary>
[Collection("window")]
public class FirstSceneFrameTests
{
    private static (byte[] Pixels, string Log) Shot(string dir, int frame)
    {
        var png = Path.Combine(dir, $"frame{frame}.png");
        var r = GameProcess.Run(true, null, "--screenshot", png, "--frames", frame.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", dir, "--windowed", "1280x720", "--verbose");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}\n{r.Stdout}");
        return (ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue).Data, r.Stdout);
    }

    /// <summary>The share of pixels whose colour differs by more than a little in any channel.</summary>
    private static double Differing(byte[] a, byte[] b)
    {
        Assert.Equal(a.Length, b.Length);
        int differ = 0;
        for (int i = 0; i < a.Length; i += 3)
            if (Math.Abs(a[i] - b[i]) > 24 || Math.Abs(a[i + 1] - b[i + 1]) > 24 || Math.Abs(a[i + 2] - b[i + 2]) > 24) differ++;
        return differ / (a.Length / 3.0);
    }

    private const string Kept = "start pictures kept for next time";

    /// <summary>What the cache folder holds at the second start: nothing, what the first start left, that cut short, or
    /// that with another driver's name in it. Whatever it holds, the first frame is whole, and the pictures are
    /// rendered (and kept again) unless they could be trusted.</summary>
    [Theory]
    [InlineData("empty", true)]
    [InlineData("filled", false)]
    [InlineData("cut short", true)]
    [InlineData("another driver", true)]
    public void The_first_scene_frame_shows_what_the_settled_scene_shows(string cache, bool rendersAgain)
    {
        var dir = Directory.CreateTempSubdirectory("frosting-first-").FullName;
        // Before the first tap the scene is nearly still: a frame a second in is what the first one should look like.
        var (settled, firstLog) = Shot(dir, 60);
        Assert.Contains(Kept + ": ref/level-", firstLog);
        var file = Assert.Single(Directory.GetFiles(Path.Combine(dir, "cache"), "pictures-*.bin"));
        var bytes = File.ReadAllBytes(file);
        switch (cache)
        {
            case "empty": Directory.Delete(Path.Combine(dir, "cache"), true); break;
            case "cut short": File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]); break;
            case "another driver":
                // The driver's name follows the file's heading, each a length byte and its letters.
                bytes[1 + bytes[0] + 1] ^= 0x20;
                File.WriteAllBytes(file, bytes);
                break;
        }
        var (first, log) = Shot(dir, 1);
        double share = Differing(first, settled);
        Assert.True(share < 0.05, $"{share:P1} of the first frame differs from the settled scene's");
        Assert.Equal(rendersAgain, log.Contains(Kept, StringComparison.Ordinal));
    }
}
