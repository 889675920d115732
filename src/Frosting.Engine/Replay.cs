using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Frosting.Engine;

/// <summary>A replay that cannot be played; the message is one line, ready for the player.</summary>
public sealed class ReplayException(string message) : Exception(message);

/// <summary>The replay file. A header (magic, format, the game's version, the seed, the time, the run's flags), then records: one per frame
/// (only what changed since the frame before), the saved values the game read before it first wrote them, and an end
/// marker with the frame count, the final state and a checksum of everything before it. A file without that marker
/// (the game was killed, the disk filled up) counts as truncated and is not played: a prefix would end in a state
/// nobody saw, which is no use as a bug report.</summary>
public static class ReplayFormat
{
    public static ReadOnlySpan<byte> Magic => "FROSTREP"u8;
    /// <summary>2: the header names the run's flags (the command-line choices that change how the game plays), and
    /// frames say whether the pointer is a mouse or a touch and where a gamepad's stick is (format 1 had none of these;
    /// its replays came from builds that aimed the mouse as a finger, so they are refused like any other build's).</summary>
    public const int FormatVersion = 2;
    public const string Extension = ".replay";
    public const string FolderName = "replays";
    /// <summary>Replays kept in the data folder; the oldest go first.</summary>
    public const int Kept = 20;
    /// <summary>A replay stops recording (and is closed properly) at this size, so one very long session cannot fill
    /// the disk. About a day of play.</summary>
    public const long MaxBytes = 32L * 1024 * 1024;

    internal const byte FrameTag = 1, PrefTag = 2, EndTag = 3;

    // Which fields a frame record carries.
    internal const int Duration = 1, ScreenSize = 2, PointerX = 4, PointerY = 8, Buttons = 16, Held = 32, Down = 64, Touches = 128, Stick = 256, Kind = 512;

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

/// <summary>What a replay says about itself before it is played: the build, the seed, when, and the flags the game was
/// started with (by name) that change how it plays.</summary>
public sealed record ReplayHeader(string Version, int Seed, DateTimeOffset RecordedAt, IReadOnlyList<string>? Flags = null)
{
    public IReadOnlyList<string> Flags { get; init; } = Flags ?? Array.Empty<string>();

    /// <summary>At most this many flags, each a short name; anything else is a damaged file.</summary>
    public const int MaxFlags = 16;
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
