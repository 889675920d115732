using Frosting.Game.Artwork;
using Frosting.Game.Bot;
using Frosting.Game.Composition;
using Frosting.Game.Levels;
using System.Numerics;
using Frosting.Engine;

namespace Frosting.Game.Bot;

/// <summary>Where to put the pointer so the nozzle lands on a world point: the inverse of the nozzle's mapping
/// (the point 34 units in front of the camera under the pointer, moved 1.5 units along +z).</summary>
public static class PipingAim
{
    public static Vector2 ScreenPointFor(Camera cam, Vector3 world)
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
