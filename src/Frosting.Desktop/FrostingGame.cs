using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Frosting.Game.Artwork;
using Frosting.Game.Bot;
using Frosting.Game.Composition;
using Frosting.Game.Levels;
using E = Frosting.Engine;

namespace Frosting.Desktop;

/// <summary>The window: feeds the scene its input and frame time, draws it, plays its sounds. No game logic.</summary>
public sealed partial class FrostingGame : Microsoft.Xna.Framework.Game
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
    private double _lastTrim;
    private const double TrimSeconds = 10;
    private Autoplay? _bot;
    private FrameProbe? _probe;
    private AlbumPhotographer? _album;

    /// <summary>The frame time of screenshot runs, so that their pictures are repeatable.</summary>
    public const float ScreenshotFrame = 1f / 60f;

    public int ExitCode { get; private set; }
    /// <summary>The player confirmed "Start over": the window closed so the progress can be moved aside.</summary>
    public bool StartOverRequested { get; private set; }
    /// <summary>Whether the progress has a file behind it that "Start over" can move aside; asked once the store is
    /// open (the game's own store is wrapped by the replay recorder, so it cannot be told from the services).</summary>
    public Func<bool>? CanStartOver { get; init; }
    private HostSettings _hostSettings = null!;
    /// <summary>The multisample count asked of the back buffer.</summary>
    public int Multisample => _msaa;
    /// <summary>When the first frame reached the screen (the plain one shown before the scene is built), from process start.</summary>
    public double FirstFrameSeconds { get; private set; } = -1;
    /// <summary>When the first frame of the scene itself was drawn, from process start.</summary>
    public double FirstSceneSeconds { get; private set; } = -1;

    private volatile bool _closeAsked;

    /// <summary>Asks the game to close as the player closing the window would (from any thread: a terminal's Ctrl+C,
    /// the session ending); it closes at its next frame, its replay finished and its log written.</summary>
    public void AskToClose() => _closeAsked = true;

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
    /// <summary>The data folder this game holds the lock of, where the album is kept. Null: nowhere.</summary>
    public string? DataFolder { get; init; }
    /// <summary>Where the painted icons are kept between runs; a replay may read them but writes nothing there. Null:
    /// painted every time.</summary>
    public string? CacheFolder { get; init; }
    /// <summary>Watches the data folder and makes it whole again when it is deleted under the game.</summary>
    public E.FolderKeeper? Keeper { get; init; }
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
        // Icons are read from the cache, or painted on other cores, while this thread builds the scene. A replay leaves
        // every folder as it is: no cache written, no album photo taken.
        var folder = DataFolder;
        var cache = CacheFolder;
        string iconsHow = "";
        var icons = Task.Run(() => IconCache.LoadOrPaint(cache, CanvasRenderer.IconSize, save: Player == null, out iconsHow));
        _built = FrostingScene.Build(new E.Scene(_services), _levels);
        // A replay plays with the flags it was recorded with; otherwise the command line's.
        Frosting.Game.Settings.RunFlags.Apply(Scene, Player?.Header.Flags ?? Frosting.Game.Settings.RunFlags.For(_options.Freehand));
        Scene.Log.Write($"scene built in {Lap():0} ms");
        // The same host path and 0.02 s physics step as every headless run; the renderer draws what the steps moved
        // part-way between its last two step poses, so motion is smooth at any refresh rate.
        _host = new E.GameHost(Scene, _options.Screenshot != null ? new E.FixedClock(FrameProbe.ScreenshotFrame(ScreenshotFrame)) : _clock);
        Recorder?.Attach(_host);
        Scene.Motion.Enabled = true;
        Scene.Vibration.Requested += ms => Scene.Log.Write($"vibrate {ms} ms");
        // FROSTING_HOLD_STILL=0 draws every frame in full, =always holds the still part however small (for comparisons).
        var hold = Environment.GetEnvironmentVariable("FROSTING_HOLD_STILL");
        _renderer = new SceneRenderer(GraphicsDevice) { HoldStill = hold != "0" };
        if (hold == "always") _renderer.HoldFromTriangles = 0;
        _background = DrawBackground;
        _canvas = new CanvasRenderer(GraphicsDevice, Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));
        _canvas.Upload(icons.Result);
        // The layout measures labels with the widths they are drawn at.
        Scene.TextMetrics = _canvas.Metrics;
        Scene.Log.Write($"{iconsHow}, ready {Lap():0} ms after the scene");
        var art = new OffscreenArt(GraphicsDevice, _canvas);
        var album = _album = AlbumPhotographer.Attach(GraphicsDevice, _canvas, Scene, Player == null ? folder : null);
        if (album != null) Keeper?.OnRecreated(album.Book.Rewrite);
        _canvas.Resolve = name =>
        {
            var made = album?.Load(name) ?? art.Make(name, _levels);
            if (made != null) NativeHeap.Trim();
            return made;
        };
        Scene.Log.Write($"pictures ready in {Lap():0} ms");
        _backdrop = MakeBackdrop();
        _sound = new SoundBank(Scene.Log);
        _sound.Listen(Scene.Cues);
        var settings = Frosting.Game.Settings.GameSettings.Of(Scene);
        // Only a store with a file behind it can be moved aside; without one the panel says so.
        if (CanStartOver?.Invoke() ?? _services.Preferences is E.SqlitePreferenceStore { InMemoryOnly: false })
            settings.StartOver = () => { StartOverRequested = true; Exit(); };
        _hostSettings = new HostSettings(settings, _gdm, _options, on => SetFullScreen(on), Scene.Log);
        RestorePlace();
        if (_options.Autoplay)
        {
            var bot = _bot = new Autoplay(Scene, _options.Seed);
            if (_options.Hand is { } hand)
            {
                // One way of piping, in the colours asked for: the cake differs only in how it was piped.
                bot.FixedHand = hand;
                bot.WrongColourChance = 0;
            }
            _host.Feed = input => bot.Drive(input, Scene);
        }
        _probe = FrameProbe.FromEnvironment();
        if (_options.BenchDeposits > 0) BenchDeposits(_options.BenchDeposits);
        if (Player != null) { Window.Title = "Frosting (replay)"; FollowRecordedSize(Player.FirstScreen); }
        Resize();
    }

    // Only a played game remembers its window: not a replay, a screenshot, a benchmark or a size given for this run.
    private bool KeepsPlace => Player == null && _options.Screenshot == null && !_options.Benchmark && _options.Windowed == null && !_options.Fullscreen;

    /// <summary>Puts the window back where the player left it (its size, and its place where that is still on a display).</summary>
    private void RestorePlace()
    {
        if (!KeepsPlace || _gdm.IsFullScreen || WindowPlace.Read(Scene.Preferences) is not { } place) return;
        _windowed = (place.Width, place.Height);
        _gdm.PreferredBackBufferWidth = place.Width;
        _gdm.PreferredBackBufferHeight = place.Height;
        _gdm.ApplyChanges();
        if (place.OnAnyDisplay(SdlVideo.Displays())) Window.Position = new Microsoft.Xna.Framework.Point(place.X, place.Y);
        _placeSaved = place;
        Scene.Log.Write(FormattableString.Invariant($"window put back at {place.Width}x{place.Height}+{place.X}+{place.Y}"));
    }

    private WindowPlace? _placeSeen, _placeSaved;

    /// <summary>Remembers the window's size and place once it has stayed put for a second, and as the game closes, so
    /// a game that is killed keeps it too; not in full screen (the windowed size it comes back to is kept from before).</summary>
    private void SavePlace(bool closing)
    {
        if (!KeepsPlace || _gdm.IsFullScreen) return;
        var b = Window.ClientBounds;
        if (b.Width < WindowPlace.MinWidth || b.Height < WindowPlace.MinHeight) return;
        var pos = Window.Position;
        var place = new WindowPlace(pos.X, pos.Y, b.Width, b.Height);
        bool settled = closing || place == _placeSeen;
        _placeSeen = place;
        if (!settled || place == _placeSaved) return;
        place.Write(Scene.Preferences);
        _placeSaved = place;
        Scene.Log.Write(FormattableString.Invariant($"window place kept: {place.Width}x{place.Height}+{place.X}+{place.Y}"));
    }

    protected override void OnExiting(object sender, Microsoft.Xna.Framework.ExitingEventArgs args)
    {
        if (_built != null) SavePlace(closing: true);
        base.OnExiting(sender, args);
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
        if (_closeAsked)
        {
            _closeAsked = false;
            Scene.Log.Write("closing: asked to by a signal");
            ExitCode = 0;
            Exit();
        }
        ReadInput();
        if (Player == null) _host.RunFrame();
        else if (Player.PlayFrame(_host)) FollowRecordedSize((Scene.Screen.Width, Scene.Screen.Height));
        else { ExitCode = 0; Exit(); }
        _sound.Quiet = !IsActive; // softer while the window is in the background
        _hostSettings.Apply(_sound);
        _sound.Update();
        if (_sinceStart.Elapsed.TotalSeconds - _lastFlush > 1)
        {
            // About once a second: is the data folder still there? The log follows it into a remade one.
            Keeper?.Check();
            Scene.Log.Flush();
            SavePlace(closing: false);
            _lastFlush = _sinceStart.Elapsed.TotalSeconds;
        }
        // The driver's buffers for growing cream and new meshes come and go on the C heap; what it freed is handed
        // back now and then, so resident memory follows what is in use rather than its highest point so far.
        if (_sinceStart.Elapsed.TotalSeconds - _lastTrim > TrimSeconds) { NativeHeap.Trim(); _lastTrim = _sinceStart.Elapsed.TotalSeconds; }
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        var gd = GraphicsDevice;
        int w = gd.PresentationParameters.BackBufferWidth, h = gd.PresentationParameters.BackBufferHeight;
        gd.SetRenderTarget(null);
        gd.Viewport = new Viewport(0, 0, w, h);
        var cam = Scene.MainCamera;
        _frameCamera = cam;
        if (cam != null) _renderer.Draw(Scene, cam, w, h, _background);
        else _background(false);
        _canvas.Draw(Scene, w, h);
        if (_host.Paused) _canvas.PausedOverlay(w, h);
        base.Draw(gameTime);
        _framesDrawn++;
        // Counted from the process start, runtime start-up included, as the benchmark compares it with a bare window.
        MarkFramePresented();
        if (FirstSceneSeconds < 0)
        {
            FirstSceneSeconds = BareWindow.SinceProcessStart();
            // Said as it happens, so whoever watches the log (a test, a player) knows the game is on screen.
            Scene.Log.Write($"scene on screen after {FirstSceneSeconds:0.000} s");
        }
        AfterFrame?.Invoke(this);
        _probe?.AfterDraw(Scene, _host.LastSteps);
        BenchmarkFrame();
        if (_options.ExitAfterFrames && _framesDrawn >= _options.Frames) { ExitCode = 0; Exit(); }
        if (_options.Screenshot != null && _options.ScreenshotFinished) ShootWhenFinished(_options.Screenshot);
        else if (_options.Screenshot != null && _framesDrawn >= _options.Frames)
        {
            SaveScreenshot(_options.Screenshot);
            ExitCode = 0;
            Exit();
        }
    }

    /// <summary>Frames drawn to let the finished cake settle (the comment bubble opens) before its picture: a quarter
    /// of a second on the screenshot's fixed clock, well before the confetti.</summary>
    public const int FinishedSettleFrames = 15;
    private int _finishedFrames;

    /// <summary>Takes the screenshot once the first cake has been finished and shown for a moment; a cake not finished
    /// within --frames frames ends the game with exit code 1 and no picture.</summary>
    private void ShootWhenFinished(string file)
    {
        _finishedFrames = Frosting.Game.Bot.PictureMoment.CakeFinished(Scene) ? _finishedFrames + 1 : 0;
        if (_finishedFrames > FinishedSettleFrames)
        {
            SaveScreenshot(file);
            ExitCode = 0;
            Exit();
        }
        else if (_framesDrawn >= _options.Frames)
        {
            Console.Error.WriteLine($"frosting: the cake was not finished within {_options.Frames} frames; no screenshot taken");
            ExitCode = 1;
            Exit();
        }
    }

    private E.Camera? _frameCamera;
    private Action<bool> _background = null!;

    /// <summary>What lies behind the scene: white, and the backdrop where the table does not reach (most views see
    /// nothing but table).</summary>
    private void DrawBackground(bool upsideDown)
    {
        var gd = GraphicsDevice;
        int w = gd.PresentationParameters.BackBufferWidth, h = gd.PresentationParameters.BackBufferHeight;
        gd.Clear(Microsoft.Xna.Framework.Color.White);
        if (_frameCamera == null || !_renderer.GroundCoversView(Scene, _frameCamera, w, h)) _canvas.Backdrop(_backdrop, w, h, upsideDown);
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
        if (_renderer != null)
            Scene.Log.Write(_renderer.HeldRefusal is { } why ? $"held frame off: {why}"
                : $"held frame: {_renderer.HeldFrames} of {_framesDrawn} frames drawn from it, redrawn {_renderer.HeldRedraws} times");
        Scene.Log.Flush();
        _album?.Dispose();
        _renderer?.Dispose();
        _canvas?.Dispose();
        _sound?.Dispose();
        _probe?.Dispose();
        base.UnloadContent();
    }
}
