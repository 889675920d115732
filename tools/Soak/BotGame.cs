using Frosting.Engine;
using Frosting.Game.Bot;
using Frosting.Game.Composition;
using Frosting.Game.Progress;
using Frosting.Game.Settings;

/// <summary>The real game, headless, on an in-memory store, with the bot at the controls; the scene is reached
/// through its handles.</summary>
sealed record BotGame(HeadlessHost Host, Autoplay Bot, MemoryPreferenceStore Prefs, GameHandles Handles)
{
    public Scene Scene => Host.Scene;

    public static BotGame New(int seed, int fromLevel = 0, bool freehand = false)
    {
        var prefs = new MemoryPreferenceStore();
        // As if the player had got this far. A saved level past the last cake reads as level 0, so a start past it is
        // wrapped here.
        if (fromLevel != 0) prefs.SetInt(SavedProgress.Level, fromLevel % (SavedProgress.MaxLevel + 1));
        var (host, built) = GameSetup.Headless(new SceneServices { Preferences = prefs, Random = new RandomSource(seed), Log = new DiagnosticLog { Capacity = 500 } });
        RunFlags.Apply(host.Scene, RunFlags.For(freehand));
        var bot = new Autoplay(host.Scene, seed);
        host.Driver = f => bot.Drive(f, host.Scene);
        return new BotGame(host, bot, prefs, built.Handles);
    }

    /// <summary>Runs one frame; the memory store's list of writes (kept for tests) is not let grow.</summary>
    public void Step()
    {
        Host.Step();
        Prefs.Writes.Clear();
    }

    /// <summary>What a freehand cake must show once piped: its cream, and no nozzle's icing band.</summary>
    public string? FreehandBroken(LevelHandle level)
    {
        if (Handles.Deposits == 0) return "its cream is gone";
        for (int n = 0; n < level.Level.players.Count; n++)
            if (n < level.NozzleCount && level.Nozzle(n).Revealed) return $"the icing band of nozzle {n} was revealed";
        return null;
    }

    public static int Fail(string m)
    {
        Console.Error.WriteLine("FAIL: " + m);
        return 1;
    }
}
