using Frosting.Engine;
using Frosting.Game.Levels;
using Frosting.Game.Replays;

namespace Frosting.Desktop;

/// <summary>--replay: plays a recorded game in the window from the progress it started with, writing nothing (no
/// data, no cache, no log file), and prints the state it ends in (exit code 1 when that is not the recorded one).</summary>
internal sealed class ReplayRun(Options options, DiagnosticLog log, System.Diagnostics.Stopwatch sinceStart)
{
    public int Play()
    {
        // The version the replay must match comes from the level files as loaded for this run.
        var levels = LevelSequence.Load();
        ReplayPlayer player;
        try { player = ReplayPlayer.Load(options.Replay!, ReplayVersion.Of(levels)); }
        catch (ReplayException e)
        {
            Console.Error.WriteLine($"frosting: {e.Message}");
            return 1;
        }
        if (!Crash.DisplayOrSaySo()) return 1;
        var services = new SceneServices { Preferences = player.StartingStore(), Log = log, Random = new RandomSource(player.Header.Seed) };
        log.Write($"Frosting playing the replay {options.Replay}: {player.FrameCount} frames recorded {player.Header.RecordedAt:yyyy-MM-dd HH:mm} UTC, seed {player.Header.Seed}" +
                  (player.Header.Flags.Count > 0 ? $", flags {string.Join(' ', player.Header.Flags)}" : ""));
        // The icon cache may be read; nothing is written into it.
        using var game = new FrostingGame(options, services, levels, sinceStart) { Player = player, CacheFolder = DataPaths.Choose(options.DataDir).Cache };
        using var signals = new CloseOnSignal(game);
        game.Run();
        if (game.Built?.Scene is not { } scene) return game.ExitCode;
        var state = PlayState.Of(scene);
        Console.WriteLine($"replayed {player.FramesPlayed} of {player.FrameCount} frames: {state}");
        if (player.Done && player.RecordedState is { } want && want != state.Hash)
        {
            Console.Error.WriteLine($"frosting: the replay ended in another state than the recording ({want:x16})");
            return 1;
        }
        return game.ExitCode;
    }
}
