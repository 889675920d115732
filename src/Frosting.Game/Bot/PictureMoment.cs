using Frosting.Engine;
using Frosting.Game.Flow;

namespace Frosting.Game.Bot;

/// <summary>Moments of the game worth a picture, read from the scene's state (never from a count of frames).</summary>
public static class PictureMoment
{
    /// <summary>The current cake is finished and shown as finished: every nozzle is done, every decoration's icing is
    /// revealed and the cream is cleared, and the level-complete panel has not yet opened over it.</summary>
    public static bool CakeFinished(Scene scene)
    {
        var level = LevelManager.Instance?.selectedLevel?.GetComponent<Level>();
        if (level == null || !level.levelFinished || level.players.Count == 0 || level.finishedPlayers.Count < level.players.Count) return false;
        if (scene.Find("level complete") != null) return false;
        if (scene.CountWithTag("clone") > 0) return false;
        for (int i = 0; i < level.players.Count; i++)
        {
            var sticker = scene.Find("sticker" + i);
            if (sticker == null || sticker.Transform.ChildCount == 0 || !sticker.Transform.GetChild(0).Object.ActiveSelf) return false;
        }
        return true;
    }
}
