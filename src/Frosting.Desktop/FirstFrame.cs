using System.Runtime.InteropServices;

namespace Frosting.Desktop;

/// <summary>Puts the window on screen with a plain frame before the scene is built, so any wait that follows
/// (a store held by another program) happens in front of the player, not before anything appears.</summary>
internal static class FirstFrame
{
    [DllImport("SDL2", EntryPoint = "SDL_ShowWindow")]
    private static extern void ShowWindow(IntPtr window);

    /// <summary>True when the plain frame was presented.</summary>
    public static bool Show(Microsoft.Xna.Framework.Game game)
    {
        try { ShowWindow(game.Window.Handle); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
        game.GraphicsDevice.Clear(new Microsoft.Xna.Framework.Color(255, 236, 236));
        game.GraphicsDevice.Present();
        return true;
    }
}
