using System.Runtime.InteropServices;

namespace Frosting.Desktop;

public sealed class StartupException(string message) : Exception(message);

/// <summary>Asks SDL which video driver it picked, so a run without a display is caught instead of running invisibly;
/// the displays' bounds and refresh rate; and the event watch <see cref="SdlEvents"/> hangs on.</summary>
internal static class SdlVideo
{
    [DllImport("SDL2", EntryPoint = "SDL_GetCurrentVideoDriver")]
    private static extern IntPtr GetCurrentVideoDriver();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    // Reached through this class, so the library resolver below is in place before the first call.
    [DllImport("SDL2", EntryPoint = "SDL_AddEventWatch")]
    internal static extern void AddEventWatch(EventFilter filter, IntPtr userdata);

    [DllImport("SDL2", EntryPoint = "SDL_DelEventWatch")]
    internal static extern void DelEventWatch(EventFilter filter, IntPtr userdata);

    static SdlVideo()
    {
        NativeLibrary.SetDllImportResolver(typeof(SdlVideo).Assembly, (name, asm, path) =>
        {
            if (name != "SDL2") return IntPtr.Zero;
            foreach (var candidate in new[] { "libSDL2-2.0.so.0", "libSDL2.so", "SDL2.dll", "libSDL2.dylib" })
                if (NativeLibrary.TryLoad(candidate, asm, path, out var h)) return h;
            return IntPtr.Zero;
        });
    }

    [DllImport("SDL2", EntryPoint = "SDL_GetWindowDisplayIndex")]
    private static extern int GetWindowDisplayIndex(IntPtr window);

    [DllImport("SDL2", EntryPoint = "SDL_GetDisplayBounds")]
    private static extern int GetDisplayBounds(int index, out SdlRect rect);

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlRect { public int X, Y, W, H; }

    public static Microsoft.Xna.Framework.Rectangle? DisplayBounds(IntPtr window)
    {
        try
        {
            int i = GetWindowDisplayIndex(window);
            if (i < 0 || GetDisplayBounds(i, out var r) != 0 || r.W < 1 || r.H < 1) return null;
            return new Microsoft.Xna.Framework.Rectangle(r.X, r.Y, r.W, r.H);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    [DllImport("SDL2", EntryPoint = "SDL_GetCurrentDisplayMode")]
    private static extern int GetCurrentDisplayMode(int index, out DisplayMode mode);

    [StructLayout(LayoutKind.Sequential)]
    private struct DisplayMode { public uint Format; public int W, H, RefreshRate; public IntPtr DriverData; }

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

    [DllImport("SDL2", EntryPoint = "SDL_GetNumVideoDisplays")]
    private static extern int GetNumVideoDisplays();

    /// <summary>Every display's bounds on the desktop; empty where SDL cannot tell.</summary>
    public static List<(int X, int Y, int W, int H)> Displays()
    {
        var all = new List<(int, int, int, int)>();
        try
        {
            int n = GetNumVideoDisplays();
            for (int i = 0; i < n; i++)
                if (GetDisplayBounds(i, out var r) == 0 && r.W > 0 && r.H > 0) all.Add((r.X, r.Y, r.W, r.H));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return all;
    }

    [DllImport("SDL2", EntryPoint = "SDL_GetWindowWMInfo")]
    private static extern bool GetWindowWMInfo(IntPtr window, IntPtr info);

    [DllImport("SDL2", EntryPoint = "SDL_GetVersion")]
    private static extern void GetVersion(IntPtr version);

    [DllImport("libX11.so.6", EntryPoint = "XMoveResizeWindow")]
    private static extern int XMoveResizeWindow(IntPtr display, IntPtr window, int x, int y, uint w, uint h);

    [DllImport("libX11.so.6", EntryPoint = "XFlush")]
    private static extern int XFlush(IntPtr display);

    private const int SysWmX11 = 2;

    /// <summary>On X11, moves the window over the display itself (SDL leaves that to the window manager).</summary>
    public static void CoverDisplay(IntPtr window, Microsoft.Xna.Framework.Rectangle display)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // SDL_SysWMinfo: the version (3 bytes), the subsystem (an int), then for X11 the display and the window.
            var info = Marshal.AllocHGlobal(256);
            try
            {
                for (int i = 0; i < 256; i++) Marshal.WriteByte(info, i, 0);
                GetVersion(info);
                if (!GetWindowWMInfo(window, info) || Marshal.ReadInt32(info, 4) != SysWmX11) return;
                IntPtr xdisplay = Marshal.ReadIntPtr(info, 8), xwindow = Marshal.ReadIntPtr(info, 8 + IntPtr.Size);
                XMoveResizeWindow(xdisplay, xwindow, display.X, display.Y, (uint)display.Width, (uint)display.Height);
                XFlush(xdisplay);
            }
            finally { Marshal.FreeHGlobal(info); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public static string? CurrentDriver()
    {
        try { return Marshal.PtrToStringAnsi(GetCurrentVideoDriver()); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }
}
