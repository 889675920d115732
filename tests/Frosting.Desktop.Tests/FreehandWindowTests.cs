using StbImageSharp;

namespace Frosting.Desktop.Tests;

/// <summary>--freehand in the real window: the bot pipes freehand, its stars are kept, and the album photo shows its own
/// cream where the same run with the stencil shows the revealed band; the choice is not saved, and a replay of it
/// carries it.</summary>
[Collection("window")]
public class FreehandWindowTests
{
    /// <summary>The bot plays the first cake in the window until the game says its album photo is saved, then the
    /// game is closed as a session ending closes it.</summary>
    private static string Autoplay(bool freehand)
    {
        var dir = Directory.CreateTempSubdirectory("frosting-freehand-").FullName;
        var env = new Dictionary<string, string?> { ["FROSTING_MSAA"] = "0" };
        var args = new List<string> { "--autoplay", "--seed", "5", "--verbose", "--data-dir", dir, "--windowed", "640x360" };
        if (freehand) args.Insert(1, "--freehand");
        using var game = new GameProcess.Running(null, env, args.ToArray());
        Assert.True(game.WaitFor("album: photo saved", 300), "the first cake was never photographed:\n" + game.Log + game.Errors);
        Assert.Equal(0, game.Close());
        return dir;
    }

    private static ImageResult FirstPhoto(string dir)
    {
        var photos = Directory.GetFiles(Path.Combine(dir, "album"), "*.png").Order(StringComparer.Ordinal).ToList();
        Assert.True(photos.Count >= 1, "no photo in the album of " + dir);
        return ImageResult.FromMemory(File.ReadAllBytes(photos[0]), ColorComponents.RedGreenBlue);
    }

    [Fact]
    public void A_freehand_autoplay_keeps_its_stars_and_photographs_its_own_cream()
    {
        var runs = new string[2];
        Parallel.For(0, 2, i => runs[i] = Autoplay(freehand: i == 0));
        var (freehand, stencil) = (runs[0], runs[1]);

        foreach (var dir in new[] { freehand, stencil })
        {
            using var store = Frosting.Engine.SqlitePreferenceStore.Open(Path.Combine(dir, "progress.db"));
            Assert.InRange(store.GetInt("stars0", 0), 1, 3);
            // --freehand is for the run: the stencil setting was never written.
            Assert.False(store.HasKey("settingsStencil"));
        }
        Assert.Contains("piped freehand", File.ReadAllText(Path.Combine(freehand, "frosting.log")));
        Assert.DoesNotContain("piped freehand", File.ReadAllText(Path.Combine(stencil, "frosting.log")));

        // The same cake from the same camera: the photos differ where the decoration is, on the cake top.
        var a = FirstPhoto(freehand);
        var b = FirstPhoto(stencil);
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int differ = 0, top = 0;
        for (int y = a.Height / 5; y < a.Height * 3 / 5; y++)
            for (int x = a.Width / 5; x < a.Width * 4 / 5; x++, top++)
            {
                int i = (y * a.Width + x) * 3;
                int d = Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]);
                if (d > 60) differ++;
            }
        Assert.True(differ > top / 50, $"only {differ} of {top} pixels of the cake top differ between the freehand and the stencil photo");

        // The replay of the freehand run plays freehand again, to the state it recorded.
        var file = Assert.Single(Directory.GetFiles(Path.Combine(freehand, "replays"), "*.replay"));
        var replay = GameProcess.RunDll(GameProcess.SoakDll, "replay", file);
        Assert.True(replay.ExitCode == 0, replay.Stdout + replay.Stderr);
        Assert.Contains("flags freehand", replay.Stdout);
        Assert.Contains("matches the recording", replay.Stdout);
    }

    private static string StateOf(string output) =>
        System.Text.RegularExpressions.Regex.Match(output, @"state ([0-9a-f]{16}) \(([^)]*)\)") is { Success: true } m ? m.Value : throw new Xunit.Sdk.XunitException("no state line in: " + output);

    [Fact]
    public void A_freehand_recording_plays_in_the_window_as_it_was_recorded_and_no_other_flags_are_taken()
    {
        var dir = Directory.CreateTempSubdirectory("frosting-freehand-replay-").FullName;
        string Record(string name, params string[] more)
        {
            var file = Path.Combine(dir, name);
            var r = GameProcess.RunDll(GameProcess.SoakDll, ["record", file, "--frames", "600", "--seed", "4", .. more]);
            Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
            return StateOf(r.Stdout);
        }
        string recorded = Record("freehand.replay", "--freehand");
        // By frame 600 the bot has smoothed its first cake: a freehand cake keeps its cream, a stencil cake's is gone.
        Assert.NotEqual(Record("stencil.replay"), recorded);

        var file = Path.Combine(dir, "freehand.replay");
        var play = GameProcess.Run(true, new Dictionary<string, string?> { ["FROSTING_MSAA"] = "0" }, "--replay", file);
        Assert.True(play.ExitCode == 0, play.Stdout + play.Stderr);
        Assert.Equal(recorded, StateOf(play.Stdout));

        var refused = GameProcess.Run(false, null, "--replay", file, "--freehand");
        Assert.Equal(2, refused.ExitCode);
        Assert.Contains("--replay and --freehand cannot be used together", refused.Stderr);
    }
}
