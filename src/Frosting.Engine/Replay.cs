using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Frosting.Engine;

/// <summary>A replay that cannot be played; the message is one line, ready for the player.</summary>
public sealed class ReplayException(string message) : Exception(message);

/// <summary>The replay file. A header (magic, format, the game's version, the seed), then records: one per frame
/// (only what changed since the frame before), the saved values the game read before it first wrote them, and an end
/// marker with the frame count, the final state and a checksum of everything before it. A file without that marker
/// (the game was killed, the disk filled up) counts as truncated and is not played: a prefix would end in a state
/// nobody saw, which is no use as a bug report.</summary>
public static class ReplayFormat
{
    public static ReadOnlySpan<byte> Magic => "FROSTREP"u8;
    public const int FormatVersion = 1;
    public const string Extension = ".replay";
    public const string FolderName = "replays";
    /// <summary>Replays kept in the data folder; the oldest go first.</summary>
    public const int Kept = 20;
    /// <summary>A replay stops recording (and is closed properly) at this size, so one very long session cannot fill
    /// the disk. About a day of play.</summary>
    public const long MaxBytes = 32L * 1024 * 1024;

    internal const byte FrameTag = 1, PrefTag = 2, EndTag = 3;

    // Which fields a frame record carries.
    internal const int Duration = 1, ScreenSize = 2, PointerX = 4, PointerY = 8, Buttons = 16, Held = 32, Down = 64, Touches = 128;

    internal static ulong Checksum(ReadOnlySpan<byte> data, ulong h = 14695981039346656037UL)
    {
        foreach (byte b in data) h = (h ^ b) * 1099511628211UL;
        return h;
    }

    internal static int ButtonMask(InputFrame f)
    {
        int m = 0;
        for (int i = 0; i < 3; i++)
        {
            if (f.MouseDown[i]) m |= 1 << i;
            if (f.MouseHeld[i]) m |= 8 << i;
            if (f.MouseUp[i]) m |= 64 << i;
        }
        return m;
    }

    internal static ulong KeyMask(HashSet<Key> keys)
    {
        ulong m = 0;
        foreach (var k in keys) if ((uint)k < 64) m |= 1UL << (int)k;
        return m;
    }
}

/// <summary>What a replay says about itself before it is played.</summary>
public sealed record ReplayHeader(string Version, int Seed, DateTimeOffset RecordedAt);

/// <summary>Records every frame a <see cref="GameHost"/> runs — its duration, the input the scene saw and the screen
/// size — as it happens, flushed about once a second. It watches the host; it never changes what the game does.</summary>
public sealed class ReplayRecorder : IDisposable
{
    private readonly Stream _out;
    private readonly DiagnosticLog? _log;
    private readonly MemoryStream _record = new();
    private ulong _sum = 14695981039346656037UL;
    private long _written;
    private bool _closed;
    private readonly HashSet<string> _knownKeys = new(StringComparer.Ordinal);
    // The previous frame, for "only what changed".
    private uint _duration, _px, _py;
    private int _w, _h, _buttons;
    private ulong _held;

    public string? Path { get; }
    public long Frames { get; private set; }
    /// <summary>Bytes written so far.</summary>
    public long Length => _written;
    /// <summary>The game's state, written into the end marker so a playback can tell whether it got there.</summary>
    public Func<ulong>? StateHash { get; set; }
    public bool Finished => _closed;

    private ReplayRecorder(Stream output, ReplayHeader header, string? path, DiagnosticLog? log)
    {
        _out = output;
        Path = path;
        _log = log;
        var w = new ReplayWriter(_record);
        _record.Write(ReplayFormat.Magic);
        w.U(ReplayFormat.FormatVersion);
        w.Str(header.Version);
        w.S(header.Seed);
        w.U((ulong)Math.Max(0, header.RecordedAt.ToUnixTimeMilliseconds()));
        Emit();
    }

    /// <summary>Records into <paramref name="output"/>, which the recorder closes when it finishes.</summary>
    public static ReplayRecorder To(Stream output, ReplayHeader header, DiagnosticLog? log = null) => new(output, header, null, log);

