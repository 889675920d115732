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
    public bool Help;
    public bool Benchmark;
    public int BenchDeposits;
    public bool BenchUnbatched;
    public int BenchFrames = 600;
    public int Seed = Environment.TickCount;
    public (int Cake, string File)? PreviewCake;

    public const string Usage = """
        Usage: Frosting [options]

          --data-dir DIR        where saved progress is kept (default: $XDG_DATA_HOME/frosting or ~/.local/share/frosting)
          --reset-progress      start from a fresh installation (the old progress file is moved aside, not deleted)
          --windowed WxH        window size, for example 1280x720
          --fullscreen          start in full screen (F11 or Alt+Enter toggles)
          --screenshot FILE     draw some frames, save the picture as PNG and exit
          --frames N            frames to draw before the screenshot (default 90)
          --autoplay            let the bot play (an attract mode)
          --seed N              random seed, for repeatable autoplay
          --preview-cake N FILE save cake N's reference picture as PNG and exit
          --verbose             write the diagnostic log to the console
          --help                show this help

        Keys: M mutes the sound, F11 or Alt+Enter toggles full screen, Esc closes a panel.
        """;

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new OptionsException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--data-dir": o.DataDir = Value(); break;
                case "--reset-progress": o.ResetProgress = true; break;
                case "--windowed":
                {
                    var v = Value();
                    var parts = v.Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w < 320 || h < 240 || w > 16384 || h > 16384)
                        throw new OptionsException($"--windowed wants WIDTHxHEIGHT of at least 320x240, got \"{v}\"");
                    o.Windowed = (w, h);
                    break;
                }
                case "--fullscreen": o.Fullscreen = true; break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--frames":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out o.Frames) || o.Frames < 1 || o.Frames > 1_000_000)
                        throw new OptionsException($"--frames wants a whole number from 1, got \"{v}\"");
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out o.Seed))
                        throw new OptionsException($"--seed wants a whole number, got \"{v}\"");
                    break;
                }
                case "--preview-cake": o.PreviewCake = (int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : throw new OptionsException("--preview-cake wants a cake number and a file"), Value()); break;
                case "--autoplay": o.Autoplay = true; break;
                case "--benchmark": o.Benchmark = true; break;
                case "--bench-unbatched": o.BenchUnbatched = true; break;
                case "--bench-deposits":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out o.BenchDeposits)) throw new OptionsException("--bench-deposits wants a whole number");
                    break;
                case "--bench-frames":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out o.BenchFrames) || o.BenchFrames < 10) throw new OptionsException("--bench-frames wants a whole number from 10");
                    break;
                case "--verbose": o.Verbose = true; break;
                case "--help" or "-h": o.Help = true; break;
                default: throw new OptionsException($"unknown option \"{a}\" (try --help)");
            }
        }
        if (o.Fullscreen && o.Windowed != null) throw new OptionsException("--fullscreen and --windowed cannot be used together");
        return o;
    }
}

public sealed class OptionsException(string message) : Exception(message);
