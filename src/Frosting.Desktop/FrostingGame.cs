using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Frosting.Game.Artwork;
using Frosting.Game.Bot;
using Frosting.Game.Composition;
using Frosting.Game.Levels;
using Frosting.Game.Session;
using E = Frosting.Engine;

namespace Frosting.Desktop;

/// <summary>The window: feeds the session its focus, input and frames, draws the scene, streams its sound. No game
/// logic; the session holds pause, settings, replay and sound the same way with or without a window.</summary>
public sealed partial class FrostingGame : Microsoft.Xna.Framework.Game
{
    private readonly GraphicsDeviceManager _gdm;
    private readonly Options _options;
    // Handed over by Launch, so the window can be made while they are still being read.
    private E.SceneServices _services = null!;
    private IReadOnlyList<LevelData> _levels = null!;
    private readonly WindowModes _modes;
    private FrostingScene.Built _built = null!;
    private E.Scene Scene => _built.Scene;
    private SceneRenderer _renderer = null!;
    private CanvasRenderer _canvas = null!;
    private SoundBank _sound = null!;
    private GameSession _session = null!;
    private WindowPlaceKeeper _place = null!;
    private RunEnd _runEnd = null!;
    private readonly SdlEvents _sdlEvents = new();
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
    private FirstPictures? _firstPictures;
    private readonly E.FramePacer _pacer = SdlPacing.ForWindow();
    private int _refreshRate = 60;

    /// <summary>The frame time of screenshot runs, so that their pictures are repeatable.</summary>
    public const float ScreenshotFrame = 1f / 60f;

    public int ExitCode { get; private set; }
    /// <summary>The player confirmed "Start over": the window closed so the progress can be moved aside.</summary>
    public bool StartOverRequested { get; private set; }
    /// <summary>Whether the progress has a file behind it that "Start over" can move aside; asked once the store is
    /// open (the game's own store is wrapped by the replay recorder, so it cannot be told from the services).</summary>
    public Func<bool>? CanStartOver { get; set; }
    /// <summary>The multisample count asked of the scene's picture.</summary>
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
    /// <summary>The game being played in this window, once the scene is built.</summary>
    public GameSession? Session => _session;
    /// <summary>Records this game's frames, when set.</summary>
    public E.ReplayRecorder? Recorder { get; set; }
    /// <summary>The data folder this game holds the lock of, where the album is kept. Null: nowhere.</summary>
    public string? DataFolder { get; set; }
    /// <summary>Where the painted icons are kept between runs; a replay may read them but writes nothing there. Null:
    /// painted every time.</summary>
    public string? CacheFolder { get; set; }
    /// <summary>Watches the data folder and makes it whole again when it is deleted under the game.</summary>
    public E.FolderKeeper? Keeper { get; set; }
    /// <summary>The scene and icons started ahead of the window, when set; otherwise they are made once it is ready.</summary>
    internal SceneAhead? Ahead { get; set; }
    /// <summary>Plays a recorded game instead of reading the player's input, when set.</summary>
    public E.ReplayPlayer? Player { get; init; }

    public FrostingGame(Options options, E.SceneServices services, IReadOnlyList<LevelData> levels, System.Diagnostics.Stopwatch sinceStart)
        : this(options, services.Log, sinceStart) => Launch(services, levels);

