using System.CommandLine;
using System.Diagnostics;
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Artwork;
using Frosting.Game.Bot;
using Frosting.Game.Composition;
using Frosting.Game.Cream;
using Frosting.Game.Levels;
using Frosting.Game.Flow;

// Benchmarks (not tests): run with  dotnet run -c Release --project bench/Frosting.Bench -- [headless] [window]
// headless: the cost of one simulated frame with 0, 1000 and 5000 deposits, and a whole level against its played time.
// window:   frame times of the real game at 1280x720 under the display (use xvfb-run -a) against a bare window of the
//           same size and multisampling (the floor), in alternating rounds, and the time from process start to the first
//           drawn frame, then input latency through the X server's test extension; the last two lines give the
//           ratios: "ratios empty3k=A zero3k=B tenk3k=C firstframe=D" and "ratios piping=P still3k=S still30k=T
//           firstcake_warm=W firstcake_cold=C alloc_piping=B latency_p95=L" (see the README's performance section).
var modesArg = new Argument<string[]>("MODE") { Description = "headless, window (which ends with latency) or latency alone (default headless and window)", Arity = ArgumentArity.ZeroOrMore };
modesArg.AcceptOnlyFromAmong("headless", "window", "latency");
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
if (modes.Contains("latency")) LatencyOnly();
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
        var cream = PipedCream.Of(host.Scene)!;
        var rng = new Random(1);
        for (int i = 0; i < n; i++)
            cream.Plant(ball, new Vector3(rng.NextSingle() * 8 - 4, Art.TopY, rng.NextSingle() * 8 - 4), Quaternion.Identity);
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
    Console.WriteLine("window (1280x720, vsync off, the game's antialiasing; the bare window is the floor: cleared and presented only):");
    // One data folder whose icon cache is filled by a first start: the warm starts read it back.
    var warmDir = Directory.CreateTempSubdirectory("frosting-bench-warm-").FullName;
    RunGame(dll, new[] { "--bench-deposits", "0", "--bench-frames", "10" }, dataDir: warmDir);
    var off = new Dictionary<string, string> { ["FROSTING_HOLD_STILL"] = "0" };
    var modes = new (string Key, string Label, string[] Args, Dictionary<string, string>? Env, string? Dir)[]
    {
        ("bare", "bare window", new[] { "--bench-bare" }, null, null),
        ("zero", "empty cake, first start", new[] { "--bench-deposits", "0" }, null, null),
        ("warm", "empty cake, warm start", new[] { "--bench-deposits", "0" }, null, warmDir),
        ("3k", "3000 deposits", new[] { "--bench-deposits", "3000" }, null, null),
        ("10k", "10000 deposits", new[] { "--bench-deposits", "10000" }, null, null),
        ("zero-off", "empty cake, held frame off", new[] { "--bench-deposits", "0" }, off, null),
        ("3k-off", "3000 deposits, held frame off", new[] { "--bench-deposits", "3000" }, off, null),
        ("30k-off", "30000 deposits, held frame off", new[] { "--bench-deposits", "30000" }, off, null),
        ("bot", "bot piping, first two cakes", new[] { "--autoplay", "--seed", "3", "--bench-cakes", "2" }, null, null),
    };
    // Rounds alternate the modes, so a machine that gets busier or quieter shifts them all alike; each figure is the
    // median over the rounds.
    const int rounds = 3;
    var results = modes.ToDictionary(m => m.Key, _ => new List<BenchLine>());
    for (int r = 0; r < rounds; r++)
        foreach (var m in modes)
            if (RunGame(dll, m.Args, m.Env, m.Dir) is { } line) results[m.Key].Add(line);
    foreach (var m in modes)
    {
        var runs = results[m.Key];
        if (runs.Count == 0) { Console.WriteLine($"  {m.Label,-32} (no result)"); continue; }
        Console.WriteLine(FormattableString.Invariant(
            $"  {m.Label,-32} median {Median(runs, x => x.MedianMs),6:0.00} ms  p99 {Median(runs, x => x.P99Ms),6:0.00} ms  draw calls {runs[0].DrawCalls,5}  triangles {runs[0].Triangles,6}  first frame {Median(runs, x => x.FirstFrameS):0.000} s  scene {Median(runs, x => x.FirstSceneS):0.000} s  alloc {Median(runs, x => x.AllocPerFrame):0} B/frame (other frames at most {Median(runs, x => x.AllocMaxOther):0} B)  held {Median(runs, x => x.HeldShare):0%}  ({runs.Count} runs)"));
    }
    double Of(string key, Func<BenchLine, double> f) => results[key].Count == 0 ? double.NaN : Median(results[key], f);
    double MedianFrame(string key) => Of(key, x => x.MedianMs);
    double FirstFrame(string key) => Of(key, x => x.FirstFrameS);
    double FirstScene(string key) => Of(key, x => x.FirstSceneS);
    var latency = LatencyRuns(dll);
    Console.WriteLine(FormattableString.Invariant($"first scene frame over the bare window's first frame: {FirstScene("zero") / FirstFrame("bare"):0.00}"));
    Console.WriteLine(FormattableString.Invariant($"piping p99 over the bare window's median: {Of("bot", x => x.P99Ms) / MedianFrame("bare"):0.00}"));
    Console.WriteLine(FormattableString.Invariant(
        $"ratios empty3k={MedianFrame("3k") / MedianFrame("bare"):0.00} zero3k={MedianFrame("3k") / MedianFrame("zero"):0.00} tenk3k={MedianFrame("10k") / MedianFrame("3k"):0.00} firstframe={FirstFrame("zero") / FirstFrame("bare"):0.00}"));
    Console.WriteLine(FormattableString.Invariant(
        $"ratios piping={MedianFrame("bot") / MedianFrame("bare"):0.00} still3k={MedianFrame("3k-off") / MedianFrame("zero-off"):0.00} still30k={MedianFrame("30k-off") / MedianFrame("3k-off"):0.00} firstcake_warm={FirstScene("warm") / FirstFrame("bare"):0.00} firstcake_cold={FirstScene("zero") / FirstFrame("bare"):0.00} alloc_piping={Of("bot", x => x.AllocPerFrame):0} latency_p95={Math.Max(latency[true], latency[false]):0.00}"));
}

