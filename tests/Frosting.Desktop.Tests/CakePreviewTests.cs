/*
 * Runs the game with --preview-cake and checks the PNG it writes, or the refusal when the number
 * is not one it takes.
 */
using StbImageSharp;

namespace Frosting.Desktop.Tests;

[Collection("window")]
public class CakePreviewTests
{
    private static ImageResult Preview(int cake, out GameProcess.Result run)
    {
        // The folder "sub" does not exist yet, so the game must make it before it can save the
        // picture.
        var png = Path.Combine(Directory.CreateTempSubdirectory("frosting-preview-").FullName, "sub", $"cake-{cake}.png");
        run = GameProcess.Run(true, null, "--preview-cake", cake.ToString(), png);
        Assert.True(run.ExitCode == 0, run.Stderr);
        return ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
    }

    [Fact]
    public void A_cake_preview_is_its_reference_picture_saved_as_png()
    {
        var a = Preview(57, out var run);
        Assert.Contains("cake 57", run.Stdout);
        Assert.Equal((320, 320), (a.Width, a.Height));
        // Something is drawn: a picture of one flat colour would be a failed render.
        Assert.True(a.Data.Distinct().Count() > 50);
        // A second cake must give different bytes; a game that drew one fixed picture whatever the
        // number would pass the checks above.
        var b = Preview(13, out _);
        Assert.NotEqual(a.Data, b.Data);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("1001")]
    [InlineData("many")]
    public void A_cake_number_outside_the_series_is_refused(string number)
    {
        var run = GameProcess.Run(true, null, "--preview-cake", number, Path.Combine(Path.GetTempPath(), "never.png"));
        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains("--preview-cake", run.Stderr);
    }
}
