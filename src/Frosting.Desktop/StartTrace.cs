using System.Runtime.InteropServices;

namespace Frosting.Desktop;

/// <summary>With FROSTING_TRACE_START=1, stamps the start-up's steps on standard error in seconds from process start,
/// to see where the time before the first scene frame goes. Each stamp also says the CPU time its thread has used and
/// the process's, which a busy machine does not spread out the way it spreads the wall clock.</summary>
internal static class StartTrace
{
    private static readonly bool On = Environment.GetEnvironmentVariable("FROSTING_TRACE_START") == "1";
    private const int ProcessClock = 2, ThreadClock = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    public static void Mark(string what)
    {
        if (!On) return;
        Console.Error.WriteLine(FormattableString.Invariant($"trace {BareWindow.SinceProcessStart():0.000} {what} (cpu: thread {Cpu(ThreadClock):0.000}, process {Cpu(ProcessClock):0.000})"));
    }

    private static double Cpu(int clock)
    {
        if (!OperatingSystem.IsLinux()) return double.NaN;
        try { return ClockGetTime(clock, out var t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : double.NaN; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return double.NaN; }
    }
}
