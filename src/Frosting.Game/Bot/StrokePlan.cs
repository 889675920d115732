using System.Numerics;

namespace Frosting.Game.Bot;

/// <summary>How carefully the bot pipes one nozzle. A gappy hand leaves a stretch of the line bare; its moves come from
/// <see cref="HandTrace"/> (a plan here, one drag, has no gaps).</summary>
public enum Hand { Careful, Wobbly, Scribble, Gappy }

/// <summary>Where the bot drags the nozzle over the guide volumes it still has to cover, in world points. Every plan
/// passes through each guide point, so the stencil is always completed; what differs is how much cream lands off it.</summary>
public static class StrokePlan
{
    /// <summary>How far a wobbly hand strays to either side of the guide, and a scribbling one between guide points
    /// (world units; the cake's guide volumes are 0.85 wide).</summary>
    public const float WobbleAmplitude = 0.8f, ScribbleMin = 1.3f, ScribbleMax = 2.3f;

    public static List<Vector3> For(Hand hand, IReadOnlyList<Vector3> guides, Random rng)
    {
        var pts = new List<Vector3>();
        if (guides.Count == 0) return pts;
        for (int i = 0; i < guides.Count; i++)
        {
            var g = guides[i];
            pts.Add(g);
            if (i + 1 == guides.Count) break;
            var next = guides[i + 1];
            switch (hand)
            {
                case Hand.Wobbly:
                    // Swings across the guide, about one swing per guide volume.
                    var along = next - g;
                    var side = along.LengthSquared() > 1e-8f ? Vector3.Normalize(new Vector3(-along.Z, 0, along.X)) : Vector3.UnitX;
                    pts.Add(Vector3.Lerp(g, next, 0.5f) + side * WobbleAmplitude * (i % 2 == 0 ? 1 : -1));
                    break;
                case Hand.Scribble:
                    float a = (float)(rng.NextDouble() * MathF.Tau);
                    float r = ScribbleMin + (float)rng.NextDouble() * (ScribbleMax - ScribbleMin);
                    pts.Add(g + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r));
                    break;
            }
        }
        return pts;
    }
}
