using System.Text.RegularExpressions;
using StbImageSharp;

namespace Frosting.Desktop.Tests;

/// <summary>The held frame keeps the scene's picture from frame to frame and only the parts of the screen that changed
/// are drawn again; the pictures must be the very ones drawn in full every frame (FROSTING_HOLD_STILL=0), to the last
/// multisample.</summary>
[Collection("window")]
public class HeldFrameTests
{
    [Theory]
    // A long session's cream at rest, with the customer and the nozzle moving over it.
    [InlineData(120, "0", null, "--bench-deposits", "3000")]
    [InlineData(120, "4", null, "--bench-deposits", "3000")]
    // The bot piping: cream growing and coming to rest, the nozzle, the customer breathing.
    [InlineData(640, "4", null, "--autoplay", "--seed", "3")]
    // A freehand cake: the cream flattened where it lies and kept at rest through the level's end.
    [InlineData(900, "4", null, "--autoplay", "--freehand", "--seed", "3")]
    public void Pictures_from_the_held_frame_are_the_pictures_drawn_in_full(int frames, string msaa, string? hold, params string[] extra)
    {
        var (full, _) = Shot(frames, msaa, "0", extra);
        var (held, log) = Shot(frames, msaa, hold, extra);
        var used = Regex.Match(log, @"held frame: (\d+) of (\d+) frames drawn only where they changed, (\d+) drawn whole");
        Assert.True(used.Success, "no held-frame line in the log:\n" + log);
        int kept = int.Parse(used.Groups[1].Value), whole = int.Parse(used.Groups[3].Value);
        Assert.True(kept > frames / 4, $"only {kept} of {frames} frames were drawn only where they changed");
        // Drawn whole only when the view moved or the cream came to rest, not every frame.
        Assert.True(whole < kept, $"{whole} frames were drawn whole, {kept} only where they changed");
        Assert.Equal((full.Width, full.Height), (held.Width, held.Height));
        int differ = 0;
        for (int i = 0; i < full.Data.Length; i += 3)
            if (full.Data[i] != held.Data[i] || full.Data[i + 1] != held.Data[i + 1] || full.Data[i + 2] != held.Data[i + 2]) differ++;
        Assert.True(differ == 0, $"{differ} pixels differ from the picture drawn in full");
    }

    /// <summary>Frames start from a layer holding the cream at rest instead of drawing it: the pictures must be the very
    /// ones drawn with the cream at rest drawn every time (FROSTING_CREAM_LAYER=0), whether a frame is drawn in parts
    /// or whole, as strokes come to rest and the next cake is built.</summary>
    [Theory]
    [InlineData(500, "4", null, false, "--autoplay", "--seed", "3")]
    // With reduced motion the camera does not breathe, so strokes come to rest while the view stays put.
    [InlineData(500, "4", null, true, "--autoplay", "--seed", "3")]
    [InlineData(500, "4", "0", true, "--autoplay", "--seed", "3")]
    [InlineData(900, "4", null, true, "--autoplay", "--freehand", "--seed", "3")]
    [InlineData(120, "0", "0", false, "--bench-deposits", "3000")]
    public void Pictures_started_from_the_layer_of_cream_at_rest_are_the_pictures_drawn_without_it(int frames, string msaa, string? hold, bool stillCamera,
        params string[] extra)
    {
        Action<string>? seed = stillCamera ? dir => SetFlag(dir, "settingsReducedMotion") : null;
        var (without, _, _) = Shot(frames, msaa, hold, extra, new() { ["FROSTING_CREAM_LAYER"] = "0" }, seed: seed);
        var (with, log, _) = Shot(frames, msaa, hold, extra, null, seed: seed);
        var used = Regex.Match(log, @"its layer drawn (\d+) times, (\d+) frames started from it");
        Assert.True(used.Success && int.Parse(used.Groups[2].Value) > frames / 4, "the layer was hardly used:\n" + log);
        int differ = 0;
        for (int i = 0; i < without.Data.Length; i++)
            if (without.Data[i] != with.Data[i]) differ++;
        Assert.True(differ == 0, $"{differ} values differ from the picture drawn without the layer");
    }

