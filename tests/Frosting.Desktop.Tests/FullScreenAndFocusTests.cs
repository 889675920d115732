using System.Diagnostics;
using StbImageSharp;

namespace Frosting.Desktop.Tests;

/// <summary>The real game under a bare X server, driven by key presses and focus changes from xdotool, looked at
/// through pictures of the whole screen.</summary>
[Collection("window")]
public class FullScreenAndFocusTests
{
    /// <summary>A virtual screen of 1280×720 with a black root, the game in a 960×540 window, and its log.</summary>
    private sealed class Session : IDisposable
    {
        private readonly Process _xvfb;
        private readonly Process _game;
        private readonly System.Text.StringBuilder _output = new();
        private readonly List<Process> _others = new();
        public readonly string Display;
        public readonly string Dir;

        /// <summary>A fresh data folder unless given one (to start again on the same store); in the 960×540 window
        /// unless told to leave the window to the saved settings.</summary>
        public Session(string? dir = null, bool windowed = true)
        {
            Dir = dir ?? Directory.CreateTempSubdirectory("frosting-screen-").FullName;
            foreach (var tool in new[] { "/usr/bin/Xvfb", "/usr/bin/xdotool", "/usr/bin/import" })
                Assert.True(File.Exists(tool), $"{tool} is needed (apt-get install -y xvfb xdotool imagemagick)");
            (_xvfb, Display) = GameProcess.StartXvfb("-screen 0 1280x720x24 -br -nolisten tcp");
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { GameProcess.GameDll, "--verbose", "--data-dir", Dir }) psi.ArgumentList.Add(a);
            if (windowed) { psi.ArgumentList.Add("--windowed"); psi.ArgumentList.Add("960x540"); }
            psi.Environment["DISPLAY"] = Display;
            psi.Environment["ALSOFT_DRIVERS"] = "null";
            _game = Process.Start(psi)!;
            _game.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.AppendLine(e.Data); };
            _game.ErrorDataReceived += (_, _) => { };
            _game.BeginOutputReadLine();
            _game.BeginErrorReadLine();
            var until = DateTime.UtcNow.AddSeconds(40);
            while (!Log.Contains("first frame") && !Log.Contains("screenshot") && DateTime.UtcNow < until && !_game.HasExited)
            {
                if (Run("xdotool", "search", "--name", "^Frosting$").Trim().Length > 0 && Log.Contains("pictures ready")) break;
                Thread.Sleep(300);
            }
            Assert.True(Log.Contains("pictures ready"), "the game did not start:\n" + Log);
            // On screen when it says so.
            Assert.True(WaitFor(() => Log.Contains("scene on screen") || _game.HasExited), "the scene was not drawn:\n" + Log);
        }

        public string Log { get { lock (_output) return _output.ToString(); } }
        public bool Exited => _game.HasExited;

        public string Run(string tool, params string[] args)
        {
            var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.Environment["DISPLAY"] = Display;
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            string o = p.StandardOutput.ReadToEnd();
            p.WaitForExit(10_000);
            return o;
        }

        public void Start(string tool, params string[] args)
        {
            var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.Environment["DISPLAY"] = Display;
            foreach (var a in args) psi.ArgumentList.Add(a);
            _others.Add(Process.Start(psi)!);
        }

        /// <summary>Holds the keys down for a moment, as a hand does (the game reads the keyboard once a frame), and
        /// waits until the game's log says <paramref name="expect"/> once more than before.</summary>
        public bool Press(string expect, params string[] keys)
        {
            int before = Lines(expect);
            Run("xdotool", "mousemove", "640", "360");
            foreach (var k in keys) Run("xdotool", "keydown", k);
            Thread.Sleep(250);
            foreach (var k in keys.Reverse()) Run("xdotool", "keyup", k);
            return WaitFor(() => Lines(expect) > before);
        }

        public int Lines(string text) => Log.Split('\n').Count(l => l.Trim() == text);

        public ImageResult Screen(string name)
        {
            string file = Path.Combine(Dir, name + ".png");
            Run("import", "-window", "root", file);
            return ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlue);
        }

        public void Dispose()
        {
            foreach (var p in _others.Append(_game).Append(_xvfb))
                if (!p.HasExited) p.Kill(true);
        }
    }

    /// <summary>The box of the screen that is not the black root: where the game's picture is.</summary>
    private static (int X, int Y, int W, int H) Picture(ImageResult img)
    {
        int x0 = img.Width, y0 = img.Height, x1 = -1, y1 = -1;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                int i = (y * img.Width + x) * 3;
                if (img.Data[i] + img.Data[i + 1] + img.Data[i + 2] < 12) continue;
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
        return x1 < 0 ? (0, 0, 0, 0) : (x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    /// <summary>The share of the picture's top-left and top-right corners (where the coins and the "Make this!"
    /// card sit) that is not the backdrop's flat pink: a cropped picture loses them.</summary>
    private static bool CornerHasHud(ImageResult img, (int X, int Y, int W, int H) box, bool right)
    {
        int cw = box.W / 6, ch = box.H / 8, x0 = right ? box.X + box.W - cw : box.X;
        int light = 0;
        for (int y = box.Y; y < box.Y + ch; y++)
            for (int x = x0; x < x0 + cw; x++)
            {
                int i = (y * img.Width + x) * 3;
                // The coin pill and the picture card are near white; the floor tiles are pink.
                if (img.Data[i] > 235 && img.Data[i + 1] > 235 && img.Data[i + 2] > 225) light++;
            }
        return light > cw * ch / 20;
    }

    [Fact]
    public void F11_and_alt_enter_go_full_screen_and_back_with_the_whole_picture_at_the_new_size()
    {
        using var s = new Session();
        // The first frames may still be coming up (the window mapped, the first picture not yet whole): wait for it.
        (int X, int Y, int W, int H) before = default;
        int first = 0;
        WaitFor(() => (before = Picture(s.Screen($"0-windowed-{first++}"))) is (_, _, 960, 540), 20);
        Assert.Equal((960, 540), (before.W, before.H));

        var steps = new (string[] Keys, string Name, bool Full)[]
        {
            (new[] { "F11" }, "1-full", true),
            (new[] { "alt", "Return" }, "2-windowed", false),
            (new[] { "alt", "Return" }, "3-full", true),
            (new[] { "F11" }, "4-windowed", false),
        };
        foreach (var (keys, name, full) in steps)
        {
            Assert.True(s.Press(full ? "full screen 1280x720" : "windowed 960x540", keys), $"{name}: the game did not say it changed:\n{s.Log}");
            // Then the screen at the new size, once it is drawn.
            ImageResult img = null!;
            (int X, int Y, int W, int H) box = default;
            int shot = 0;
            WaitFor(() => { img = s.Screen($"{name}-{shot++}"); box = Picture(img); return full ? box == (0, 0, 1280, 720) : box == before; }, 20);
            if (full) Assert.Equal((0, 0, 1280, 720), box);
            else Assert.Equal(before, box);
            // The whole frame at that size, not a corner of a bigger one nor a copy of the old one.
            Assert.True(CornerHasHud(img, box, right: false), $"{name}: the coins at the top left are missing");
            Assert.True(CornerHasHud(img, box, right: true), $"{name}: the picture card at the top right is missing");
        }
        var log = s.Log;
        Assert.Equal(2, log.Split('\n').Count(l => l.Trim() == "full screen 1280x720"));
        Assert.Equal(2, log.Split('\n').Count(l => l.Trim() == "windowed 960x540"));
    }

    [Fact]
    public void The_game_stands_still_while_another_window_has_the_focus_and_carries_on_after()
    {
        using var s = new Session();
        string game = s.Run("xdotool", "search", "--name", "^Frosting$").Trim().Split('\n')[0];
        s.Start("xmessage", "-geometry", "120x40+0+0", "elsewhere");
        string other = "";
        var until = DateTime.UtcNow.AddSeconds(10);
        while (other.Length == 0 && DateTime.UtcNow < until) { Thread.Sleep(200); other = s.Run("xdotool", "search", "--name", "^xmessage$").Trim(); }
        Assert.True(other.Length > 0, "the other window did not appear");
        s.Run("xdotool", "windowfocus", other.Split('\n')[0]);
        Assert.True(WaitFor(() => s.Log.Contains("paused: the window is in the background")), "the game did not pause:\n" + s.Log);
        var a = s.Screen("paused-a");
        Thread.Sleep(1000);
        var b = s.Screen("paused-b");
        // Nothing moves while paused: the same picture a second later.
        var box = Picture(a);
        Assert.True(Changed(a, b, box) == 0, $"{Changed(a, b, box)} pixels changed while paused");
        s.Run("xdotool", "windowfocus", game);
        Assert.True(WaitFor(() => s.Log.Contains("resumed")), "the game did not resume:\n" + s.Log);
        // And carries on: the picture moves again (the customer, the idle camera).
        int after = 0;
        Assert.True(WaitFor(() => Changed(b, s.Screen($"resumed-{after++}"), box) > 0, 20), "nothing moved after the game resumed");
        var log = s.Log;
        Assert.DoesNotContain("physics fell behind", log[log.IndexOf("resumed", StringComparison.Ordinal)..]);
    }

    /// <summary>Pixels that differ between two screens, in the picture's box below the HUD's top row.</summary>
    private static int Changed(ImageResult a, ImageResult b, (int X, int Y, int W, int H) box)
    {
        int changed = 0;
        for (int y = box.Y + 60; y < box.Y + box.H; y++)
            for (int x = box.X + 130; x < box.X + box.W; x++)
            {
                int i = (y * a.Width + x) * 3;
                if (Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]) > 6) changed++;
            }
        return changed;
    }

    /// <summary>Checks again and again, for up to a generous time, so a slow machine only makes the test slower.</summary>
    private static bool WaitFor(Func<bool> condition, double seconds = 40)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Thread.Sleep(250);
        }
        return condition();
    }

    private static string GameWindow(Session s) => s.Run("xdotool", "search", "--name", "^Frosting$").Trim().Split('\n')[0];

    /// <summary>The window's place and size on the screen, as the X server has it.</summary>
    private static (int X, int Y, int W, int H) Geometry(Session s, string window)
    {
        var o = s.Run("xdotool", "getwindowgeometry", "--shell", window);
        int Field(string name) => int.Parse(o.Split('\n').First(l => l.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..].Trim());
        return (Field("X"), Field("Y"), Field("WIDTH"), Field("HEIGHT"));
    }

    /// <summary>A point of the canvas, in its 1280×720 units from the window's centre (y up), on the screen.</summary>
    private static (int X, int Y) OnScreen((int X, int Y, int W, int H) g, float dx, float dy)
    {
        float scale = g.W / 1280f; // the window and the screen are 16:9, where the canvas scales with the width
        return ((int)MathF.Round(g.X + g.W / 2f + dx * scale), (int)MathF.Round(g.Y + g.H / 2f - dy * scale));
    }

    private static void Click(Session s, string window, float dx, float dy)
    {
        var (x, y) = OnScreen(Geometry(s, window), dx, dy);
        s.Run("xdotool", "mousemove", x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        s.Run("xdotool", "mousedown", "1");
        Thread.Sleep(150);
        s.Run("xdotool", "mouseup", "1");
    }

    /// <summary>Clicks the gear until the settings' card shows (a click while the game is still busy starting can be
    /// missed; once the panel is open the gear is under it, so another click changes nothing).</summary>
    private static void OpenSettings(Session s, string window)
    {
        for (int attempt = 0; attempt < 4; attempt++)
        {
            Click(s, window, GearX, GearY);
            if (WaitFor(() => IsCard(Pixel(s.Screen("opening"), OnScreen(Geometry(s, window), CardX, 0))), 10)) return;
        }
    }

    private static (int R, int G, int B) Pixel(ImageResult img, (int X, int Y) p)
    {
        int i = (p.Y * img.Width + p.X) * 3;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    // Where the settings are: the gear (top right of the HUD), a blank spot of the panel's card, and the left part of
    // the full-screen and vsync switches (clear of their captions).
    private const float GearX = 640 - 222, GearY = 360 - 104, CardX = -292, SwitchX = 125, FullScreenY = 28, VSyncY = -28;

    /// <summary>The left and right edges of the settings card on the row through the window's centre (clear of
    /// every control on the card).</summary>
    private static (int Left, int Right) CardSpan(ImageResult img, (int X, int Y, int W, int H) g)
    {
        var (cx, cy) = OnScreen(g, 0, 0);
        int l = cx, r = cx;
        while (l > 0 && IsCard(Pixel(img, (l - 1, cy)))) l--;
        while (r < img.Width - 1 && IsCard(Pixel(img, (r + 1, cy)))) r++;
        return (l, r);
    }

    private sealed class EdgeTolerance(int pixels) : IEqualityComparer<(int, int)>
    {
        public bool Equals((int, int) a, (int, int) b) => Math.Abs(a.Item1 - b.Item1) <= pixels && Math.Abs(a.Item2 - b.Item2) <= pixels;
        public int GetHashCode((int, int) v) => 0;
    }

    private static bool IsCard((int R, int G, int B) c) => c.R > 240 && c.G > 235 && c.B > 228;
    private static bool IsOn((int R, int G, int B) c) => c.G - c.R > 50;
    private static bool IsOff((int R, int G, int B) c) => c.R > 150 && c.G < c.R && Math.Abs(c.R - c.B) < 30;

    /// <summary>Waits until the screen shows the settings at the window's present size with both switches as asked.</summary>
    private static bool ShowsSettings(Session s, string window, string name, bool full, bool vsync)
    {
        int shot = 0;
        return WaitFor(() =>
        {
            var g = Geometry(s, window);
            var img = s.Screen($"{name}-{shot++}");
            var fs = Pixel(img, OnScreen(g, SwitchX, FullScreenY));
            var vs = Pixel(img, OnScreen(g, SwitchX, VSyncY));
            return IsCard(Pixel(img, OnScreen(g, CardX, 0))) && (full ? IsOn(fs) : IsOff(fs)) && (vsync ? IsOn(vs) : IsOff(vs));
        });
    }

    [Fact]
    public void The_settings_switch_full_screen_and_vsync_in_the_real_window_and_keep_them_for_the_next_start()
    {
        string dir;
        (int, int, int, int) windowed;
        using (var s = new Session())
        {
            dir = s.Dir;
            string w = GameWindow(s);
            windowed = Geometry(s, w);
            Assert.Equal((960, 540), (windowed.Item3, windowed.Item4));
            OpenSettings(s, w);
            Assert.True(ShowsSettings(s, w, "0-open", full: false, vsync: true), "the gear did not open the settings");

            Click(s, w, SwitchX, FullScreenY);
            Assert.True(WaitFor(() => Geometry(s, w) == (0, 0, 1280, 720)), $"the window did not cover the screen: {Geometry(s, w)}");
            Assert.True(WaitFor(() => s.Log.Contains("full screen 1280x720")), "no full-screen line in the log:\n" + s.Log);
            // Drawn again at the new size: the whole screen, the switch now on, and the panel's card laid out for
            // 1280×720 (a corner of a bigger frame or the old frame would put its edges elsewhere).
            Assert.True(ShowsSettings(s, w, "1-full", full: true, vsync: true), "the full screen does not show the settings with full screen on");
            var img = s.Screen("1-full-check");
            Assert.Equal((0, 0, 1280, 720), Picture(img));
            Assert.Equal((330, 950), CardSpan(img, Geometry(s, w)), new EdgeTolerance(3));

            Click(s, w, SwitchX, VSyncY);
            Assert.True(WaitFor(() => s.Log.Contains("vsync off")), "vsync was not switched off:\n" + s.Log);
            Assert.True(ShowsSettings(s, w, "2-vsync-off", full: true, vsync: false), "the vsync switch does not show off");
            Click(s, w, SwitchX, VSyncY);
            Assert.True(WaitFor(() => s.Log.Contains("vsync on")), "vsync was not switched back on:\n" + s.Log);
            Assert.True(ShowsSettings(s, w, "3-vsync-on", full: true, vsync: true), "the vsync switch does not show on");

            Click(s, w, SwitchX, FullScreenY);
            Assert.True(WaitFor(() => Geometry(s, w) == windowed), $"the window did not come back to {windowed}: {Geometry(s, w)}");
            Assert.True(WaitFor(() => s.Log.Contains("windowed 960x540")), "no windowed line in the log:\n" + s.Log);
            Assert.True(ShowsSettings(s, w, "4-windowed", full: false, vsync: true), "the window does not show the settings at its own size");
            var back = Geometry(s, w);
            Assert.Equal((back.X + 480 - 232, back.X + 480 + 232), CardSpan(s.Screen("4-windowed-check"), back), new EdgeTolerance(3));

            // Leave full screen on and vsync off for the next start.
            Click(s, w, SwitchX, FullScreenY);
            Assert.True(WaitFor(() => Geometry(s, w) == (0, 0, 1280, 720)), "the window did not go full screen a second time");
            Click(s, w, SwitchX, VSyncY);
            Assert.True(ShowsSettings(s, w, "5-left", full: true, vsync: false), "the settings to keep did not show");
            Assert.False(s.Exited, "the game stopped:\n" + s.Log);
            Assert.DoesNotContain("exception", s.Log, StringComparison.OrdinalIgnoreCase);
        }

        // Started again on the same store, with no window size given: full screen, vsync off, as left.
        using (var s = new Session(dir, windowed: false))
        {
            string w = GameWindow(s);
            Assert.True(WaitFor(() => Geometry(s, w) == (0, 0, 1280, 720)), $"the saved full screen was not used: {Geometry(s, w)}");
            Assert.True(WaitFor(() => s.Log.Contains("vsync off")), "the saved vsync was not used:\n" + s.Log);
            OpenSettings(s, w);
            Assert.True(ShowsSettings(s, w, "6-restarted", full: true, vsync: false), "the restarted game's settings do not show what was left");
            Assert.False(s.Exited, "the game stopped:\n" + s.Log);
        }
    }
}
