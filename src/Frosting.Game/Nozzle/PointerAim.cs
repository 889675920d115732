using System.Numerics;
using Frosting.Engine;

namespace Frosting.Game.Nozzle;

/// <summary>Where a mouse puts the nozzle: the point of the cake top right under the pointer, so the cream lands where
/// the player points. (A finger keeps the nozzle a little beyond itself, so it does not hide it; see
/// <see cref="PlayerController"/>.)</summary>
public static class PointerAim
{
    /// <summary>The point at height <paramref name="y"/> seen under the screen point, or null when the view ray through
    /// it never comes down to that height (pointing above the horizon).</summary>
    public static Vector3? OnPlane(Camera cam, Vector2 screen, float y)
    {
        var eye = cam.Transform.Position;
        var dir = cam.ScreenToWorldPoint(new Vector3(screen, 1)) - eye;
        if (dir.Y >= -1e-6f || !float.IsFinite(dir.Y)) return null;
        float t = (y - eye.Y) / dir.Y;
        if (t <= 0) return null;
        return eye + dir * t;
    }
}
