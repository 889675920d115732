using System.Runtime.InteropServices;
using Frosting.Engine;

namespace Frosting.Desktop;

/// <summary>The frame pacer's hold on SDL: its waits end at the window's events, and the display's refresh rate.</summary>
internal static class SdlPacing
{
    [DllImport("SDL2", EntryPoint = "SDL_WaitEventTimeout")]
    private static extern int WaitEventTimeout(IntPtr sdlEvent, int timeoutMs);

    [DllImport("SDL2", EntryPoint = "SDL_GetWindowDisplayIndex")]
    private static extern int GetWindowDisplayIndex(IntPtr window);

    [DllImport("SDL2", EntryPoint = "SDL_GetCurrentDisplayMode")]
    private static extern int GetCurrentDisplayMode(int index, out DisplayMode mode);

    [StructLayout(LayoutKind.Sequential)]
    private struct DisplayMode { public uint Format; public int W, H, RefreshRate; public IntPtr DriverData; }

    /// <summary>A pacer on the stopwatch and SDL's event queue: any event (a move, a press, a key) ends the wait, and
    /// stays queued for the game to read.</summary>
    public static FramePacer ForWindow()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        return new FramePacer(() => clock.Elapsed.TotalSeconds,
            s => Thread.Sleep(TimeSpan.FromSeconds(s)),
            s =>
            {
                int ms = (int)(s * 1000);
                if (ms < 1) return false;
                try { return WaitEventTimeout(IntPtr.Zero, ms) == 1; }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
                {
                    Thread.Sleep(ms);
                    return false;
                }
            });
    }

    /// <summary>The refresh rate of the display the window is on, or 60 where it cannot be told (a virtual display
    /// often says 0).</summary>
    public static int RefreshRate(IntPtr window)
    {
        try
        {
            int i = GetWindowDisplayIndex(window);
            if (i >= 0 && GetCurrentDisplayMode(i, out var mode) == 0 && mode.RefreshRate is >= 24 and <= 1000) return mode.RefreshRate;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return 60;
    }
}
