namespace Frosting.Engine;

/// <summary>Where the game keeps its files: on Linux following the XDG rules, on Windows and macOS in the folders the
/// system sets aside for programs' own data, caches and logs (asked of the runtime's special-folder API); never
/// relative to the working directory.</summary>
public static class DataPaths
{
    /// <summary>The folder chosen, or null with the reason when no usable place exists (then nothing is saved).
    /// <see cref="Cache"/> is the folder for the painted icons (safe to delete) and <see cref="Log"/> the log file's
    /// full path, each null when there is no place for it.</summary>
    public readonly record struct Choice(string? Folder, string? Problem, IReadOnlyList<string> Ignored)
    {
        public string? Cache { get; init; }
        public string? Log { get; init; }
    }

    /// <summary>The systems whose folders differ.</summary>
    public enum Os { Linux, Windows, MacOS }

    public static Os Current => OperatingSystem.IsWindows() ? Os.Windows : OperatingSystem.IsMacOS() ? Os.MacOS : Os.Linux;

    public const string LogName = "frosting.log";
    /// <summary>The cache's folder inside a data folder that was given explicitly.</summary>
    public const string CacheName = "cache";

    /// <summary>The explicit folder if given, else $FROSTING_DATA_DIR, else the system's own place: on Linux
    /// $XDG_DATA_HOME/frosting, else $HOME/.local/share/frosting; on Windows %LOCALAPPDATA%\Frosting; on macOS
    /// ~/Library/Application Support/Frosting (both from <paramref name="special"/>, the runtime's special folders by
    /// default). A folder given either way holds the cache and the log too, so it is one self-contained place;
    /// otherwise on Linux the cache is $XDG_CACHE_HOME/frosting (else ~/.cache/frosting) and the log
    /// $XDG_STATE_HOME/frosting/frosting.log (else ~/.local/state/frosting/frosting.log), on Windows both sit in the
    /// data folder, and on macOS they are ~/Library/Caches/Frosting and ~/Library/Logs/Frosting/frosting.log.
    /// Environment values that are relative or point at something that is not a folder are skipped (and listed in
    /// <see cref="Choice.Ignored"/>); a home that does not exist is no home. <paramref name="os"/> and the lookups are
    /// given by tests, so every system's rules run anywhere.</summary>
    public static Choice Choose(string? explicitDir = null, Func<string, string?>? env = null, Os? os = null,
        Func<Environment.SpecialFolder, string?>? special = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var system = os ?? Current;
        special ??= f => Environment.GetFolderPath(f, Environment.SpecialFolderOption.DoNotVerify);
        var ignored = new List<string>();
        // Typed on the command line: the player meant it, relative or not.
        if (!string.IsNullOrWhiteSpace(explicitDir)) return Inside(system, Full(system, explicitDir), ignored);
        var own = env("FROSTING_DATA_DIR");
        if (Usable(system, "FROSTING_DATA_DIR", own, ignored)) return Inside(system, Full(system, own!), ignored);
        return system switch
        {
            Os.Windows => OnWindows(special, ignored),
            Os.MacOS => OnMacOS(special, ignored),
            _ => OnLinux(env, ignored),
        };
    }

    // A folder given explicitly keeps everything inside it.
    private static Choice Inside(Os system, string folder, List<string> ignored) =>
        new(folder, null, ignored) { Cache = Join(system, folder, CacheName), Log = Join(system, folder, LogName) };

    private static Choice OnWindows(Func<Environment.SpecialFolder, string?> special, List<string> ignored)
    {
        // %LOCALAPPDATA% (a roaming profile would carry a cache and replays around), the log and the cache beside the data.
        var local = special(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrWhiteSpace(local) || !IsAbsolute(Os.Windows, local))
        {
            ignored.Add("the local application data folder, which is not set");
            return new(null, "there is no local application data folder to keep it in", ignored);
        }
        return Inside(Os.Windows, Join(Os.Windows, Full(Os.Windows, local), "Frosting"), ignored);
    }

