using System.Runtime.InteropServices;

namespace Frosting.Desktop;

/// <summary>Hands memory the C heap has freed back to the system. Each picture made off screen (a cake's reference
/// picture, an album photo) goes through a multisampled render target of a few megabytes that the driver allocates
/// and frees on that heap; the freed space was kept, and a long session's resident memory crept up with it.</summary>
public static class NativeHeap
{
    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    private static bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>Returns free C heap memory to the system where the C library can (glibc); elsewhere does nothing.</summary>
    public static void Trim()
    {
        if (_unavailable) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _unavailable = true; }
    }
}
