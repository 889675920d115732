using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Artwork;
using Frosting.Game.Bot;
using Frosting.Game.Composition;
using Frosting.Game.Levels;
using Frosting.Game.Flow;
using Frosting.Game.Settings;
using Frosting.Game.Shop;
using Frosting.Game.Freehand;
using Frosting.Game.Progress;

// Long runs of the real game, headless:
//   soak  --levels N [--from I] [--seed S] [--freehand]   the bot plays N levels from cake I; objects and memory must
//                                            not grow; freehand cakes must keep their cream
//                                            (--levels 1000 plays every cake once)
//   fuzz  --frames N [--seed S] [--freehand] random input mixed with play; invariants and progress checked every frame
//   store-writer PATH                        writes coins and keys to a real store forever, printing each acknowledged write
//   kill  [--kills N] [--seed S]             kills a store writer N times with SIGKILL; no acknowledged write may be lost
//   kill --game [--kills N] [--seed S]       kills the headless game N times while the bot plays; no operation may be torn
//   game-player DIR [--seed S] [--die-at-write N]   the game kill --game starts
//   replay FILE                              plays a recorded game and prints the state it ends in
//   record FILE [--frames N] [--seed S] [--freehand]   the bot plays and the game is recorded
static int Fail(string m) { Console.Error.WriteLine("FAIL: " + m); return 1; }

var levelsOpt = Whole("--levels", 100, 1, "levels the bot plays");
var fromOpt = Whole("--from", 0, 0, "cake index to start at (past the last cake it wraps)");
var seedOpt = Whole("--seed", 0, int.MinValue, "random seed (default: a fixed one per mode)", hasDefault: false);
var framesOpt = Whole("--frames", 200_000, 1, "frames to run");
var killsOpt = Whole("--kills", 1000, 1, "times the writer is killed");
var pathArg = new Argument<string>("PATH") { Description = "the store file to write" };
var freehandOpt = new Option<bool>("--freehand") { Description = "every cake is piped freehand, as the game's --freehand does" };

var soak = new Command("soak", "the bot plays N levels; objects and memory must not grow") { levelsOpt, fromOpt, seedOpt, freehandOpt };
soak.SetAction(r => Soak(r.GetValue(levelsOpt), r.GetValue(fromOpt), Seed(r, 20261223), r.GetValue(freehandOpt)));
var fuzz = new Command("fuzz", "random input mixed with play; invariants and progress checked after every frame") { framesOpt, seedOpt, freehandOpt };
fuzz.SetAction(r => Fuzz(r.GetValue(framesOpt), Seed(r, 4242), r.GetValue(freehandOpt)));
var timelineFrames = Whole("--frames", 6000, 1, "frames to run");
var timeline = new Command("timeline", "frames at which panels open and close for the bot with this seed") { timelineFrames, seedOpt };
timeline.SetAction(r => Timeline(r.GetValue(timelineFrames), Seed(r, 3)));
var writer = new Command("store-writer", "writes coins and keys to a real store forever, printing each acknowledged write") { pathArg };
writer.SetAction(r => StoreWriter(r.GetValue(pathArg)!));
var gameOpt = new Option<bool>("--game") { Description = "kill the headless game itself while the bot plays, shops and opens prizes; every operation must be whole" };
var kill = new Command("kill", "kills a store writer (or, with --game, the game) at random moments and checks that no acknowledged write is lost") { killsOpt, seedOpt, gameOpt };
kill.SetAction(r => r.GetValue(gameOpt) ? GameKillTest.Run(r.GetValue(killsOpt), Seed(r, 1234)) : KillTest.Run(r.GetValue(killsOpt), Seed(r, 1234)));
var dirArg = new Argument<string>("DIR") { Description = "the data folder to play in" };
var dieOpt = Whole("--die-at-write", 0, int.MinValue, "the write (of those after another in the same frame) at which the game kills itself (0: never; below 0: count them)");
var player = new Command("game-player", "the headless game on a real store, for kill --game") { dirArg, seedOpt, dieOpt };
player.SetAction(r => GameKillTest.Play(r.GetValue(dirArg)!, Seed(r, 1), r.GetValue(dieOpt)));
var root = new RootCommand("Long runs of the real game, headless.") { soak, fuzz, timeline, writer, kill, player, ReplayVerb.Play(), ReplayVerb.Record(seedOpt, freehandOpt) };