    private static Choice OnMacOS(Func<Environment.SpecialFolder, string?> special, List<string> ignored)
    {
        // The runtime builds these from the home folder: Application Support for the data, Caches for the cache; it
        // has no special folder for ~/Library/Logs, which is taken from the home folder as the others are.
        string? Under(Environment.SpecialFolder f, string name) =>
            special(f) is { Length: > 0 } place && IsAbsolute(Os.MacOS, place) ? Join(Os.MacOS, Full(Os.MacOS, place), name) : null;
        var data = Under(Environment.SpecialFolder.LocalApplicationData, "Frosting");
        var cache = Under(Environment.SpecialFolder.InternetCache, "Frosting");
        var logs = Under(Environment.SpecialFolder.UserProfile, "Library/Logs/Frosting");
        if (data == null) ignored.Add("the Application Support folder, for want of a home folder");
        return new(data, data == null ? "there is no home folder to keep it in" : null, ignored)
        { Cache = cache, Log = logs == null ? null : Join(Os.MacOS, logs, LogName) };
    }

    private static Choice OnLinux(Func<string, string?> env, List<string> ignored)
    {
        var home = env("HOME");
        bool homeUsable = !string.IsNullOrWhiteSpace(home) && Path.IsPathRooted(home) && Directory.Exists(home);
        // $XDG_…_HOME/frosting, else the same place under the home folder (whose trouble is listed once).
        string? Xdg(string name, string underHome)
        {
            var value = env(name);
            if (Usable(Os.Linux, name, value, ignored)) return Path.Combine(Path.GetFullPath(value!), "frosting");
            if (homeUsable) return Path.Combine(Path.GetFullPath(home!), underHome, "frosting");
            var why = string.IsNullOrWhiteSpace(home) ? "HOME, which is not set" : $"HOME (\"{home}\"), which is not an existing folder";
            if (!ignored.Contains(why)) ignored.Add(why);
            return null;
        }
        var data = Xdg("XDG_DATA_HOME", Path.Combine(".local", "share"));
        var cache = Xdg("XDG_CACHE_HOME", ".cache");
        var state = Xdg("XDG_STATE_HOME", Path.Combine(".local", "state"));
        return new(data, data == null ? "there is no home folder to keep it in" : null, ignored)
        { Cache = cache, Log = state == null ? null : Path.Combine(state, LogName) };
    }

    /// <summary>An absolute path that is a folder or does not exist yet (it will be made). Anything else is skipped.</summary>
    private static bool Usable(Os system, string name, string? value, List<string> ignored)
    {
        if (string.IsNullOrWhiteSpace(value)) return false;
        if (!IsAbsolute(system, value)) { ignored.Add($"{name} (\"{value}\") is not an absolute path"); return false; }
        if (File.Exists(value)) { ignored.Add($"{name} (\"{value}\") is a file, not a folder"); return false; }
        return true;
    }

    // The system's own path rules where it is the one running; another system's (in tests) by its spelling.
    private static bool IsAbsolute(Os system, string path) =>
        system == Current ? Path.IsPathRooted(path) && (system != Os.Windows || Path.IsPathFullyQualified(path))
        : system == Os.Windows ? (path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/') || path.StartsWith(@"\\", StringComparison.Ordinal)
        : path.StartsWith('/');

    private static string Full(Os system, string path) => system == Current ? Path.GetFullPath(path) : path;

    private static string Join(Os system, string folder, string name) =>
        system == Current ? Path.Combine(folder, name) : folder.TrimEnd('/', '\\') + (system == Os.Windows ? '\\' : '/') + name;
}

/// <summary>Files the game keeps in its data folder: opened only as plain files, one running copy per folder.</summary>
public static class DataFolder
{
    public const string LockName = "frosting.lock";

    /// <summary>Why <paramref name="path"/> must not be opened (a link, a folder, some other kind of file), or null
    /// when it is a plain file or does not exist yet.</summary>
    public static string? Refuse(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return $"{path} is a link (to {info.LinkTarget}); the game opens only plain files in its data folder";
        if (Directory.Exists(path)) return $"{path} is a folder, not a file";
        return null;
    }

    /// <summary>Holds an OS lock on a file beside the store for as long as the game runs, or returns null when
    /// another running copy holds it. The lock goes with the process, however it ends. The lock file is opened only
    /// as a plain file, never through a link.</summary>
    public static IDisposable? TryLock(string folder)
    {
        var path = Path.Combine(folder, LockName);
        if (Refuse(path) is { } why) throw new IOException(why);
        return PlainFile.OpenLocked(path);
    }

