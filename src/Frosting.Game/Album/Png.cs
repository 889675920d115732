using System.Buffers.Binary;
using Frosting.Engine;

namespace Frosting.Game.Album;

/// <summary>The album's PNG files: writing an RGBA picture (through a maintained encoder) and telling a whole file
/// from a broken one.</summary>
public static class Png
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>Encodes RGBA pixels (rows top to bottom) as a PNG. Safe to call off the main thread.</summary>
    public static byte[] Encode(byte[] rgba, int width, int height)
    {
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        var t = CrcTable;
        uint crc = 0xFFFFFFFFu;
        foreach (var b in type) crc = t[(crc ^ b) & 0xFF] ^ (crc >> 8);
        foreach (var b in data) crc = t[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }

    /// <summary>True for a PNG of the given size whose chunks all check out, ending in IEND. A file cut short, a
    /// file of another kind, or damaged bytes give false.</summary>
    public static bool LooksWhole(string path, int width, int height)
    {
        try
        {
            var bytes = PlainFile.ReadAll(path, AlbumBook.MaxPhotoBytes, followLinks: false);
            if (bytes.Length < 8 + 25 + 12 || !bytes.AsSpan(0, 8).SequenceEqual(Signature)) return false;
            int at = 8;
            bool first = true;
            while (at + 12 <= bytes.Length)
            {
                int len = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
                if (len < 0 || at + 12 + (long)len > bytes.Length) return false;
                var type = bytes.AsSpan(at + 4, 4);
                var data = bytes.AsSpan(at + 8, len);
                if (Crc(type, data) != BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at + 8 + len))) return false;
                string name = System.Text.Encoding.ASCII.GetString(type);
                if (first)
                {
                    if (name != "IHDR" || len != 13) return false;
                    if (BinaryPrimitives.ReadInt32BigEndian(data) != width || BinaryPrimitives.ReadInt32BigEndian(data[4..]) != height) return false;
                    first = false;
                }
                if (name == "IEND") return true;
                at += 12 + len;
            }
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