var parsed = root.Parse(args.Length == 0 ? ["soak"] : args);
if (parsed.Errors.Count > 0)
{
    // One line and exit code 2: a mistyped value never runs with a default instead.
    var first = parsed.Errors.OrderBy(e => e.Message.StartsWith("Required command", StringComparison.Ordinal) ? 1 : 0).First();
    Console.Error.WriteLine("soak: " + first.Message.ReplaceLineEndings(" "));
    return 2;
}
try
{
    return parsed.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
}
catch (LevelFileException e)
{
    // A level file that cannot be used is the player's (or packager's) to fix: one line naming it.
    Console.Error.WriteLine("soak: a level file is broken: " + e.Message);
    return 1;
}
catch (Exception e)
{
    Console.Error.WriteLine(e);
    return Fail("an exception escaped: " + e.GetType().Name + ": " + e.Message);
}

int Seed(ParseResult r, int fallback) => r.GetResult(seedOpt) is { Implicit: false } ? r.GetValue(seedOpt) : fallback;

static Option<int> Whole(string name, int fallback, int min, string description, bool hasDefault = true)
{
    var o = new Option<int>(name)
    {
        HelpName = "N",
        Description = description,
        CustomParser = r =>
        {
            string v = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= min) return n;
            r.AddError(min == int.MinValue ? $"{name} wants a whole number, got \"{v}\"" : $"{name} wants a whole number from {min}, got \"{v}\"");
            return fallback;
        },
    };
    if (hasDefault) o.DefaultValueFactory = _ => fallback;
    return o;
}

static (HeadlessHost Host, Autoplay Bot, MemoryPreferenceStore Prefs) NewGame(int seed, int fromLevel = 0, bool freehand = false)
{
    var prefs = new MemoryPreferenceStore();
    // As if the player had got this far. A saved level past the last cake reads as level 0, so a start past it is
    // wrapped here.
    if (fromLevel != 0) prefs.SetInt(SavedProgress.Level, fromLevel % (SavedProgress.MaxLevel + 1));
    var (host, _) = GameSetup.Headless(new SceneServices { Preferences = prefs, Random = new RandomSource(seed), Log = new DiagnosticLog { Capacity = 500 } });
    RunFlags.Apply(host.Scene, RunFlags.For(freehand));
    var bot = new Autoplay(host.Scene, seed);
    host.Driver = f => bot.Drive(f, host.Scene);
    return (host, bot, prefs);
}

static int Soak(int levels, int from, int seed, bool freehand)
{
    Console.WriteLine($"soak: {levels} levels from cake {from}, seed {seed}{(freehand ? ", every cake freehand" : "")}");
    var (host, bot, prefs) = NewGame(seed, from, freehand);
    int freehandCakes = 0, freehandWanted = 0;
    host.Step(); // the saved level is read before the first frame
    Console.WriteLine($"starting at cake {LevelManager.Instance!.levelIndex} of {LevelManager.Instance.levelsList.Count}");
    // The memory store keeps a list of every write for tests; the soak does not need it to grow.
    var sw = Stopwatch.StartNew();
    double simStart = 0;
    long memAt10 = 0;
    var objectsByTemplate = new Dictionary<int, int>();
    int lastCompleted = 0;
    double limit = levels * 120.0; // simulated seconds; a level takes well under a minute
    bool growth = false;
    while (bot.LevelsCompleted < levels)
    {
        host.Step();
        prefs.Writes.Clear();
        if (host.Scene.Time.Now > limit) return Fail($"only {bot.LevelsCompleted} levels in {limit} simulated seconds: the bot is stuck");
        if (bot.LevelsCompleted != lastCompleted)
        {
            lastCompleted = bot.LevelsCompleted;
            // The cake just finished, before the next one is built: freehand exactly when it should be, and then with
            // the player's cream on it and no band revealed.
            var done = LevelManager.Instance!;
            bool wanted = freehand || done.freehandOrder(done.levelIndex);
            if (wanted) freehandWanted++;
            if (FreehandCake.Of(done.selectedLevel) is { On: true } f)
            {
                freehandCakes++;
                if (FreehandBroken(host.Scene, f) is { } why) return Fail($"freehand cake {done.levelIndex + 1}: {why}");
            }
            if (freehandWanted != freehandCakes) return Fail($"cake {done.levelIndex + 1} should {(wanted ? "" : "not ")}have been piped freehand");
            // Measure when the next level stands alone and waits for its tap.
            var gm = GameManager.Instance!;
            host.RunUntil(() => gm.gameState == GameState.None && host.Scene.Find("GameManager")!.GetComponent<InputHandler>()!.nextcamactive, 10);
            host.Frames(5);
            int template = LevelManager.Instance!.levelIndex;
            int objects = host.Scene.LiveObjectCount;
            // The shop and the key panel build their items the first time they are shown; compare each level with
            // itself from the second round of levels on, when those are long built.
            int templates = LevelManager.Instance!.levelsList.Count;
            if (lastCompleted > 2 * templates && objectsByTemplate.TryGetValue(template, out var first) && objects > first + 40)
            {
                Console.WriteLine($"  objects grew on level {template}: {first} -> {objects}");
                growth = true;
            }
            if (lastCompleted > templates) objectsByTemplate.TryAdd(template, objects);
            if (lastCompleted % 10 == 0 || lastCompleted == levels)
            {
                GC.Collect(2, GCCollectionMode.Forced, true, true);
                GC.WaitForPendingFinalizers();
                GC.Collect(2, GCCollectionMode.Forced, true, true);
                long mem = GC.GetTotalMemory(true);
                if (lastCompleted == 10) memAt10 = mem;
                double sim = host.Scene.Time.Now - simStart;
                Console.WriteLine($"level {lastCompleted,4}: objects {objects,6}, managed memory {mem / 1024.0 / 1024.0,7:0.00} MB, " +
                                  $"{sw.Elapsed.TotalMilliseconds / Math.Max(1e-9, sim):0.00} ms per simulated second, coins {Wallet.Coins(host.Scene)}");
                sw.Restart();
                simStart = host.Scene.Time.Now;
            }
        }
    }
    GC.Collect(2, GCCollectionMode.Forced, true, true);
    long end = GC.GetTotalMemory(true);
    if (growth) return Fail("scene objects grew from level to level");
    if (levels >= 20 && memAt10 > 0 && end > memAt10 * 1.05 + 512 * 1024)
        return Fail($"managed memory grew from {memAt10 / 1048576.0:0.00} MB at level 10 to {end / 1048576.0:0.00} MB");
    Console.WriteLine($"soak passed: {levels} levels ({freehandCakes} of them freehand), {bot.Taps} taps" +
                      (memAt10 > 0 ? $", managed memory {memAt10 / 1048576.0:0.00} MB at level 10 and {end / 1048576.0:0.00} MB at the end" : ""));
    return 0;
}

