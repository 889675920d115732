using System.Numerics;
using Frosting.Engine;

namespace Frosting.Game.Levels;

public enum CakeShape { Round, Square, Heart }

public sealed record CakeData(CakeShape Shape, int Tiers, float Radius, Color Color, Color Board);

public sealed record NozzleData(IReadOnlyList<Vector2> Anchors, bool Closed, int ExpectedColor);

public sealed record LevelData(string File, string Name, CakeData Cake, IReadOnlyList<Vector2> Paste, IReadOnlyList<NozzleData> Nozzles)
{
    /// <summary>A generated cake that shows the special-order marker, as the sixth cake always does.</summary>
    public bool SpecialOrder { get; init; }
    /// <summary>A generated cake that is always piped freehand, announced on its banner.</summary>
    public bool FreehandOrder { get; init; }

    /// <summary>The smooth path of a nozzle, in the cake top's plane (x, z), sampled for guides and meshes.</summary>
    public VertexPath SamplePath(int nozzle, float spacing, float y = 0)
    {
        var n = Nozzles[nozzle];
        var anchors = n.Anchors.Select(a => new Vector3(a.X, y, a.Y)).ToList();
        return new VertexPath(BezierPath.Through(anchors, n.Closed), spacing);
    }
}
