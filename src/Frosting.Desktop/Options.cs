using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Frosting.Desktop;

/// <summary>The command line. Bad arguments give one line on stderr and exit code 2.</summary>
public sealed class Options
{
    public string? DataDir;
    public bool ResetProgress;
    public (int W, int H)? Windowed;
    public bool Fullscreen;
    public string? Screenshot;
    public int Frames = 90;
    public bool Verbose;
    public bool Autoplay;
    /// <summary>Every cake of this run is piped freehand; the saved stencil setting is left as it is.</summary>
    public bool Freehand;
    public bool Help;
    /// <summary>--version: print the version and the commit it was built from, then exit.</summary>
    public bool Version;
    public bool Benchmark;
    public int BenchDeposits;
    /// <summary>With --autoplay: the bot's piping frames are timed until it has finished this many cakes.</summary>
    public int BenchCakes;
    public int BenchFrames = 600;
    public int Seed = Environment.TickCount;
    public (int Cake, string File)? PreviewCake;
    public bool BenchBare;
    /// <summary>A recorded game to play back instead of playing.</summary>
    public string? Replay;
    /// <summary>--frames was given without --screenshot: the game ends after that many frames.</summary>
    public bool ExitAfterFrames;
    /// <summary>--hand (with --autoplay): the bot pipes every nozzle with this hand, for pictures of one way of piping.</summary>
    public Frosting.Game.Bot.Hand? Hand;
    /// <summary>--screenshot-finished: the screenshot is taken once the first cake is finished and shown, before the
    /// level-complete panel opens; --frames is then the most frames waited for it.</summary>
    public bool ScreenshotFinished;
    /// <summary>--max-fps: at most this many frames a second, 0 for no limit; null keeps the default (the display's
    /// refresh rate while vsync is on, no limit while it is off).</summary>
    public int? MaxFps;

    public const string KeysLine = "Keys: M mutes the sound, F11 or Alt+Enter toggles full screen, Esc closes a panel. Tab or the arrows move "
        + "the focus and Enter presses; while piping, the arrows or WASD move the nozzle and Space is the finger. A gamepad: "
        + "the left stick and A pipe, the d-pad moves the focus, A presses, B closes, Start opens the settings.";

    private sealed class Line
    {
        public readonly Option<string?> DataDir = new("--data-dir")
        { HelpName = "DIR", Description = "where saved progress is kept, with the log and the icon cache when given; a relative DIR is taken from the working folder once, at start (default: $XDG_DATA_HOME/frosting or ~/.local/share/frosting; on Windows %LOCALAPPDATA%\\Frosting, on macOS ~/Library/Application Support/Frosting)" };
        public readonly Option<bool> Reset = new("--reset-progress")
        { Description = "start from a fresh installation (the old progress file is moved aside, not deleted)" };
        public readonly Option<(int W, int H)?> Windowed = new("--windowed")
        { HelpName = "WxH", Description = "window size, for example 1280x720", CustomParser = WindowSize };
        public readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "start in full screen (F11 or Alt+Enter toggles)" };
        public readonly Option<string?> Screenshot = new("--screenshot") { HelpName = "FILE", Description = "draw some frames, save the picture as PNG and exit" };
        public readonly Option<int> Frames = Whole("--frames", 90, 1, 1_000_000, "frames to draw before the screenshot (without --screenshot: before the game ends)");
        public readonly Option<bool> Autoplay = new("--autoplay") { Description = "let the bot play (an attract mode)" };
        public readonly Option<bool> Freehand = new("--freehand")
        { Description = "pipe every cake of this run freehand, without the stencil (the setting is not changed)" };
        public readonly Option<int?> Seed = new("--seed") { HelpName = "N", Description = "random seed, for repeatable autoplay", CustomParser = SeedValue };
        public readonly Option<string?> Replay = new("--replay")
        { HelpName = "FILE", Description = "play back a recorded game (the last 20 are kept in the data folder's replays folder)" };
        public readonly Option<int?> MaxFps = new("--max-fps")
        {
            HelpName = "N",
            Description = "at most N frames a second, 0 for no limit (default: the display's refresh rate while vsync is on, no limit while it is off)",
            CustomParser = FramesASecond,
        };
        public readonly Option<bool> Verbose = new("--verbose") { Description = "write the diagnostic log to the console" };
        public readonly Option<(int Cake, string File)?> PreviewCake = new("--preview-cake")
        {
            HelpName = "N FILE",
            Description = "save cake N's reference picture as PNG and exit",
            Arity = new ArgumentArity(2, 2),
            AllowMultipleArgumentsPerToken = true,
            CustomParser = CakeAndFile,
        };
        // For the benchmark command only.
        public readonly Option<bool> Benchmark = new("--benchmark") { Hidden = true };
        public readonly Option<int> BenchCakes = Whole("--bench-cakes", 0, 0, 1000, "", hidden: true);
        public readonly Option<int> BenchDeposits = Whole("--bench-deposits", 0, 0, 1_000_000, "", hidden: true);
        public readonly Option<int> BenchFrames = Whole("--bench-frames", 600, 10, 1_000_000, "", hidden: true);
        public readonly Option<bool> BenchBare = new("--bench-bare") { Hidden = true };
        // For the pictures in docs/ (docs/make-pictures.sh) and their test.
        public readonly Option<Frosting.Game.Bot.Hand?> Hand = new("--hand") { Hidden = true, CustomParser = HandValue };
        public readonly Option<bool> ScreenshotFinished = new("--screenshot-finished") { Hidden = true };
        public readonly RootCommand Root = new("Frosting, a cake-decorating game.");

