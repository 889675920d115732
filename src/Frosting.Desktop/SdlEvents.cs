using System.Runtime.InteropServices;

namespace Frosting.Desktop;

/// <summary>One window's watch on SDL's events: the left-button presses and the keys that went down, as SDL sees them,
/// so a tap shorter than a frame (a touchpad's tap to click, a tool's click or key press, a quick tap at a low frame
/// rate) is not lost between two polls. Each game has its own.</summary>
internal sealed class SdlEvents : IDisposable
{
    private const uint MouseButtonDown = 0x401, KeyDown = 0x300;
    private SdlVideo.EventFilter? _watch; // kept alive for as long as SDL may call it
    private int _leftPresses;
    private readonly HashSet<int> _keysPressed = new();

    /// <summary>Left-button presses seen since the watch began.</summary>
    public int LeftPresses => Volatile.Read(ref _leftPresses);

    /// <summary>Whether SDL saw the key (an SDL key code) go down since the last call; each press counts once.</summary>
    public bool TakeKeyPress(int sdlKey)
    {
        lock (_keysPressed) return _keysPressed.Remove(sdlKey);
    }

    public bool Watch()
    {
        if (_watch != null) return true;
        SdlVideo.EventFilter watch = (_, e) =>
        {
            uint type = (uint)Marshal.ReadInt32(e);
            if (type == MouseButtonDown && Marshal.ReadByte(e, 16) == 1) Interlocked.Increment(ref _leftPresses);
            // SDL_KeyboardEvent: type, timestamp, window, state, repeat and padding, then the key's scancode and code.
            else if (type == KeyDown && Marshal.ReadByte(e, 13) == 0) lock (_keysPressed) _keysPressed.Add(Marshal.ReadInt32(e, 20));
            return 1;
        };
        try { SdlVideo.AddEventWatch(watch, IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
        _watch = watch;
        return true;
    }

    public void Dispose()
    {
        if (_watch == null) return;
        try { SdlVideo.DelEventWatch(_watch, IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        _watch = null;
    }
}
