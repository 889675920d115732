/*
 * Runs the real game with a modest, a zero and an excessive FROSTING_MSAA value, and checks in its
 * log and its saved screenshot that it draws with the samples asked for or falls back to none.
 */
namespace Frosting.Desktop.Tests;

[Collection("window")]
public class AntialiasingTests
{
    [Theory]
    [InlineData("4", "4x multisampled", false)]
    [InlineData("0", "0x multisampled", false)]
    // More samples than the device gives: the game starts again without antialiasing instead of failing.
    [InlineData("32", "0x multisampled", true)]
    public void The_back_buffer_is_multisampled_as_asked_or_not_at_all_and_the_screenshot_still_works(string msaa, string expect, bool refused)
    {
        var dir = Directory.CreateTempSubdirectory("frosting-msaa-").FullName;
        var png = Path.Combine(dir, "shot.png");
        var r = GameProcess.Run(true, new Dictionary<string, string?> { ["FROSTING_MSAA"] = msaa },
            "--screenshot", png, "--frames", "20", "--data-dir", dir, "--verbose");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}\n{r.Stdout}");
        Assert.Contains(expect, r.Stdout);
        // Checked both ways: the fallback line must appear for 32 and be absent for 0, where
        // drawing without samples is what was asked.
        Assert.Equal(refused, r.Stdout.Contains("running without antialiasing"));
        var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(png), StbImageSharp.ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (img.Width, img.Height));
    }
}
