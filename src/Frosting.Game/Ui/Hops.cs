using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Composition;

namespace Frosting.Game.Ui;

/// <summary>The little hop a freshly revealed icon makes: up 20 units and back, 0.2 s each way, at even speed. The
/// prize box's coin and the shop's newly bought item both do it.</summary>
public static class Hops
{
    public const float Height = 20f;
    public const float HalfSeconds = 0.2f;

    public static Sequence Hop(this Scene scene, Transform icon)
    {
        var p = icon.Position;
        var hop = scene.Tweens.Sequence();
        // With reduced motion the hop keeps its time (its end is waited on) but stays in place.
        hop.Append(icon.TweenMove(p + new Vector3(0, GameHandles.Of(scene).Settings.Swing(Height), 0), HalfSeconds));
        hop.Append(icon.TweenMove(p, HalfSeconds));
        hop.SetEase(Ease.Linear);
        return hop;
    }
}
