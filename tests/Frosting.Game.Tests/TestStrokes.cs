using System.Numerics;

namespace Frosting.Game.Tests;

/// <summary>A stroke over the current nozzle's guide volumes, in world points; it must pass every one of them.</summary>
internal delegate List<Vector3> Stroke(List<Vector3> guides, Random rng);

/// <summary>The strokes the match and freehand tests pipe with.</summary>
internal static class TestStrokes
{
    /// <summary>Straight along the guide and once more onto its start, as a careful player traces it.</summary>
    public static List<Vector3> Careful(List<Vector3> guides, Random rng) => [.. guides, guides[0]];

    /// <summary>Through every guide volume, but swinging well away from the guide between them.</summary>
    public static List<Vector3> Scribble(List<Vector3> guides, Random rng)
    {
        var pts = new List<Vector3>();
        foreach (var g in guides)
        {
            pts.Add(g);
            float a = (float)(rng.NextDouble() * MathF.Tau), r = 1.3f + (float)rng.NextDouble();
            pts.Add(g + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r));
        }
        pts.Add(guides[0]);
        return pts;
    }
}
