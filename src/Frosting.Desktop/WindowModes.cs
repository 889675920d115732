using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Frosting.Game.Session;

namespace Frosting.Desktop;

/// <summary>The window's size and modes: full screen in and out, vsync, and a back buffer that always follows the
/// window. The session asks for full screen and vsync as their settings change; the window's keys go through the
/// session too, so the setting and the window never disagree.</summary>
internal sealed class WindowModes : IHostWindow
{
    private readonly Microsoft.Xna.Framework.Game _game;
    private readonly GraphicsDeviceManager _gdm;
    private readonly Frosting.Engine.DiagnosticLog _log;
    private readonly bool _benchmark;
    private (int W, int H) _windowed;

    /// <summary>After every change of size: the scene's screen follows the back buffer.</summary>
    public Action? Resized { get; set; }

    /// <summary>A benchmark runs free: vsync stays off whatever the setting says.</summary>
    public WindowModes(Microsoft.Xna.Framework.Game game, GraphicsDeviceManager gdm, (int W, int H) windowed, bool benchmark,
        Frosting.Engine.DiagnosticLog log)
    {
        _game = game;
        _gdm = gdm;
        _windowed = windowed;
        _benchmark = benchmark;
        _log = log;
    }

    public bool FullScreen => _gdm.IsFullScreen;
    public bool VSync => _gdm.SynchronizeWithVerticalRetrace;

    public void SetFullScreen(bool on) => SetFullScreen(on, apply: true);

    /// <summary>Full screen from the start (the command line's --fullscreen), before the device exists.</summary>
    public void StartFullScreen() => SetFullScreen(true, apply: false);

    public void SetVSync(bool on)
    {
        if (_benchmark || _gdm.SynchronizeWithVerticalRetrace == on) return;
        _gdm.SynchronizeWithVerticalRetrace = on;
        _gdm.ApplyChanges();
        _log.Write(on ? "vsync on" : "vsync off");
    }

    /// <summary>Into or out of full screen. The back buffer takes the display's size going in and the window's size
    /// coming back, in the same change, so the picture is never a stretched or cropped copy of the old size.</summary>
    private void SetFullScreen(bool on, bool apply)
    {
        var display = Display();
        if (on)
        {
            if (!_gdm.IsFullScreen) _windowed = (_gdm.PreferredBackBufferWidth, _gdm.PreferredBackBufferHeight);
            _gdm.PreferredBackBufferWidth = display.Width;
            _gdm.PreferredBackBufferHeight = display.Height;
        }
        else
        {
            _gdm.PreferredBackBufferWidth = _windowed.W;
            _gdm.PreferredBackBufferHeight = _windowed.H;
        }
        _gdm.IsFullScreen = on;
        if (!apply) return;
        _gdm.ApplyChanges();
        // SDL takes the window to be display-sized from here on, but it is the window manager that makes it so; with
        // none (a bare X server) the window would keep its old size and show a corner of the picture. Put it over the
        // display directly; a window manager has already done the same.
        if (on) SdlVideo.CoverDisplay(_game.Window.Handle, display);
        Resized?.Invoke();
        var pp = _game.GraphicsDevice.PresentationParameters;
        _log.Write(FormattableString.Invariant($"{(on ? "full screen" : "windowed")} {pp.BackBufferWidth}x{pp.BackBufferHeight}"));
    }

    /// <summary>The display the window is on, in desktop coordinates.</summary>
    private Rectangle Display()
    {
        if (SdlVideo.DisplayBounds(_game.Window.Handle) is { } r) return r;
        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        return new Rectangle(0, 0, mode.Width, mode.Height);
    }

    /// <summary>The back buffer follows the window, in full screen too: when the player resizes it, and when a window
    /// manager does not give full screen the size asked for. Checked every frame, so the picture is never a copy of
    /// another size.</summary>
    public void FollowWindowSize()
    {
        var b = _game.Window.ClientBounds;
        if (b.Width < 1 || b.Height < 1) return;
        var pp = _game.GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth == b.Width && pp.BackBufferHeight == b.Height) return;
        Resize(b.Width, b.Height);
    }

    /// <summary>The windowed size the player left the window at, put back at the start.</summary>
    public void PutBack(int width, int height)
    {
        _windowed = (width, height);
        Resize(width, height);
    }

    /// <summary>A replay is drawn at the size it was recorded at, where the window may be made that size (not in full
    /// screen, and not when the command line gave a size).</summary>
    public void FollowRecordedSize((int W, int H) size, bool sizeGiven)
    {
        if (_gdm.IsFullScreen || sizeGiven) return;
        if (_gdm.PreferredBackBufferWidth == size.W && _gdm.PreferredBackBufferHeight == size.H) return;
        Resize(size.W, size.H);
    }

    private void Resize(int width, int height)
    {
        _gdm.PreferredBackBufferWidth = width;
        _gdm.PreferredBackBufferHeight = height;
        _gdm.ApplyChanges();
    }
}
