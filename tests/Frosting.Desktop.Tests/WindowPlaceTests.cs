/*
 * Checks that the game's window size and place survive a restart, by running the real game three
 * times over one data directory on one virtual display. The nested Game class owns one run: it
 * starts the process, gathers its output in a locked log and moves or measures the window through
 * xdotool. The first run must log the new place before it is killed, the second must open there,
 * and the third starts from a stored X that lies off the screen. WaitFor polls for these results,
 * since the window and the log change at their own pace.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Frosting.Engine;

namespace Frosting.Desktop.Tests;

/// <summary>The window opens where the player left it: its size and its place, kept with the progress.</summary>
[Collection("window")]
public class WindowPlaceTests
{
    private sealed class Game : IDisposable
    {
        private readonly Process _game;
        private readonly System.Text.StringBuilder _log = new();
        private readonly string _display;

        /// <summary>
        /// Returns only after the log holds "pictures ready", so a test can look for the window
        /// straight away; if 40 seconds pass first, the assertion fails with the log so far.
        /// </summary>
        public Game(string display, string dir)
        {
            _display = display;
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { GameProcess.GameDll, "--verbose", "--data-dir", dir }) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            psi.Environment["ALSOFT_DRIVERS"] = "null";
            _game = Process.Start(psi)!;
            _game.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_log) _log.AppendLine(e.Data); };
            // Standard error is read and dropped, because a redirected pipe that nobody empties
            // would fill up and block the game.
            _game.ErrorDataReceived += (_, _) => { };
            _game.BeginOutputReadLine();
            _game.BeginErrorReadLine();
            Assert.True(WaitFor(() => Log.Contains("pictures ready"), 40), "the game did not start:\n" + Log);
        }

        public string Log { get { lock (_log) return _log.ToString(); } }

        public string Xdotool(params string[] args)
        {
            var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.Environment["DISPLAY"] = _display;
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            string o = p.StandardOutput.ReadToEnd();
            p.WaitForExit(10_000);
            return o;
        }

        public string Window()
        {
            string w = "";
            Assert.True(WaitFor(() => (w = Xdotool("search", "--name", "^Frosting$").Split('\n')[0].Trim()).Length > 0, 10), "no window");
            return w;
        }

        /// <summary>
        /// Gives place first, then size, the reverse of the log's 900x600+150+90. The pattern
        /// accepts a minus sign in the position, and Singleline lets it run across the line break
        /// between the two parts.
        /// </summary>
        public (int X, int Y, int W, int H) Geometry(string w)
        {
            var m = Regex.Match(Xdotool("getwindowgeometry", w), @"Position: (-?\d+),(-?\d+).*?Geometry: (\d+)x(\d+)", RegexOptions.Singleline);
            Assert.True(m.Success, "no geometry");
            return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value));
        }

        // Killed, not closed: the place must already be kept by then.
        public void Dispose()
        {
            if (!_game.HasExited) _game.Kill(true);
            _game.WaitForExit(10_000);
        }
    }

    /// <summary>
    /// Tests the condition every 200 ms and once more after the deadline, so a result that arrives
    /// during the last sleep still counts.
    /// </summary>
    private static bool WaitFor(Func<bool> condition, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Thread.Sleep(200);
        }
        return condition();
    }

    [Fact]
    public void The_window_comes_back_at_its_size_and_place_and_a_place_off_every_display_keeps_only_the_size()
    {
        foreach (var tool in new[] { "/usr/bin/Xvfb", "/usr/bin/xdotool" }) Assert.True(File.Exists(tool), $"{tool} is needed");
        var (xvfb, display) = GameProcess.StartXvfb("-screen 0 1600x1000x24 -br -nolisten tcp");
        string dir = Directory.CreateTempSubdirectory("frosting-place-").FullName;
        try
        {
            using (var g = new Game(display, dir))
            {
                string w = g.Window();
                g.Xdotool("windowsize", w, "900", "600");
                g.Xdotool("windowmove", w, "150", "90");
                // Size and place are set by two separate calls, so this text can match only once
                // both have taken effect.
                Assert.True(WaitFor(() => g.Log.Contains("window place kept: 900x600+150+90"), 15), "the place was not kept:\n" + g.Log);
            }
            using (var g = new Game(display, dir))
            {
                Assert.True(WaitFor(() => g.Log.Contains("window put back at 900x600+150+90"), 10), "the place was not put back:\n" + g.Log);
                string w = g.Window();
                Assert.True(WaitFor(() => g.Geometry(w) == (150, 90, 900, 600), 5), $"the window is at {g.Geometry(w)}");
            }
            // A monitor that is gone: the saved place lies off every display, so only the size comes back.
            using (var store = SqlitePreferenceStore.Prepare(Path.Combine(dir, SqlitePreferenceStore.FileName), new DiagnosticLog()))
            {
                store.Connect();
                // Y stays 90 and the display is 1600 wide, so a window at 5000 would be wholly
                // outside it.
                store.SetInt("windowX", 5000);
            }
            using (var g = new Game(display, dir))
            {
                // The log line repeats the stored 5000; where the window really ended up is
                // measured below.
                Assert.True(WaitFor(() => g.Log.Contains("window put back at 900x600+5000+90"), 10), "the size was not put back:\n" + g.Log);
                string w = g.Window();
                Assert.True(WaitFor(() => g.Geometry(w) is { W: 900, H: 600 }, 5), $"the window is at {g.Geometry(w)}");
                var at = g.Geometry(w);
                Assert.True(at.X >= 0 && at.X + at.W <= 1600, $"the window was put off the screen: {at}");
            }
        }
        finally
        {
            if (!xvfb.HasExited) xvfb.Kill(true);
        }
    }
}