    /// <summary>The window alone; <see cref="Launch"/> hands it the services and levels before it is run.</summary>
    public FrostingGame(Options options, E.DiagnosticLog log, System.Diagnostics.Stopwatch sinceStart)
    {
        _options = options;
        _sinceStart = sinceStart;
        var windowed = (options.Windowed?.W ?? 1280, options.Windowed?.H ?? 720);
        _gdm = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = windowed.Item1,
            PreferredBackBufferHeight = windowed.Item2,
            SynchronizeWithVerticalRetrace = !options.Benchmark,
            // The scene is multisampled in the held frame, which is resolved onto this plain back buffer each frame;
            // the UI, drawn over it, is smooth already.
            PreferMultiSampling = false,
            // Full screen is a borderless window over the desktop, so the back buffer is simply the display's size.
            HardwareModeSwitch = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        _gdm.PreparingDeviceSettings += (_, e) =>
        {
            e.GraphicsDeviceInformation.PresentationParameters.MultiSampleCount = 0;
            // A picture made off screen during a frame (a cake's reference picture, a shop icon) switches back to the
            // back buffer; kept, not cleared on that switch, the scene already drawn there stays under the UI.
            e.GraphicsDeviceInformation.PresentationParameters.RenderTargetUsage = RenderTargetUsage.PreserveContents;
        };
        _modes = new WindowModes(this, _gdm, windowed, options.Benchmark, log) { Resized = Resize };
        if (options.Fullscreen) _modes.StartFullScreen();
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Frosting";
        Window.ClientSizeChanged += (_, _) => _modes.FollowWindowSize();
    }

    /// <summary>The services the scene is built with and the levels it plays.</summary>
    public void Launch(E.SceneServices services, IReadOnlyList<LevelData> levels)
    {
        _services = services;
        _levels = levels;
    }

    protected override void Initialize()
    {
        StartTrace.Mark("initialize");
        var driver = SdlVideo.CurrentDriver();
        if (driver is "offscreen" or "dummy")
            throw new StartupException($"no usable display (the video driver is \"{driver}\"); Frosting needs a graphical session");
        _sdlEvents.Watch();
        base.Initialize();
    }

    private int _pressesSeen;
    private bool _heldForShortClick;

    protected override void OnExiting(object sender, Microsoft.Xna.Framework.ExitingEventArgs args)
    {
        if (_built != null) _place?.Keep(closing: true);
        base.OnExiting(sender, args);
    }

    private void Resize()
    {
        _modes.FollowWindowSize();
        int w = Math.Max(1, GraphicsDevice.PresentationParameters.BackBufferWidth);
        int h = Math.Max(1, GraphicsDevice.PresentationParameters.BackBufferHeight);
        Scene.Screen.Width = w;
        Scene.Screen.Height = h;
    }

    // ---- frame ----------------------------------------------------------------------------------------------

    protected override void Update(GameTime gameTime)
    {
        if (FirstSceneSeconds < 0) StartTrace.Mark("update");
        _frameBegan = System.Diagnostics.Stopwatch.GetTimestamp();
        Resize();
        _session.Focus(IsActive);
        if (_closeAsked)
        {
            _closeAsked = false;
            Scene.Log.Write("closing: asked to by a signal");
            ExitCode = 0;
            Exit();
        }
        ReadInput();
        if (!_session.RunFrame()) { ExitCode = 0; Exit(); }
        else if (Player != null) _modes.FollowRecordedSize((Scene.Screen.Width, Scene.Screen.Height), _options.Windowed != null);
        _sound.Update();
        LookAfterFolders();
        base.Update(gameTime);
    }

    /// <summary>About once a second: is the data folder still there? The log follows it into a remade one. And now
    /// and then the C heap is trimmed: the driver's buffers for growing cream and new meshes come and go there, and
    /// what it freed is handed back, so resident memory follows what is in use rather than its highest point so far.</summary>
    private void LookAfterFolders()
    {
        double now = _sinceStart.Elapsed.TotalSeconds;
        if (now - _lastFlush > 1)
        {
            Keeper?.Check();
            Scene.Log.Flush();
            _place.Keep(closing: false);
            _refreshRate = SdlVideo.RefreshRate(Window.Handle);
            _lastFlush = now;
        }
        if (now - _lastTrim > TrimSeconds) { NativeHeap.Trim(); _lastTrim = now; }
    }