    /// <summary>Starts a new replay in the data folder's replays folder, after making room so that, with it, at most
    /// <see cref="ReplayFormat.Kept"/> are there. Null (and a line in the log) when it cannot be written: the game
    /// plays on unrecorded.</summary>
    public static ReplayRecorder? InFolder(string dataFolder, ReplayHeader header, DiagnosticLog? log = null)
    {
        try
        {
            var dir = System.IO.Path.Combine(dataFolder, ReplayFormat.FolderName);
            if (DataFolder.Refuse(dir) is { } refused && !Directory.Exists(dir)) throw new IOException(refused);
            if (new DirectoryInfo(dir).LinkTarget != null) throw new IOException($"{dir} is a link; replays are kept only in a plain folder");
            Directory.CreateDirectory(dir);
            Prune(dir, ReplayFormat.Kept - 1);
            string stamp = header.RecordedAt.UtcDateTime.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
            string path = System.IO.Path.Combine(dir, stamp + ReplayFormat.Extension);
            for (int n = 1; File.Exists(path); n++) path = System.IO.Path.Combine(dir, $"{stamp}-{n}{ReplayFormat.Extension}");
            var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 1 << 16);
            return new ReplayRecorder(fs, header, path, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Write($"no replay recorded: {e.Message}");
            return null;
        }
    }

