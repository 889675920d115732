namespace Frosting.Desktop;

/// <summary>--help, --version, --preview-cake and the benchmark's bare window: each runs instead of the game.</summary>
internal static class OtherCommands
{
    /// <summary>The exit code of the command run, or null when the game itself is to run.</summary>
    public static int? Run(Options options)
    {
        if (options.Help)
        {
            Console.WriteLine(Options.Usage());
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine(Options.VersionLine());
            return 0;
        }
        if (options.PreviewCake is var (cake, file)) return CakePreview.Run(cake, file);
        if (!options.BenchBare) return null;
        int msaa = int.TryParse(Environment.GetEnvironmentVariable("FROSTING_MSAA"), out var m) ? m : 4;
        using var bare = new BareWindow(options.Windowed?.W ?? 1280, options.Windowed?.H ?? 720, msaa, options.BenchFrames);
        bare.Run();
        return 0;
    }
}
