namespace Frosting.Desktop.Tests;

[Collection("window")]
public class SoundOutputTests
{
    [Theory]
    [InlineData("no-such-driver", 1)] // no audio device: silent, said once
    [InlineData("null", 0)] // a device (one that discards the sound): the stream runs without complaint
    public void Without_an_audio_device_the_game_runs_silently_with_one_log_line(string driver, int lines)
    {
        var dir = Directory.CreateTempSubdirectory("frosting-sound-").FullName;
        var png = Path.Combine(dir, "s.png");
        var r = GameProcess.Run(true, new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = driver },
            "--screenshot", png, "--frames", "30", "--data-dir", dir, "--autoplay");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.True(File.Exists(png));
        var log = File.ReadAllLines(Path.Combine(dir, "frosting.log"));
        Assert.Equal(lines, log.Count(l => l.Contains("No audio device")));
        Assert.DoesNotContain(log, l => l.Contains("Exception") && !l.Contains("No audio device"));
    }
}
