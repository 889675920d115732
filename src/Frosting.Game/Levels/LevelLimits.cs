namespace Frosting.Game.Levels;

/// <summary>How much one level may hold. Generous for any hand-made cake, small enough that a careless or hostile
/// file cannot stall loading or drag the frame rate down (thousands of blobs or a megabyte-long name do).</summary>
public static class LevelLimits
{
    public const int MaxNameLength = 60;
    public const int MinNozzles = 1, MaxNozzles = 3;
    public const int MaxPathPoints = 200;
    /// <summary>Along the path's anchors; guide volumes are laid every 0.7 units of it.</summary>
    public const float MaxPathLength = 150;
    public const int MaxPaste = 40;
    public const int MinColour = 1, MaxColour = 10;
    /// <summary>Anchors closer than this count as one point.</summary>
    public const float SamePoint = 0.01f;
    public const long MaxFileBytes = 256 * 1024;
}
