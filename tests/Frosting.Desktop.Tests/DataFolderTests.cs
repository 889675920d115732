/*
 * Runs the game as a separate process on data folders that are locked, unwritable, read-only,
 * relative, left to the defaults or deleted mid-run, and judges it by exit code, output and the
 * files left behind. Start and StartAsNobody launch it under xvfb-run with both outputs
 * redirected, and Finish then drains them and waits for the end. Tests that need a live copy hold
 * on to the process instead, waiting for a line of its log before they act. Stores are prepared
 * through SqlitePreferenceStore and closed before permissions are taken away and the game starts.
 */
using Frosting.Engine;
using System.Diagnostics;

namespace Frosting.Desktop.Tests;

/// <summary>The real game on data folders that are taken, unusable or missing.</summary>
[Collection("window")]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // the game's desktop host runs under X11
public class DataFolderTests
{
    private static string TempDir() => Directory.CreateTempSubdirectory("frosting-folder-").FullName;

    /// <summary>Starts the game under a virtual display in its own working folder, with the given environment.</summary>
    private static Process Start(string workDir, IDictionary<string, string?> env, params string[] args)
    {
        // xvfb-run is the process started here and the game is its child, so stopping the game
        // early means killing the whole tree.
        var psi = new ProcessStartInfo("/usr/bin/xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workDir };
        // With -a xvfb-run looks for a free display number, so a display already in use does not
        // stop the run; -s hands the screen size to the server.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", GameProcess.GameDll }.Concat(args)) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        // The child inherits the environment of the test run, so a null value takes the variable
        // out: a FROSTING_DATA_DIR set on the developer's machine would otherwise decide the
        // folder.
        foreach (var kv in env)
            if (kv.Value == null) psi.Environment.Remove(kv.Key); else psi.Environment[kv.Key] = kv.Value;
        return Process.Start(psi)!;
    }

    private static (int Code, string Out, string Err) Finish(Process p)
    {
        // Both pipes are read while the game runs. A child that fills a pipe nobody reads blocks
        // on its next write, and the wait below would then last its full 180 s.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000)) { p.Kill(true); Assert.Fail("the game did not exit within 180 s"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_so_in_one_line_and_exits_1()
    {
        var dir = TempDir();
        using var first = Start(dir, new Dictionary<string, string?>(), "--data-dir", dir, "--verbose");
        try
        {
            // The first copy is up once its window has drawn (its log says so on stdout).
            var until = DateTime.UtcNow.AddSeconds(60);
            string? line;
            // Reads on until the scene is built. A null line means the output ended first, so the
            // first copy has quit, and the check after the loop fails the test.
            while ((line = first.StandardOutput.ReadLine()) != null && !line.StartsWith("scene built", StringComparison.Ordinal))
                Assert.True(DateTime.UtcNow < until, "the first copy did not start");
            Assert.NotNull(line);
            var second = GameProcess.Run(false, null, "--data-dir", dir);
            Assert.Equal(1, second.ExitCode);
            var lines = second.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // One line only, naming both the reason and the folder: a stack trace or a second
            // message would fail here.
            Assert.Single(lines);
            Assert.Contains("already running", lines[0]);
            Assert.Contains(dir, lines[0]);
            Assert.False(first.HasExited, "the first copy must play on");
        }
        finally
        {
            // Kills the tree, so the game goes with xvfb-run; it gets no chance to tidy up, which
            // is the case the third start below needs.
            if (!first.HasExited) first.Kill(true);
        }
        // Once the first copy is gone (even killed), the folder is free again.
        first.WaitForExit();
        var third = GameProcess.Run(true, null, "--data-dir", dir, "--screenshot", Path.Combine(dir, "s.png"), "--frames", "3");
        Assert.True(third.ExitCode == 0, third.Stderr);
    }

    [Theory]
    [InlineData("folder under a file")]
    [InlineData("missing home")]
    public void Without_a_usable_data_folder_the_game_plays_without_saving_and_says_so(string kind)
    {
        var work = TempDir();
        var other = TempDir();
        // A plain file where a parent folder would have to be. Nothing can be created beneath it
        // even by root, whom permission bits would not stop.
        var blocker = Path.Combine(other, "a-file");
        File.WriteAllText(blocker, "x");
        var png = Path.Combine(other, "shot.png");
        // Both variables are removed so that only the home folder or --data-dir is left to say
        // where the data goes.
        var env = new Dictionary<string, string?> { ["FROSTING_DATA_DIR"] = null, ["XDG_DATA_HOME"] = null };
        var args = new List<string> { "--screenshot", png, "--frames", "20" };
        if (kind == "missing home") env["HOME"] = Path.Combine(other, "no-such-home");
        else args.AddRange(["--data-dir", Path.Combine(blocker, "frosting")]);
        using var p = Start(work, env, args.ToArray());
        var (code, _, err) = Finish(p);
        Assert.True(code == 0, err);
        Assert.Contains("Progress can't be saved: " + (kind == "missing home" ? "there is no home folder" : "the data folder cannot be written"), err);
        // Lines of a .NET stack trace begin this way; the player should get the message without
        // one.
        Assert.DoesNotContain("   at ", err);
        Assert.True(File.Exists(png));
        // Nothing was written relative to the working directory.
        Assert.Empty(Directory.EnumerateFileSystemEntries(work));
        // The picture asked for is still saved, and no other file appears beside it and the
        // blocking file.
        Assert.Equal([blocker, png], Directory.GetFiles(other).Order());
    }

    [Fact]
    public void A_read_only_store_is_read_played_without_saving_and_left_as_it_is()
    {
        var dir = TempDir();
        var db = Path.Combine(dir, "progress.db");
        // The using closes the store before its files are made read-only and their bytes are
        // taken. The one value set here is the 1 in "saved values read: 1" below.
        using (var store = Frosting.Engine.SqlitePreferenceStore.Open(db)) store.SetInt("TotalCoinsCount", 4321);
        // Covers whatever files the store left in the folder, not just the database itself.
        foreach (var f in Directory.GetFiles(dir)) File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        File.SetUnixFileMode(dir, (UnixFileMode)0b111_111_111); // the folder stays writable: only the store is not
        var before = Directory.GetFiles(dir).ToDictionary(f => f, File.ReadAllBytes);
        var png = Path.Combine(dir, "shot.png");
        using var p = StartAsNobody(dir, png);
        var (code, _, err) = Finish(p);
        Assert.True(code == 0, err);
        Assert.Contains("Progress can't be saved: the progress file is read-only", err);
        foreach (var (f, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(f));
        Assert.DoesNotContain(Directory.GetFiles(dir), f => Path.GetFileName(f).StartsWith("progress.db.", StringComparison.Ordinal)); // nothing moved aside
        Assert.Contains("saved values read: 1", err); // the progress is played with, only not saved
    }

    /// <summary>The game on <paramref name="dir"/> for a few frames. Root may write anything, so as root it plays as
    /// nobody (display included), from a copy of the game nobody can read.</summary>
    private static Process StartAsNobody(string dir, string png)
    {
        string[] xvfb = ["/usr/bin/xvfb-run", "-a", "-s", "-screen 0 1280x720x24"];
        string[] game = ["dotnet", GameProcess.GameDll, "--data-dir", dir, "--screenshot", png, "--frames", "5"];
        string[] command = [.. xvfb, .. game];
        // Permission bits do not hold root back, so without the change of user the read-only cases
        // would be writable and prove nothing.
        if (Environment.UserName == "root")
        {
            var bin = Path.GetDirectoryName(GameProcess.GameDll)!;
            var copy = Directory.CreateTempSubdirectory("frosting-game-").FullName;
            foreach (var f in Directory.GetFiles(bin, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(copy, Path.GetRelativePath(bin, f));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(f, to);
            }
            // Temporary folders are created for their owner alone. Mode 755 lets the other user
            // enter and list them, and the top folder is appended because GetDirectories returns
            // only those beneath it.
            foreach (var d in Directory.GetDirectories(copy, "*", SearchOption.AllDirectories).Append(copy))
                File.SetUnixFileMode(d, (UnixFileMode)0b111_101_101);
            // Element 1 is the path after "dotnet". It is replaced before the command is put
            // together again, since the array built above already holds the old path.
            game[1] = Path.Combine(copy, Path.GetFileName(GameProcess.GameDll));
            // setpriv drops user, group and root's extra groups before anything else starts, so
            // the display server and the game both run as the other user. HOME moves to /tmp
            // because the inherited one would still be root's.
            command = ["setpriv", "--reuid=65534", "--regid=65534", "--clear-groups", "env", "HOME=/tmp", "DOTNET_CLI_HOME=/tmp", .. xvfb, .. game];
        }
        var psi = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in command[1..]) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        return Process.Start(psi)!;
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_shows_the_stored_progress_and_changes_nothing()
    {
        // Data and screenshots get separate folders under one root: the data folder will refuse
        // new files, so the picture has to go elsewhere.
        var root = TempDir();
        var dir = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
        var db = Path.Combine(dir, "progress.db");
        using (var store = Frosting.Engine.SqlitePreferenceStore.Open(db))
        {
            // Two values are stored, and the game must report reading 2 of them although it cannot
            // write here.
            store.SetInt("TotalCoinsCount", 4321);
            store.SetInt("level", 5);
        }
        File.Delete(Path.Combine(dir, Frosting.Engine.SqlitePreferenceStore.LastGoodName)); // only the store itself is there to read
        var before = Directory.GetFiles(dir).ToDictionary(f => f, File.ReadAllBytes);
        // Mode 500 for whoever plays: as root that is nobody, who then owns the folder and may read the store.
        if (Environment.UserName == "root") Process.Start("chown", ["-R", "65534:65534", dir])!.WaitForExit();
        // Read and enter but no write: files can be opened, but none can be added, renamed or
        // removed.
        File.SetUnixFileMode(dir, (UnixFileMode)0b101_000_000);
        var shots = Directory.CreateDirectory(Path.Combine(root, "shots")).FullName;
        // The root was made for its owner alone; unless it is opened, the other user could not
        // pass through it to either folder.
        File.SetUnixFileMode(root, (UnixFileMode)0b111_111_111);
        File.SetUnixFileMode(shots, (UnixFileMode)0b111_111_111);
        using var p = StartAsNobody(dir, Path.Combine(shots, "shot.png"));
        var (code, _, err) = Finish(p);
        Assert.True(code == 0, err);
        Assert.Contains("Progress can't be saved: the data folder cannot be written", err);
        Assert.Contains("saved values read: 2", err);
        // The store files were not made read-only themselves, so the message must blame the folder
        // and not the progress file.
        Assert.DoesNotContain("read-only", err);
        File.SetUnixFileMode(dir, (UnixFileMode)0b111_000_000);
        // The names are compared first, which shows a file added or removed; the loop then shows
        // one whose contents changed.
        Assert.Equal(before.Keys.Order(), Directory.GetFiles(dir).Order());
        foreach (var (f, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(f));
    }

    [Fact]
    public void A_relative_data_folder_is_taken_from_the_working_folder_once_and_said_so()
    {
        var work = TempDir();
        // Start makes work the game's working folder, so "saves/mine" must become work/saves/mine,
        // and the log must give that full path.
        using var p = Start(work, new Dictionary<string, string?>(), "--data-dir", "saves/mine", "--screenshot", Path.Combine(work, "s.png"), "--frames", "3", "--verbose");
        var (code, stdout, err) = Finish(p);
        Assert.True(code == 0, err);
        var dir = Path.Combine(work, "saves", "mine");
        Assert.Contains($"data in {dir},", stdout);
        foreach (var name in new[] { "progress.db", "frosting.log", "frosting.lock", "replays", "cache" })
            Assert.True(Path.Exists(Path.Combine(dir, name)), $"{name} is not in {dir}");
        // Just the picture and the top of the data path: a file placed by some other reading of
        // the relative path would show up here.
        Assert.Equal([Path.Combine(work, "s.png"), Path.Combine(work, "saves")], Directory.GetFileSystemEntries(work).Order());
        // The help says how a relative folder is read.
        Assert.Contains("a relative DIR is taken from the working folder once", GameProcess.Run(false, null, "--help").Stdout.ReplaceLineEndings(" ").Replace("  ", " "));
    }

    [Fact]
    public void A_default_start_keeps_the_log_under_the_state_folder_and_the_icons_under_the_cache_folder()
    {
        // Three folders keep the checks apart: work must end up empty, home is compared before and
        // after the replay, and the pictures go where they disturb neither.
        var work = TempDir();
        var home = TempDir();
        var shots = TempDir();
        // With these variables gone, the usual places under HOME apply: .local/share for data,
        // .local/state for the log and .cache for the icons.
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = home,
            ["FROSTING_DATA_DIR"] = null,
            ["XDG_DATA_HOME"] = null,
            ["XDG_CACHE_HOME"] = null,
            ["XDG_STATE_HOME"] = null,
        };
        var data = Path.Combine(home, ".local", "share", "frosting");
        var log = Path.Combine(home, ".local", "state", "frosting", "frosting.log");
        var cache = Path.Combine(home, ".cache", "frosting");
        // Each call plays on the same home and environment, so the second start finds what the
        // first one left.
        string Play(string name)
        {
            using var p = Start(work, env, "--screenshot", Path.Combine(shots, name), "--frames", "5", "--verbose");
            var (code, stdout, err) = Finish(p);
            Assert.True(code == 0, err);
            return stdout;
        }
        var first = Play("first.png");
        Assert.Contains($"data in {data}, ", first);
        Assert.Contains($"icon cache in {cache}, log in {log}", first);
        Assert.Contains("icons painted and cached", first);
        Assert.Contains(File.ReadAllLines(log), l => l.Contains("Frosting starting:", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(cache, "icons-*.bin"));
        // The data folder holds only the progress and what goes with it.
        foreach (var name in new[] { "progress.db", "frosting.lock", "replays" })
            Assert.True(Path.Exists(Path.Combine(data, name)), $"{name} is not in {data}");
        foreach (var name in new[] { "cache", "frosting.log" })
            Assert.False(Path.Exists(Path.Combine(data, name)), $"{name} is still in {data}");
        // The next start reads the icons back from there, and its log goes on in the same file.
        var second = Play("second.png");
        Assert.Contains("icons read from the cache", second);
        // A count of 2 shows that the second start added to the log; one that began the file anew
        // would leave 1.
        Assert.Equal(2, File.ReadAllLines(log).Count(l => l.Contains("Frosting starting:", StringComparison.Ordinal)));
        // Watching a replay reads the icons from there too and writes nothing anywhere in the home.
        Dictionary<string, (long, DateTime)> Home() => Directory.GetFiles(home, "*", SearchOption.AllDirectories)
            .ToDictionary(f => f, f => (new FileInfo(f).Length, File.GetLastWriteTimeUtc(f)));
        // Taken once the second start has ended. It holds each file's size and last write time, so
        // even a rewrite with the same contents would differ in the comparison after the replay.
        var before = Home();
        var replay = Directory.GetFiles(Path.Combine(data, "replays"), "*.replay").First();
        using (var p = Start(work, env, "--replay", replay, "--verbose"))
        {
            var (code, stdout, err) = Finish(p);
            Assert.True(code == 0, err);
            Assert.Contains("icons read from the cache", stdout);
        }
        Assert.Equal(before, Home());
        Assert.Empty(Directory.EnumerateFileSystemEntries(work));
    }

    [Fact]
    public void A_data_folder_deleted_while_the_game_runs_comes_back_whole_and_only_a_saved_replay_is_claimed()
    {
        // The folder itself does not exist yet, only its parent, so the game makes it the first
        // time as well.
        var data = Path.Combine(TempDir(), "data");
        // Every step waits for what the game says, and the game is closed when the test is done with it.
        using var game = new GameProcess.Running(null, new Dictionary<string, string?> { ["FROSTING_MSAA"] = "0" },
            "--data-dir", data, "--autoplay", "--seed", "11", "--verbose");
        Assert.True(game.WaitFor("scene on screen"), "the game did not start: " + game.Log + game.Errors);
        // Goes round until the folder is really gone. Attempts 0 to 19 may fail with an
        // IOException and are tried again; the next failure is let through and ends the test.
        for (int attempt = 0; Directory.Exists(data); attempt++)
        {
            // The game may write into it while it is being removed; remove what is there again.
            try { Directory.Delete(data, true); }
            catch (IOException) when (attempt < 20) { }
        }
        Assert.True(game.WaitFor(FolderKeeper.RecreatedMessage), "the folder was not made again: " + game.Log);
        foreach (var name in new[] { "progress.db", "frosting.lock", "replays", "album" })
            Assert.True(Path.Exists(Path.Combine(data, name)), $"{name} is not back in {data}");
        // Exactly one replay, so the recording did not go on under a second name. The path is kept
        // to compare with the one the game names when it closes.
        var replay = Assert.Single(Directory.GetFiles(Path.Combine(data, "replays"), "*.replay"));
        // The lock is back: a second copy is still turned away.
        var second = GameProcess.Run(false, null, "--data-dir", data);
        Assert.Equal(1, second.ExitCode);
        Assert.Contains("already running", second.Stderr);
        Assert.False(game.Game.HasExited, "the game ended by itself");
        // Closed rather than killed, so the game can finish its replay; the log is read afterwards
        // to include what it says on the way out.
        Assert.True(game.Close() == 0, game.Log + game.Errors);
        var all = game.Log;
        // One deletion must give one message; a second would mean the folder was made again
        // without having been removed.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(all, FolderKeeper.RecreatedMessage));
        // The replay it was writing is whole, under the name it claims, and plays to the state it ended in.
        Assert.Contains($"replay saved to {replay}: ", all);
        // Plays the file in a separate program, so the claim in the log is tested against the
        // recording itself and not just the presence of a file.
        var played = GameProcess.RunDll(GameProcess.SoakDll, "replay", replay);
        Assert.True(played.ExitCode == 0, played.Stdout + played.Stderr);
        Assert.Contains("matches the recording", played.Stdout);
    }
}
