using System.Runtime.InteropServices;
using Frosting.Engine;
using Frosting.Game.Levels;
using Frosting.Game.Replays;

namespace Frosting.Desktop;

public static class Program
{
    // The log file's full path, once one is attached: a crash names it.
    private static string? _logPath;

    // Set when the player confirmed "Start over": the old progress is copied aside and cleared before the store is closed, then the game is
    // started again as a new process, so nothing of the old run (scene, store, window, audio) carries over.
    private static string? _startOverStore;

    public static int Main(string[] args)
    {
        NativeHeap.Configure();
        int code = RunGame(args);
        if (_startOverStore != null) StartOver.Relaunch(args);
        return code;
    }

    private static int RunGame(string[] args)
    {
        var sinceStart = System.Diagnostics.Stopwatch.StartNew();
        Options options;
        try { options = Options.Parse(args); }
        catch (OptionsException e)
        {
            Console.Error.WriteLine($"frosting: {e.Message}");
            return 2;
        }
        if (OtherCommand(options) is { } done) return done;
        var log = new DiagnosticLog { Console = options.Verbose };
        IDisposable? folderLock = null;
        FolderKeeper? keeper = null;
        SqlitePreferenceStore? store = null;
        ReplayRecorder? recorder = null;
        var recorded = new System.Runtime.CompilerServices.StrongBox<PlayState?>();
        // Once only, whichever comes first: the end of the game or a crash, which keeps the replay before it says so.
        int replayKept = 0;
        void KeepReplay()
        {
            // A crash on another thread and the game's own end may both get here.
            if (Interlocked.Exchange(ref replayKept, 1) != 0) return;
            // Said only of a file that is there, whole.
            if (recorder?.Finish() != null && recorder.Saved && recorded.Value != null) Console.WriteLine($"replay saved to {recorder.Path}: {recorded.Value}");
        }
        // A fault on another thread ends the process without passing the catch below: it is told the same way.
        UnhandledExceptionEventHandler onFault = (_, e) => Crash.Report(e.ExceptionObject as Exception, log, KeepReplay, _logPath);
        AppDomain.CurrentDomain.UnhandledException += onFault;
        try
        {
            if (options.Replay != null) return PlayBack(options, log, sinceStart);
            // The data folder comes first: a second copy on the same folder stops here, before any window.
            var places = DataPaths.Choose(options.DataDir);
            var (dir, unsaved) = PrepareDataFolder(options, places, log, out folderLock);
            if (dir != null && unsaved == null && folderLock == null)
            {
                Console.Error.WriteLine($"frosting: Frosting is already running with the data folder {dir}; close it first.");
                return 1;
            }
            if (!Crash.HasDisplay())
            {
                Console.Error.WriteLine("frosting: no display found (DISPLAY and WAYLAND_DISPLAY are not set); Frosting needs a graphical session.");
                return 1;
            }
            // A folder that cannot be written may still hold progress to show, only not to save.
            var dbFile = dir == null ? null : Path.Combine(dir, SqlitePreferenceStore.FileName);
            store = unsaved is not { } u ? SqlitePreferenceStore.Prepare(dbFile!, log)
                : dbFile != null && File.Exists(dbFile) ? SqlitePreferenceStore.PrepareReadOnly(dbFile, u.Why, u.Detail, log)
                : SqlitePreferenceStore.Unsaved(u.Why, u.Detail, log);
            var levels = LevelSequence.Load();
            // Every game is recorded, as long as its progress has a folder of its own to go with it.
            if (dir != null && folderLock != null)
                recorder = ReplayRecorder.InFolder(dir, new ReplayHeader(ReplayVersion.Current, options.Seed, DateTimeOffset.UtcNow,
                    Frosting.Game.Settings.RunFlags.For(options.Freehand)), log);
            // The folder is watched while the game runs: deleted, it comes back whole (lock, store, replay, album).
            if (dir != null && folderLock != null)
            {
                keeper = new FolderKeeper(dir, folderLock, log) { Recorder = recorder };
                keeper.OnRecreated(store.RestoreIfGone);
            }
            var services = new SceneServices { Preferences = recorder?.Watch(store) ?? store, Log = log, Random = new RandomSource(options.Seed) };
            log.Write($"Frosting starting: {levels.Count} levels, data in {dir ?? "(nowhere: not saving)"}, seed {options.Seed}; " +
                      $"icon cache in {(keeper != null ? places.Cache : null) ?? "(nowhere)"}, log in {_logPath ?? "(nowhere)"}");
            return RunWindow(options, services, levels, sinceStart, store, recorder, recorded, log, keeper, places.Cache);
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
            Crash.Report(e, log, KeepReplay, _logPath);
            return 1;
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= onFault;
            // Also after a crash: the replay of a game that failed is the one worth sending.
            KeepReplay();
            log.Flush();
            if (_startOverStore != null && !StartOver.Clear(store!, log)) _startOverStore = null;
            store?.Dispose();
            log.Dispose();
            // The keeper holds the lock from when it was made (a remade folder has a new one).
            if (keeper != null) keeper.Dispose(); else folderLock?.Dispose();
        }
    }

