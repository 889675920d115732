using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Graphics;

namespace Frosting.Desktop;

/// <summary>One scene renderer for everything drawn offscreen on a device: reference pictures, shop icons and album
/// photos. A renderer brings its effect and the cream drawer's buffers, megabytes made at once; shared, the first
/// photo of a session finds them made by the first picture rather than making a second set in a level-end frame.
/// Each drawer draws, then forgets the meshes it did not use, so one drawer's meshes never outlive its picture.</summary>
public static class OffscreenRenderer
{
    private sealed class Shared
    {
        public SceneRenderer? Renderer;
        public int Users;
    }

    private static readonly ConditionalWeakTable<GraphicsDevice, Shared> ByDevice = new();

    /// <summary>The device's offscreen renderer, made on the first lease; give it back with <see cref="Release"/>.</summary>
    public static SceneRenderer Lease(GraphicsDevice gd)
    {
        var shared = ByDevice.GetOrCreateValue(gd);
        shared.Users++;
        return shared.Renderer ??= new SceneRenderer(gd);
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
