/*
 * Tests sound from two sides, each time by running a built program as a child process and
 * examining what it leaves behind. One class starts the game with OpenAL held to a given driver
 * and reads the log in its data folder. The other runs the sound tool and checks the bytes of the
 * WAV files it writes. Each case makes its own temporary folder, so the files and log lines
 * counted come from that run alone.
 */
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
        // The line reporting the missing device may itself carry exception text, so it is exempt.
        Assert.DoesNotContain(log, l => l.Contains("Exception") && !l.Contains("No audio device"));
    }
}

public class SoundRenderToolTests
{
    private static string SoundsDll
    {
        get
        {
            var soak = GameProcess.SoakDll; // same configuration, next door
            // The soak's output path below tools/Soak is repeated below tools/Sounds, so the two
            // tools must share one output layout.
            var dll = Path.Combine(GameProcess.RepoRoot, "tools", "Sounds", Path.GetRelativePath(Path.Combine(GameProcess.RepoRoot, "tools", "Soak"), Path.GetDirectoryName(soak)!), "Sounds.dll");
            Assert.True(File.Exists(dll), $"not built: {dll}");
            return dll;
        }
    }

    [Fact]
    public void The_sounds_command_writes_one_playable_file_per_sound_plus_the_music_and_a_mix()
    {
        var dir = Directory.CreateTempSubdirectory("frosting-sounds-").FullName;
        var r = GameProcess.RunDll(SoundsDll, dir, "--music", "2");
        Assert.True(r.ExitCode == 0, r.Stderr);
        var names = Directory.GetFiles(dir, "*.wav").Select(Path.GetFileNameWithoutExtension).ToHashSet();
        foreach (var n in new[] { "tap", "cream", "coin", "chime", "tick", "fanfare", "nope", "sparkle", "thump", "confetti", "purchase", "music", "music-seam", "mix" })
            Assert.Contains(n, names);
        foreach (var f in Directory.GetFiles(dir, "*.wav"))
        {
            var b = File.ReadAllBytes(f);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
            // The data length sits at byte 40 of a 44-byte header and must cover the rest of the
            // file exactly.
            Assert.Equal(b.Length - 44, BitConverter.ToInt32(b, 40));
            int peak = 0;
            // Widened to int first, since Math.Abs throws on the short -32768.
            for (int i = 44; i + 1 < b.Length; i += 2) peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(b, i)));
            Assert.InRange(peak, 3000, 31000); // audible, and below full scale
        }
        // Two seconds at 44100 two-byte samples, plus the header: 176444 bytes.
        Assert.Equal(2 * 44100 * 2 + 44, new FileInfo(Path.Combine(dir, "music.wav")).Length);
    }

    [Theory]
    [InlineData()]
    [InlineData("--music", "0")]
    public void Bad_arguments_get_a_usage_message_not_a_stack_trace(params string[] args)
    {
        var dir = Directory.CreateTempSubdirectory("frosting-sounds-").FullName;
        // The empty case passes no folder either; the other fails on its zero length alone.
        var r = GameProcess.RunDll(SoundsDll, args.Length == 0 ? args : new[] { dir }.Concat(args).ToArray());
        Assert.Equal(2, r.ExitCode);
        Assert.DoesNotContain("   at ", r.Stderr);
        Assert.False(string.IsNullOrWhiteSpace(r.Stderr));
    }
}