// The latency's 95th percentile with vsync on and off, the median of two runs each.
static Dictionary<bool, double> LatencyRuns(string dll)
{
    var latency = new Dictionary<bool, double>();
    foreach (bool vsync in new[] { true, false })
    {
        var runs = new List<double>();
        for (int r = 0; r < 2; r++)
        {
            double l = Latency.P95Frames(dll, vsync, out var detail);
            Console.WriteLine($"  latency, vsync {(vsync ? "on " : "off")}: {detail}");
            if (!double.IsNaN(l)) runs.Add(l);
        }
        latency[vsync] = runs.Count == 0 ? double.NaN : runs.Order().ElementAt(runs.Count / 2);
    }
    return latency;
}

// Input latency alone (it is also the end of the window mode).
static void LatencyOnly()
{
    var root = new DirectoryInfo(AppContext.BaseDirectory);
    while (root != null && !File.Exists(Path.Combine(root.FullName, "Frosting.slnx"))) root = root.Parent;
    var dll = Path.Combine(root!.FullName, "src", "Frosting.Desktop", "bin", "Release", "net10.0", "Frosting.dll");
    foreach (bool vsync in new[] { true, false })
    {
        double l = Latency.P95Frames(dll, vsync, out var detail);
        Console.WriteLine(FormattableString.Invariant($"latency, vsync {(vsync ? "on " : "off")}: p95 {l:0.00} frames ({detail})"));
    }
}

static double Median(List<BenchLine> runs, Func<BenchLine, double> f)
{
    var v = runs.Select(f).Order().ToList();
    return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
}

static BenchLine? RunGame(string dll, string[] extra, Dictionary<string, string>? env = null, string? dataDir = null)
{
    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    psi.ArgumentList.Add(dll);
    foreach (var a in new[] { "--benchmark", "--bench-frames", "400", "--windowed", "1280x720", "--data-dir", dataDir ?? Directory.CreateTempSubdirectory("frosting-bench-").FullName }.Concat(extra))
        psi.ArgumentList.Add(a);
    psi.Environment["ALSOFT_DRIVERS"] = "null";
    foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
    using var p = Process.Start(psi)!;
    p.ErrorDataReceived += (_, _) => { };
    p.BeginErrorReadLine();
    string output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("bench "));
    return line == null ? null : BenchLine.Parse(line);
}

/// <summary>One run's "bench key=value ..." line. HeldShare: the share of drawn frames whose still part came from the
/// held frame.</summary>
sealed record BenchLine(double MedianMs, double P99Ms, int DrawCalls, double FirstFrameS, double AllocPerFrame, double FirstSceneS, double HeldShare,
    double AllocMaxOther, int Triangles)
{
    public static BenchLine Parse(string line)
    {
        var kv = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(t => t.Split('=', 2)).Where(t => t.Length == 2)
            .ToDictionary(t => t[0], t => t[1]);
        double D(string k) => kv.TryGetValue(k, out var v) && double.TryParse(v, System.Globalization.CultureInfo.InvariantCulture, out var d) ? d : double.NaN;
        return new BenchLine(D("median_ms"), D("p99_ms"), (int)(kv.TryGetValue("draw_calls", out var dc) && int.TryParse(dc, out var n) ? n : 0), D("first_frame_s"), D("alloc_bytes_per_frame"), D("first_scene_s"),
            double.IsNaN(D("held_frames")) ? 0 : D("held_frames") / Math.Max(1, D("frames_drawn")), D("alloc_max_other_frame"),
            (int)(double.IsNaN(D("triangles")) ? 0 : D("triangles")));
    }
}
