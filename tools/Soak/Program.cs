using System.Diagnostics;
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Artwork;
using Frosting.Game.Bot;
using Frosting.Game.Composition;
using Frosting.Game.Levels;
using Frosting.Game.Flow;
using Frosting.Game.Rewards;
using Frosting.Game.Shop;

// Long runs of the real game, headless:
//   soak  --levels N [--seed S]        the bot plays N levels; objects and memory must not grow
//   fuzz  --frames N [--seed S]        random input mixed with play; invariants checked after every frame
//   store-writer PATH                  writes coins and keys to a real store forever, printing each acknowledged write
static int Fail(string m) { Console.Error.WriteLine("FAIL: " + m); return 1; }

string mode = args.Length > 0 ? args[0] : "soak";
int Arg(string name, int def)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : def;
}

try
{
    return mode switch
    {
        "soak" => Soak(Arg("--levels", 100), Arg("--seed", 20261223)),
        "fuzz" => Fuzz(Arg("--frames", 200_000), Arg("--seed", 4242)),
        "timeline" => Timeline(Arg("--frames", 6000), Arg("--seed", 3)),
        "store-writer" => StoreWriter(args.Length > 1 ? args[1] : throw new ArgumentException("store-writer needs a path")),
        _ => Fail($"unknown mode \"{mode}\" (soak, fuzz or store-writer)"),
    };
}
catch (Exception e)
{
    Console.Error.WriteLine(e);
    return Fail("an exception escaped: " + e.GetType().Name + ": " + e.Message);
}

static (HeadlessHost Host, Autoplay Bot, MemoryPreferenceStore Prefs) NewGame(int seed)
{
    var prefs = new MemoryPreferenceStore();
    var (host, _) = GameSetup.Headless(new SceneServices { Preferences = prefs, Random = new RandomSource(seed), Log = new DiagnosticLog { Capacity = 500 } });
    var bot = new Autoplay(host.Scene, seed);
    host.Driver = f => bot.Drive(f, host.Scene);
    return (host, bot, prefs);
}

static int Soak(int levels, int seed)
{
    Console.WriteLine($"soak: {levels} levels, seed {seed}");
    var (host, bot, prefs) = NewGame(seed);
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
    Console.WriteLine($"soak passed: {levels} levels, {bot.Taps} taps");
    return 0;
}

static int Fuzz(int frames, int seed)
{
    Console.WriteLine($"fuzz: {frames} frames, seed {seed}");
    var rng = new Random(seed);
    var (host, bot, prefs) = NewGame(seed);
    var scene = host.Scene;
    var botDriver = host.Driver;
    var owned = new HashSet<string>();
    int mode = 0, modeLeft = 0;
    var finger = new PointerTouchMapper(0);
    Vector2 p = new(640, 360);
    bool down = false;
    var second = new List<Touch>();
    host.Driver = f =>
    {
        if (mode == 0) { botDriver!(f); return; }
        f.Clear();
        switch (rng.Next(12))
        {
            case 0: down = !down; break;
            case 1: p = new Vector2(rng.Next(-20, scene.Screen.Width + 20), rng.Next(-20, scene.Screen.Height + 20)); break;
            case 2 or 3: p += new Vector2(rng.Next(-40, 41), rng.Next(-40, 41)); break;
            case 4:
            {
                // A tap on any button on the screen.
                var buttons = scene.Behaviours<UIButton>().Where(b => b.IsActiveAndEnabled).ToList();
                var r = buttons.Count > 0 ? buttons[rng.Next(buttons.Count)].GetComponent<UIRect>() : null;
                if (r != null) { p = r.ScreenRect.Center; down = true; }
                break;
            }
            case 5: second.Add(new Touch(1 + second.Count, new Vector2(rng.Next(0, 1280), rng.Next(0, 720)), TouchPhase.Began)); break;
            case 6: second.Clear(); break;
            case 7: if (rng.Next(40) == 0) host.Resize(rng.Next(320, 2600), rng.Next(240, 1500)); break;
            case 8: if (rng.Next(20) == 0) f.KeysHeld.Add((Key)rng.Next(0, 15)); break;
        }
        f.PointerPosition = p;
        f.MouseHeld[0] = down;
        var t = finger.Next(down, p);
        f.MouseDown[0] = t?.Phase == TouchPhase.Began;
        f.MouseUp[0] = t?.Phase == TouchPhase.Ended;
        if (t != null) f.Touches.Add(t.Value);
        for (int i = 0; i < second.Count; i++) { f.Touches.Add(second[i]); second[i] = second[i] with { Phase = TouchPhase.Stationary }; }
    };
    var sw = Stopwatch.StartNew();
    for (int frame = 0; frame < frames; frame++)
    {
        if (--modeLeft <= 0)
        {
            mode = rng.Next(3) == 0 ? 0 : 1; // a third of the time the bot plays on, so levels get finished
            modeLeft = mode == 0 ? rng.Next(300, 3000) : rng.Next(30, 600);
            if (mode == 0) { down = false; second.Clear(); host.Resize(1280, 720); }
        }
        host.Step();
        prefs.Writes.Clear();
        // Invariants.
        int coins = prefs.GetInt("TotalCoinsCount", 0);
        if (coins < 0) return Fail($"frame {frame}: coins {coins}");
        int keys = prefs.GetInt("puzzleGameUnlockedKeysAmount", 0);
        if (keys is < 0 or > 3) return Fail($"frame {frame}: keys {keys}");
        if (prefs.HasKey("basepricekey"))
        {
            int price = prefs.GetInt("basepricekey");
            if (price < 50 || (price / 50) * 50 != price || !IsPowerOfTwo(price / 50)) return Fail($"frame {frame}: price {price}");
        }
        var gm = GameManager.Instance!;
        if (!Enum.IsDefined(gm.gameState)) return Fail($"frame {frame}: state {(int)gm.gameState}");
        for (int i = 0; i < 9; i++)
        {
            string key = "p1item" + (i + 1) + "unlocked";
            if (prefs.GetInt(key, 0) == 1) owned.Add(key);
            else if (owned.Contains(key)) return Fail($"frame {frame}: item {i} was owned and is not any more");
        }
        if (frame % 50_000 == 0 && frame > 0) Console.WriteLine($"  {frame} frames, {bot.LevelsCompleted} levels, coins {coins}, keys {keys}");
    }
    Console.WriteLine($"fuzz passed: {frames} frames in {sw.Elapsed.TotalSeconds:0.0} s, {bot.LevelsCompleted} levels completed");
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
    int coins = store.GetInt("TotalCoinsCount", 0);
    int keys = store.GetInt("puzzleGameUnlockedKeysAmount", 0);
    Console.Out.Flush();
    for (long n = 0; ; n++)
    {
        coins += 1;
        store.SetInt("TotalCoinsCount", coins);
        Console.WriteLine($"coins {coins}");
        if (n % 3 == 0)
        {
            keys = (keys + 1) % 4;
            store.SetInt("puzzleGameUnlockedKeysAmount", keys);
            Console.WriteLine($"keys {keys}");
        }
        Console.Out.Flush();
    }
}
