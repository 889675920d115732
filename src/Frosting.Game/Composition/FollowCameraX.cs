using System.Numerics;
using Frosting.Engine;

namespace Frosting.Game.Composition;

/// <summary>Keeps an object under the camera along x (the table under every level).</summary>
public sealed class FollowCameraX : Behaviour
{
    public Transform cam = null!;
    public override void Update()
    {
        var p = Transform.Position;
        if (p.X != cam.Position.X) Transform.Position = new Vector3(cam.Position.X, p.Y, p.Z);
    }
}
