using System.Globalization;
using System.Numerics;
using E = Frosting.Engine;

namespace Frosting.Desktop;

/// <summary>A measuring aid for the window, off unless FROSTING_PROBE names objects (separated by ';') and
/// FROSTING_PROBE_FILE names the file to write. After each drawn frame it writes one line: the frame, the physics
/// steps run, the pointer, and per object its world position, the world position it was drawn at and that point on
/// the screen, and the monotonic clock's time in seconds as the frame is handed to the display (ts=, the clock
/// <see cref="System.Diagnostics.Stopwatch"/> reads, which other processes on the machine share, so a tool that stamps
/// the input it sends can tell how many frames later it showed), the frame's work so far in milliseconds (work=), the
/// frames drawn whole so far (whole=), those shown magnified (zoomed=) and the faces of cream at rest (sealed=), so a slow frame can be told apart. FROSTING_PROBE_HZ sets the frame rate of a screenshot
/// run (60 otherwise).</summary>
public sealed class FrameProbe : IDisposable
{
    private readonly string[] _names;
    private readonly StreamWriter _out;
    private long _frame;

    private FrameProbe(string[] names, string file)
    {
        _names = names;
        _out = new StreamWriter(file, append: false);
    }

    public static FrameProbe? FromEnvironment()
    {
        var names = Environment.GetEnvironmentVariable("FROSTING_PROBE");
        var file = Environment.GetEnvironmentVariable("FROSTING_PROBE_FILE");
        if (string.IsNullOrWhiteSpace(names) || string.IsNullOrWhiteSpace(file)) return null;
        return new FrameProbe(names.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), file);
    }

    /// <summary>The frame time a screenshot run uses, so it can stand in for a display of another refresh rate.</summary>
    public static float ScreenshotFrame(float fallback) =>
        float.TryParse(Environment.GetEnvironmentVariable("FROSTING_PROBE_HZ"), NumberStyles.Float, CultureInfo.InvariantCulture, out var hz)
        && hz >= 10 && hz <= 1000 ? 1f / hz : fallback;

    public void AfterDraw(E.Scene scene, int steps, double workMs, int wholeFrames, int zoomedFrames, int sealedFaces)
    {
        _frame++;
        var inv = CultureInfo.InvariantCulture;
        var p = scene.Input.PrimaryPointer;
        double ts = System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
        _out.Write(string.Format(inv, "f={0} t={1:0.0000} steps={2} frac={3:0.000} ptr={4:0.0},{5:0.0} down={6} ts={7:0.000000}", _frame,
            scene.Time.Now, steps, scene.Time.StepFraction, p.X, p.Y, scene.Input.TouchCount > 0 ? 1 : 0, ts));
        _out.Write(string.Format(inv, " work={0:0.00} whole={1} zoomed={2} sealed={3}", workMs, wholeFrames, zoomedFrames, sealedFaces));
        var cam = scene.MainCamera;
        foreach (var name in _names)
        {
            var o = scene.Find(name);
            if (o == null || cam == null) continue;
            var w = o.Transform.Position;
            // Where it was drawn: moved as its first drawn part was (the object itself may draw nothing).
            var part = o.GetComponentInChildren<E.MeshRenderer>()?.Transform ?? o.Transform;
            var drawn = w + scene.Motion.WorldMatrix(part).Translation - part.Position;
            var s = ToScreen(scene, cam, drawn);
            _out.Write(string.Format(inv, " | {0} w={1:0.0000},{2:0.0000},{3:0.0000} d={4:0.0000},{5:0.0000},{6:0.0000} s={7:0.0},{8:0.0}",
                name, w.X, w.Y, w.Z, drawn.X, drawn.Y, drawn.Z, s.X, s.Y));
        }
        _out.WriteLine();
        if (_frame % 60 == 0) _out.Flush();
    }

    /// <summary>Where a world point lands on the screen through the camera as it was drawn this frame.</summary>
    private static Vector2 ToScreen(E.Scene scene, E.Camera cam, Vector3 world)
    {
        Matrix4x4.Decompose(scene.Motion.WorldMatrix(cam.Transform), out _, out var rot, out var pos);
        var local = Vector3.Transform(world - pos, Quaternion.Inverse(rot));
        float tan = MathF.Tan(cam.FieldOfViewAt(scene.Screen.Width, scene.Screen.Height) * 0.5f * E.Rotation.Deg2Rad);
        float aspect = scene.Screen.Height == 0 ? 1 : (float)scene.Screen.Width / scene.Screen.Height;
        float z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
        return new Vector2((local.X / (z * tan * aspect) + 1) * 0.5f * scene.Screen.Width, (local.Y / (z * tan) + 1) * 0.5f * scene.Screen.Height);
    }

    public void Dispose() => _out.Dispose();
}
