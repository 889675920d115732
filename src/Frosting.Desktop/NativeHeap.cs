using System.Runtime.InteropServices;

namespace Frosting.Desktop;

/// <summary>Keeps the C heap's share of resident memory close to what is in use. The driver (a software one here)
/// allocates and frees its textures, buffers and multisampled targets on that heap: pictures made off screen (a cake's
/// reference picture, an album photo) and growing cream come and go all session, and a heap left to its defaults kept
/// much of what they freed.</summary>
public static class NativeHeap
{
    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int param, int value);

    private const int MmapThresholdOption = -3; // M_MMAP_THRESHOLD in malloc.h

    /// <summary>Blocks from this size up get pages of their own, given back the moment they are freed.</summary>
    public const int OwnPagesFrom = 128 * 1024;

    private static bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>Called once, before the window and its driver exist. glibc starts by giving blocks of 128 KB and up
    /// pages of their own, but raises that size to the biggest such block freed so far: after the first multisampled
    /// target of several megabytes was freed, the driver's textures and buffers up to that size all came from the
    /// heap, were freed in an order the heap could not close up, and resident memory crept up with every cake.
    /// Setting the size once keeps it where it starts. Does nothing where the C library is not glibc.</summary>
    public static void Configure()
    {
        if (_unavailable) return;
        try { MallOpt(MmapThresholdOption, OwnPagesFrom); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _unavailable = true; }
    }

    /// <summary>Returns free C heap memory to the system where the C library can (glibc); elsewhere does nothing.</summary>
    public static void Trim()
    {
        if (_unavailable) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _unavailable = true; }
    }
}
