using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Graphics;

namespace Frosting.Desktop;

/// <summary>One scene renderer for everything drawn offscreen on a device: reference pictures, shop icons and album
/// photos. A renderer brings its effect and the cream drawer's buffers, megabytes made at once; shared, the first
/// photo of a session finds them made by the first picture rather than making a second set in a level-end frame.
/// A photo keeps the room's meshes for the next photo, through the pictures drawn between; a picture's own meshes go
/// with the drawing after the next.</summary>
public static class OffscreenRenderer
{
    private sealed class Shared
    {
        public SceneRenderer? Renderer;
        public int Users;
        public bool PictureLast;
    }

    private static readonly ConditionalWeakTable<GraphicsDevice, Shared> ByDevice = new();

    /// <summary>The device's offscreen renderer, made on the first lease; give it back with <see cref="Release"/>.</summary>
    public static SceneRenderer Lease(GraphicsDevice gd)
    {
        var shared = ByDevice.GetOrCreateValue(gd);
        shared.Users++;
        return shared.Renderer ??= new SceneRenderer(gd);
    }

    /// <summary>Draws a picture: the meshes of a picture drawn just before are forgotten first, those of the last photo
    /// are kept (the next photo draws most of them again).</summary>
    public static void DrawPicture(GraphicsDevice gd, SceneRenderer renderer, Frosting.Engine.Scene scene, Frosting.Engine.Camera camera, int size)
    {
        var shared = ByDevice.GetOrCreateValue(gd);
        if (shared.PictureLast) renderer.ForgetUnused();
        renderer.Draw(scene, camera, size, size);
        shared.PictureLast = true;
    }

    /// <summary>Draws a photo of the live scene and forgets every mesh it did not draw: the cakes before it are gone
    /// from the scene, and a picture's meshes are no more use.</summary>
    public static void DrawPhoto(GraphicsDevice gd, SceneRenderer renderer, Frosting.Engine.Scene scene, Frosting.Engine.Camera camera, int size)
    {
        renderer.Draw(scene, camera, size, size);
        renderer.ForgetUnused();
        ByDevice.GetOrCreateValue(gd).PictureLast = false;
    }

    /// <summary>Gives a lease back; the last one frees the renderer.</summary>
    public static void Release(GraphicsDevice gd)
    {
        if (!ByDevice.TryGetValue(gd, out var shared) || shared.Users == 0) return;
        if (--shared.Users > 0) return;
        shared.Renderer?.Dispose();
        shared.Renderer = null;
    }
}
