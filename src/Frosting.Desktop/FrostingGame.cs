using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Frosting.Game.Artwork;
using Frosting.Game.Decoration;
using Frosting.Game.Bot;
using Frosting.Game.Composition;
using Frosting.Game.Levels;
using E = Frosting.Engine;

namespace Frosting.Desktop;

/// <summary>The window: feeds the scene its input and frame time, draws it, plays its sounds. No game logic.</summary>
public sealed class FrostingGame : Microsoft.Xna.Framework.Game
{
    private readonly GraphicsDeviceManager _gdm;
    private readonly Options _options;
    private readonly E.SceneServices _services;
    private readonly IReadOnlyList<LevelData> _levels;
    private FrostingScene.Built _built = null!;
    private E.Scene Scene => _built.Scene;
    private SceneRenderer _renderer = null!;
    private CanvasRenderer _canvas = null!;
    private SoundBank _sound = null!;
    private Texture2D _backdrop = null!;
    private readonly E.StopwatchClock _clock = new();
    private E.GameHost _host = null!;
    private KeyboardState _lastKeys;
    private int _framesDrawn;
    private bool _mouseWasDown;
    private int _msaa = int.TryParse(Environment.GetEnvironmentVariable("FROSTING_MSAA"), out var m) ? m : 4;
    private readonly System.Diagnostics.Stopwatch _sinceStart;
    private double _lastFlush;
    private Autoplay? _bot;
    private FrameProbe? _probe;
    private AlbumPhotographer? _album;

    /// <summary>The frame time of screenshot runs, so that their pictures are repeatable.</summary>
    public const float ScreenshotFrame = 1f / 60f;

    public int ExitCode { get; private set; }
    /// <summary>The player confirmed "Start over": the window closed so the progress can be moved aside.</summary>
    public bool StartOverRequested { get; private set; }
    private HostSettings _hostSettings = null!;
    /// <summary>The multisample count asked of the back buffer.</summary>
    public int Multisample => _msaa;
    /// <summary>When the first frame reached the screen (the plain one shown before the scene is built), from process start.</summary>
    public double FirstFrameSeconds { get; private set; } = -1;
    /// <summary>When the first frame of the scene itself was drawn, from process start.</summary>
    public double FirstSceneSeconds { get; private set; } = -1;

    /// <summary>A frame was presented (the plain frame put up before the scene is built).</summary>
    public void MarkFramePresented()
    {
        if (FirstFrameSeconds < 0) FirstFrameSeconds = BareWindow.SinceProcessStart();
    }

    public Action<FrostingGame>? AfterFrame;
    /// <summary>Runs once the graphics device exists and before the scene is built (the store opens here).</summary>
    public Action<FrostingGame>? BeforeBuild;
    public SceneRenderer Renderer => _renderer;
    public FrostingScene.Built Built => _built;
    public E.GameHost Host => _host;
    /// <summary>Records this game's frames, when set.</summary>
    public E.ReplayRecorder? Recorder { get; init; }
    /// <summary>Plays a recorded game instead of reading the player's input, when set.</summary>
    public E.ReplayPlayer? Player { get; init; }

    public FrostingGame(Options options, E.SceneServices services, IReadOnlyList<LevelData> levels, System.Diagnostics.Stopwatch sinceStart)
    {
        _options = options;
        _services = services;
        _levels = levels;
        _sinceStart = sinceStart;
        _windowed = (options.Windowed?.W ?? 1280, options.Windowed?.H ?? 720);
        _gdm = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = _windowed.W,
            PreferredBackBufferHeight = _windowed.H,
            SynchronizeWithVerticalRetrace = !options.Benchmark,
            // The back buffer itself is multisampled: the edges are smooth with no render target and no copy per frame.
            PreferMultiSampling = _msaa > 0,
            // Full screen is a borderless window over the desktop, so the back buffer is simply the display's size.
            HardwareModeSwitch = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        _gdm.PreparingDeviceSettings += (_, e) => e.GraphicsDeviceInformation.PresentationParameters.MultiSampleCount = Math.Max(0, _msaa);
        if (options.Fullscreen) SetFullScreen(true, apply: false);
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Frosting";
        Window.ClientSizeChanged += (_, _) => FollowWindowSize();
    }

    private (int W, int H) _windowed;

