// This file's lower-case names are the game's contract: the scene and the game's own lookups use them as they are.
#pragma warning disable IDE1006, CS8981
using System.Numerics;
using Frosting.Engine;

namespace Frosting.Game.Stencil;

/// <summary>On the spatula: a blob of cream paste it touches is knocked away.</summary>
public sealed class spetulacollission : Behaviour
{
    public override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Object;
        if (!other.CompareTag("paste")) return;
        var rb = other.AddComponent<Rigidbody>();
        var box = other.GetComponent<BoxCollider>();
        if (box != null) box.Enabled = false;
        rb.Drag = 1;
        rb.AddForce(new Vector3(200, 350, 0));
    }
}
