using System.Text;
using Frosting.Game.Levels;
using E = Frosting.Engine;

namespace Frosting.Desktop;

/// <summary>The rendered pictures the first frame shows (the customer's reference picture above all), kept on disk so
/// that a returning player's first frame does not wait for them to be rendered. The file is named by a hash of what
/// they are made from (the game's and the renderer's code as built, the level files); the driver that drew them is
/// written inside, since it is only known once the window is up. A file that is missing, damaged, of another build
/// or another driver is passed over: the pictures are rendered as before and the file written again.</summary>
public static class StartPictures
{
    private const string Magic = "frosting start pictures 1";
    /// <summary>The largest picture kept, and how many: a first frame shows a few.</summary>
    private const int MostSize = 512, MostPictures = 8;

    /// <summary>What was read back: the driver that drew the pictures, and the pictures by sprite name.</summary>
    public sealed record Kept(string Driver, Dictionary<string, IconCache.Icon> Pictures);

    /// <summary>The file for this build's start pictures in the cache folder <paramref name="folder"/>; null when the
    /// levels were not read from files (nothing ties a picture to them then).</summary>
    public static string? FileFor(string folder, IReadOnlyList<LevelData> levels)
    {
        if ((levels as LevelSequence)?.Fingerprint is not { } levelFiles) return null;
        var what = new StringBuilder();
        foreach (var a in new[] { typeof(StartPictures).Assembly, typeof(Frosting.Game.Artwork.ReferenceArt).Assembly, typeof(E.Scene).Assembly })
            what.Append(a.ManifestModule.ModuleVersionId).Append('|');
        what.Append(levelFiles);
        return CacheFile.Named(folder, "pictures", what.ToString());
    }

    /// <summary>The kept pictures, or null when there are none to trust.</summary>
    public static Kept? TryLoad(string? file)
    {
        if (file == null) return null;
        try
        {
            // A plain file no larger than the most it can hold: a planted pipe, device or link is passed over.
            long most = 4096 + MostPictures * (4096 + 4L * MostSize * MostSize);
            using var r = CacheFile.Open(file, most);
            if (r == null || r.ReadString() != Magic) return null;
            string driver = r.ReadString();
            int count = r.ReadInt32();
            if (count < 0 || count > MostPictures) return null;
            var pictures = new Dictionary<string, IconCache.Icon>(count, StringComparer.Ordinal);
            for (int i = 0; i < count; i++)
            {
                if (CacheFile.ReadPicture(r, (w, h) => w >= 1 && h >= 1 && w <= MostSize && h <= MostSize, out string name) is not { } picture) return null;
                pictures[name] = picture;
            }
            return r.BaseStream.Position == r.BaseStream.Length ? new Kept(driver, pictures) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException or FormatException)
        {
            return null;
        }
    }

    /// <summary>Writes the pictures (in name order, so the same pictures make the same file) whole or not at all; other
    /// builds' files are let go. False when the folder cannot be written to: that only costs the rendering next time.</summary>
    public static bool Save(string file, string driver, IReadOnlyDictionary<string, IconCache.Icon> pictures)
    {
        try
        {
            var kept = pictures.Where(p => p.Value.Width <= MostSize && p.Value.Height <= MostSize)
                .OrderBy(p => p.Key, StringComparer.Ordinal).Take(MostPictures).ToList();
            CacheFile.Save(file, "pictures", w =>
            {
                w.Write(Magic);
                w.Write(driver);
                w.Write(kept.Count);
                foreach (var (name, picture) in kept) CacheFile.WritePicture(w, name, picture);
            });
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}

/// <summary>One run's start pictures: those kept from the last start are handed out instead of being rendered; those
/// the first frame had to render are written once it is drawn, for the next start. Used on the window's thread only.</summary>
internal sealed class FirstPictures(string? file, StartPictures.Kept? kept, bool save) : IDisposable
{
    private const int GlRenderer = 0x1F01, GlVersion = 0x1F02;
    private readonly Dictionary<string, IconCache.Icon> _shown = new(StringComparer.Ordinal);
    private bool _rendered, _firstFrameDone;
    private Task? _saving;
    private string? _driver;

    [System.Runtime.InteropServices.DllImport("SDL2", EntryPoint = "SDL_GL_GetProcAddress")]
    private static extern IntPtr GetProcAddress([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPStr)] string proc);

    private delegate IntPtr GetStringFn(int name);

    /// <summary>The driver drawing this run's pictures, as it names itself (a picture of another driver's is drawn again).</summary>
    private string Driver()
    {
        if (_driver != null) return _driver;
        try
        {
            var get = System.Runtime.InteropServices.Marshal.GetDelegateForFunctionPointer<GetStringFn>(GetProcAddress("glGetString"));
            _driver = $"{System.Runtime.InteropServices.Marshal.PtrToStringAnsi(get(GlRenderer))} | {System.Runtime.InteropServices.Marshal.PtrToStringAnsi(get(GlVersion))}";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or ArgumentNullException)
        {
            _driver = "";
        }
        return _driver;
    }

    /// <summary>The kept picture of that name as a texture, or null when it has to be rendered.</summary>
    public Microsoft.Xna.Framework.Graphics.Texture2D? Take(Microsoft.Xna.Framework.Graphics.GraphicsDevice gd, string name)
    {
        if (kept == null || Driver().Length == 0 || kept.Driver != Driver() || !kept.Pictures.TryGetValue(name, out var picture)) return null;
        var tex = new Microsoft.Xna.Framework.Graphics.Texture2D(gd, picture.Width, picture.Height);
        tex.SetData(picture.Rgba);
        if (!_firstFrameDone) _shown[name] = picture;
        return tex;
    }

    /// <summary>A picture just rendered: one the first frame shows is kept for the next start.</summary>
    public void Rendered(string name, Microsoft.Xna.Framework.Graphics.Texture2D tex)
    {
        if (_firstFrameDone || !save || file == null) return;
        var rgba = new byte[tex.Width * tex.Height * 4];
        tex.GetData(rgba);
        _shown[name] = new IconCache.Icon(tex.Width, tex.Height, rgba);
        _rendered = true;
    }

    /// <summary>After the first frame: what it had to render is written, off this thread, with what it was handed.</summary>
    public void FirstFrameDrawn(E.DiagnosticLog log)
    {
        if (_firstFrameDone) return;
        _firstFrameDone = true;
        if (!_rendered || file == null || Driver().Length == 0) return;
        string driver = Driver();
        var shown = new Dictionary<string, IconCache.Icon>(_shown, StringComparer.Ordinal);
        _saving = Task.Run(() =>
        {
            bool saved = StartPictures.Save(file, driver, shown);
            log.Write(saved ? $"start pictures kept for next time: {string.Join(", ", shown.Keys.Order(StringComparer.Ordinal))}" : "start pictures not kept: the cache folder cannot be written to");
        });
    }

    /// <summary>Waits for the writing, so a run that ends at once still leaves the file whole (or not at all).</summary>
    public void Dispose() => _saving?.Wait();
}
