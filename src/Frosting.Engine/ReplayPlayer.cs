using System.Numerics;

namespace Frosting.Engine;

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
        var r = ReadHeader(data, where, expectedVersion, out var header);
        Header = header;
        _framesStart = r.Position;
        // The whole file, before anything is played: a damaged or cut-off replay is refused, not half played.
        var (frames, values, first, state) = CheckRecords(ref r, data, where);
        RecordedState = state;
        FrameCount = frames;
        StartingValues = values;
        FirstScreen = first ?? (1280, 720);
        _reader = new ReplayReader(data, _framesStart, where);
    }

    /// <summary>The header: the format, the version that recorded it (refused when it is not this one), the seed, the
    /// time and the flags. The reader is left at the first record.</summary>
    private static ReplayReader ReadHeader(byte[] data, string where, string expectedVersion, out ReplayHeader header)
    {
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
        ulong flagCount = r.U();
        if (flagCount > ReplayHeader.MaxFlags) r.Damaged("too many flags");
        var flags = new List<string>();
        for (ulong i = 0; i < flagCount; i++) flags.Add(r.Str());
        header = new ReplayHeader(version, seed, DateTimeOffset.FromUnixTimeMilliseconds(ms), flags);
        return r;
    }

    /// <summary>Reads every record up to the end marker: the frames are counted (the first one's screen kept), the
    /// starting values gathered, and the end marker's count and checksum checked against the file.</summary>
    private static (long Frames, Dictionary<string, int> Values, (int, int)? First, ulong? State) CheckRecords(
        ref ReplayReader r, byte[] data, string where)
    {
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
                return (frames, values, first, known ? state : null);
            }
            else throw new ReplayException($"{where} is damaged (an unknown record at byte {recordAt})");
        }
    }

    /// <summary>Reads and checks a replay file. Throws <see cref="ReplayException"/> with one line when it cannot be played.</summary>
    public static ReplayPlayer Load(string path, string expectedVersion)
    {
        string where = $"replay {path}";
        byte[] data;
        try
        {
            // Only a plain file, and never more than a replay can hold: a named pipe or a device is refused at once.
            data = PlainFile.ReadAll(path, ReplayFormat.MaxBytes + 4096);
        }
        catch (FileNotFoundException) { throw new ReplayException($"{where} does not exist"); }
        catch (PlainFileException e) { throw new ReplayException("replay " + e.Message); }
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
        f.PointerKind = _next.PointerKind;
        Array.Copy(_next.MouseDown, f.MouseDown, 3);
        Array.Copy(_next.MouseHeld, f.MouseHeld, 3);
        Array.Copy(_next.MouseUp, f.MouseUp, 3);
        f.Touches.AddRange(_next.Touches);
        foreach (var k in _next.KeysHeld) f.KeysHeld.Add(k);
        foreach (var k in _next.KeysDown) f.KeysDown.Add(k);
        f.Stick = _next.Stick;
    }

    /// <summary>The decoder's memory of the previous frame.</summary>
    private sealed class FrameState
    {
        public uint Duration, Px, Py;
        public int Width, Height, Buttons;
        public ulong Held;
        public uint Sx, Sy;
        public PointerKind Kind;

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
            if ((flags & ReplayFormat.Stick) != 0) { Sx ^= (uint)r.U(); Sy ^= (uint)r.U(); }
            if ((flags & ReplayFormat.Kind) != 0)
            {
                ulong kind = r.U();
                if (kind > (ulong)PointerKind.Touch) r.Damaged("a pointer of no known kind");
                Kind = (PointerKind)kind;
            }
            if (into == null) return;
            into.PointerKind = Kind;
            into.Stick = new Vector2(BitConverter.UInt32BitsToSingle(Sx), BitConverter.UInt32BitsToSingle(Sy));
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
