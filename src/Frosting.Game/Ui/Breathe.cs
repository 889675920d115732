using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Composition;

namespace Frosting.Game.Ui;

/// <summary>Gently breathes its object's scale, to draw the eye (the tap-to-play prompt).</summary>
public sealed class Breathe : GameBehaviour
{
    public float amount = 0.045f;
    public float speed = 3.2f;
    private float _t;

    public override void Update()
    {
        _t += Time.DeltaTime;
        float s = 1 + Handles.Settings.Swing(amount) * MathF.Sin(_t * speed);
        Transform.LocalScale = new Vector3(s, s, 1);
    }
}