    /// <summary>The folder <paramref name="name"/> inside the data folder, made when missing. A link there (or a file)
    /// is refused with one line: the game's files go only into a plain folder of its own.</summary>
    public static string PlainFolder(string dataFolder, string name)
    {
        var path = Path.Combine(dataFolder, name);
        var info = new DirectoryInfo(path);
        if (info.LinkTarget != null) throw new PlainFileException($"{path} is a link (to {info.LinkTarget}); the game keeps its files only in a plain folder");
        if (File.Exists(path)) throw new PlainFileException($"{path} is a file, not a folder");
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>Moves a store and its -wal and -shm companions to "<paramref name="path"/>.<paramref name="why"/>-stamp",
    /// never over an existing file, and returns where the store went.</summary>
    public static string MoveAside(string path, string why)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
        string target = $"{path}.{why}-{stamp}";
        int n = 1;
        while (File.Exists(target)) target = $"{path}.{why}-{stamp}-{n++}";
        File.Move(path, target);
        foreach (var side in new[] { "-wal", "-shm" })
            if (File.Exists(path + side)) File.Move(path + side, target + side);
        return target;
    }
}

/// <summary>Keeps the data folder whole while the game runs. When the folder (or its lock file) disappears, it is
/// made again with the lock first (so a second copy started now is still turned away), then replays/ and album/,
/// the replay being recorded (read back from its open file) and whatever else was registered (the store, the
/// album's index); "progress folder recreated" is said once each time.</summary>
public sealed class FolderKeeper : IDisposable
{
    public const string RecreatedMessage = "progress folder recreated";

    private FileStream? _lock;
    private readonly DiagnosticLog _log;
    private readonly List<Action> _restorers = new();

    public string Folder { get; }
    /// <summary>The replay being recorded into the folder's replays/, if any.</summary>
    public ReplayRecorder? Recorder { get; set; }
    /// <summary>How many times the folder was made again.</summary>
    public int Recreated { get; private set; }

    /// <param name="folderLock">The lock taken with <see cref="DataFolder.TryLock"/>; the keeper holds it from now on.</param>
    public FolderKeeper(string folder, IDisposable folderLock, DiagnosticLog log)
    {
        Folder = folder;
        _lock = folderLock as FileStream;
        _held = folderLock;
        _log = log;
    }

    private IDisposable? _held;

    /// <summary>Something else to write again into a remade folder (the store, the album's index).</summary>
    public void OnRecreated(Action restore) => _restorers.Add(restore);

    /// <summary>Looks whether the folder is still there with the lock this game holds; makes it whole again when not.
    /// Cheap enough to call about once a second. True when it remade the folder.</summary>
    public bool Check()
    {
        bool lockGone = _lock != null ? PlainFile.Unlinked(_lock) : !File.Exists(Path.Combine(Folder, DataFolder.LockName));
        if (Directory.Exists(Folder) && !lockGone) return false;
        try
        {
            Directory.CreateDirectory(Folder);
            // The lock again first: from here a second copy on this folder is refused as before.
            var fresh = DataFolder.TryLock(Folder);
            if (fresh == null) _log.Warn($"Another copy of Frosting took the data folder {Folder} while it was gone; this copy's progress may be overwritten by it.");
            _held?.Dispose();
            _held = fresh;
            _lock = fresh as FileStream;
            DataFolder.PlainFolder(Folder, ReplayFormat.FolderName);
            DataFolder.PlainFolder(Folder, "album");
            Recorder?.Reopen();
            foreach (var restore in _restorers)
            {
                try { restore(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.Write($"could not write again into {Folder}: {e.Message}"); }
            }
            Recreated++;
            _log.Warn($"{RecreatedMessage}: {Folder} was removed while the game ran; the progress, the lock, replays/ and album/ are back");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Tried again at the next look; the game plays on meanwhile.
            _log.Write($"the data folder {Folder} is gone and cannot be made again yet: {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        _held?.Dispose();
        _held = null;
        _lock = null;
    }
}
