namespace Frosting.Engine;

/// <summary>The bytes the game thread allocates inside the scene's frame, by where: each behaviour type's start, fixed
/// update and update, and the frame's other phases (routines, tweens, physics, layout, the host's input and cues). Off
/// unless a diagnostic turns it on (the benchmark, with FROSTING_BENCH_ALLOC_SITES=1), and then exact, not sampled:
/// the thread's own allocation count is read round each call.</summary>
public static class AllocationSites
{
    /// <summary>Counting now, on this thread (the scene's). Read at every call it guards, so it can follow the
    /// benchmark's piping frames.</summary>
    public static bool On { get => _on; set => _on = value; }

    // The thread's own: scenes run side by side in tests each count their own, or nothing.
    [ThreadStatic] private static bool _on;
    [ThreadStatic] private static Dictionary<(string Phase, Type? Type), long>? _bytes;
    private static Dictionary<(string Phase, Type? Type), long> Bytes => _bytes ??= new();

    internal static long Mark() => On ? GC.GetAllocatedBytesForCurrentThread() : 0;

    /// <summary>Adds what was allocated since <paramref name="mark"/> to the phase (and the behaviour type).</summary>
    internal static void Add(string phase, Type? type, long mark)
    {
        if (!On) return;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - mark;
        if (bytes > 0) Bytes[(phase, type)] = Bytes.GetValueOrDefault((phase, type)) + bytes;
    }

    /// <summary>Everything counted so far on this thread.</summary>
    public static long Total => Bytes.Values.Sum();

    /// <summary>Forgets what was counted on this thread.</summary>
    public static void Clear() => _bytes?.Clear();

    /// <summary>The biggest places, bytes per frame over <paramref name="frames"/> frames, biggest first.</summary>
    public static string Report(int frames, int most = 30) => string.Join(' ', Bytes.OrderByDescending(kv => kv.Value).Take(most)
        .Select(kv => FormattableString.Invariant($"{kv.Key.Phase}{(kv.Key.Type is { } t ? ":" + t.Name : "")}={kv.Value / (double)Math.Max(1, frames):0.0}")));
}
