using Frosting.Engine;
using Frosting.Game.Levels;
using Frosting.Game.Replays;

namespace Frosting.Desktop;

/// <summary>One run of the game, from the data folder to the closed window: the folder and its lock, the store, the
/// replay being recorded, the folder's keeper and the log, and what happens to each when the run ends, crashed or
/// not. A replay being played back runs inside the same guard.</summary>
internal sealed class GameLaunch
{
    private readonly Options _options;
    private readonly System.Diagnostics.Stopwatch _sinceStart;
    private readonly StartOver _startOver;
    private readonly DiagnosticLog _log;
    private readonly KeptReplay _replay = new();
    private readonly Crash _crash;
    private PreparedFolder? _folder;
    private FolderKeeper? _keeper;
    private SqlitePreferenceStore? _store;
    private SceneAhead? _ahead;

    public GameLaunch(Options options, System.Diagnostics.Stopwatch sinceStart, StartOver startOver)
    {
        _options = options;
        _sinceStart = sinceStart;
        _startOver = startOver;
        _log = new DiagnosticLog { Console = options.Verbose };
        _crash = new Crash(_log, _replay.Keep, () => _folder?.LogPath);
    }

    /// <summary>The exit code.</summary>
    public int Run()
    {
        // A fault on another thread ends the process without passing the catch below: it is told the same way.
        UnhandledExceptionEventHandler onFault = (_, e) => _crash.Report(e.ExceptionObject as Exception);
        AppDomain.CurrentDomain.UnhandledException += onFault;
        try { return _options.Replay != null ? new ReplayRun(_options, _log, _sinceStart).Play() : Play(); }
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
            _crash.Report(e);
            return 1;
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= onFault;
            Close();
        }
    }

    private int Play()
    {
        // The data folder comes first: a second copy on the same folder stops here, before any window.
        var places = DataPaths.Choose(_options.DataDir);
        var folder = _folder = PreparedFolder.Prepare(_options, places, _log);
        if (folder.HeldByAnother)
        {
            Console.Error.WriteLine($"frosting: Frosting is already running with the data folder {folder.Dir}; close it first.");
            return 1;
        }
        StartTrace.Mark("folder");
        // What the last start compiled and loaded is made ready on other cores while this one goes on.
        if (folder.Owned) StartAhead.Begin(places.Cache);
        if (!Crash.DisplayOrSaySo()) return 1;
        StartTrace.Mark("display");
        // The window is made while the level files are read and the scene's build is started on another thread.
        var prepared = SceneAhead.OwnThread(() => Prepare(folder, places));
        FrostingGame? game = null;
        try
        {
            game = new FrostingGame(_options, _log, _sinceStart);
            StartTrace.Mark("ctor");
            var (services, levels) = prepared.GetAwaiter().GetResult();
            return RunWindow(game, services, levels);
        }
        finally
        {
            // The store, the recorder and the keeper are closed after this, so whatever came of the window, the
            // thread that made them is done with them first.
            try { prepared.Wait(); }
            catch (AggregateException) { }
            game?.Dispose();
        }
    }

    /// <summary>The store, the levels, the replay being recorded, the folder's keeper, and the scene and icons started
    /// ahead: everything but the window.</summary>
    private (SceneServices, IReadOnlyList<LevelData>) Prepare(PreparedFolder folder, DataPaths.Choice places)
    {
        var store = _store = folder.OpenStore(_log);
        // The progress file is opened while the level files are read; the build waits for it.
        var connecting = _connecting = SceneAhead.OwnThread(() => { store.Connect(); return true; });
        StartTrace.Mark("store");
        var levels = LevelSequence.Load();
        StartTrace.Mark("levels");
        if (folder.Owned)
        {
            // Every game is recorded, as long as its progress has a folder of its own to go with it.
            var recorder = _replay.Recorder = ReplayRecorder.InFolder(folder.Dir!, new ReplayHeader(ReplayVersion.Of(levels), _options.Seed,
                DateTimeOffset.UtcNow, Frosting.Game.Settings.RunFlags.For(_options.Freehand)), _log);
            // The folder is watched while the game runs: deleted, it comes back whole (lock, store, replay, album).
            _keeper = new FolderKeeper(folder.Dir!, folder.Lock!, _log) { Recorder = recorder };
            _keeper.OnRecreated(store.RestoreIfGone);
        }
        var services = new SceneServices { Preferences = _replay.Recorder?.Watch(store) ?? store, Log = _log, Random = new RandomSource(_options.Seed) };
        _log.Write($"Frosting starting: {levels.Count} levels, data in {folder.Dir ?? "(nowhere: not saving)"}, seed {_options.Seed}; " +
                   $"icon cache in {(_keeper != null ? places.Cache : null) ?? "(nowhere)"}, log in {folder.LogPath ?? "(nowhere)"}");
        // The scene is built (the store connected first) and the icons read while the window and its GL context are
        // made.
        _iconCache = _keeper != null ? places.Cache : null;
        _ahead = new SceneAhead(services, levels, () => connecting.GetAwaiter().GetResult(), _iconCache, saveIcons: true);
        StartTrace.Mark("recorder");
        return (services, levels);
    }

    private string? _iconCache;
    private Task? _connecting;

    /// <summary>The game in its window, once, or again without antialiasing when the device refuses it.</summary>
    private int RunWindow(FrostingGame game, SceneServices services, IReadOnlyList<LevelData> levels)
    {
        var store = _store!;
        game.Launch(services, levels);
        game.Recorder = _replay.Recorder;
        game.CanStartOver = () => !store.InMemoryOnly;
        game.DataFolder = _keeper?.Folder;
        game.CacheFolder = _iconCache;
        game.Keeper = _keeper;
        game.Ahead = _ahead;
        // The session gives the recording its end state once the scene is built.
        _replay.Ended = () => game.Session?.RecordedEnd;
        using var signals = new CloseOnSignal(game);
        // A store held by another program is still waited for with the window on screen: the plain frame is shown
        // before the build is joined.
        game.BeforeBuild = g =>
        {
            if (FirstFrame.Show(g)) g.MarkFramePresented();
            StartTrace.Mark("plain frame");
            var cache = _iconCache;
            Task.Run(() => StartAhead.Record(cache));
        };
        game.Run();
        if (game.StartOverRequested) _startOver.Ask(store);
        _log.Write($"first frame after {game.FirstFrameSeconds:0.000} s, the scene's after {game.FirstSceneSeconds:0.000} s");
        return game.ExitCode;
    }

    private void Close()
    {
        // Also after a crash: the replay of a game that failed is the one worth sending.
        _ahead?.Settle();
        try { _connecting?.Wait(); }
        catch (AggregateException) { }
        _replay.Keep();
        _log.Flush();
        _startOver.ClearIfAsked(_store, _log);
        _store?.Dispose();
        _log.Dispose();
        // The keeper holds the lock from when it was made (a remade folder has a new one).
        if (_keeper != null) _keeper.Dispose(); else _folder?.Lock?.Dispose();
    }
}
