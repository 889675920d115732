namespace Frosting.Engine;

/// <summary>Developer messages: never on screen; kept in memory, and written to a file and the console when asked.</summary>
public sealed class DiagnosticLog : IDisposable
{
    // With room for all it keeps from the start: some messages come every physics step while the player pipes, and
    // a queue grown by doubling as they came made garbage through the first minutes of play.
    private readonly Queue<string> _recent = new(DefaultCapacity + 1);
    private TextWriter? _file;
    private readonly object _gate = new();

    public bool Console { get; set; }
    public int Capacity { get; set; } = DefaultCapacity;
    private const int DefaultCapacity = 4000;
    public int Warnings { get; private set; }
    public int Total { get; private set; }

    private string? _path;
    private bool _ownFolder;
    // Lines handed to the file since its last flush: if the file has gone, they are written again into the new one.
    private int _unflushed;

    /// <summary>Writes the log into <paramref name="path"/> from now on. With <paramref name="ownFolder"/> the file's
    /// folder is the log's alone (not a data folder the player chose): it is made, again too when it was deleted, only
    /// as a plain folder, never through a link.</summary>
    public void AttachFile(string path, bool ownFolder = false)
    {
        lock (_gate)
        {
            _path = path;
            _ownFolder = ownFolder;
            Open(path);
        }
    }

    private void Open(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (_ownFolder) DataFolder.PlainFolder(Path.GetDirectoryName(folder)!, Path.GetFileName(folder));
        else Directory.CreateDirectory(folder);
        // Keep the log from growing without end across long sessions.
        var info = new FileInfo(path);
        if (info.Exists && info.Length > 4_000_000) File.Move(path, path + ".1", overwrite: true);
        // Never through a link, and only a plain file (a planted pipe or device would hang or swallow the log).
        _file = new StreamWriter(PlainFile.OpenAppend(path)) { AutoFlush = false };
    }

    public void Write(string message)
    {
        lock (_gate)
        {
            Total++;
            _recent.Enqueue(message);
            while (_recent.Count > Capacity) _recent.Dequeue();
            if (_path != null) _unflushed++;
            if (_file != null)
            {
                try { WriteLine(_file, message); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { LoseFile(); }
            }
            if (Console) System.Console.WriteLine(message);
        }
    }

    // "HH:mm:ss.fff message", formatted on the stack: some messages are written every physics step.
    private static void WriteLine(TextWriter file, string message)
    {
        Span<char> stamp = stackalloc char[16];
        if (!DateTime.Now.TryFormat(stamp, out int n, "HH:mm:ss.fff", System.Globalization.CultureInfo.CurrentCulture)) n = 0;
        file.Write(stamp[..n]);
        file.Write(' ');
        file.WriteLine(message);
    }

    /// <summary>Writes buffered lines to the file; the host calls it now and then. A log file removed under the running
    /// game (its data folder deleted) is made again, with the lines not yet written; one that cannot be written (a full
    /// disk) is let go and tried again at the next flush. The game never stops for its log.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            if (_path == null) return;
            try
            {
                if (_file == null || !File.Exists(_path))
                {
                    LoseFile();
                    Open(_path);
                    int skip = Math.Max(0, _recent.Count - _unflushed);
                    foreach (var m in _recent)
                        if (skip-- <= 0) WriteLine(_file!, m);
                }
                _file!.Flush();
                _unflushed = 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { LoseFile(); }
        }
    }

    private void LoseFile()
    {
        try { _file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _file = null;
    }

    public void Warn(string message)
    {
        Warnings++;
        Write("warning: " + message);
        Flush();
        if (!Console) System.Console.Error.WriteLine(message);
    }

    public IReadOnlyCollection<string> Recent { get { lock (_gate) return _recent.ToArray(); } }
    public bool Contains(string message) { lock (_gate) return _recent.Contains(message); }
    public int Count(string message) { lock (_gate) return _recent.Count(m => m == message); }

    public void Dispose() { lock (_gate) { LoseFile(); _path = null; } }
}

/// <summary>Pseudo-random numbers from one seed, so a run can be replayed.</summary>
public sealed class RandomSource(int seed)
{
    private Random _rng = new(seed);
    public int Seed { get; private set; } = seed;

    public void Reseed(int seed) { Seed = seed; _rng = new Random(seed); }

    /// <summary>An integer from <paramref name="minInclusive"/> up to, not including, <paramref name="maxExclusive"/>.</summary>
    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : _rng.Next(minInclusive, maxExclusive);
    public float Range(float min, float max) => min + (float)_rng.NextDouble() * (max - min);
    public float Value => (float)_rng.NextDouble();

    /// <summary>A fresh generator, seeded from this one.</summary>
    public Random NewGenerator() => new(_rng.Next());
}

/// <summary>Device vibration. The desktop has none; requests are recorded so tests and the host can see them.</summary>
public sealed class Vibration
{
    public const int DefaultMilliseconds = 40;
    private readonly Queue<(double Time, int Ms)> _recent = new();
    public int Count { get; private set; }
    public event Action<int>? Requested;
    public Func<double>? Clock { get; set; }

    public void Vibrate() => Vibrate(DefaultMilliseconds);

    public void Vibrate(long milliseconds)
    {
        Count++;
        _recent.Enqueue((Clock?.Invoke() ?? 0, (int)milliseconds));
        while (_recent.Count > 256) _recent.Dequeue();
        Requested?.Invoke((int)milliseconds);
    }

    public IReadOnlyCollection<(double Time, int Ms)> Recent => _recent.ToArray();
}

/// <summary>Assets by path ("RewardPanel/Star-Coin", "ShopItems/icon-3", "Mats/...").</summary>
public sealed class Assets
{
    private readonly Dictionary<string, object> _byPath = new(StringComparer.Ordinal);

    public void Register(string path, object asset) => _byPath[path] = asset;

    public T Load<T>(string path) where T : class =>
        _byPath.TryGetValue(path, out var a) && a is T t ? t
            : throw new KeyNotFoundException($"No {typeof(T).Name} asset at \"{path}\".");

    public T? TryLoad<T>(string path) where T : class => _byPath.TryGetValue(path, out var a) ? a as T : null;

    /// <summary>Every asset of type T under the folder, in path order.</summary>
    public List<T> LoadAll<T>(string folder) where T : class
    {
        var prefix = folder.TrimEnd('/') + "/";
        return _byPath.Where(kv => kv.Key.StartsWith(prefix, StringComparison.Ordinal) && kv.Value is T)
            .OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => (T)kv.Value).ToList();
    }

    public IEnumerable<string> Paths => _byPath.Keys;
}
