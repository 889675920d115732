using System.Diagnostics;
using System.Globalization;

namespace Frosting.Desktop.Tests;

/// <summary>Drives the real window with xdotool: a click starts the level and a mouse drag pipes as one finger.</summary>
[Collection("window")]
public class RealInputTests
{
    private static void Xdo(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit(10_000);
    }

    private static bool WindowShown(string display)
    {
        var psi = new ProcessStartInfo("xdotool", "search --name Frosting") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        string o = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return o.Trim().Length > 0;
    }

    [Fact]
    public void A_click_starts_the_level_and_a_mouse_drag_pipes()
    {
        Assert.True(File.Exists("/usr/bin/Xvfb") && File.Exists("/usr/bin/xdotool"), "Xvfb and xdotool are needed (apt-get install -y xvfb xdotool)");
        var (server, display) = GameProcess.StartXvfb("-screen 0 1280x720x24 -nolisten tcp");
        using var xvfb = server;
        Process? game = null;
        try
        {
            var dir = Directory.CreateTempSubdirectory("frosting-input-").FullName;
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { GameProcess.GameDll, "--verbose", "--data-dir", dir }) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            psi.Environment["ALSOFT_DRIVERS"] = "null";
            game = Process.Start(psi)!;
            var output = new System.Text.StringBuilder();
            game.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            game.ErrorDataReceived += (_, _) => { };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            var until = DateTime.UtcNow.AddSeconds(30);
            while (!WindowShown(display) && DateTime.UtcNow < until) Thread.Sleep(300);
            Assert.True(WindowShown(display), "the game window did not appear");
            Thread.Sleep(1500);
            // A press that lasts a few frames, as a finger or a mouse button does.
            Xdo(display, "mousemove", "640", "300", "mousedown", "1");
            Thread.Sleep(120);
            Xdo(display, "mouseup", "1");
            Thread.Sleep(3000); // the camera glides in and the stencil slides on
            Xdo(display, "mousemove", "600", "330");
            Xdo(display, "mousedown", "1");
            // Absolute moves with the button held are not seen until release under Xvfb; relative steps are.
            for (int i = 0; i < 60; i++)
            {
                double a = i * Math.PI * 2 / 60;
                Xdo(display, "mousemove_relative", "--", ((int)(6 * Math.Cos(a))).ToString(CultureInfo.InvariantCulture),
                    ((int)(6 * Math.Sin(a))).ToString(CultureInfo.InvariantCulture));
                Thread.Sleep(15);
            }
            Xdo(display, "mouseup", "1");
            Thread.Sleep(500);
            string log;
            lock (output) log = output.ToString();
            // Each piping step writes the narrowing field of view to the log.
            var fovs = log.Split('\n').Select(l => l.Trim())
                .Where(l => float.TryParse(l, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f > 25 && f < 27.1f).ToList();
            Assert.True(fovs.Count >= 5, $"no piping steps seen in the log:\n{log[^Math.Min(log.Length, 2000)..]}");
        }
        finally
        {
            if (game != null && !game.HasExited) game.Kill(true);
            if (!xvfb.HasExited) xvfb.Kill(true);
        }
    }
}
