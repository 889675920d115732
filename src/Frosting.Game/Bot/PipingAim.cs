using System.Numerics;
using Frosting.Engine;

namespace Frosting.Game.Bot;

/// <summary>Where to put the pointer so the nozzle lands on a world point: the inverse of the nozzle's mapping. A mouse
/// puts it on the cake right under the pointer; a finger puts it at the point 34 units in front of the camera under
/// the pointer, moved 1.5 units along +z.</summary>
public static class PipingAim
{
    /// <summary>For the pointer the scene saw last (a mouse unless it was told otherwise).</summary>
    public static Vector2 ScreenPointFor(Camera cam, Vector3 world) => ScreenPointFor(cam, world, cam.Scene.Input.PointerKind);

    public static Vector2 ScreenPointFor(Camera cam, Vector3 world, PointerKind kind)
    {
        if (kind == PointerKind.Mouse)
        {
            var under = cam.WorldToScreenPoint(world);
            return new Vector2(under.X, under.Y);
        }
        return ForFinger(cam, world);
    }

    private static Vector2 ForFinger(Camera cam, Vector3 world)
    {
        var goal = new Vector2(world.X, world.Z - 1.5f);
        var q = new Vector3(goal.X, world.Y, goal.Y);
        Vector2 s = default;
        for (int i = 0; i < 6; i++)
        {
            var sp = cam.WorldToScreenPoint(q);
            s = new Vector2(sp.X, sp.Y);
            var r = cam.ScreenToWorldPoint(new Vector3(s, 34));
            var err = new Vector2(r.X, r.Z) - goal;
            if (err.LengthSquared() < 1e-6f) break;
            q -= new Vector3(err.X, 0, err.Y);
        }
        return s;
    }
}
