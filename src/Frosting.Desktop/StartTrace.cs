namespace Frosting.Desktop;

/// <summary>With FROSTING_TRACE_START=1, stamps the start-up's steps on standard error in seconds from process start,
/// to see where the time before the first scene frame goes.</summary>
internal static class StartTrace
{
    private static readonly bool On = Environment.GetEnvironmentVariable("FROSTING_TRACE_START") == "1";

    public static void Mark(string what)
    {
        if (On) Console.Error.WriteLine(FormattableString.Invariant($"trace {BareWindow.SinceProcessStart():0.000} {what}"));
    }
}
