using System.Runtime.InteropServices;
using Frosting.Engine;

namespace Frosting.Desktop;

/// <summary>What a fault nobody caught leaves behind: the log written, the replay kept, one line on stderr and, where
/// there is a display, a message box saying the same with the log's full path (a game started from the desktop has
/// no terminal to show stderr in). One per run.</summary>
internal sealed class Crash(DiagnosticLog log, Action keepReplay, Func<string?> logPath)
{
    public const string BoxTitle = "Frosting stopped";
    private const uint ErrorBox = 0x10; // SDL_MESSAGEBOX_ERROR

    [DllImport("SDL2", EntryPoint = "SDL_ShowSimpleMessageBox")]
    private static extern int ShowSimpleMessageBox(uint flags, [MarshalAs(UnmanagedType.LPUTF8Str)] string title,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string message, IntPtr window);

    private int _reported;

    /// <summary>Linux needs an X or Wayland display; the other systems always have their desktop.</summary>
    public static bool HasDisplay() =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Says so on stderr and returns false when there is no display to open a window on.</summary>
    public static bool DisplayOrSaySo()
    {
        if (HasDisplay()) return true;
        Console.Error.WriteLine("frosting: no display found (DISPLAY and WAYLAND_DISPLAY are not set); Frosting needs a graphical session.");
        return false;
    }

    public void Report(Exception? e)
    {
        // One report, even when the fault on another thread and the one on the game's own both arrive.
        if (Interlocked.Exchange(ref _reported, 1) == 1) return;
        log.Write("fatal: " + e);
        log.Flush();
        try { keepReplay(); }
        catch (Exception again) when (again is not OutOfMemoryException) { log.Write("the replay could not be kept: " + again.Message); log.Flush(); }
        string what = e == null ? "an unknown fault" : $"{e.GetType().Name}: {e.Message}".ReplaceLineEndings(" ");
        string? file = logPath();
        Console.Error.WriteLine($"frosting: could not run ({what}). {(file != null ? $"Details are in {file}." : "No log file was written.")}");
        if (!HasDisplay()) return;
        string sentence = file != null
            ? $"Frosting stopped because of an unexpected error; the details are in the log file {file}."
            : "Frosting stopped because of an unexpected error, and no log file could be written.";
        try { ShowSimpleMessageBox(ErrorBox, BoxTitle, sentence, IntPtr.Zero); }
        catch (Exception boxError) when (boxError is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
