using System.Security.Cryptography;
using System.Text;
using E = Frosting.Engine;

namespace Frosting.Desktop;

/// <summary>What the cache folder's picture files share: a name made from a hash of what their contents are made from,
/// a guarded read (a planted link, pipe or device is passed over, never waited on or read without end), pictures
/// stored as name, size and RGBA bytes, and a write that is whole or not at all and lets other builds' files go.</summary>
internal static class CacheFile
{
    /// <summary>The file "<paramref name="prefix"/>-hash.bin" in <paramref name="folder"/>, the hash of <paramref name="what"/>.</summary>
    public static string Named(string folder, string prefix, string what)
    {
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(what)))[..16].ToLowerInvariant();
        return Path.Combine(folder, $"{prefix}-{hash}.bin");
    }

    /// <summary>A reader of a plain file no larger than <paramref name="most"/> bytes, or null when there is none to read.</summary>
    public static BinaryReader? Open(string file, long most)
    {
        if (!File.Exists(file)) return null;
        if (new DirectoryInfo(Path.GetDirectoryName(file)!).LinkTarget != null) return null;
        return new BinaryReader(E.PlainFile.OpenRead(file, most, followLinks: false), Encoding.UTF8);
    }

    /// <summary>One stored picture, or null when its size is not one <paramref name="fits"/> allows or it is cut short.</summary>
    public static IconCache.Icon? ReadPicture(BinaryReader r, Func<int, int, bool> fits, out string name)
    {
        name = r.ReadString();
        int w = r.ReadInt32(), h = r.ReadInt32();
        if (!fits(w, h)) return null;
        var rgba = r.ReadBytes(w * h * 4);
        return rgba.Length == w * h * 4 ? new IconCache.Icon(w, h, rgba) : null;
    }

    public static void WritePicture(BinaryWriter w, string name, IconCache.Icon picture)
    {
        w.Write(name);
        w.Write(picture.Width);
        w.Write(picture.Height);
        w.Write(picture.Rgba);
    }

    /// <summary>Writes the file whole or not at all (its folder made again if it was deleted, refused when a link; a
    /// link planted at the file is replaced, never written through), then lets the other "<paramref name="prefix"/>-"
    /// files go: they are other builds'.</summary>
    public static void Save(string file, string prefix, Action<BinaryWriter> write)
    {
        var dir = Path.GetDirectoryName(file)!;
        E.DataFolder.PlainFolder(Path.GetDirectoryName(dir)!, Path.GetFileName(dir));
        E.PlainFile.WriteWhole(file, s =>
        {
            using var w = new BinaryWriter(s, Encoding.UTF8, leaveOpen: true);
            write(w);
        });
        foreach (var old in Directory.EnumerateFiles(dir, prefix + "-*.bin"))
            if (old != file) File.Delete(old);
    }
}