        public Line()
        {
            foreach (var o in new Option[] { DataDir, Reset, Windowed, Fullscreen, Screenshot, Frames, Autoplay, Freehand, Seed, Replay, MaxFps, Verbose, PreviewCake, Benchmark, BenchCakes, BenchDeposits, BenchFrames, BenchBare, Hand, ScreenshotFinished })
                Root.Options.Add(o);
            Root.Validators.Add(r =>
            {
                if (r.GetResult(Fullscreen) is { Implicit: false } && r.GetResult(Windowed) is { Implicit: false })
                    r.AddError("--fullscreen and --windowed cannot be used together");
                if (r.GetResult(Hand) is { Implicit: false } && r.GetResult(Autoplay) is not { Implicit: false })
                    r.AddError("--hand is for the bot: use it with --autoplay");
                if (r.GetResult(ScreenshotFinished) is { Implicit: false } && r.GetResult(Screenshot) is not { Implicit: false })
                    r.AddError("--screenshot-finished wants --screenshot FILE");
                if (r.GetResult(Replay) is { Implicit: false } replay)
                {
                    // A replay plays what was recorded: the bot, another seed or other flags would be a different game.
                    foreach (var other in new Option[] { Autoplay, Seed, Freehand })
                        if (r.GetResult(other) is { Implicit: false }) r.AddError($"--replay and {other.Name} cannot be used together");
                    string file = replay.GetValueOrDefault<string?>() ?? "";
                    if (!File.Exists(file)) r.AddError($"--replay wants an existing replay file, got \"{file}\"");
                }
            });
        }
    }

    /// <summary>A whole number in a range; a bad value names the option and what it wants.</summary>
    private static Option<int> Whole(string name, int fallback, int min, int max, string description, bool hidden = false) => new(name)
    {
        HelpName = "N",
        Description = description.Length == 0 ? null : description,
        Hidden = hidden,
        DefaultValueFactory = _ => fallback,
        CustomParser = r =>
        {
            string v = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max) return n;
            r.AddError($"{name} wants a whole number from {min} to {max}, got \"{v}\"");
            return fallback;
        },
    };

    private static (int W, int H)? WindowSize(ArgumentResult r)
    {
        string v = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        var parts = v.Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && w >= 320 && h >= 240 && w <= 16384 && h <= 16384)
            return (w, h);
        r.AddError($"--windowed wants WIDTHxHEIGHT of at least 320x240, got \"{v}\"");
        return null;
    }

    private static (int, string)? CakeAndFile(ArgumentResult r)
    {
        string n = r.Tokens.Count > 0 ? r.Tokens[0].Value : "", file = r.Tokens.Count > 1 ? r.Tokens[1].Value : "";
        if (int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out int cake) && file.Length > 0) return (cake, file);
        r.AddError($"--preview-cake wants a cake number and a file, got \"{n}\"");
        return null;
    }

    private static Frosting.Game.Bot.Hand? HandValue(ArgumentResult r)
    {
        string v = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        foreach (var hand in Enum.GetValues<Frosting.Game.Bot.Hand>())
            if (string.Equals(v, hand.ToString(), StringComparison.OrdinalIgnoreCase)) return hand;
        r.AddError($"--hand wants {string.Join(", ", Enum.GetNames<Frosting.Game.Bot.Hand>().Select(n => n.ToLowerInvariant()))}, got \"{v}\"");
        return null;
    }

    private static int? FramesASecond(ArgumentResult r)
    {
        string v = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && (n == 0 || n is >= 10 and <= 1000)) return n;
        r.AddError($"--max-fps wants 0 (no limit) or a whole number from 10 to 1000, got \"{v}\"");
        return null;
    }

    private static int? SeedValue(ArgumentResult r)
    {
        string v = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) return n;
        r.AddError($"--seed wants a whole number, got \"{v}\"");
        return null;
    }

    public static Options Parse(string[] args)
    {
        var line = new Line();
        var result = line.Root.Parse(args);
        if (result.Action is HelpAction) return new Options { Help = true };
        if (line.Root.Options.OfType<VersionOption>().Any(v => result.GetResult(v) is { Implicit: false })) return new Options { Version = true };
        if (result.Errors.Count > 0) throw new OptionsException(OneLine(result.Errors[0].Message));
        return new Options
        {
            DataDir = Absolute(result.GetValue(line.DataDir)),
            ResetProgress = result.GetValue(line.Reset),
            Windowed = result.GetValue(line.Windowed),
            Fullscreen = result.GetValue(line.Fullscreen),
            Screenshot = result.GetValue(line.Screenshot),
            Frames = result.GetValue(line.Frames),
            Autoplay = result.GetValue(line.Autoplay),
            Freehand = result.GetValue(line.Freehand),
            Seed = result.GetValue(line.Seed) ?? Environment.TickCount,
            Verbose = result.GetValue(line.Verbose),
            Benchmark = result.GetValue(line.Benchmark),
            BenchCakes = result.GetValue(line.BenchCakes),
            BenchDeposits = result.GetValue(line.BenchDeposits),
            BenchFrames = result.GetValue(line.BenchFrames),
            BenchBare = result.GetValue(line.BenchBare),
            PreviewCake = result.GetValue(line.PreviewCake),
            Replay = result.GetValue(line.Replay),
            MaxFps = result.GetValue(line.MaxFps),
            Hand = result.GetValue(line.Hand),
            ScreenshotFinished = result.GetValue(line.ScreenshotFinished),
            ExitAfterFrames = result.GetResult(line.Frames) is { Implicit: false } && result.GetValue(line.Screenshot) == null,
        };
    }

    /// <summary>The help the library writes from the options above, with the keys the game listens to.</summary>
    public static string Usage()
    {
        var line = new Line();
        var text = new StringWriter();
        var help = line.Root.Parse("--help");
        help.Invoke(new InvocationConfiguration { Output = text });
        return text.ToString().TrimEnd() + Environment.NewLine + Environment.NewLine + KeysLine;
    }

    /// <summary>"Frosting 1.2.3 (abc1234)": the version and the commit the build was made from (SourceLink stamps it
    /// after a '+' in the informational version; a build made outside a git checkout has none).</summary>
    public static string VersionLine()
    {
        var assembly = typeof(Options).Assembly;
        string info = assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion ?? "0.0.0";
        int plus = info.IndexOf('+');
        string version = plus < 0 ? info : info[..plus];
        string commit = plus < 0 ? "unknown commit" : info[(plus + 1)..];
        if (commit.Length > 12 && commit.All(Uri.IsHexDigit)) commit = commit[..12];
        return $"Frosting {version} ({commit})";
    }

    /// <summary>A data folder typed relative to the working folder is made absolute here, once, so nothing later
    /// (another call, a changed working folder, the relaunch after "Start over") can read it differently.</summary>
    private static string? Absolute(string? dir)
    {
        if (string.IsNullOrWhiteSpace(dir)) return dir;
        try { return Path.GetFullPath(dir); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new OptionsException($"--data-dir wants a folder, got \"{dir}\" ({e.Message})");
        }
    }

    private static string OneLine(string message) => message.ReplaceLineEndings(" ").Trim();
}

public sealed class OptionsException(string message) : Exception(message);
