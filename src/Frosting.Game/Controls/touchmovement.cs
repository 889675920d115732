// This file's lower-case names are the game's contract: the scene and the game's own lookups use them as they are.
#pragma warning disable IDE1006, CS8981
using System.Numerics;
using Frosting.Engine;

namespace Frosting.Game.Controls;

/// <summary>Classifies a one-finger drag as a swipe and keeps the touch position as a fraction of the screen.</summary>
public sealed class touchmovement : Behaviour
{
    public Vector3 fp;
    public Vector3 lp;
    private float dragDistance;
    public string? swipe;
    public Vector3 tp;

    public override void Start() => dragDistance = 0;

    public override void FixedUpdate() => touchmethod();

    public void touchmethod()
    {
        if (Input.TouchCount != 1) return;
        var t = Input.GetTouch(0);
        var p = new Vector3(t.Position, 0);
        float w = Scene.Screen.Width, h = Scene.Screen.Height;
        switch (t.Phase)
        {
            case TouchPhase.Began:
                fp = p; lp = p;
                tp.X = p.X * 100 / w / 6; tp.Y = p.Y * 100 / h / 6;
                break;
            case TouchPhase.Moved:
                lp = p;
                tp.X = p.X * 100 / w / 10; tp.Y = p.Y * 100 / h / 10;
                float dx = lp.X - fp.X, dy = lp.Y - fp.Y;
                if (MathF.Abs(dx) > dragDistance || MathF.Abs(dy) > dragDistance)
                {
                    if (MathF.Abs(dx) > MathF.Abs(dy)) swipe = lp.X > fp.X ? "Right Swipe" : "Left Swipe";
                    else swipe = lp.Y > fp.Y ? "Up Swipe" : "Down Swipe";
                    fp = p;
                }
                else Scene.Log.Write("Tap");
                break;
            case TouchPhase.Ended:
                lp = p;
                tp.X = p.X * 100 / w / 6; tp.Y = p.Y * 100 / h / 6;
                break;
        }
    }
}
