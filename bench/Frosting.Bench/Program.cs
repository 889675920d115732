using System.CommandLine;
using System.Diagnostics;
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Artwork;
using Frosting.Game.Bot;
using Frosting.Game.Composition;
using Frosting.Game.Levels;
using Frosting.Game.Flow;

// Benchmarks (not tests): run with  dotnet run -c Release --project bench/Frosting.Bench -- [headless] [window]
// headless: the cost of one simulated frame with 0, 1000 and 5000 deposits, and a whole level against its played time.
// window:   frame times of the real game at 1280x720 under the display (use xvfb-run -a), batched against one draw per
//           deposit, while the bot pipes, and the time from start to the first drawn frame.
var modesArg = new Argument<string[]>("MODE") { Description = "headless, window or both (default both)", Arity = ArgumentArity.ZeroOrMore };
modesArg.AcceptOnlyFromAmong("headless", "window");
var root = new RootCommand("Frosting benchmarks (not tests).") { modesArg };
var parsed = root.Parse(args);
if (parsed.Errors.Count > 0)
{
    Console.Error.WriteLine("bench: " + parsed.Errors[0].Message.ReplaceLineEndings(" ").Replace(" \t", " "));
    return 2;
}
if (parsed.Action != null) return parsed.Invoke(); // --help or --version: the command itself has no action
var modes = parsed.GetValue(modesArg) is { Length: > 0 } chosen ? chosen : new[] { "headless", "window" };
if (modes.Contains("headless")) Headless();
if (modes.Contains("window")) Window();
return 0;

static void Headless()
{
    Console.WriteLine("headless (Release, one frame = 1/60 s with its physics steps):");
    double baseline = 0;
    // The first round only warms the JIT up (tiered compilation would otherwise favour whichever runs last).
    foreach (var (n, report) in new[] { (0, false), (1000, false), (5000, false), (0, true), (1000, true), (5000, true) })
    {
        var (host, _) = GameSetup.Headless(new SceneServices());
        host.Frames(30);
        var ball = host.Scene.FindRequired("designplainuneven");
        var rng = new Random(1);
        for (int i = 0; i < n; i++)
        {
            var c = host.Scene.Instantiate(ball, new Vector3(rng.NextSingle() * 8 - 4, Art.TopY, rng.NextSingle() * 8 - 4), Quaternion.Identity);
            c.Name = "clone";
            c.Tag = "clone";
        }
        // The bot taps and pipes, so the frames measured are playing frames.
        var bot = new Autoplay(host.Scene, 3);
        host.Driver = f => bot.Drive(f, host.Scene);
        host.Frames(600);
        var times = new List<double>();
        var sw = new Stopwatch();
        for (int i = 0; i < 3000; i++)
        {
            sw.Restart();
            host.Step();
            times.Add(sw.Elapsed.TotalMilliseconds * 1000);
        }
        times.Sort();
        double median = times[times.Count / 2];
        if (!report) continue;
        if (n == 0) baseline = median;
        Console.WriteLine($"  {n,5} deposits: median {median,7:0.0} us, p99 {times[(int)(times.Count * 0.99)],7:0.0} us per frame ({median / baseline:0.00} x none)");
    }
    {
        var (host, _) = GameSetup.Headless(new SceneServices());
        var bot = new Autoplay(host.Scene, 9) { ShopChance = 0 };
        host.Driver = f => bot.Drive(f, host.Scene);
        // Warm up on one level, then time the next ten.
        while (bot.LevelsCompleted < 1) host.Step();
        double sim0 = host.Scene.Time.Now;
        var sw = Stopwatch.StartNew();
        while (bot.LevelsCompleted < 11) host.Step();
        double sim = host.Scene.Time.Now - sim0;
        Console.WriteLine($"  10 levels: {sim:0.0} s played, simulated in {sw.Elapsed.TotalSeconds:0.000} s = {100 * sw.Elapsed.TotalSeconds / sim:0.00} % of the played time");
    }
}

static void Window()
{
    var root = new DirectoryInfo(AppContext.BaseDirectory);
    while (root != null && !File.Exists(Path.Combine(root.FullName, "Frosting.slnx"))) root = root.Parent;
    var dll = Path.Combine(root!.FullName, "src", "Frosting.Desktop", "bin", "Release", "net10.0", "Frosting.dll");
    if (!File.Exists(dll)) { Console.WriteLine($"window: build the game first (dotnet build -c Release src/Frosting.Desktop); {dll} is missing"); return; }
    if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { Console.WriteLine("window: no display; run under xvfb-run -a"); return; }
    Console.WriteLine("window (1280x720, vsync off, 4x antialiasing where available):");
    foreach (var (label, extra) in new (string, string[])[]
             {
                 ("empty cake", new[] { "--bench-deposits", "0" }),
                 ("1000 deposits, batched", new[] { "--bench-deposits", "1000" }),
                 ("1000 deposits, one draw each", new[] { "--bench-deposits", "1000", "--bench-unbatched" }),
                 ("3000 deposits, batched", new[] { "--bench-deposits", "3000" }),
                 ("3000 deposits, one draw each", new[] { "--bench-deposits", "3000", "--bench-unbatched" }),
                 ("10000 deposits, batched", new[] { "--bench-deposits", "10000" }),
                 ("10000 deposits, one draw each", new[] { "--bench-deposits", "10000", "--bench-unbatched" }),
                 ("bot piping", new[] { "--autoplay", "--seed", "3" }),
             })
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in new[] { "--benchmark", "--bench-frames", "400", "--windowed", "1280x720", "--data-dir", Directory.CreateTempSubdirectory("frosting-bench-").FullName }.Concat(extra))
            psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("bench ")) ?? "(no result)";
        Console.WriteLine($"  {label,-30} {line["bench ".Length..]}");
    }
}