    /// <summary>Into or out of full screen. The back buffer takes the display's size going in and the window's size
    /// coming back, in the same change, so the picture is never a stretched or cropped copy of the old size.</summary>
    private void SetFullScreen(bool on, bool apply = true)
    {
        var display = Display();
        if (on)
        {
            if (!_gdm.IsFullScreen) _windowed = (_gdm.PreferredBackBufferWidth, _gdm.PreferredBackBufferHeight);
            _gdm.PreferredBackBufferWidth = display.Width;
            _gdm.PreferredBackBufferHeight = display.Height;
        }
        else
        {
            _gdm.PreferredBackBufferWidth = _windowed.W;
            _gdm.PreferredBackBufferHeight = _windowed.H;
        }
        _gdm.IsFullScreen = on;
        if (!apply) return;
        _gdm.ApplyChanges();
        // SDL takes the window to be display-sized from here on, but it is the window manager that makes it so; with
        // none (a bare X server) the window would keep its old size and show a corner of the picture. Put it over the
        // display directly; a window manager has already done the same.
        if (on) SdlVideo.CoverDisplay(Window.Handle, display);
        Resize();
        Scene.Log.Write(FormattableString.Invariant($"{(on ? "full screen" : "windowed")} {GraphicsDevice.PresentationParameters.BackBufferWidth}x{GraphicsDevice.PresentationParameters.BackBufferHeight}"));
    }

    /// <summary>The display the window is on, in desktop coordinates.</summary>
    private Microsoft.Xna.Framework.Rectangle Display()
    {
        if (SdlVideo.DisplayBounds(Window.Handle) is { } r) return r;
        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        return new Microsoft.Xna.Framework.Rectangle(0, 0, mode.Width, mode.Height);
    }

