using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Frosting.Desktop.Tests;

/// <summary>A fault nobody caught: the log is written, the replay kept, and the player is told where the log is, in
/// a message box as well as on stderr (a game started from the desktop has no terminal).</summary>
[Collection("window")]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class CrashTests
{
    /// <summary>A copy of the game's build whose font is not a font: the game fails as it loads its pictures, a real
    /// fault with no switch put in for the test.</summary>
    private static string BrokenCopy()
    {
        var bin = Path.GetDirectoryName(GameProcess.GameDll)!;
        var copy = Directory.CreateTempSubdirectory("frosting-broken-").FullName;
        foreach (var f in Directory.GetFiles(bin, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(copy, Path.GetRelativePath(bin, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        // The font reader trusts the table count in the file's header and reads that many entries; the text alone is
        // shorter than the table it announces, so what it found past the end of the file (and the error it gave)
        // changed from run to run. Zeros after it make every announced entry an empty one: never a font, every time.
        var notAFont = new byte[1 << 20];
        "not a font at all"u8.CopyTo(notAFont);
        File.WriteAllBytes(Path.Combine(copy, "assets", "fonts", "Fredoka_400Regular.ttf"), notAFont);
        return Path.Combine(copy, Path.GetFileName(GameProcess.GameDll));
    }

    private static string Run(string display, string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string o = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return o;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the system's own places: the log under the state folder, the replay under the data folder
    public async Task A_crash_writes_the_log_keeps_the_replay_and_names_the_log_in_a_message_box_and_on_stderr(bool dataDirGiven)
    {
        var dll = BrokenCopy();
        var root = Directory.CreateTempSubdirectory("frosting-crash-").FullName;
        var data = dataDirGiven ? root : Path.Combine(root, ".local", "share", "frosting");
        var log = dataDirGiven ? Path.Combine(data, "frosting.log") : Path.Combine(root, ".local", "state", "frosting", "frosting.log");
        var (xvfb, display) = GameProcess.StartXvfb("-screen 0 1280x720x24 -nolisten tcp");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in dataDirGiven ? [dll, "--data-dir", data] : new[] { dll }) psi.ArgumentList.Add(a);
        if (!dataDirGiven)
        {
            psi.Environment["HOME"] = root;
            foreach (var name in new[] { "FROSTING_DATA_DIR", "XDG_DATA_HOME", "XDG_CACHE_HOME", "XDG_STATE_HOME" }) psi.Environment.Remove(name);
        }
        psi.Environment["DISPLAY"] = display;
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        using var game = Process.Start(psi)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        try
        {
            // The line on stderr comes first, once the log and the replay are written.
            var line = game.StandardError.ReadLine();
            string want = $"frosting: could not run (Exception: stbtt_InitFont failed). Details are in {log}.";
            if (line != want)
            {
                // Whatever else it said, for the report.
                if (!game.WaitForExit(10_000)) game.Kill(true);
                Assert.Fail($"stderr began \"{line}\", not \"{want}\":\n{game.StandardError.ReadToEnd()}");
            }
            Assert.Contains("fatal: System.Exception: stbtt_InitFont failed", File.ReadAllText(log));
            // Then the box, which holds the process until the player closes it.
            Match box = Match.Empty;
            for (var until = DateTime.UtcNow.AddSeconds(30); !box.Success && DateTime.UtcNow < until && !game.HasExited; Thread.Sleep(200))
                box = Regex.Match(Run(display, "xwininfo", "-root", "-tree"), @"""Frosting stopped"": \(\)\s+(\d+)x(\d+)\+(-?\d+)\+(-?\d+)");
            Assert.True(box.Success, "no message box appeared");
            Assert.False(game.HasExited, "the game did not wait for the message box to be closed");
            int w = int.Parse(box.Groups[1].Value), h = int.Parse(box.Groups[2].Value), x = int.Parse(box.Groups[3].Value), y = int.Parse(box.Groups[4].Value);
            // Its one button sits in the middle of its foot.
            Run(display, "xdotool", "mousemove", (x + w / 2).ToString(), (y + h - 27).ToString(), "click", "1");
            Assert.True(game.WaitForExit(30_000), "closing the message box did not end the game");
            Assert.Equal(1, game.ExitCode);
            // The replay of the game that failed is kept, whole, and said so.
            var replay = Assert.Single(Directory.GetFiles(Path.Combine(data, "replays"), "*.replay"));
            Assert.Contains($"replay saved to {replay}: ", await stdout);
            Assert.Equal("", game.StandardError.ReadToEnd().Trim());
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
            try { xvfb.Kill(); } catch (InvalidOperationException) { }
            Directory.Delete(Path.GetDirectoryName(dll)!, true);
        }
    }
}