    /// <summary>The shortest time between frames: the display's refresh while vsync is on (where the driver does not
    /// wait for it, the pacer does), none while it is off, --max-fps when given. Screenshots and benchmarks run free.</summary>
    private double PacePeriod()
    {
        if (_options.MaxFps is { } cap) return cap == 0 ? 0 : 1.0 / cap;
        if (_options.Screenshot != null || _options.Benchmark) return 0;
        return _gdm.SynchronizeWithVerticalRetrace ? 1.0 / _refreshRate : 0;
    }

    protected override void EndDraw()
    {
        _pacer.Period = PacePeriod();
        _pacer.BeforePresent();
        base.EndDraw();
        _pacer.AfterPresent();
    }

    protected override void Draw(GameTime gameTime)
    {
        FinishStart();
        var gd = GraphicsDevice;
        int w = gd.PresentationParameters.BackBufferWidth, h = gd.PresentationParameters.BackBufferHeight;
        gd.SetRenderTarget(null);
        gd.Viewport = new Viewport(0, 0, w, h);
        var cam = Scene.MainCamera;
        _frameCamera = cam;
        if (FirstSceneSeconds < 0) StartTrace.Mark("draw");
        if (cam != null) _renderer.Draw(Scene, cam, w, h, _background);
        else _background();
        if (FirstSceneSeconds < 0) StartTrace.Mark("scene drawn");
        _canvas.Draw(Scene, w, h);
        if (FirstSceneSeconds < 0) StartTrace.Mark("canvas drawn");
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
            _firstPictures?.FirstFrameDrawn(Scene.Log);
        }
        AfterFrame?.Invoke(this);
        _probe?.AfterDraw(Scene, _host.LastSteps, System.Diagnostics.Stopwatch.GetElapsedTime(_frameBegan).TotalMilliseconds, _renderer.HeldRedraws, _renderer.HeldZoomed, _renderer.SealedCreamFaces);
        BenchmarkFrame();
        if (_runEnd.AfterDraw(_framesDrawn) is { } code)
        {
            ExitCode = code;
            Exit();
        }
    }

    private long _frameBegan;
    private E.Camera? _frameCamera;
    private Action _background = null!;

    /// <summary>What lies behind the scene: white, and the backdrop where the table does not reach (most views see
    /// nothing but table).</summary>
    private void DrawBackground()
    {
        var gd = GraphicsDevice;
        int w = gd.PresentationParameters.BackBufferWidth, h = gd.PresentationParameters.BackBufferHeight;
        gd.Clear(Microsoft.Xna.Framework.Color.White);
        if (_frameCamera == null || !_renderer.GroundCoversView(Scene, _frameCamera, w, h)) _canvas.Backdrop(_backdrop, w, h);
    }

    protected override void UnloadContent()
    {
        if (_renderer != null)
            Scene.Log.Write(_renderer.HeldRefusal is { } why ? $"held frame off: {why}"
                : $"held frame: {_renderer.HeldFrames} of {_framesDrawn} frames drawn only where they changed, {_renderer.HeldRedraws} drawn whole, {_renderer.HeldZoomed} shown magnified while the view breathed");
        if (_renderer != null)
            Scene.Log.Write($"cream at rest: {_renderer.SealedCreamFaces} faces drawn, {_renderer.BuriedCreamFaces} buried under later cream left out, "
                + (_renderer.LayerRefusal is { } off ? $"its layer off: {off}" : $"its layer drawn {_renderer.LayerDrawn} times, {_renderer.LayerFrames} frames started from it"));
        if (_renderer != null)
            Scene.Log.Write(_pacer.Period <= 0 ? "frames not paced: no limit" : _pacer.DriverWaits ? "frames paced by the display"
                : $"frames paced at {1 / _pacer.Period:0} a second: {_pacer.Paced} of {_framesDrawn} waited, {_pacer.StartedByInput} started early by input");
        Scene.Log.Flush();
        _session?.Dispose();
        _album?.Dispose();
        _firstPictures?.Dispose();
        _renderer?.Dispose();
        _canvas?.Dispose();
        _sound?.Dispose();
        _probe?.Dispose();
        _sdlEvents.Dispose();
        base.UnloadContent();
    }
}