/// <summary>What must hold after every frame, whatever the input: coins never below 0, keys 0 to 3, the price one of
/// the shop's, the game state one of the three, and an item once owned stays owned.</summary>
static string? BrokenInvariant(Frosting.Engine.IPreferenceStore prefs, HashSet<string> owned)
{
    int coins = prefs.GetInt(SavedProgress.TotalCoins, 0);
    if (coins < 0) return $"coins {coins}";
    int keys = prefs.GetInt(SavedProgress.Keys, 0);
    if (keys is < 0 or > 3) return $"keys {keys}";
    if (prefs.HasKey(SavedProgress.BasePrice))
    {
        int price = prefs.GetInt(SavedProgress.BasePrice);
        if (price < 50 || (price / 50) * 50 != price || !IsPowerOfTwo(price / 50)) return $"price {price}";
    }
    if (!Enum.IsDefined(GameManager.Instance!.gameState)) return $"state {(int)GameManager.Instance!.gameState}";
    for (int i = 0; i < 9; i++)
    {
        string key = SavedProgress.ItemKey(i);
        if (prefs.GetInt(key, 0) == 1) owned.Add(key);
        else if (owned.Contains(key)) return $"item {i} was owned and is not any more";
    }
    return null;
}

/// <summary>What a freehand cake must show once piped: its cream, and no nozzle's icing band.</summary>
static string? FreehandBroken(Scene scene, FreehandCake cake)
{
    if (scene.CountWithTag("clone") == 0) return "its cream is gone";
    for (int n = 0; n < cake.level.players.Count; n++)
        if (cake.Object.Transform.Find("sticker" + n)?.GetChild(0).Object.ActiveSelf == true) return $"the icing band of nozzle {n} was revealed";
    return null;
}

