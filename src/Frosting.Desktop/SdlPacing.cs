using System.Runtime.InteropServices;
using Frosting.Engine;

namespace Frosting.Desktop;

/// <summary>The frame pacer's hold on SDL: its waits end at the window's input.</summary>
internal static class SdlPacing
{
    [DllImport("SDL2", EntryPoint = "SDL_WaitEventTimeout")]
    private static extern int WaitEventTimeout(IntPtr sdlEvent, int timeoutMs);

    [DllImport("SDL2", EntryPoint = "SDL_PeepEvents")]
    private static extern int PeepEvents(IntPtr events, int count, int action, uint minType, uint maxType);

    [DllImport("SDL2", EntryPoint = "SDL_PumpEvents")]
    private static extern void PumpEvents();

    // SDL's event types from the keyboard's to the touch screen's: keys, text, the mouse, joysticks, game controllers.
    private const uint FirstInput = 0x300, LastInput = 0x7FF;
    private const int Peek = 1;

    /// <summary>A pacer on the stopwatch and SDL's event queue: input (a move, a press, a key) ends the wait and stays
    /// queued for the game to read.</summary>
    public static FramePacer ForWindow()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        return new FramePacer(() => clock.Elapsed.TotalSeconds, s => Thread.Sleep(TimeSpan.FromSeconds(s)), s =>
        {
            try { return WaitForInput(clock, clock.Elapsed.TotalSeconds + s); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Thread.Sleep(TimeSpan.FromSeconds(s));
                return false;
            }
        });
    }

    private static bool InputQueued() => PeepEvents(IntPtr.Zero, 0, Peek, FirstInput, LastInput) > 0;

    /// <summary>Waits on SDL's queue until input is in it or the time is up. Other events (the window's, the sound
    /// device's) stay queued for the game and do not end the wait: once one is there, SDL's wait would return at once,
    /// so the rest of the time is watched a millisecond at a time, as is the last part of a millisecond.</summary>
    private static bool WaitForInput(System.Diagnostics.Stopwatch clock, double until)
    {
        // SDL waits in whole milliseconds, so its wait ends up to one early: the rest is watched too.
        int ms = (int)((until - clock.Elapsed.TotalSeconds) * 1000);
        if (ms >= 1) WaitEventTimeout(IntPtr.Zero, ms);
        while (true)
        {
            if (InputQueued()) return true;
            double left = until - clock.Elapsed.TotalSeconds;
            if (left <= 0) return false;
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(left, 0.001)));
            PumpEvents();
        }
    }
}
