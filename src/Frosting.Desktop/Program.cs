namespace Frosting.Desktop;

/// <summary>Reads the command line and hands over: to a command that runs instead of the game, or to one run of the
/// game; after a confirmed "Start over" the game is started again as a new process.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        NativeHeap.Configure();
        var sinceStart = System.Diagnostics.Stopwatch.StartNew();
        StartTrace.Mark("main");
        Options options;
        try { options = Options.Parse(args); }
        catch (OptionsException e)
        {
            Console.Error.WriteLine($"frosting: {e.Message}");
            return 2;
        }
        StartTrace.Mark("options");
        if (OtherCommands.Run(options) is { } done) return done;
        var startOver = new StartOver();
        int code = new GameLaunch(options, sinceStart, startOver).Run();
        if (startOver.Requested) StartOver.Relaunch(args);
        return code;
    }
}