    /// <summary>The back buffer follows the window, in full screen too: when the player resizes it, and when a window
    /// manager does not give full screen the size asked for. Checked every frame, so the picture is never a copy of
    /// another size.</summary>
    private void FollowWindowSize()
    {
        var b = Window.ClientBounds;
        if (b.Width < 1 || b.Height < 1) return;
        var pp = GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth == b.Width && pp.BackBufferHeight == b.Height) return;
        _gdm.PreferredBackBufferWidth = b.Width;
        _gdm.PreferredBackBufferHeight = b.Height;
        _gdm.ApplyChanges();
    }

    protected override void Initialize()
    {
        var driver = SdlVideo.CurrentDriver();
        if (driver is "offscreen" or "dummy")
            throw new StartupException($"no usable display (the video driver is \"{driver}\"); Frosting needs a graphical session");
        SdlVideo.WatchClicks();
        base.Initialize();
    }

    private int _pressesSeen;
    private bool _heldForShortClick;

    protected override void LoadContent()
    {
        BeforeBuild?.Invoke(this);
        var t = System.Diagnostics.Stopwatch.StartNew();
        double Lap() { double v = t.Elapsed.TotalMilliseconds; t.Restart(); return v; }
        _services.Log.Write($"window ready after {_sinceStart.Elapsed.TotalSeconds:0.000} s, {GraphicsDevice.PresentationParameters.MultiSampleCount}x multisampled");
        // Icons are painted on other cores while this thread builds the scene.
        var icons = Task.Run(CanvasRenderer.PaintIcons);
        _built = FrostingScene.Build(new E.Scene(_services), _levels);
        Scene.Log.Write($"scene built in {Lap():0} ms");
        // The same host path and 0.02 s physics step as every headless run; the renderer draws what the steps moved
        // part-way between its last two step poses, so motion is smooth at any refresh rate.
        _host = new E.GameHost(Scene, _options.Screenshot != null ? new E.FixedClock(FrameProbe.ScreenshotFrame(ScreenshotFrame)) : _clock);
        Recorder?.Attach(_host);
        Scene.Motion.Enabled = true;
        Scene.Vibration.Requested += ms => Scene.Log.Write($"vibrate {ms} ms");
        _renderer = new SceneRenderer(GraphicsDevice);
        _canvas = new CanvasRenderer(GraphicsDevice, Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));
        _canvas.Upload(icons.Result);
        Scene.Log.Write($"sprites painted in {Lap():0} ms");
        var art = new OffscreenArt(GraphicsDevice, _canvas);
        var album = _album = AlbumPhotographer.Attach(GraphicsDevice, _canvas, Scene, E.DataPaths.Choose(_options.DataDir).Folder);
        _canvas.Resolve = name => album?.Load(name) ?? art.Make(name, _levels);
        Scene.Log.Write($"pictures ready in {Lap():0} ms");
        _backdrop = MakeBackdrop();
        _sound = new SoundBank(Scene.Log);
        _sound.Listen(Scene.Cues);
        var settings = Frosting.Game.Settings.GameSettings.Of(Scene);
        // Only a store with a file behind it can be moved aside; without one the panel says so.
        if (_services.Preferences is E.SqlitePreferenceStore { InMemoryOnly: false }) settings.StartOver = () => { StartOverRequested = true; Exit(); };
        _hostSettings = new HostSettings(settings, _gdm, _options);
        if (_options.Autoplay)
        {
            var bot = _bot = new Autoplay(Scene, _options.Seed);
            _host.Feed = input => bot.Drive(input, Scene);
        }
        _probe = FrameProbe.FromEnvironment();
        _renderer.DisableBatching = _options.BenchUnbatched;
        if (_options.BenchDeposits > 0) BenchDeposits(_options.BenchDeposits);
        if (Player != null) { Window.Title = "Frosting (replay)"; FollowRecordedSize(Player.FirstScreen); }
        Resize();
    }

    /// <summary>A replay is drawn at the size it was recorded at, where the window may be made that size.</summary>
    private void FollowRecordedSize((int W, int H) size)
    {
        if (_gdm.IsFullScreen || _options.Windowed != null) return;
        if (_gdm.PreferredBackBufferWidth == size.W && _gdm.PreferredBackBufferHeight == size.H) return;
        _gdm.PreferredBackBufferWidth = size.W;
        _gdm.PreferredBackBufferHeight = size.H;
        _gdm.ApplyChanges();
    }

    /// <summary>Covers the first cake with deposits as a long piping session would: rings and waves over the top at a
    /// drag's pace, one deposit a physics step, each fed to the strokes the way the nozzle feeds them.</summary>
    private void BenchDeposits(int n)
    {
        // Each shape's deposits are clones of its own cream model, as the nozzle makes them.
        var models = new[] { Scene.FindRequired("designplainuneven") }
            .Concat(new[] { "model1", "model2", "model3", "model4" }.Select(m => _built.Templates.Transform.FindRequired(m).Object)).ToArray();
        var material = models[0].GetComponent<E.MeshRenderer>()?.SharedMaterial;
        var strokes = Scene.Find("GameManager")?.GetComponent<CreamStrokeLayer>()?.Strokes;
        var rng = new Random(5);
        long step = 0;
        int laid = 0, path = 0;
        while (laid < n)
        {
            // A stroke of 60 to 180 steps at about the bot's pace (0.27 a step): a ring round the middle or a wave across.
            int steps = Math.Min(n - laid, 60 + rng.Next(121));
            float pace = 0.2f + 0.15f * (float)rng.NextDouble();
            float r0 = 0.8f + 3.2f * (float)rng.NextDouble(), a0 = (float)(rng.NextDouble() * Math.Tau);
            float z0 = -3.5f + 7f * (float)rng.NextDouble(), amp = 0.3f + 0.8f * (float)rng.NextDouble();
            bool ring = path % 2 == 0;
            var ball = models[path % models.Length];
            var shape = CreamProfile.ForModel(ball.Name);
            float along = 0;
            for (int i = 0; i < steps; i++, along += pace)
            {
                System.Numerics.Vector3 p;
                if (ring)
                {
                    float a = a0 + along / r0;
                    p = new(r0 * MathF.Cos(a), Art.TopY, r0 * MathF.Sin(a));
                }
                else
                {
                    float x = -4f + along % 8f;
                    p = new(x, Art.TopY, z0 + amp * MathF.Sin(along * 1.3f));
                    if (p.X * p.X + p.Z * p.Z > 4.2f * 4.2f) p *= new System.Numerics.Vector3(0.5f, 1, 0.5f);
                }
                var c = Scene.Instantiate(ball, p, E.Rotation.Euler(0, (float)(rng.NextDouble() * 360), 0));
                c.Name = "clone";
                c.Tag = "clone";
                strokes?.Deposit(p, shape, material, 0, step++);
            }
            strokes?.Lift(0);
            step += 100; // the next stroke is a new drag
            laid += steps;
            path++;
        }
        strokes?.Update(1); // at rest
    }

    private readonly List<double> _frameMs = new(4096);
    private readonly System.Diagnostics.Stopwatch _frameWatch = new();
    private long _allocStart;
    private int _allocFrom;

    /// <summary>Frame times for the benchmark command: after a warm-up, wall time between drawn frames.</summary>
    private void BenchmarkFrame()
    {
        if (!_options.Benchmark) return;
        if (_framesDrawn == 60)
        {
            _frameWatch.Restart();
            // Managed bytes allocated by this (the game's) thread per drawn frame once warm: the steady state should be none.
            _allocStart = GC.GetAllocatedBytesForCurrentThread();
            _allocFrom = _framesDrawn;
        }
        else if (_framesDrawn > 60)
        {
            bool piping = _options.Autoplay ? Scene.CountWithTag("clone") > 0 && Scene.Input.TouchCount > 0 : true;
            double ms = _frameWatch.Elapsed.TotalMilliseconds;
            _frameWatch.Restart();
            if (piping) _frameMs.Add(ms);
        }
        if (_frameMs.Count >= _options.BenchFrames || _framesDrawn > _options.BenchFrames * 20)
        {
            double allocPerFrame = (GC.GetAllocatedBytesForCurrentThread() - _allocStart) / (double)Math.Max(1, _framesDrawn - _allocFrom);
            var sorted = _frameMs.OrderBy(x => x).ToList();
            double Pct(double q) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
            Console.WriteLine(System.FormattableString.Invariant(
                $"bench frames={sorted.Count} median_ms={Pct(0.5):0.00} p99_ms={Pct(0.99):0.00} draw_calls={_renderer.DrawCalls} vertices={_renderer.Vertices} triangles={_renderer.Triangles} deposits={Scene.CountWithTag("clone")} first_frame_s={FirstFrameSeconds:0.000} first_scene_s={FirstSceneSeconds:0.000} msaa={GraphicsDevice.PresentationParameters.MultiSampleCount} alloc_bytes_per_frame={allocPerFrame:0}"));
            ExitCode = 0;
            Exit();
        }
    }

    private Texture2D MakeBackdrop()
    {
        var p = new Painter(8, 256);
        p.Fill(_ => -1, Painter.Vertical(Painter.Rgb(255, 226, 232), Painter.Rgb(255, 244, 230)));
        return _canvas.ToTexture(p);
    }

    private void Resize()
    {
        FollowWindowSize();
        int w = Math.Max(1, GraphicsDevice.PresentationParameters.BackBufferWidth);
        int h = Math.Max(1, GraphicsDevice.PresentationParameters.BackBufferHeight);
        Scene.Screen.Width = w;
        Scene.Screen.Height = h;
    }

    // ---- input ------------------------------------------------------------------------------------------

    /// <summary>Polls the mouse, touch screen and keys onto the host's input builder.</summary>
    private void ReadInput()
    {
        var input = _host.Input;
        int h = Scene.Screen.Height;
        var keys = Keyboard.GetState();
        if (_bot == null) ReadPointer(input, h);
        for (int i = 0; i < KeyMap.Length; i++) input.SetKey(KeyMap[i].Item2, keys.IsKeyDown(KeyMap[i].Item1));
        bool alt = keys.IsKeyDown(Keys.LeftAlt) || keys.IsKeyDown(Keys.RightAlt);
        if (Pressed(keys, Keys.F11) || (alt && Pressed(keys, Keys.Enter))) SetFullScreen(!_gdm.IsFullScreen);
        _lastKeys = keys;
    }

    private void ReadPointer(E.InputBuilder input, int h)
    {
        if (!IsActive)
        {
            // A window in the background lets go of the pointer.
            input.Release();
            return;
        }
        var m = Mouse.GetState();
        var pos = new System.Numerics.Vector2(m.X, h - m.Y);
        bool down = m.LeftButton == ButtonState.Pressed;
        // A press and release that both fell between two frames: hold it for this frame, release on the next.
        int presses = SdlVideo.LeftPresses;
        bool pressedSince = presses != _pressesSeen;
        _pressesSeen = presses;
        if (_heldForShortClick) _heldForShortClick = false;
        else if (!down && pressedSince && !_mouseWasDown) { down = true; _heldForShortClick = true; }
        _mouseWasDown = down;
        input.SetPointer(pos, down);
        if (!TouchPanel.GetCapabilities().IsConnected) return;
        foreach (var tl in TouchPanel.GetState())
        {
            var phase = tl.State switch
            {
                TouchLocationState.Pressed => E.TouchPhase.Began,
                TouchLocationState.Moved => E.TouchPhase.Moved,
                TouchLocationState.Released => E.TouchPhase.Ended,
                _ => E.TouchPhase.Canceled,
            };
            input.AddTouch(new E.Touch(tl.Id + 1, new System.Numerics.Vector2(tl.Position.X, h - tl.Position.Y), phase));
        }
    }

    private bool Pressed(KeyboardState k, Keys key) => k.IsKeyDown(key) && !_lastKeys.IsKeyDown(key);

    private static readonly (Keys, E.Key)[] KeyMap =
    {
        (Keys.Space, E.Key.Space), (Keys.Escape, E.Key.Escape), (Keys.M, E.Key.M), (Keys.Enter, E.Key.Enter), (Keys.R, E.Key.R),
        (Keys.Left, E.Key.Left), (Keys.Right, E.Key.Right), (Keys.Up, E.Key.Up), (Keys.Down, E.Key.Down),
    };

    // ---- frame ----------------------------------------------------------------------------------------------

    protected override void Update(GameTime gameTime)
    {
        Resize();
        // In the background the game stands still and goes quiet; it picks up where it was when the player comes back.
        // Benchmark, screenshot, replay and autoplay runs keep going, so their figures, pictures and states do not depend
        // on the focus (the attract mode is watched, not played).
        bool away = !IsActive && _options.Screenshot == null && !_options.Benchmark && Player == null && _bot == null;
        if (away != _host.Paused)
        {
            _host.Paused = away;
            Scene.Log.Write(away ? "paused: the window is in the background" : "resumed");
        }
        ReadInput();
        if (Player == null) _host.RunFrame();
        else if (Player.PlayFrame(_host)) FollowRecordedSize((Scene.Screen.Width, Scene.Screen.Height));
        else { ExitCode = 0; Exit(); }
        _sound.Quiet = !IsActive; // softer while the window is in the background
        _hostSettings.Apply(_sound);
        _sound.Update();
        if (_sinceStart.Elapsed.TotalSeconds - _lastFlush > 1) { Scene.Log.Flush(); _lastFlush = _sinceStart.Elapsed.TotalSeconds; }
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        var gd = GraphicsDevice;
        int w = gd.PresentationParameters.BackBufferWidth, h = gd.PresentationParameters.BackBufferHeight;
        gd.SetRenderTarget(null);
        gd.Viewport = new Viewport(0, 0, w, h);
        gd.Clear(Microsoft.Xna.Framework.Color.White);
        _canvas.Backdrop(_backdrop, w, h);
        var cam = Scene.MainCamera;
        if (cam != null) _renderer.Draw(Scene, cam, w, h);
        _canvas.Draw(Scene, w, h);
        if (_host.Paused) _canvas.PausedOverlay(w, h);
        base.Draw(gameTime);
        _framesDrawn++;
        // Counted from the process start, runtime start-up included, as the benchmark compares it with a bare window.
        MarkFramePresented();
        if (FirstSceneSeconds < 0) FirstSceneSeconds = BareWindow.SinceProcessStart();
        AfterFrame?.Invoke(this);
        _probe?.AfterDraw(Scene, _host.LastSteps);
        BenchmarkFrame();
        if (_options.ExitAfterFrames && _framesDrawn >= _options.Frames) { ExitCode = 0; Exit(); }
        if (_options.Screenshot != null && _framesDrawn >= _options.Frames)
        {
            SaveScreenshot(_options.Screenshot);
            ExitCode = 0;
            Exit();
        }
    }

    public void SaveScreenshot(string file)
    {
        // Read from the back buffer just drawn (the multisamples are resolved as it is read), before it is presented.
        var gd = GraphicsDevice;
        int w = gd.PresentationParameters.BackBufferWidth, h = gd.PresentationParameters.BackBufferHeight;
        var pixels = new Microsoft.Xna.Framework.Color[w * h];
        gd.GetBackBufferData(pixels);
        // The picture is the screen: opaque, whatever alpha the blending left behind.
        for (int i = 0; i < pixels.Length; i++) pixels[i].A = 255;
        using var plain = new Texture2D(gd, w, h);
        plain.SetData(pixels);
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var fs = File.Create(file);
        plain.SaveAsPng(fs, w, h);
        Scene.Log.Write($"screenshot saved to {file}");
    }

    protected override void UnloadContent()
    {
        Scene.Log.Flush();
        _album?.Dispose();
        _renderer?.Dispose();
        _canvas?.Dispose();
        _sound?.Dispose();
        _probe?.Dispose();
        base.UnloadContent();
    }
}

