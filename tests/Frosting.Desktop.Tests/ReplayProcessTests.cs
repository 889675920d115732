using System.Text.RegularExpressions;

namespace Frosting.Desktop.Tests;

/// <summary>Replays across processes: a game recorded in the real window (wall-clock frame times) plays headless to the
/// same state; a headless recording plays in the window; bad files are refused in one line.</summary>
[Collection("window")]
public class ReplayProcessTests
{
    private static string TempDir() => Directory.CreateTempSubdirectory("frosting-replay-").FullName;

    private static string StateOf(string output)
    {
        var m = Regex.Match(output, @"state ([0-9a-f]{16}) \(([^)]*)\)");
        Assert.True(m.Success, "no state line in: " + output);
        return m.Value;
    }

    [Fact]
    public void A_game_recorded_in_the_window_replays_headless_to_the_same_state()
    {
        var dir = TempDir();
        // Without antialiasing the software renderer draws fast enough for the bot to finish the first cake.
        var env = new Dictionary<string, string?> { ["FROSTING_MSAA"] = "0" };
        // Frame times are the wall clock's, so how far a number of frames gets depends on the machine: the game is
        // closed once it says the bot's first cake was scored, however long that took.
        using var running = new GameProcess.Running(null, env, "--data-dir", dir, "--autoplay", "--seed", "11", "--verbose");
        Assert.True(running.WaitFor("Cake 1 scored"), "the bot did not finish its first cake:\n" + running.Log + running.Errors);
        int code = running.Close();
        var game = new GameProcess.Result(code, running.Log, running.Errors);
        Assert.True(game.ExitCode == 0, game.Stderr);
        var files = Directory.GetFiles(Path.Combine(dir, "replays"), "*.replay");
        var file = Assert.Single(files);
        Assert.Contains($"replay saved to {file}: ", game.Stdout);
        string recorded = StateOf(game.Stdout);
        // The bot piped or was scored, so more than a fresh game's state is compared.
        Assert.Matches(@"stars [1-9]|deposits [1-9]", recorded);

        var replay = GameProcess.RunDll(GameProcess.SoakDll, "replay", file);
        Assert.True(replay.ExitCode == 0, replay.Stdout + replay.Stderr);
        Assert.Equal(recorded, StateOf(replay.Stdout));
        Assert.Contains("matches the recording", replay.Stdout);
    }

    [Fact]
    public void A_headless_recording_plays_in_the_window_to_the_same_state_and_leaves_the_progress_alone()
    {
        var dir = TempDir();
        var file = Path.Combine(dir, "bot.replay");
        // Long enough for the bot to finish its first cake, so the album would take a photo.
        var rec = GameProcess.RunDll(GameProcess.SoakDll, "record", file, "--frames", "700", "--seed", "4");
        Assert.True(rec.ExitCode == 0, rec.Stderr);
        Assert.Matches("stars [1-3]", StateOf(rec.Stdout));
        var data = Path.Combine(dir, "data");
        var play = GameProcess.Run(true, new Dictionary<string, string?> { ["FROSTING_MSAA"] = "0" }, "--replay", file, "--data-dir", data);
        Assert.True(play.ExitCode == 0, play.Stdout + play.Stderr);
        Assert.Equal(StateOf(rec.Stdout), StateOf(play.Stdout));
        Assert.Contains("replayed 700 of 700 frames", play.Stdout);
        // Watching a replay neither saves progress, nor records another replay, nor photographs the cake.
        Assert.False(Directory.Exists(data), Directory.Exists(data) ? string.Join(", ", Directory.GetFileSystemEntries(data, "*", SearchOption.AllDirectories)) : "");
    }

    public static TheoryData<string, string> BadFiles() => new()
    {
        { "missing", "does not exist" },
        { "empty", "is empty" },
        { "garbage", "is not a Frosting replay" },
        { "truncated", "is truncated" },
        { "another version", "recorded by another version of Frosting" },
        { "fifo", "is a named pipe, not a plain file" },
        { "link to /dev/zero", "is a character device, not a plain file" },
    };

    private static readonly Lazy<byte[]> Good = new(() =>
    {
        var good = Path.Combine(TempDir(), "good.replay");
        var rec = GameProcess.RunDll(GameProcess.SoakDll, "record", good, "--frames", "200");
        Assert.True(rec.ExitCode == 0, rec.Stderr);
        return File.ReadAllBytes(good);
    });

    private static string Make(string kind, string dir)
    {
        var path = Path.Combine(dir, kind.Replace(' ', '-').Replace('/', '-') + ".replay");
        switch (kind)
        {
            case "missing": break;
            // Refused at once, not waited on (a pipe) or read without end (a device).
            case "fifo": System.Diagnostics.Process.Start("mkfifo", [path])!.WaitForExit(); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "garbage": File.WriteAllText(path, "these are not the bytes of a replay at all"); break;
            default:
                var bytes = (byte[])Good.Value.Clone();
                if (kind == "truncated") bytes = bytes[..(bytes.Length * 2 / 3)];
                else
                {
                    // The version text follows the magic and the format number; one letter of it changed.
                    int at = Array.IndexOf(bytes, (byte)'F', 9);
                    bytes[at] = (byte)'G';
                }
                File.WriteAllBytes(path, bytes);
                break;
        }
        return path;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Soak_refuses_a_bad_replay_with_one_line(string kind, string says)
    {
        var path = Make(kind, TempDir());
        var r = GameProcess.RunDll(GameProcess.SoakDll, "replay", path);
        Assert.Equal(1, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(says, line);
        Assert.Contains(path, line);
    }

    [Theory]
    [InlineData("missing", 2, "--replay wants an existing replay file")]
    [InlineData("truncated", 1, "is truncated")]
    [InlineData("another version", 1, "recorded by another version of Frosting")]
    [InlineData("fifo", 1, "is a named pipe, not a plain file")]
    [InlineData("link to /dev/zero", 1, "is a character device, not a plain file")]
    public void The_game_refuses_a_bad_replay_with_one_line(string kind, int exitCode, string says)
    {
        var path = Make(kind, TempDir());
        var r = GameProcess.Run(false, null, "--replay", path);
        Assert.Equal(exitCode, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("frosting: ", line);
        Assert.Contains(says, line);
    }
}
