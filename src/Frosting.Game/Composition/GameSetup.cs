using Frosting.Game.Levels;
using Frosting.Engine;

namespace Frosting.Game.Composition;

/// <summary>Creates the game: reads the levels, builds the scene. Used by the desktop, the tests and the tools.</summary>
public static class GameSetup
{
    public static FrostingScene.Built CreateScene(SceneServices services, IReadOnlyList<LevelData>? levels = null)
    {
        levels ??= LevelSequence.Load();
        var scene = new Scene(services);
        return FrostingScene.Build(scene, levels);
    }

    /// <summary>A headless game on a virtual 1280×720 screen.</summary>
    public static (HeadlessHost Host, FrostingScene.Built Built) Headless(SceneServices? services = null, IReadOnlyList<LevelData>? levels = null,
        float frameTime = 1f / 60f)
    {
        var built = CreateScene(services ?? new SceneServices(), levels);
        var host = new HeadlessHost(built.Scene, frameTime);
        return (host, built);
    }
}
