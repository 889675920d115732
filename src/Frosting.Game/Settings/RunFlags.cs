using Frosting.Engine;
using Frosting.Game.Composition;

namespace Frosting.Game.Settings;

/// <summary>Choices made for one run on the command line that change how the game plays, by name. A replay carries
/// them, so it plays back the game its recording saw.</summary>
public static class RunFlags
{
    /// <summary>--freehand: every cake of the run is piped freehand, without saving the choice.</summary>
    public const string Freehand = "freehand";

    /// <summary>The flags for a run started with these options.</summary>
    public static IReadOnlyList<string> For(bool freehand) => freehand ? new[] { Freehand } : Array.Empty<string>();

    /// <summary>Sets the scene's game up as a run with <paramref name="flags"/> would be. Unknown names are left alone
    /// (a replay is only ever played by the build that wrote it).</summary>
    public static void Apply(Scene scene, IEnumerable<string>? flags)
    {
        var set = flags?.ToHashSet(StringComparer.Ordinal) ?? new HashSet<string>();
        GameHandles.Of(scene).Settings.FreehandThisRun = set.Contains(Freehand);
    }

    /// <summary>The flags the scene's game is running with now.</summary>
    public static IReadOnlyList<string> Of(Scene scene) => For(GameHandles.Of(scene).Settings.FreehandThisRun);
}
