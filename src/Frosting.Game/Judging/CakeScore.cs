namespace Frosting.Game.Judging;

/// <summary>A cake's result: its match (0 to 1) and percentage, its stars, the best stars the cake has earned so far
/// (this result included), each nozzle's figures, and whether it earned a key.</summary>
public sealed record CakeScore(float Match, int Percent, int Stars, int Best, IReadOnlyList<NozzleResult> Nozzles, bool KeyEarned = false)
{
    /// <summary>Stars for the piping alone, before a wrong colour is counted.</summary>
    public int PipingStars => PipingScore.PipingStars(Match);
}
