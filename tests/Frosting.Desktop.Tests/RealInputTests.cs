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
        var dir = Directory.CreateTempSubdirectory("frosting-input-").FullName;
        using var game = new GameProcess.Running(null, null, "--verbose", "--data-dir", dir);
        Assert.True(game.WaitFor("scene on screen"), "the game did not draw its scene:\n" + game.Log + game.Errors);
        Assert.True(WindowShown(game.Display), "the game window is not there");
        // Each piping step writes the narrowing field of view to the log.
        int PipingSteps() => game.Log.Split('\n').Select(l => l.Trim())
            .Count(l => float.TryParse(l, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f > 25 && f < 27.1f);
        // A click starts the level; the camera glides in and the stencil slides on, and only then does a drag pipe.
        // So: click, drag, and look at what the game says, again until it pipes (a slow machine takes more rounds).
        for (int round = 0; round < 12 && PipingSteps() < 5; round++)
        {
            // A press that lasts a few frames, as a finger or a mouse button does.
            Xdo(game.Display, "mousemove", "640", "300", "mousedown", "1");
            Thread.Sleep(120);
            Xdo(game.Display, "mouseup", "1");
            Xdo(game.Display, "mousemove", "600", "330");
            Xdo(game.Display, "mousedown", "1");
            // Absolute moves with the button held are not seen until release under Xvfb; relative steps are.
            for (int i = 0; i < 60; i++)
            {
                double a = i * Math.PI * 2 / 60;
                Xdo(game.Display, "mousemove_relative", "--", ((int)(6 * Math.Cos(a))).ToString(CultureInfo.InvariantCulture),
                    ((int)(6 * Math.Sin(a))).ToString(CultureInfo.InvariantCulture));
                Thread.Sleep(15);
            }
            Xdo(game.Display, "mouseup", "1");
            game.WaitUntil(() => PipingSteps() >= 5, 3);
        }
        var log = game.Log;
        Assert.True(PipingSteps() >= 5, $"no piping steps seen in the log:\n{log[^Math.Min(log.Length, 2000)..]}");
        Assert.Equal(0, game.Close());
    }
}
