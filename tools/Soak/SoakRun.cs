using System.Diagnostics;
using Frosting.Game.Flow;
using Frosting.Game.Progress;

/// <summary>The bot plays N levels: each finished cake is freehand exactly when it should be, and neither the scene's
/// objects nor the managed memory grow from level to level.</summary>
sealed class SoakRun(BotGame game, int levels, bool freehand)
{
    private readonly Stopwatch _sw = Stopwatch.StartNew();
    private readonly Dictionary<int, int> _objectsByTemplate = new();
    private double _simStart;
    private long _memAt10;
    private bool _growth;
    private int _freehandCakes, _freehandWanted;

    public static int Run(int levels, int from, int seed, bool freehand)
    {
        Console.WriteLine($"soak: {levels} levels from cake {from}, seed {seed}{(freehand ? ", every cake freehand" : "")}");
        var game = BotGame.New(seed, from, freehand);
        game.Host.Step(); // the saved level is read before the first frame
        Console.WriteLine($"starting at cake {game.Handles.LevelIndex} of {game.Handles.LevelCount}");
        return new SoakRun(game, levels, freehand).Play();
    }

    private int Play()
    {
        int lastCompleted = 0;
        double limit = levels * 120.0; // simulated seconds; a level takes well under a minute
        while (game.Bot.LevelsCompleted < levels)
        {
            game.Step();
            if (game.Scene.Time.Now > limit) return BotGame.Fail($"only {game.Bot.LevelsCompleted} levels in {limit} simulated seconds: the bot is stuck");
            if (game.Bot.LevelsCompleted == lastCompleted) continue;
            lastCompleted = game.Bot.LevelsCompleted;
            if (FinishedCake() is { } why) return BotGame.Fail(why);
            NextLevelStands(lastCompleted);
        }
        return Verdict();
    }

    /// <summary>The cake just finished, before the next one is built: freehand exactly when it should be, and then
    /// with the player's cream on it and no band revealed.</summary>
    private string? FinishedCake()
    {
        var h = game.Handles;
        int index = h.LevelIndex;
        bool wanted = freehand || h.LevelManager.freehandOrder(index);
        if (wanted) _freehandWanted++;
        if (h.Level is { Freehand.On: true } level)
        {
            _freehandCakes++;
            if (game.FreehandBroken(level) is { } why) return $"freehand cake {index + 1}: {why}";
        }
        return _freehandWanted != _freehandCakes ? $"cake {index + 1} should {(wanted ? "" : "not ")}have been piped freehand" : null;
    }

    /// <summary>Measures when the next level stands alone and waits for its tap.</summary>
    private void NextLevelStands(int completed)
    {
        var h = game.Handles;
        game.Host.RunUntil(() => h.GameManager.gameState == GameState.None && h.Input.nextcamactive, 10);
        game.Host.Frames(5);
        int template = h.LevelIndex, objects = game.Scene.LiveObjectCount, templates = h.LevelCount;
        // The shop and the key panel build their items the first time they are shown; compare each level with
        // itself from the second round of levels on, when those are long built.
        if (completed > 2 * templates && _objectsByTemplate.TryGetValue(template, out var first) && objects > first + 40)
        {
            Console.WriteLine($"  objects grew on level {template}: {first} -> {objects}");
            _growth = true;
        }
        if (completed > templates) _objectsByTemplate.TryAdd(template, objects);
        if (completed % 10 == 0 || completed == levels) Memory(completed, objects);
    }

    private void Memory(int completed, int objects)
    {
        long mem = Collected();
        if (completed == 10) _memAt10 = mem;
        double sim = game.Scene.Time.Now - _simStart;
        Console.WriteLine($"level {completed,4}: objects {objects,6}, managed memory {mem / 1024.0 / 1024.0,7:0.00} MB, " +
                          $"{_sw.Elapsed.TotalMilliseconds / Math.Max(1e-9, sim):0.00} ms per simulated second, coins {Wallet.Coins(game.Scene)}");
        _sw.Restart();
        _simStart = game.Scene.Time.Now;
    }

    private static long Collected()
    {
        GC.Collect(2, GCCollectionMode.Forced, true, true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, true, true);
        return GC.GetTotalMemory(true);
    }

    private int Verdict()
    {
        GC.Collect(2, GCCollectionMode.Forced, true, true);
        long end = GC.GetTotalMemory(true);
        if (_growth) return BotGame.Fail("scene objects grew from level to level");
        if (levels >= 20 && _memAt10 > 0 && end > _memAt10 * 1.05 + 512 * 1024)
            return BotGame.Fail($"managed memory grew from {_memAt10 / 1048576.0:0.00} MB at level 10 to {end / 1048576.0:0.00} MB");
        Console.WriteLine($"soak passed: {levels} levels ({_freehandCakes} of them freehand), {game.Bot.Taps} taps" +
                          (_memAt10 > 0 ? $", managed memory {_memAt10 / 1048576.0:0.00} MB at level 10 and {end / 1048576.0:0.00} MB at the end" : ""));
        return 0;
    }
}
