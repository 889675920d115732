using StbImageSharp;

namespace Frosting.Desktop.Tests;

/// <summary>The tools' options that make the pictures of a careful and a gappy cake: the bot pipes with the hand it is
/// told, and the screenshot is taken once the finished cake is on show.</summary>
[Collection("window")]
public class HandPictureTests(ITestOutputHelper output)
{
    /// <summary>Pixels of the first cake's ring colour (a strong magenta) in the middle of the window, where the cake
    /// stands; the customer's picture in the corner is outside it.</summary>
    private static int BandPixels(string png)
    {
        var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        int n = 0;
        for (int y = img.Height * 35 / 100; y < img.Height * 95 / 100; y++)
            for (int x = img.Width / 5; x < img.Width * 4 / 5; x++)
            {
                int i = (y * img.Width + x) * 3;
                int r = img.Data[i], g = img.Data[i + 1], b = img.Data[i + 2];
                if (r - g > 120 && b - g > 80) n++;
            }
        return n;
    }

    private string Shoot(string hand)
    {
        var dir = Directory.CreateTempSubdirectory("frosting-hand-").FullName;
        var png = Path.Combine(dir, hand + ".png");
        var r = GameProcess.Run(true, null, "--data-dir", dir, "--windowed", "480x360", "--seed", "7", "--autoplay", "--hand", hand,
            "--screenshot", png, "--screenshot-finished", "--frames", "6000");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.True(File.Exists(png), "no screenshot was saved");
        return png;
    }

    [Fact]
    public void The_careful_cake_shows_its_whole_band_and_the_gappy_one_its_gaps()
    {
        int careful = BandPixels(Shoot("careful")), gappy = BandPixels(Shoot("gappy"));
        output.WriteLine($"band pixels: careful {careful}, gappy {gappy}");
        Assert.True(careful > 1000, $"the careful cake shows only {careful} pixels of its band");
        // A quarter of the line left bare, and about that much of the band missing (no cream beside it).
        Assert.InRange(gappy, careful * 0.55, careful * 0.85);
    }

    [Fact]
    public void A_cake_not_finished_within_the_frames_gives_no_picture_and_fails()
    {
        var dir = Directory.CreateTempSubdirectory("frosting-hand-").FullName;
        var png = Path.Combine(dir, "early.png");
        var r = GameProcess.Run(true, null, "--data-dir", dir, "--windowed", "480x360", "--autoplay", "--hand", "careful",
            "--screenshot", png, "--screenshot-finished", "--frames", "30");
        Assert.Equal(1, r.ExitCode);
        Assert.False(File.Exists(png));
        Assert.Contains("not finished within 30 frames", r.Stderr);
    }

    [Theory]
    [InlineData("--hand", "--autoplay", "--hand", "sloppy")]
    [InlineData("--hand", "--hand", "careful")]
    [InlineData("--screenshot-finished", "--screenshot-finished")]
    public void Bad_picture_options_give_one_line_naming_the_option_and_exit_code_2(string option, params string[] args)
    {
        var r = GameProcess.Run(false, null, args);
        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(option, line);
    }

    [Fact]
    public void The_picture_options_are_left_out_of_the_help()
    {
        var r = GameProcess.Run(false, null, "--help");
        Assert.Equal(0, r.ExitCode);
        Assert.DoesNotContain("--hand ", r.Stdout);
        Assert.DoesNotContain("--screenshot-finished", r.Stdout);
    }
}
