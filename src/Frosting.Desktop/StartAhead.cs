using System.Runtime.InteropServices;
using E = Frosting.Engine;

namespace Frosting.Desktop;

/// <summary>What a returning player's start can do ahead, from what the last start left in the cache folder: the
/// methods it compiled are compiled again on another core before they are first called (a profile the runtime keeps),
/// and the graphics driver's libraries it loaded are loaded on another thread while the window is still being made
/// (a software renderer's are tens of megabytes). Both only save time: a file missing, stale or refused changes
/// nothing but that.</summary>
internal static class StartAhead
{
    public const string ProfileName = "start.jitprofile";
    public const string LibrariesName = "graphics-libraries.txt";
    /// <summary>The most libraries kept, and the longest list read back.</summary>
    private const int MostLibraries = 32, MostBytes = 16 * 1024;

    /// <summary>Starts both, when this copy holds its data folder and has a cache folder (a replay keeps folders as
    /// they are, and does not come here).</summary>
    public static void Begin(string? cacheFolder)
    {
        if (cacheFolder == null) return;
        try
        {
            var dir = E.DataFolder.PlainFolder(Path.GetDirectoryName(cacheFolder)!, Path.GetFileName(cacheFolder));
            var profile = new FileInfo(Path.Combine(dir, ProfileName));
            // The runtime writes the profile at exit: never through a link planted there.
            if (profile.LinkTarget == null)
            {
                System.Runtime.ProfileOptimization.SetProfileRoot(dir);
                System.Runtime.ProfileOptimization.StartProfile(ProfileName);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        var kept = Libraries(cacheFolder);
        if (kept.Count == 0) return;
        new Thread(() =>
        {
            foreach (var lib in kept) NativeLibrary.TryLoad(lib, out _);
            StartTrace.Mark("graphics libraries loaded");
        })
        { IsBackground = true, Name = "graphics libraries" }.Start();
    }

    /// <summary>The libraries the last start listed: absolute paths of files that exist, nothing else.</summary>
    public static List<string> Libraries(string cacheFolder)
    {
        var list = new List<string>();
        try
        {
            using var r = CacheFile.Open(Path.Combine(cacheFolder, LibrariesName), MostBytes);
            if (r == null) return list;
            using var text = new StreamReader(r.BaseStream);
            while (text.ReadLine() is { } line && list.Count < MostLibraries)
                if (IsDriverLibrary(line) && Path.IsPathFullyQualified(line) && File.Exists(line)) list.Add(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { list.Clear(); }
        return list;
    }

    /// <summary>Once the window's GL context is made: the driver's libraries now loaded are listed for the next
    /// start (written only when the list changed).</summary>
    public static void Record(string? cacheFolder)
    {
        if (cacheFolder == null || !OperatingSystem.IsLinux()) return;
        try
        {
            var loaded = File.ReadLines("/proc/self/maps").Select(l => l.IndexOf('/') is int at and >= 0 ? l[at..] : "")
                .Where(IsDriverLibrary).Distinct().Take(MostLibraries).ToList();
            if (loaded.Count == 0 || loaded.SequenceEqual(Libraries(cacheFolder))) return;
            var file = Path.Combine(E.DataFolder.PlainFolder(Path.GetDirectoryName(cacheFolder)!, Path.GetFileName(cacheFolder)), LibrariesName);
            E.PlainFile.WriteWhole(file, s =>
            {
                using var w = new StreamWriter(s, leaveOpen: true);
                foreach (var lib in loaded) w.WriteLine(lib);
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>A library of the GL stack: the vendor's GL libraries, a DRI driver, the compiler and dispatch a Mesa
    /// driver brings.</summary>
    public static bool IsDriverLibrary(string path)
    {
        var name = Path.GetFileName(path);
        bool shared = path.EndsWith(".so", StringComparison.Ordinal) || name.Contains(".so.", StringComparison.Ordinal);
        return shared && (name.StartsWith("libGL", StringComparison.Ordinal) || name.StartsWith("libLLVM", StringComparison.Ordinal)
            || name.StartsWith("libglapi", StringComparison.Ordinal) || name.StartsWith("libgallium", StringComparison.Ordinal)
            || name.StartsWith("libnvidia-", StringComparison.Ordinal) || path.Contains("/dri/", StringComparison.Ordinal));
    }
}
