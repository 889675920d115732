namespace Frosting.Game.Session;

/// <summary>What the session asks of the window it runs in when a host-side setting changes. A window-free run has
/// none; a test gives one that remembers what it was asked.</summary>
public interface IHostWindow
{
    bool FullScreen { get; }
    bool VSync { get; }
    /// <summary>Into or out of full screen, the window's own way (the one its keys take).</summary>
    void SetFullScreen(bool on);
    void SetVSync(bool on);
}
