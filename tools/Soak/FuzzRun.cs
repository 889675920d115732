using System.Diagnostics;
using Frosting.Engine;
using Frosting.Game.Composition;
using Frosting.Game.Flow;
using Frosting.Game.Progress;

/// <summary>Random input mixed with the bot's play: after every frame the saved values stay in range, a freehand
/// cake's cream only grows, and while the bot plays something the player would see keeps changing.</summary>
sealed class FuzzRun(BotGame game, Random rng)
{
    private const double StallSeconds = 30;
    private readonly HashSet<string> _owned = new();
    private readonly RandomInput _random = new(rng, game.Host);
    private int _mode, _modeLeft;
    // On a freehand cake the cream only grows until the level goes, and no band is revealed.
    private LevelHandle? _freehandLevel;
    private int _freehandCream, _freehandSeen;
    private Progress? _last;
    private double _stalled, _longest;
    private int _lastChangeFrame;

    /// <summary>Something the player would see change.</summary>
    private readonly record struct Progress(GameState State, int Level, int Completed, int Coins, int Keys, int Deposits, bool Shop, bool Prizes,
        bool LevelComplete);

    public static int Run(int frames, int seed, bool freehand)
    {
        Console.WriteLine($"fuzz: {frames} frames, seed {seed}{(freehand ? ", every cake freehand" : "")}");
        var rng = new Random(seed);
        var game = BotGame.New(seed, 0, freehand);
        var fuzz = new FuzzRun(game, rng);
        var sw = Stopwatch.StartNew();
        var bot = game.Bot;
        var botDriver = game.Host.Driver!;
        game.Host.Driver = f => { if (fuzz._mode == 0) botDriver(f); else fuzz._random.Fill(f); };
        for (int frame = 0; frame < frames; frame++)
            if (fuzz.Frame(frame) is { } broken) return BotGame.Fail($"frame {frame}: {broken}");
        Console.WriteLine($"fuzz passed: {frames} frames in {sw.Elapsed.TotalSeconds:0.0} s, {bot.LevelsCompleted} levels completed ({fuzz._freehandSeen} cakes freehand) " +
                          $"({bot.LevelsCompleted * 100_000.0 / frames:0.0} per 100k frames), longest stall {fuzz._longest:0.0} simulated s");
        return 0;
    }

    private string? Frame(int frame)
    {
        if (--_modeLeft <= 0)
        {
            _mode = rng.Next(3) == 0 ? 0 : 1; // a third of the time the bot plays on, so levels get finished
            _modeLeft = _mode == 0 ? rng.Next(300, 3000) : rng.Next(30, 600);
            if (_mode == 0) { _random.Lift(); game.Host.Resize(1280, 720); }
        }
        double simBefore = game.Scene.Time.Now;
        game.Step();
        var prefs = game.Prefs;
        int coins = prefs.GetInt(SavedProgress.TotalCoins, 0), keys = prefs.GetInt(SavedProgress.Keys, 0);
        if (BrokenInvariant(prefs) is { } broken) return broken;
        if (FreehandCream() is { } why) return why;
        if (Stall(frame, coins, keys, game.Scene.Time.Now - simBefore) is { } stuck) return stuck;
        if (frame % 50_000 == 0 && frame > 0) Console.WriteLine($"  {frame} frames, {game.Bot.LevelsCompleted} levels, coins {coins}, keys {keys}");
        return null;
    }

    /// <summary>What must hold after every frame, whatever the input: coins never below 0, keys 0 to 3, the price one
    /// of the shop's, the game state one of the three, and an item once owned stays owned.</summary>
    private string? BrokenInvariant(IPreferenceStore prefs)
    {
        int coins = prefs.GetInt(SavedProgress.TotalCoins, 0);
        if (coins < 0) return $"coins {coins}";
        int keys = prefs.GetInt(SavedProgress.Keys, 0);
        if (keys is < 0 or > 3) return $"keys {keys}";
        if (prefs.HasKey(SavedProgress.BasePrice))
        {
            int price = prefs.GetInt(SavedProgress.BasePrice);
            if (price < 50 || (price / 50) * 50 != price || !int.IsPow2(price / 50)) return $"price {price}";
        }
        var state = game.Handles.GameManager.gameState;
        if (!Enum.IsDefined(state)) return $"state {(int)state}";
        for (int i = 0; i < 9; i++)
        {
            string key = SavedProgress.ItemKey(i);
            if (prefs.GetInt(key, 0) == 1) _owned.Add(key);
            else if (_owned.Contains(key)) return $"item {i} was owned and is not any more";
        }
        return null;
    }

    private string? FreehandCream()
    {
        if (game.Handles.Level is not { Freehand.On: true } level) return null;
        int cream = game.Handles.Deposits;
        if (!ReferenceEquals(level, _freehandLevel)) { _freehandLevel = level; _freehandCream = 0; _freehandSeen++; }
        if (cream < _freehandCream) return $"freehand cream went from {_freehandCream} deposits to {cream} during the cake";
        _freehandCream = cream;
        return cream > 0 && game.FreehandBroken(level) is { } why ? $"freehand cake: {why}" : null;
    }

    /// <summary>Random input is not expected to get anywhere (a dimmed panel swallows most taps), so only the time the
    /// bot plays counts towards a stall.</summary>
    private string? Stall(int frame, int coins, int keys, double stepSeconds)
    {
        var h = game.Handles;
        var now = new Progress(h.GameManager.gameState, h.LevelIndex, game.Bot.LevelsCompleted, coins, keys, h.Deposits,
            PanelHandles.Showing(h.Panels.Shop), PanelHandles.Showing(h.Panels.Prizes), PanelHandles.Showing(h.Panels.LevelComplete));
        if (!now.Equals(_last)) { _last = now; _stalled = 0; _lastChangeFrame = frame; }
        else if (_mode == 0) _stalled += stepSeconds;
        _longest = Math.Max(_longest, _stalled);
        if (_stalled <= StallSeconds) return null;
        return $"no progress for {_stalled:0} simulated seconds of play (since frame {_lastChangeFrame}; " +
               $"state {now.State}, shop {(now.Shop ? "open" : "closed")}, key prizes {(now.Prizes ? "open" : "closed")}, level {now.Level})";
    }
}