    /// <summary>While the camera breathes as piping starts, the held picture is shown magnified instead of drawn whole:
    /// the frame must look like the one drawn whole at the camera's own lens, but for the softness of the magnifying
    /// at edges (a picture magnified wrongly, or not at all, differs over a fifth of the screen).</summary>
    [Fact]
    public void A_breathing_frame_shown_magnified_is_the_frame_drawn_at_the_cameras_lens()
    {
        var zoom = new Dictionary<string, string?> { ["FROSTING_HELD_ZOOM"] = "1" };
        // Where the bot's first breath is magnified, from the frames the game reports.
        var zoomed = ZoomedFrames(Shot(560, "4", null, new[] { "--autoplay", "--seed", "3" }, zoom, probe: true).Probe);
        Assert.True(zoomed.Count >= 10, $"only {zoomed.Count} frames were shown magnified");
        int frame = zoomed[zoomed.Count - 1] - 3;
        var (magnified, log, probe) = Shot(frame, "4", null, new[] { "--autoplay", "--seed", "3" }, zoom, probe: true);
        Assert.Contains(frame, ZoomedFrames(probe));
        var (full, _) = Shot(frame, "4", "0", new[] { "--autoplay", "--seed", "3" });
        int differ = 0;
        for (int i = 0; i < full.Data.Length; i += 3)
            if (Math.Abs(full.Data[i] - magnified.Data[i]) > 25 || Math.Abs(full.Data[i + 1] - magnified.Data[i + 1]) > 25
                || Math.Abs(full.Data[i + 2] - magnified.Data[i + 2]) > 25) differ++;
        Assert.True(differ < full.Data.Length / 3 / 100, $"{differ} pixels differ from the frame drawn whole\n{log}");
    }

    /// <summary>The frames whose picture was shown magnified, by the probe's running count.</summary>
    private static List<int> ZoomedFrames(string[] probe)
    {
        var frames = new List<int>();
        int before = 0;
        foreach (var line in probe)
        {
            var m = Regex.Match(line, @"^f=(\d+) .* zoomed=(\d+)");
            if (!m.Success) continue;
            int count = int.Parse(m.Groups[2].Value);
            if (count > before) frames.Add(int.Parse(m.Groups[1].Value));
            before = count;
        }
        return frames;
    }

    private static (ImageResult Picture, string Log) Shot(int frames, string msaa, string? hold, string[] extra)
    {
        var (picture, log, _) = Shot(frames, msaa, hold, extra, null, probe: false);
        return (picture, log);
    }

    private static void SetFlag(string dir, string key)
    {
        using var store = Frosting.Engine.SqlitePreferenceStore.Open(Path.Combine(dir, "progress.db"));
        store.SetInt(key, 1);
    }

    private static (ImageResult Picture, string Log, string[] Probe) Shot(int frames, string msaa, string? hold, string[] extra,
        Dictionary<string, string?>? env, bool probe = false, Action<string>? seed = null)
    {
        var dir = Directory.CreateTempSubdirectory("frosting-held-").FullName;
        seed?.Invoke(dir);
        var png = Path.Combine(dir, "shot.png");
        var args = new List<string> { "--screenshot", png, "--frames", frames.ToString(), "--data-dir", dir, "--windowed", "1280x720", "--verbose" };
        args.AddRange(extra);
        var vars = new Dictionary<string, string?>(env ?? new()) { ["FROSTING_MSAA"] = msaa, ["FROSTING_HOLD_STILL"] = hold };
        var probeFile = Path.Combine(dir, "probe.txt");
        if (probe) (vars["FROSTING_PROBE"], vars["FROSTING_PROBE_FILE"]) = ("nozzle 0", probeFile);
        var r = GameProcess.Run(true, vars, args.ToArray());
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}\n{r.Stdout}");
        return (ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue), r.Stdout, probe ? File.ReadAllLines(probeFile) : []);
    }
}