    /// <summary>Deletes the oldest replays (by when they were written, then by name) until at most
    /// <paramref name="keep"/> remain. Other files and links are left alone.</summary>
    public static void Prune(string dir, int keep)
    {
        var files = new DirectoryInfo(dir).GetFiles("*" + ReplayFormat.Extension)
            .Where(f => f.LinkTarget == null)
            .OrderByDescending(f => f.LastWriteTimeUtc).ThenByDescending(f => f.Name, StringComparer.Ordinal).ToList();
        foreach (var old in files.Skip(Math.Max(0, keep)))
        {
            try { old.Delete(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The store the game should use while recording: the same values, and each key's value as it was
    /// before the game first touched it goes into the replay, so a playback starts from the same progress.</summary>
    public IPreferenceStore Watch(IPreferenceStore store) => new WatchedStore(this, store);

    /// <summary>Records every frame <paramref name="host"/> runs from now on.</summary>
    public void Attach(GameHost host) => host.Observe = Frame;

    private void Seen(string key, IPreferenceStore store)
    {
        if (_closed || !_knownKeys.Add(key)) return;
        bool present = store.HasKey(key);
        var w = new ReplayWriter(_record);
        _record.WriteByte(ReplayFormat.PrefTag);
        w.Str(key);
        _record.WriteByte(present ? (byte)1 : (byte)0);
        w.S(present ? store.GetInt(key, 0) : 0);
        Emit();
    }

    private void Written(string key) { if (!_closed) _knownKeys.Add(key); }

    /// <summary>Records one frame as the scene is about to run it.</summary>
    public void Frame(GameHost host, float seconds)
    {
        if (_closed) return;
        var f = host.Frame;
        var screen = host.Scene.Screen;
        uint d = BitConverter.SingleToUInt32Bits(seconds);
        uint px = BitConverter.SingleToUInt32Bits(f.PointerPosition.X), py = BitConverter.SingleToUInt32Bits(f.PointerPosition.Y);
        int buttons = ReplayFormat.ButtonMask(f);
        ulong held = ReplayFormat.KeyMask(f.KeysHeld), down = ReplayFormat.KeyMask(f.KeysDown);
        int flags = 0;
        if (d != _duration || Frames == 0) flags |= ReplayFormat.Duration;
        if (screen.Width != _w || screen.Height != _h || Frames == 0) flags |= ReplayFormat.ScreenSize;
        if (px != _px) flags |= ReplayFormat.PointerX;
        if (py != _py) flags |= ReplayFormat.PointerY;
        if (buttons != _buttons) flags |= ReplayFormat.Buttons;
        if (held != _held) flags |= ReplayFormat.Held;
        if (down != 0) flags |= ReplayFormat.Down;
        if (f.Touches.Count > 0) flags |= ReplayFormat.Touches;
        var w = new ReplayWriter(_record);
        _record.WriteByte(ReplayFormat.FrameTag);
        w.U((ulong)flags);
        if ((flags & ReplayFormat.Duration) != 0) w.U(d ^ _duration);
        if ((flags & ReplayFormat.ScreenSize) != 0) { w.S(screen.Width); w.S(screen.Height); }
        if ((flags & ReplayFormat.PointerX) != 0) w.U(px ^ _px);
        if ((flags & ReplayFormat.PointerY) != 0) w.U(py ^ _py);
        if ((flags & ReplayFormat.Buttons) != 0) w.U((ulong)buttons);
        if ((flags & ReplayFormat.Held) != 0) w.U(held);
        if ((flags & ReplayFormat.Down) != 0) w.U(down);
        if ((flags & ReplayFormat.Touches) != 0)
        {
            w.U((ulong)f.Touches.Count);
            foreach (var t in f.Touches)
            {
                w.S(t.FingerId);
                _record.WriteByte((byte)t.Phase);
                // Most touches are the pointer itself: against it, they cost a byte each.
                w.U(BitConverter.SingleToUInt32Bits(t.Position.X) ^ px);
                w.U(BitConverter.SingleToUInt32Bits(t.Position.Y) ^ py);
            }
        }
        (_duration, _w, _h, _px, _py, _buttons, _held) = (d, screen.Width, screen.Height, px, py, buttons, held);
        Frames++;
        Emit();
        if (Frames % 60 == 0) Flush();
        if (_written >= ReplayFormat.MaxBytes)
        {
            _log?.Write($"replay {Path} reached {ReplayFormat.MaxBytes / 1048576} MB; recording stops here");
            Finish();
        }
    }

    // Moves the record just built to the file, adding it to the checksum.
    private void Emit()
    {
        if (_record.Length == 0) return;
        var bytes = _record.GetBuffer().AsSpan(0, (int)_record.Length);
        _sum = ReplayFormat.Checksum(bytes, _sum);
        try { _out.Write(bytes); _written += bytes.Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { Stop(e); }
        _record.SetLength(0);
    }

    private void Flush()
    {
        try { _out.Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { Stop(e); }
    }

    // A replay that cannot be written is given up; the game never stops for it.
    private void Stop(Exception e)
    {
        if (_closed) return;
        _closed = true;
        _log?.Write($"replay {Path} could not be written ({e.Message}); recording stopped");
        try { _out.Dispose(); } catch (IOException) { }
    }

    /// <summary>Writes the end marker (frames, the state from <see cref="StateHash"/>, the checksum) and closes the
    /// file. Returns the state written, or null when there was none (the scene never got built).</summary>
    public ulong? Finish()
    {
        if (_closed) return null;
        ulong? state = null;
        try { state = StateHash?.Invoke(); }
        catch (Exception e) when (e is not OutOfMemoryException) { _log?.Write($"replay state unavailable: {e.Message}"); }
        var w = new ReplayWriter(_record);
        _record.WriteByte(ReplayFormat.EndTag);
        w.U((ulong)Frames);
        _record.WriteByte(state.HasValue ? (byte)1 : (byte)0);
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(b, state ?? 0);
        _record.Write(b);
        Emit();
        BinaryPrimitives.WriteUInt64LittleEndian(b, _sum);
        try { _out.Write(b); _written += 8; _out.Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { Stop(e); return null; }
        _closed = true;
        _out.Dispose();
        return state;
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        _out.Dispose();
    }

    /// <summary>Passes everything through to the game's store and tells the recorder what was read first.</summary>
    private sealed class WatchedStore(ReplayRecorder recorder, IPreferenceStore inner) : IPreferenceStore
    {
        public int GetInt(string key, int fallback = 0) { recorder.Seen(key, inner); return inner.GetInt(key, fallback); }
        public void SetInt(string key, int value) { recorder.Seen(key, inner); inner.SetInt(key, value); recorder.Written(key); }
        public bool HasKey(string key) { recorder.Seen(key, inner); return inner.HasKey(key); }
        public string? SaveProblem => inner.SaveProblem;
        public string? FirstSaveFailure => inner.FirstSaveFailure;
    }
}

/// <summary>Plays a replay back through a <see cref="GameHost"/>: each frame with its recorded duration, screen size
/// and input, so the scene steps exactly as it did. The whole file is checked before the first frame.</summary>
public sealed class ReplayPlayer
{
    private readonly byte[] _data;
    private readonly int _framesStart;
    private ReplayReader _reader;
    private readonly FrameState _state = new();
    private readonly InputFrame _next = new();
    private float _nextSeconds;

    public ReplayHeader Header { get; }
    public long FrameCount { get; }
    public long FramesPlayed { get; private set; }
    /// <summary>The state the recording ended in, when it knew it.</summary>
    public ulong? RecordedState { get; }
    /// <summary>The saved values as the game found them when the recording started (keys it never read are absent).</summary>
    public IReadOnlyDictionary<string, int> StartingValues { get; }
    public (int Width, int Height) FirstScreen { get; }
    public bool Done => FramesPlayed >= FrameCount;

    private ReplayPlayer(byte[] data, string name, string expectedVersion)
    {
        _data = data;
        string where = $"replay {name}";
        if (data.Length == 0) throw new ReplayException($"{where} is empty");
        var magic = ReplayFormat.Magic;
        if (data.Length < magic.Length ? !magic[..data.Length].SequenceEqual(data) : !data.AsSpan(0, magic.Length).SequenceEqual(magic))
            throw new ReplayException($"{where} is not a Frosting replay");
        var r = new ReplayReader(data, magic.Length, where);
        int format = (int)Math.Min(r.U(), int.MaxValue);
        if (format != ReplayFormat.FormatVersion)
            throw new ReplayException($"{where} was written by another version of Frosting (replay format {format}; this one reads format {ReplayFormat.FormatVersion})");
        string version = r.Str();
        if (version != expectedVersion)
            throw new ReplayException($"{where} was recorded by another version of Frosting ({version}); this is {expectedVersion}");
        int seed = (int)r.S();
        long ms = (long)Math.Min(r.U(), (ulong)DateTimeOffset.MaxValue.ToUnixTimeMilliseconds());
        Header = new ReplayHeader(version, seed, DateTimeOffset.FromUnixTimeMilliseconds(ms));
        _framesStart = r.Position;

        // The whole file, before anything is played: a damaged or cut-off replay is refused, not half played.
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        var check = new FrameState();
        long frames = 0;
        (int, int)? first = null;
        while (true)
        {
            if (r.AtEnd) throw new ReplayException($"{where} is truncated: it stops after {frames} frames without its end marker (the game that recorded it did not finish)");
            int recordAt = r.Position;
            byte tag = r.Byte();
            if (tag == ReplayFormat.FrameTag)
            {
                check.Read(ref r, null);
                first ??= (check.Width, check.Height);
                frames++;
            }
            else if (tag == ReplayFormat.PrefTag)
            {
                string key = r.Str();
                bool present = r.Byte() == 1;
                int value = (int)r.S();
                if (present) values.TryAdd(key, value);
            }
            else if (tag == ReplayFormat.EndTag)
            {
                long count = (long)r.U();
                bool known = r.Byte() == 1;
                ulong state = r.U64();
                int sumAt = r.Position;
                ulong sum = r.U64();
                if (count != frames || !r.AtEnd || sum != ReplayFormat.Checksum(data.AsSpan(0, sumAt)))
                    throw new ReplayException($"{where} is damaged (its checksum or frame count does not match)");
                RecordedState = known ? state : null;
                break;
            }
            else throw new ReplayException($"{where} is damaged (an unknown record at byte {recordAt})");
        }
        FrameCount = frames;
        StartingValues = values;
        FirstScreen = first ?? (1280, 720);
        _reader = new ReplayReader(data, _framesStart, where);
    }

    /// <summary>Reads and checks a replay file. Throws <see cref="ReplayException"/> with one line when it cannot be played.</summary>
    public static ReplayPlayer Load(string path, string expectedVersion)
    {
        string where = $"replay {path}";
        if (Directory.Exists(path)) throw new ReplayException($"{where} is a folder, not a replay file");
        if (!File.Exists(path)) throw new ReplayException($"{where} does not exist");
        byte[] data;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > ReplayFormat.MaxBytes + 4096) throw new ReplayException($"{where} is too large to be a Frosting replay ({info.Length / 1048576} MB)");
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException($"{where} cannot be read ({e.Message})");
        }
        return new ReplayPlayer(data, path, expectedVersion);
    }

    public static ReplayPlayer Read(byte[] data, string name, string expectedVersion) => new(data, name, expectedVersion);

    /// <summary>A store holding the values the recording started from. Playback writes only to it.</summary>
    public MemoryPreferenceStore StartingStore()
    {
        var s = new MemoryPreferenceStore();
        foreach (var (k, v) in StartingValues) s.SetInt(k, v);
        s.Writes.Clear();
        return s;
    }

    /// <summary>The screen size the next frame was recorded at.</summary>
    public (int Width, int Height) NextScreen => (_state.Width, _state.Height);

    /// <summary>Runs the next recorded frame on <paramref name="host"/>; false once every frame has been played.</summary>
    public bool PlayFrame(GameHost host)
    {
        if (Done) return false;
        while (true)
        {
            byte tag = _reader.Byte();
            if (tag == ReplayFormat.FrameTag) break;
            if (tag == ReplayFormat.PrefTag) { _reader.Str(); _reader.Byte(); _reader.S(); }
        }
        _state.Read(ref _reader, _next);
        _nextSeconds = BitConverter.UInt32BitsToSingle(_state.Duration);
        host.Scene.Screen.Width = _state.Width;
        host.Scene.Screen.Height = _state.Height;
        host.Driver = CopyInto;
        host.RunFrame(_nextSeconds);
        FramesPlayed++;
        return true;
    }

    private void CopyInto(InputFrame f)
    {
        f.Clear();
        f.PointerPosition = _next.PointerPosition;
        Array.Copy(_next.MouseDown, f.MouseDown, 3);
        Array.Copy(_next.MouseHeld, f.MouseHeld, 3);
        Array.Copy(_next.MouseUp, f.MouseUp, 3);
        f.Touches.AddRange(_next.Touches);
        foreach (var k in _next.KeysHeld) f.KeysHeld.Add(k);
        foreach (var k in _next.KeysDown) f.KeysDown.Add(k);
    }

    /// <summary>The decoder's memory of the previous frame.</summary>
    private sealed class FrameState
    {
        public uint Duration, Px, Py;
        public int Width, Height, Buttons;
        public ulong Held;

        public void Read(ref ReplayReader r, InputFrame? into)
        {
            int flags = (int)r.U();
            ulong down = 0;
            if ((flags & ReplayFormat.Duration) != 0) Duration ^= (uint)r.U();
            if ((flags & ReplayFormat.ScreenSize) != 0) { Width = (int)r.S(); Height = (int)r.S(); }
            if ((flags & ReplayFormat.PointerX) != 0) Px ^= (uint)r.U();
            if ((flags & ReplayFormat.PointerY) != 0) Py ^= (uint)r.U();
            if ((flags & ReplayFormat.Buttons) != 0) Buttons = (int)r.U();
            if ((flags & ReplayFormat.Held) != 0) Held = r.U();
            if ((flags & ReplayFormat.Down) != 0) down = r.U();
            into?.Clear();
            if ((flags & ReplayFormat.Touches) != 0)
            {
                ulong n = r.U();
                if (n > 64) r.Damaged("a frame with too many touches");
                for (ulong i = 0; i < n; i++)
                {
                    int id = (int)r.S();
                    byte phase = r.Byte();
                    if (phase > (byte)TouchPhase.Canceled) r.Damaged("a touch in no known phase");
                    float x = BitConverter.UInt32BitsToSingle((uint)r.U() ^ Px), y = BitConverter.UInt32BitsToSingle((uint)r.U() ^ Py);
                    into?.Touches.Add(new Touch(id, new Vector2(x, y), (TouchPhase)phase));
                }
            }
            if (into == null) return;
            into.PointerPosition = new Vector2(BitConverter.UInt32BitsToSingle(Px), BitConverter.UInt32BitsToSingle(Py));
            for (int i = 0; i < 3; i++)
            {
                into.MouseDown[i] = (Buttons & (1 << i)) != 0;
                into.MouseHeld[i] = (Buttons & (8 << i)) != 0;
                into.MouseUp[i] = (Buttons & (64 << i)) != 0;
            }
            // Keys in their numeric order: the game only asks whether a key is held, never in which order.
            for (int k = 0; k < 64; k++)
            {
                if ((Held & (1UL << k)) != 0) into.KeysHeld.Add((Key)k);
                if ((down & (1UL << k)) != 0) into.KeysDown.Add((Key)k);
            }
        }
    }
}

internal readonly struct ReplayWriter(Stream s)
{
    public void U(ulong v)
    {
        while (v >= 0x80) { s.WriteByte((byte)(v | 0x80)); v >>= 7; }
        s.WriteByte((byte)v);
    }

    public void S(long v) => U((ulong)((v << 1) ^ (v >> 63)));

    public void Str(string v)
    {
        var b = Encoding.UTF8.GetBytes(v);
        U((ulong)b.Length);
        s.Write(b);
    }
}

internal struct ReplayReader(byte[] data, int position, string where)
{
    public int Position { get; private set; } = position;
    public readonly bool AtEnd => Position >= data.Length;

    private readonly ReplayException Truncated() =>
        new($"{where} is truncated: it stops in the middle of a record (the game that recorded it did not finish)");

    public readonly void Damaged(string what) => throw new ReplayException($"{where} is damaged ({what})");

    public byte Byte()
    {
        if (Position >= data.Length) throw Truncated();
        return data[Position++];
    }

    public ulong U()
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = Byte();
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        Damaged("a number that does not end");
        return 0;
    }

    public long S()
    {
        ulong u = U();
        return (long)(u >> 1) ^ -(long)(u & 1);
    }

    public string Str()
    {
        ulong n = U();
        if (n > 4096) Damaged("a text far too long");
        if ((ulong)Position + n > (ulong)data.Length) throw Truncated();
        string s;
        try { s = new UTF8Encoding(false, true).GetString(data, Position, (int)n); }
        catch (ArgumentException) { Damaged("text that is not UTF-8"); return ""; }
        Position += (int)n;
        return s;
    }

    public ulong U64()
    {
        if (Position + 8 > data.Length) throw Truncated();
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(data.AsSpan(Position, 8));
        Position += 8;
        return v;
    }
}
