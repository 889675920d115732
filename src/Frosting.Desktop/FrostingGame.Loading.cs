using Microsoft.Xna.Framework.Graphics;
using Frosting.Game.Artwork;
using Frosting.Game.Bot;
using Frosting.Game.Composition;
using Frosting.Game.Session;
using E = Frosting.Engine;

namespace Frosting.Desktop;

/// <summary>The window's start: the scene built while its icons are painted, the session, the drawing, the pictures.</summary>
public sealed partial class FrostingGame
{
    protected override void LoadContent()
    {
        StartTrace.Mark("loadcontent");
        BeforeBuild?.Invoke(this);
        var t = System.Diagnostics.Stopwatch.StartNew();
        double Lap() { double v = t.Elapsed.TotalMilliseconds; t.Restart(); return v; }
        // More samples than the device gives: no antialiasing rather than no picture.
        int most = HeldFrame.MostSamples();
        if (_msaa > most)
        {
            _services.Log.Write($"no {_msaa}x multisampled picture (the device gives at most {most}); running without antialiasing");
            _msaa = 0;
        }
        _services.Log.Write($"window ready after {_sinceStart.Elapsed.TotalSeconds:0.000} s, {Math.Max(0, _msaa)}x multisampled");
        // The scene and the icons were started before the window, on other threads, by whoever launched this run; a
        // run that did not is started here. A replay leaves every folder as it is: no cache written, no album photo taken.
        var ahead = Ahead ?? new SceneAhead(_services, _levels, null, CacheFolder, saveIcons: Player == null);
        double waited = _sinceStart.Elapsed.TotalSeconds;
        _built = ahead.Scene(out double buildMs);
        Scene.Log.Write($"scene built in {buildMs:0} ms, waited for {1000 * (_sinceStart.Elapsed.TotalSeconds - waited):0} ms");
        Lap();
        StartTrace.Mark("built");
        StartSession(ahead.Sound());
        StartTrace.Mark("session");
        StartDrawing();
        StartTrace.Mark("drawing");
        StartPictures(new FirstPictures(ahead.PicturesFile, ahead.KeptPictures(), save: Player == null));
        Scene.Log.Write($"drawing and pictures ready in {Lap():0} ms");
        // The icons are joined just before the first frame is drawn: painted on a first start, they get until then.
        _iconsAhead = ahead;
        _backdrop = MakeBackdrop();
        _runEnd = new RunEnd(_options, GraphicsDevice, Scene);
        // Only a store with a file behind it can be moved aside; without one the panel says so.
        if (CanStartOver?.Invoke() ?? _services.Preferences is E.SqlitePreferenceStore { InMemoryOnly: false })
            _session.Settings.StartOver = () => { StartOverRequested = true; Exit(); };
        bool keepsPlace = Player == null && _options.Screenshot == null && !_options.Benchmark && _options.Windowed == null && !_options.Fullscreen;
        _place = new WindowPlaceKeeper(Window, _modes, keepsPlace, Scene.Preferences, Scene.Log);
        _place.PutBack();
        StartBot();
        _probe = FrameProbe.FromEnvironment();
        if (_options.BenchDeposits > 0) BenchDeposits(_options.BenchDeposits);
        if (Player != null) { Window.Title = "Frosting (replay)"; _modes.FollowRecordedSize(Player.FirstScreen, _options.Windowed != null); }
        Resize();
        StartTrace.Mark("loaded");
    }

    /// <summary>The same host path and 0.02 s physics step as every headless run, and the session that plays it. It
    /// comes first after the scene, so a fault in what follows still ends the replay with the state it reached.</summary>
    private void StartSession(SoundBank sound)
    {
        _host = new E.GameHost(Scene, _options.Screenshot != null ? new E.FixedClock(FrameProbe.ScreenshotFrame(ScreenshotFrame)) : _clock);
        Scene.Motion.Enabled = true;
        Scene.Vibration.Requested += ms => Scene.Log.Write($"vibrate {ms} ms");
        _sound = sound;
        _session = new GameSession(_host, new GameSession.Parts
        {
            Window = _modes,
            Sound = _sound,
            Recorder = Recorder,
            Player = Player,
            Flags = Frosting.Game.Settings.RunFlags.For(_options.Freehand),
            // Benchmark, screenshot, replay and autoplay runs keep going in the background, so their figures, pictures
            // and states do not depend on the focus (the attract mode is watched, not played).
            PausesInBackground = _options.Screenshot == null && !_options.Benchmark && Player == null && !_options.Autoplay,
            WindowModeGiven = _options.Windowed != null || _options.Fullscreen,
        });
    }

