using System.Text.RegularExpressions;
using StbImageSharp;

namespace Frosting.Desktop.Tests;

/// <summary>The cream at rest is drawn without the faces buried under later cream; the picture must be the one drawn
/// with every face (FROSTING_CREAM_BURIED=keep), but for a few pixels where a buried face's edge met the cream over
/// it within a multisample.</summary>
[Collection("window")]
public class BuriedCreamTests
{
    [Theory]
    // A long session's cream, seen from the table and from the piping camera with the bot piping over it.
    [InlineData(120, "--bench-deposits", "3000")]
    [InlineData(400, "--autoplay", "--seed", "3", "--bench-deposits", "3000")]
    public void Cream_without_its_buried_faces_looks_the_same(int frames, params string[] extra)
    {
        var (all, _) = Shot(frames, "keep", extra);
        var (lean, log) = Shot(frames, null, extra);
        var counts = Regex.Match(log, @"cream at rest: (\d+) faces drawn, (\d+) buried under later cream left out");
        Assert.True(counts.Success, "no line about the cream at rest in the log:\n" + log);
        int drawn = int.Parse(counts.Groups[1].Value), buried = int.Parse(counts.Groups[2].Value);
        // Thousands of faces lie under later cream here; leaving out a handful would not be worth it.
        Assert.True(buried > drawn / 4, $"only {buried} faces left out beside {drawn} drawn");
        Assert.Equal((all.Width, all.Height), (lean.Width, lean.Height));
        int differ = 0;
        for (int i = 0; i < all.Data.Length; i += 3)
            if (all.Data[i] != lean.Data[i] || all.Data[i + 1] != lean.Data[i + 1] || all.Data[i + 2] != lean.Data[i + 2]) differ++;
        Assert.True(differ <= 20, $"{differ} pixels differ from the picture drawn with every face");
    }

    private static (ImageResult Picture, string Log) Shot(int frames, string? buried, string[] extra)
    {
        var dir = Directory.CreateTempSubdirectory("frosting-buried-").FullName;
        var png = Path.Combine(dir, "shot.png");
        var args = new List<string> { "--screenshot", png, "--frames", frames.ToString(), "--data-dir", dir, "--windowed", "1280x720", "--verbose" };
        args.AddRange(extra);
        var r = GameProcess.Run(true, new Dictionary<string, string?> { ["FROSTING_CREAM_BURIED"] = buried }, args.ToArray());
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}\n{r.Stdout}");
        return (ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue), r.Stdout);
    }
}
