using Frosting.Engine;
using Frosting.Game.Artwork;
using Frosting.Game.Bot;
using Frosting.Game.Composition;
using Frosting.Game.Levels;

namespace Frosting.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var sinceStart = System.Diagnostics.Stopwatch.StartNew();
        Options options;
        try { options = Options.Parse(args); }
        catch (OptionsException e)
        {
            Console.Error.WriteLine($"frosting: {e.Message}");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(Options.Usage());
            return 0;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("frosting: no display found (DISPLAY and WAYLAND_DISPLAY are not set); Frosting needs a graphical session.");
            return 1;
        }

        var log = new DiagnosticLog { Console = options.Verbose };
        SqlitePreferenceStore? store = null;
        try
        {
            var dir = DataPaths.Resolve(options.DataDir);
            Directory.CreateDirectory(dir);
            log.AttachFile(Path.Combine(dir, "frosting.log"));
            var dbPath = Path.Combine(dir, SqlitePreferenceStore.FileName);
            if (options.ResetProgress && File.Exists(dbPath))
            {
                var aside = $"{dbPath}.before-reset-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
                File.Move(dbPath, aside);
                foreach (var side in new[] { "-wal", "-shm" })
                    if (File.Exists(dbPath + side)) File.Move(dbPath + side, aside + side);
                log.Write($"progress reset; the old file is at {aside}");
            }
            store = SqlitePreferenceStore.Open(dbPath, log);
            var levels = LevelLoader.LoadFolder();
            var services = new SceneServices { Preferences = store, Log = log, Random = new RandomSource(options.Seed) };
            log.Write($"Frosting starting: {levels.Count} levels, data in {dir}, seed {options.Seed}");
            using var game = new FrostingGame(options, services, levels, sinceStart);
            game.Run();
            log.Write($"first frame after {game.FirstFrameSeconds:0.000} s");
            return game.ExitCode;
        }
        catch (LevelFileException e)
        {
            Console.Error.WriteLine($"frosting: a level file is broken: {e.Message}");
            return 1;
        }
        catch (StartupException e)
        {
            Console.Error.WriteLine($"frosting: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Write("fatal: " + e);
            log.Flush();
            Console.Error.WriteLine($"frosting: could not run ({e.GetType().Name}: {e.Message}). Details are in the log file.");
            return 1;
        }
        finally
        {
            log.Flush();
            store?.Dispose();
            log.Dispose();
        }
    }
}
