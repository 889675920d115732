using StbImageSharp;

namespace Frosting.Desktop.Tests;

/// <summary>The customer's picture, as the window draws it, shows the cream in the colour of its swatch.</summary>
[Collection("window")]
public class PictureColourTests
{
    [Fact]
    public void Cake_7_s_picture_shows_its_orange_cream_not_a_yellow_one()
    {
        var dir = Directory.CreateTempSubdirectory("frosting-picture-").FullName;
        using (var store = Frosting.Engine.SqlitePreferenceStore.Open(Path.Combine(dir, "progress.db"))) store.SetInt("level", 6);
        var png = Path.Combine(dir, "shot.png");
        var r = GameProcess.Run(true, null, "--screenshot", png, "--frames", "60", "--data-dir", dir, "--windowed", "1280x720");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        Assert.Equal(1280, img.Width);

        // The picture sits in the top right corner; its swirl is the only strongly warm, blue-free colour there.
        var ratios = new List<double>();
        for (int y = 30; y < 170; y++)
            for (int x = 1100; x < 1250; x++)
            {
                int i = (y * img.Width + x) * 3;
                int red = img.Data[i], green = img.Data[i + 1], blue = img.Data[i + 2];
                if (red > 150 && red - blue > 120) ratios.Add(green / (double)red);
            }
        Assert.True(ratios.Count > 200, $"no cream band found in the picture ({ratios.Count} pixels)");
        ratios.Sort();
        double median = ratios[ratios.Count / 2];
        // Code 4's swatch is (1, 0.6, 0): green at 0.6 of red. Lemon yellow would be near 1.
        Assert.InRange(median, 0.45, 0.75);
        Assert.True(ratios.Count(g => g > 0.85) < ratios.Count / 20, "part of the swirl reads as yellow");
    }
}
