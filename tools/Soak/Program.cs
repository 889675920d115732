using System.CommandLine;
using System.Globalization;
using Frosting.Engine;
using Frosting.Game.Composition;
using Frosting.Game.Levels;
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

var levelsOpt = Whole("--levels", 100, 1, "levels the bot plays");
var fromOpt = Whole("--from", 0, 0, "cake index to start at (past the last cake it wraps)");
var seedOpt = Whole("--seed", 0, int.MinValue, "random seed (default: a fixed one per mode)", hasDefault: false);
var framesOpt = Whole("--frames", 200_000, 1, "frames to run");
var killsOpt = Whole("--kills", 1000, 1, "times the writer is killed");
var pathArg = new Argument<string>("PATH") { Description = "the store file to write" };
var freehandOpt = new Option<bool>("--freehand") { Description = "every cake is piped freehand, as the game's --freehand does" };

var soak = new Command("soak", "the bot plays N levels; objects and memory must not grow") { levelsOpt, fromOpt, seedOpt, freehandOpt };
soak.SetAction(r => SoakRun.Run(r.GetValue(levelsOpt), r.GetValue(fromOpt), Seed(r, 20261223), r.GetValue(freehandOpt)));
var fuzz = new Command("fuzz", "random input mixed with play; invariants and progress checked after every frame") { framesOpt, seedOpt, freehandOpt };
fuzz.SetAction(r => FuzzRun.Run(r.GetValue(framesOpt), Seed(r, 4242), r.GetValue(freehandOpt)));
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
    return BotGame.Fail("an exception escaped: " + e.GetType().Name + ": " + e.Message);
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

// Prints the frame at which each panel opens or closes and each level starts, for the bot with this seed, so a
// screenshot of a given moment can be taken with the same seed in the window.
static int Timeline(int frames, int seed)
{
    var game = BotGame.New(seed);
    var panels = game.Handles.Panels;
    var watched = new (string Name, SceneObject Panel)[]
    {
        ("ShopPanel", panels.Shop), ("RewardPanel", panels.Prizes), ("level complete", panels.LevelComplete), ("colour panel", panels.Colour),
        ("shape panel", panels.Shape),
    };
    var shown = new bool[watched.Length];
    for (int f = 1; f <= frames; f++)
    {
        game.Host.Step();
        for (int i = 0; i < watched.Length; i++)
        {
            bool on = PanelHandles.Showing(watched[i].Panel);
            if (on != shown[i]) { Console.WriteLine($"frame {f,6}: {watched[i].Name} {(on ? "shown" : "hidden")}"); shown[i] = on; }
        }
    }
    return 0;
}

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
