// This file's lower-case names are the game's contract: the scene and the game's own lookups use them as they are.
#pragma warning disable IDE1006, CS8981
using System.Numerics;
using Frosting.Engine;

namespace Frosting.Game.Nozzle;

/// <summary>Clones a transform at another object's position when asked.</summary>
public sealed class spawning : Behaviour
{
    private Vector3 pos;
    public Transform ball = null!;
    public SceneObject go = null!;

    public override void Start() => pos = go.Transform.Position;

    public void create()
    {
        pos = go.Transform.Position;
        Scene.Instantiate(ball.Object, pos, Quaternion.Identity);
    }
}
