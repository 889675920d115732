using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Frosting.Desktop;

/// <summary>The benchmark's floor: a window of the game's size and multisampling that only clears and presents.
/// The game's frame times are read against it, so a busy or slow machine shifts both alike.</summary>
public sealed class BareWindow : Microsoft.Xna.Framework.Game
{
    private readonly GraphicsDeviceManager _gdm;
    private readonly int _frames;
    private readonly List<double> _frameMs = new();
    private readonly System.Diagnostics.Stopwatch _frameWatch = new();
    private int _drawn;
    private double _firstFrame = -1;

    public BareWindow(int width, int height, int multisample, int frames)
    {
        _frames = Math.Max(10, frames);
        _gdm = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = false,
            PreferMultiSampling = multisample > 0,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        _gdm.PreparingDeviceSettings += (_, e) => e.GraphicsDeviceInformation.PresentationParameters.MultiSampleCount = multisample;
        IsFixedTimeStep = false;
        Window.Title = "Frosting (bare window)";
    }

    /// <summary>Seconds since the operating system started this process, runtime start-up included.</summary>
    public static double SinceProcessStart()
    {
        using var me = System.Diagnostics.Process.GetCurrentProcess();
        return (DateTime.Now - me.StartTime).TotalSeconds;
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.White);
        base.Draw(gameTime);
        _drawn++;
        if (_firstFrame < 0) _firstFrame = SinceProcessStart();
        // Same warm-up as the game's benchmark: the first 60 frames are not counted.
        if (_drawn == 60) _frameWatch.Restart();
        else if (_drawn > 60) { _frameMs.Add(_frameWatch.Elapsed.TotalMilliseconds); _frameWatch.Restart(); }
        if (_frameMs.Count < _frames) return;
        _frameMs.Sort();
        double median = _frameMs[_frameMs.Count / 2], p99 = _frameMs[Math.Min(_frameMs.Count - 1, (int)(0.99 * _frameMs.Count))];
        Console.WriteLine(FormattableString.Invariant(
            $"bench frames={_frameMs.Count} median_ms={median:0.00} p99_ms={p99:0.00} draw_calls=0 vertices=0 deposits=0 first_frame_s={_firstFrame:0.000} msaa={GraphicsDevice.PresentationParameters.MultiSampleCount}"));
        Exit();
    }
}