    /// <summary>--help, --preview-cake and the benchmark's bare window: each runs instead of the game.</summary>
    private static int? OtherCommand(Options options)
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

    /// <summary>The game in its window, once, or again without antialiasing when the device refuses it.</summary>
    private static int RunWindow(Options options, SceneServices services, IReadOnlyList<LevelData> levels, System.Diagnostics.Stopwatch sinceStart,
        SqlitePreferenceStore store, ReplayRecorder? recorder, System.Runtime.CompilerServices.StrongBox<PlayState?> recorded, DiagnosticLog log, FolderKeeper? keeper,
        string? cache)
    {
        for (int attempt = 0; ; attempt++)
        {
            using var game = new FrostingGame(options, services, levels, sinceStart)
                { Recorder = recorder, CanStartOver = () => !store.InMemoryOnly, DataFolder = keeper?.Folder, CacheFolder = keeper != null ? cache : null, Keeper = keeper };
            if (recorder != null)
                recorder.StateHash = () => (recorded.Value = PlayState.Of(game.Built?.Scene ?? throw new InvalidOperationException("the scene was never built"))).Hash;
            // Ctrl+C in a terminal, or the session ending, closes the game as its window's close button does, so the
            // replay is finished and the log written instead of both being cut off.
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; game.AskToClose(); });
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; game.AskToClose(); });
            // A store held by another program is waited for with the window already on screen.
            bool built = false;
            game.BeforeBuild = g =>
            {
                built = true;
                if (FirstFrame.Show(g)) g.MarkFramePresented();
                store.Connect();
            };
            try { game.Run(); }
            catch (Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException e) when (!built && attempt == 0 && game.Multisample > 0)
            {
                // A device that refuses the multisampled back buffer: start again without antialiasing.
                log.Write($"no {game.Multisample}x multisampled back buffer ({e.Message}); running without antialiasing");
                Environment.SetEnvironmentVariable("FROSTING_MSAA", "0");
                continue;
            }
            if (game.StartOverRequested && store is { InMemoryOnly: false }) _startOverStore = store.Path;
            log.Write($"first frame after {game.FirstFrameSeconds:0.000} s, the scene's after {game.FirstSceneSeconds:0.000} s");
            return game.ExitCode;
        }
    }

    /// <summary>--replay: plays a recorded game in the window from the progress it started with, writing nothing (no
    /// data, no cache, no log file), and prints the state it ends in (exit code 1 when that is not the recorded one).</summary>
    private static int PlayBack(Options options, DiagnosticLog log, System.Diagnostics.Stopwatch sinceStart)
    {
        ReplayPlayer player;
        try { player = ReplayPlayer.Load(options.Replay!, ReplayVersion.Current); }
        catch (ReplayException e)
        {
            Console.Error.WriteLine($"frosting: {e.Message}");
            return 1;
        }
        if (!Crash.HasDisplay())
        {
            Console.Error.WriteLine("frosting: no display found (DISPLAY and WAYLAND_DISPLAY are not set); Frosting needs a graphical session.");
            return 1;
        }
        var levels = LevelSequence.Load();
        var services = new SceneServices { Preferences = player.StartingStore(), Log = log, Random = new RandomSource(player.Header.Seed) };
        log.Write($"Frosting playing the replay {options.Replay}: {player.FrameCount} frames recorded {player.Header.RecordedAt:yyyy-MM-dd HH:mm} UTC, seed {player.Header.Seed}" +
                  (player.Header.Flags.Count > 0 ? $", flags {string.Join(' ', player.Header.Flags)}" : ""));
        // The icon cache may be read; nothing is written into it.
        using var game = new FrostingGame(options, services, levels, sinceStart) { Player = player, CacheFolder = DataPaths.Choose(options.DataDir).Cache };
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; game.AskToClose(); });
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; game.AskToClose(); });
        game.Run();
        if (game.Built?.Scene is not { } scene) return game.ExitCode;
        var state = PlayState.Of(scene);
        Console.WriteLine($"replayed {player.FramesPlayed} of {player.FrameCount} frames: {state}");
        if (player.Done && player.RecordedState is { } want && want != state.Hash)
        {
            Console.Error.WriteLine($"frosting: the replay ended in another state than the recording ({want:x16})");
            return 1;
        }
        return game.ExitCode;
    }

    /// <summary>Makes the chosen data folder, takes its lock, attaches the log and moves the old store aside for
    /// --reset-progress. Returns the folder (null when there is none) and, when nothing can be saved, why. With a
    /// folder, no problem and no lock, another copy holds it. The log is written only by the copy holding the lock,
    /// so two copies never share one log file.</summary>
    private static (string? Dir, (string Why, string? Detail)? Unsaved) PrepareDataFolder(Options options, DataPaths.Choice choice, DiagnosticLog log,
        out IDisposable? folderLock)
    {
        folderLock = null;
        foreach (var skipped in choice.Ignored) log.Warn($"Ignored {skipped}.");
        if (choice.Folder is not { } dir) return (null, (choice.Problem!, null));
        try
        {
            Directory.CreateDirectory(dir);
            folderLock = DataFolder.TryLock(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (dir, ("the data folder cannot be written", $"{dir}: {e.Message}"));
        }
        if (folderLock == null) return (dir, null);
        if (choice.Log is not { } logPath) log.Warn("No log file: there is no folder to keep it in.");
        else if (DataFolder.Refuse(logPath) is { } refused) log.Warn($"No log file: {refused}.");
        else
        {
            // Beside the progress when the folder was chosen, else in a folder of the log's own (the state folder).
            bool ownFolder = !string.Equals(Path.GetDirectoryName(logPath), dir, StringComparison.Ordinal);
            try { log.AttachFile(logPath, ownFolder); _logPath = logPath; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Warn($"No log file: {logPath} cannot be written ({e.Message})."); }
        }
        var dbPath = Path.Combine(dir, SqlitePreferenceStore.FileName);
        if (options.ResetProgress && File.Exists(dbPath))
        {
            try { log.Write($"progress reset; the old file is at {DataFolder.MoveAside(dbPath, "before-reset")}"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return (dir, ("the old progress could not be moved aside for --reset-progress", e.Message));
            }
        }
        return (dir, null);
    }
}

/// <summary>What a fault nobody caught leaves behind: the log written, the replay kept, one line on stderr and, where
/// there is a display, a message box saying the same with the log's full path (a game started from the desktop has
/// no terminal to show stderr in).</summary>
internal static class Crash
{
    public const string BoxTitle = "Frosting stopped";
    private const uint ErrorBox = 0x10; // SDL_MESSAGEBOX_ERROR

    [DllImport("SDL2", EntryPoint = "SDL_ShowSimpleMessageBox")]
    private static extern int ShowSimpleMessageBox(uint flags, [MarshalAs(UnmanagedType.LPUTF8Str)] string title,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string message, IntPtr window);

    private static int _reported;

    /// <summary>Linux needs an X or Wayland display; the other systems always have their desktop.</summary>
    public static bool HasDisplay() =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static void Report(Exception? e, DiagnosticLog log, Action keepReplay, string? logPath)
    {
        // One report, even when the fault on another thread and the one on the game's own both arrive.
        if (Interlocked.Exchange(ref _reported, 1) == 1) return;
        log.Write("fatal: " + e);
        log.Flush();
        try { keepReplay(); }
        catch (Exception again) when (again is not OutOfMemoryException) { log.Write("the replay could not be kept: " + again.Message); log.Flush(); }
        string what = e == null ? "an unknown fault" : $"{e.GetType().Name}: {e.Message}".ReplaceLineEndings(" ");
        Console.Error.WriteLine($"frosting: could not run ({what}). {(logPath != null ? $"Details are in {logPath}." : "No log file was written.")}");
        if (!HasDisplay()) return;
        string sentence = logPath != null
            ? $"Frosting stopped because of an unexpected error; the details are in the log file {logPath}."
            : "Frosting stopped because of an unexpected error, and no log file could be written.";
        try { ShowSimpleMessageBox(ErrorBox, BoxTitle, sentence, IntPtr.Zero); }
        catch (Exception boxError) when (boxError is DllNotFoundException or EntryPointNotFoundException) { }
    }
}

/// <summary>Puts the window on screen with a plain frame before the scene is built, so any wait that follows
/// (a store held by another program) happens in front of the player, not before anything appears.</summary>
internal static class FirstFrame
{
    [DllImport("SDL2", EntryPoint = "SDL_ShowWindow")]
    private static extern void ShowWindow(IntPtr window);

    /// <summary>True when the plain frame was presented.</summary>
    public static bool Show(Microsoft.Xna.Framework.Game game)
    {
        try { ShowWindow(game.Window.Handle); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
        game.GraphicsDevice.Clear(new Microsoft.Xna.Framework.Color(255, 236, 236));
        game.GraphicsDevice.Present();
        return true;
    }
}

/// <summary>"Start over" from the settings: the old progress is kept aside as --reset-progress does, and the game
/// starts again through its ordinary start-up.</summary>
internal static class StartOver
{
    /// <summary>The old progress is copied aside and the store emptied in one transaction, before it is closed.</summary>
    public static bool Clear(SqlitePreferenceStore store, DiagnosticLog log)
    {
        try
        {
            var aside = store.StartOver();
            if (aside == null) throw new IOException("the progress file cannot be written");
            log.Write($"progress reset from the settings; the old progress is at {aside}");
            log.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            log.Warn($"The old progress could not be moved aside ({e.Message}); nothing was reset.");
            log.Flush();
            Console.Error.WriteLine($"frosting: the old progress could not be moved aside ({e.Message}); nothing was reset.");
            return false;
        }
    }

    /// <summary>Starts the game again with the same arguments (without --reset-progress: the reset is done).</summary>
    public static void Relaunch(string[] args)
    {
        var exe = Environment.ProcessPath;
        if (exe == null) return;
        var psi = new System.Diagnostics.ProcessStartInfo(exe) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args)
            if (a != "--reset-progress") psi.ArgumentList.Add(a);
        try { System.Diagnostics.Process.Start(psi); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Console.Error.WriteLine($"frosting: your progress was reset; start Frosting again to play ({e.Message}).");
        }
    }
}
