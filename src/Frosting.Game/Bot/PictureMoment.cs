using Frosting.Engine;
using Frosting.Game.Composition;

namespace Frosting.Game.Bot;

/// <summary>Moments of the game worth a picture, read from the scene's state (never from a count of frames).</summary>
public static class PictureMoment
{
    /// <summary>The current cake is finished and shown as finished: every nozzle is done, every decoration's icing is
    /// revealed and the cream is cleared, and the level-complete panel has not yet opened over it.</summary>
    public static bool CakeFinished(Scene scene)
    {
        var h = GameHandles.Of(scene);
        var handle = h.Level;
        var level = handle?.Level;
        if (handle == null || level == null || !level.levelFinished || level.players.Count == 0 || level.finishedPlayers.Count < level.players.Count) return false;
        if (PanelHandles.Showing(h.Panels.LevelComplete)) return false;
        if (h.Deposits > 0) return false;
        for (int i = 0; i < level.players.Count; i++)
            if (i >= handle.NozzleCount || !handle.Nozzle(i).Revealed) return false;
        return true;
    }
}
