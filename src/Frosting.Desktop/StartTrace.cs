namespace Frosting.Desktop;
internal static class StartTrace
{
    private static readonly bool On = Environment.GetEnvironmentVariable("FROSTING_TRACE_START") == "1";
    public static void Mark(string what) { if (On) Console.Error.WriteLine($"trace {BareWindow.SinceProcessStart():0.000} {what}"); }
}