    /// <summary>The renderer draws what the steps moved part-way between its last two step poses, so motion is smooth
    /// at any refresh rate; the canvas draws the UI with the icons painted meanwhile.</summary>
    private void StartDrawing()
    {
        // FROSTING_HOLD_STILL=0 draws every frame in full (for comparisons).
        var hold = Environment.GetEnvironmentVariable("FROSTING_HOLD_STILL");
        // FROSTING_HELD_ZOOM=0 or 1 turns the magnified held picture off or on; a screenshot run has it off unless
        // asked, so its picture is always one drawn at the camera's own lens.
        var zoom = Environment.GetEnvironmentVariable("FROSTING_HELD_ZOOM");
        _renderer = new SceneRenderer(GraphicsDevice)
        {
            UseHeldFrame = true,
            HoldStill = hold != "0",
            ZoomWhileBreathing = zoom == "1" || (zoom != "0" && _options.Screenshot == null),
            // FROSTING_CREAM_LAYER=0 draws the cream at rest every time a part of the frame is drawn (for comparisons).
            UseCreamLayer = Environment.GetEnvironmentVariable("FROSTING_CREAM_LAYER") != "0",
            Multisample = Math.Max(0, _msaa),
        };
        _background = DrawBackground;
        _canvas = new CanvasRenderer(GraphicsDevice, Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));
        // The layout measures labels with the widths they are drawn at.
        Scene.TextMetrics = _canvas.Metrics;
    }

    /// <summary>The pictures the game asks for by name: album photos, and art painted offscreen (or, for the first
    /// frame's, kept from the last start).</summary>
    private void StartPictures(FirstPictures first)
    {
        var art = new OffscreenArt(GraphicsDevice, _canvas);
        _firstPictures = first;
        var rendered = _built.Pictures;
        var album = _album = AlbumPhotographer.Attach(GraphicsDevice, _canvas, Scene, Player == null ? DataFolder : null);
        if (album != null) Keeper?.OnRecreated(album.Book.Rewrite);
        _canvas.Resolve = name =>
        {
            var made = album?.Load(name) ?? (rendered.Find(name) is { } picture ? first.Take(GraphicsDevice, name) ?? Rendered(picture) : null);
            if (made != null) NativeHeap.Trim();
            return made;
        };

        Texture2D Rendered(Frosting.Game.Artwork.RenderedPicture picture)
        {
            var tex = art.Make(picture);
            first.Rendered(picture.Name, tex);
            return tex;
        }
    }

    private SceneAhead? _iconsAhead;

    /// <summary>Before the first frame is drawn: the rendered pictures it shows are made (or taken from the last
    /// start's) now rather than in the middle of its drawing, and then the icons, painted meanwhile, are put on the
    /// GPU, so the first frame is whole.</summary>
    private void FinishStart()
    {
        if (_iconsAhead is not { } ahead) return;
        _iconsAhead = null;
        var t = System.Diagnostics.Stopwatch.StartNew();
        foreach (var canvas in Scene.Canvases)
            if (canvas.IsActiveAndEnabled) MakeShownPictures(canvas.Object.Transform);
        double pictures = t.Elapsed.TotalMilliseconds;
        _canvas.Upload(ahead.Icons(out string iconsHow));
        Scene.Log.Write($"first frame's pictures made in {pictures:0} ms; {iconsHow}, on the GPU {t.Elapsed.TotalMilliseconds - pictures:0} ms later");
        StartTrace.Mark("pictures and icons");
    }

    private void MakeShownPictures(E.Transform t)
    {
        if (!t.Object.ActiveSelf) return;
        if (t.Object.GetComponent<E.UIImage>() is { Enabled: true, Sprite: { } sprite } && _built.Pictures.Find(sprite.Name) != null)
            _canvas.SpriteTexture(sprite.Name);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) MakeShownPictures(children[i]);
    }

    private void StartBot()
    {
        if (!_options.Autoplay) return;
        var bot = _bot = new Autoplay(Scene, _options.Seed);
        if (_options.Hand is { } hand)
        {
            // One way of piping, in the colours asked for: the cake differs only in how it was piped.
            bot.FixedHand = hand;
            bot.WrongColourChance = 0;
        }
        _host.Feed = input => bot.Drive(input, Scene);
    }

    private Texture2D MakeBackdrop()
    {
        var p = new Painter(8, 256);
        p.Fill(_ => -1, Painter.Vertical(Painter.Rgb(255, 226, 232), Painter.Rgb(255, 244, 230)));
        return _canvas.ToTexture(p);
    }
}