static int Fuzz(int frames, int seed, bool freehand)
{
    Console.WriteLine($"fuzz: {frames} frames, seed {seed}{(freehand ? ", every cake freehand" : "")}");
    var rng = new Random(seed);
    var (host, bot, prefs) = NewGame(seed, 0, freehand);
    // On a freehand cake the cream only grows until the level goes, and no band is revealed.
    SceneObject? freehandLevel = null;
    int freehandCream = 0, freehandSeen = 0;
    var scene = host.Scene;
    var botDriver = host.Driver;
    var owned = new HashSet<string>();
    int mode = 0, modeLeft = 0;
    var random = new RandomInput(rng, host);
    host.Driver = f =>
    {
        if (mode == 0) botDriver!(f);
        else random.Fill(f);
    };
    const double StallSeconds = 30;
    object? lastState = null;
    double stalled = 0, longest = 0;
    int lastChangeFrame = 0;
    var sw = Stopwatch.StartNew();
    for (int frame = 0; frame < frames; frame++)
    {
        if (--modeLeft <= 0)
        {
            mode = rng.Next(3) == 0 ? 0 : 1; // a third of the time the bot plays on, so levels get finished
            modeLeft = mode == 0 ? rng.Next(300, 3000) : rng.Next(30, 600);
            if (mode == 0) { random.Lift(); host.Resize(1280, 720); }
        }
        double simBefore = scene.Time.Now;
        host.Step();
        prefs.Writes.Clear();
        int coins = prefs.GetInt(SavedProgress.TotalCoins, 0), keys = prefs.GetInt(SavedProgress.Keys, 0);
        if (BrokenInvariant(prefs, owned) is { } broken) return Fail($"frame {frame}: {broken}");
        var level = LevelManager.Instance!.selectedLevel;
        if (FreehandCake.Of(level) is { On: true } fc)
        {
            int cream = scene.CountWithTag("clone");
            if (!ReferenceEquals(level, freehandLevel)) { freehandLevel = level; freehandCream = 0; freehandSeen++; }
            if (cream < freehandCream) return Fail($"frame {frame}: freehand cream went from {freehandCream} deposits to {cream} during the cake");
            freehandCream = cream;
            if (cream > 0 && FreehandBroken(scene, fc) is { } why) return Fail($"frame {frame}: freehand cake: {why}");
        }
        var gm = GameManager.Instance!;
        // Progress: something the player would see change. Random input is not expected to get anywhere (a dimmed
        // panel swallows most taps), so only the time the bot plays counts towards a stall.
        var now = (gm.gameState, LevelManager.Instance!.levelIndex, bot.LevelsCompleted, coins, keys, scene.CountWithTag("clone"),
            scene.Find("ShopPanel") != null, scene.Find("RewardPanel") != null, scene.Find("level complete") != null);
        if (!now.Equals(lastState)) { lastState = now; stalled = 0; lastChangeFrame = frame; }
        else if (mode == 0) stalled += scene.Time.Now - simBefore;
        if (stalled > StallSeconds)
            return Fail($"frame {frame}: no progress for {stalled:0} simulated seconds of play (since frame {lastChangeFrame}; " +
                        $"state {gm.gameState}, shop {(now.Item7 ? "open" : "closed")}, key prizes {(now.Item8 ? "open" : "closed")}, level {now.levelIndex})");
        longest = Math.Max(longest, stalled);
        if (frame % 50_000 == 0 && frame > 0) Console.WriteLine($"  {frame} frames, {bot.LevelsCompleted} levels, coins {coins}, keys {keys}");
    }
    Console.WriteLine($"fuzz passed: {frames} frames in {sw.Elapsed.TotalSeconds:0.0} s, {bot.LevelsCompleted} levels completed ({freehandSeen} cakes freehand) " +
                      $"({bot.LevelsCompleted * 100_000.0 / frames:0.0} per 100k frames), longest stall {longest:0.0} simulated s");
    return 0;
}

// Prints the frame at which each panel opens or closes and each level starts, for the bot with this seed, so a
// screenshot of a given moment can be taken with the same seed in the window.
static int Timeline(int frames, int seed)
{
    var (host, bot, _) = NewGame(seed);
    var watched = new[] { "ShopPanel", "RewardPanel", "level complete", "colour panel", "shape panel" };
    var state = watched.ToDictionary(w => w, _ => false);
    for (int f = 1; f <= frames; f++)
    {
        host.Step();
        foreach (var w in watched)
        {
            bool on = host.Scene.Find(w) != null;
            if (on != state[w]) { Console.WriteLine($"frame {f,6}: {w} {(on ? "shown" : "hidden")}"); state[w] = on; }
        }
    }
    return 0;
}

static bool IsPowerOfTwo(int v) => v > 0 && (v & (v - 1)) == 0;

static int StoreWriter(string path)
{
    using var store = SqlitePreferenceStore.Open(path);
    int coins = store.GetInt(SavedProgress.TotalCoins, 0);
    int keys = store.GetInt(SavedProgress.Keys, 0);
    Console.Out.Flush();
    for (long n = 0; ; n++)
    {
        coins += 1;
        store.SetInt(SavedProgress.TotalCoins, coins);
        Console.WriteLine($"coins {coins}");
        if (n % 3 == 0)
        {
            keys = (keys + 1) % 4;
            store.SetInt(SavedProgress.Keys, keys);
            Console.WriteLine($"keys {keys}");
        }
        Console.Out.Flush();
    }
}