public sealed class StartupException(string message) : Exception(message);

/// <summary>Asks SDL which video driver it picked, so a run without a display is caught instead of running invisibly.</summary>
internal static class SdlVideo
{
    [DllImport("SDL2", EntryPoint = "SDL_GetCurrentVideoDriver")]
    private static extern IntPtr GetCurrentVideoDriver();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    [DllImport("SDL2", EntryPoint = "SDL_AddEventWatch")]
    private static extern void AddEventWatch(EventFilter filter, IntPtr userdata);

    private static EventFilter? _watch; // kept alive for as long as SDL may call it
    private const uint MouseButtonDown = 0x401;

    /// <summary>Counts left-button presses as SDL sees them, so a tap shorter than a frame (a touchpad's tap to click,
    /// a tool's click) is not lost between two polls of the mouse state.</summary>
    public static int LeftPresses;

    public static bool WatchClicks()
    {
        try
        {
            _watch = (_, e) =>
            {
                if ((uint)Marshal.ReadInt32(e) == MouseButtonDown && Marshal.ReadByte(e, 16) == 1) LeftPresses++;
                return 1;
            };
            AddEventWatch(_watch, IntPtr.Zero);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    static SdlVideo()
    {
        NativeLibrary.SetDllImportResolver(typeof(SdlVideo).Assembly, (name, asm, path) =>
        {
            if (name != "SDL2") return IntPtr.Zero;
            foreach (var candidate in new[] { "libSDL2-2.0.so.0", "libSDL2.so", "SDL2.dll", "libSDL2.dylib" })
                if (NativeLibrary.TryLoad(candidate, asm, path, out var h)) return h;
            return IntPtr.Zero;
        });
    }

    [DllImport("SDL2", EntryPoint = "SDL_GetWindowDisplayIndex")]
    private static extern int GetWindowDisplayIndex(IntPtr window);

    [DllImport("SDL2", EntryPoint = "SDL_GetDisplayBounds")]
    private static extern int GetDisplayBounds(int index, out SdlRect rect);

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlRect { public int X, Y, W, H; }

    public static Microsoft.Xna.Framework.Rectangle? DisplayBounds(IntPtr window)
    {
        try
        {
            int i = GetWindowDisplayIndex(window);
            if (i < 0 || GetDisplayBounds(i, out var r) != 0 || r.W < 1 || r.H < 1) return null;
            return new Microsoft.Xna.Framework.Rectangle(r.X, r.Y, r.W, r.H);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    [DllImport("SDL2", EntryPoint = "SDL_GetWindowWMInfo")]
    private static extern bool GetWindowWMInfo(IntPtr window, IntPtr info);

    [DllImport("SDL2", EntryPoint = "SDL_GetVersion")]
    private static extern void GetVersion(IntPtr version);

    [DllImport("libX11.so.6", EntryPoint = "XMoveResizeWindow")]
    private static extern int XMoveResizeWindow(IntPtr display, IntPtr window, int x, int y, uint w, uint h);

    [DllImport("libX11.so.6", EntryPoint = "XFlush")]
    private static extern int XFlush(IntPtr display);

    private const int SysWmX11 = 2;

    /// <summary>On X11, moves the window over the display itself (SDL leaves that to the window manager).</summary>
    public static void CoverDisplay(IntPtr window, Microsoft.Xna.Framework.Rectangle display)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // SDL_SysWMinfo: the version (3 bytes), the subsystem (an int), then for X11 the display and the window.
            var info = Marshal.AllocHGlobal(256);
            try
            {
                for (int i = 0; i < 256; i++) Marshal.WriteByte(info, i, 0);
                GetVersion(info);
                if (!GetWindowWMInfo(window, info) || Marshal.ReadInt32(info, 4) != SysWmX11) return;
                IntPtr xdisplay = Marshal.ReadIntPtr(info, 8), xwindow = Marshal.ReadIntPtr(info, 8 + IntPtr.Size);
                XMoveResizeWindow(xdisplay, xwindow, display.X, display.Y, (uint)display.Width, (uint)display.Height);
                XFlush(xdisplay);
            }
            finally { Marshal.FreeHGlobal(info); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public static string? CurrentDriver()
    {
        try { return Marshal.PtrToStringAnsi(GetCurrentVideoDriver()); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }
}
