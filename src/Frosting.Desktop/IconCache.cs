using System.Text;
using Frosting.Game.Artwork;

namespace Frosting.Desktop;

/// <summary>The painted icons, kept on disk between runs so that a returning player's start does not wait for them to be
/// painted again. The file is named by a hash of what they are made from (the game's art code as built, the icons'
/// names and size): a new build paints them again and replaces the file. A file that is missing, damaged or of another
/// build is simply painted over; a folder that cannot be written to only costs the painting.</summary>
public static class IconCache
{
    private const string Magic = "frosting icons 1";

    /// <summary>One icon: its size and premultiplied RGBA pixels.</summary>
    public sealed record Icon(int Width, int Height, byte[] Rgba);

    /// <summary>The file for this build's icons at this size, in the cache folder <paramref name="folder"/>.</summary>
    public static string FileFor(string folder, int size)
    {
        var what = new StringBuilder()
            .Append(typeof(SpriteArt).Assembly.ManifestModule.ModuleVersionId).Append('|').Append(size);
        foreach (var n in Sprites.Painted) what.Append('|').Append(n);
        return CacheFile.Named(folder, "icons", what.ToString());
    }

    /// <summary>The icons from the cache folder, or painted (on all cores) and, when <paramref name="save"/>, kept
    /// there for next time. <paramref name="how"/> says which, for the log.</summary>
    public static Dictionary<string, Icon> LoadOrPaint(string? folder, int size, bool save, out string how)
    {
        string? file = folder == null ? null : FileFor(folder, size);
        if (file != null && TryLoad(file, size) is { } kept)
        {
            how = "icons read from the cache";
            return kept;
        }
        // Below the window's priority: the window is made meanwhile, and the first frame is what waits for both.
        Dictionary<string, Icon> painted;
        using (var lowered = new LowPriorityScheduler(Environment.ProcessorCount))
            painted = lowered.Run(() => SpriteArt.PaintAll(size, new ParallelOptions { TaskScheduler = lowered })
                .ToDictionary(kv => kv.Key, kv => new Icon(kv.Value.W, kv.Value.H, kv.Value.ToRgba())));
        how = "icons painted";
        if (file != null && save)
        {
            try
            {
                Save(file, painted);
                how = "icons painted and cached";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                how = $"icons painted (not cached: {e.Message})";
            }
        }
        return painted;
    }

    private static Dictionary<string, Icon>? TryLoad(string file, int size)
    {
        try
        {
            // A plain file no larger than this build's icons with their names can be: a planted pipe, device or
            // link is passed over (and painted over), never waited on or read without end.
            long most = 64 + Sprites.Painted.Sum(n => 16 + 4L * n.Length + 8 + 4L * size * size);
            using var r = CacheFile.Open(file, most);
            if (r == null || r.ReadString() != Magic) return null;
            int count = r.ReadInt32();
            if (count != Sprites.Painted.Length) return null;
            var icons = new Dictionary<string, Icon>(count);
            for (int i = 0; i < count; i++)
            {
                if (CacheFile.ReadPicture(r, (w, h) => w == size && h == size, out string name) is not { } icon) return null;
                icons[name] = icon;
            }
            // Every icon this build paints, and nothing else.
            return Sprites.Painted.All(icons.ContainsKey) && r.BaseStream.Position == r.BaseStream.Length ? icons : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException or FormatException)
        {
            return null;
        }
    }

    // In the one fixed order, so the same icons make the same file.
    private static void Save(string file, Dictionary<string, Icon> icons) => CacheFile.Save(file, "icons", w =>
    {
        w.Write(Magic);
        w.Write(Sprites.Painted.Length);
        foreach (var name in Sprites.Painted) CacheFile.WritePicture(w, name, icons[name]);
    });
}
