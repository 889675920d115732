using System.Runtime.ExceptionServices;
using Frosting.Game.Composition;
using Frosting.Game.Levels;
using E = Frosting.Engine;

namespace Frosting.Desktop;

/// <summary>The scene, the icons, the start pictures kept from last time and the sound output, made on threads of their
/// own while the window and its GL context are being made: none needs a device, and all are ready, or nearly, when the
/// window first asks for them. The scene is built on a
/// thread that ends with the build, so the scene it made current there goes with it; the window's thread makes it
/// current again with its host. A fault in either is thrown where it is waited for, as if made there.</summary>
internal sealed class SceneAhead
{
    private readonly Thread _builder;
    private readonly Task<Dictionary<string, IconCache.Icon>> _icons;
    private FrostingScene.Built? _built;
    private ExceptionDispatchInfo? _fault;
    private string _iconsHow = "";
    private double _buildMs;
    private readonly Task<StartPictures.Kept?> _pictures;
    private readonly Task<SoundBank> _sound;
    private bool _soundTaken;

    /// <summary>Starts both. <paramref name="beforeBuild"/> runs first on the builder's thread (the store connects
    /// there, so a store held by another program is waited for while the window is made, not after).</summary>
    public SceneAhead(E.SceneServices services, IReadOnlyList<LevelData> levels, Action? beforeBuild, string? iconCache, bool saveIcons)
    {
        _icons = Task.Run(() =>
        {
            var icons = IconCache.LoadOrPaint(iconCache, CanvasRenderer.IconSize, saveIcons, out _iconsHow);
            StartTrace.Mark("icons ready");
            return icons;
        });
        PicturesFile = iconCache == null ? null : StartPictures.FileFor(iconCache, levels);
        _pictures = Task.Run(() => StartPictures.TryLoad(PicturesFile));
        // Opening the audio device and laying out the music need no window either.
        _sound = OwnThread(() => new SoundBank(services.Log));
        _builder = new Thread(() =>
        {
            try
            {
                beforeBuild?.Invoke();
                var t = System.Diagnostics.Stopwatch.StartNew();
                _built = FrostingScene.Build(new E.Scene(services), levels);
                _buildMs = t.Elapsed.TotalMilliseconds;
            }
            catch (Exception e) { _fault = ExceptionDispatchInfo.Capture(e); }
        })
        { IsBackground = true, Name = "scene builder" };
        _builder.Start();
    }

    /// <summary>Runs <paramref name="make"/> on a thread of its own: the pool's threads may all be painting icons on a
    /// first start, and what the first frame waits for should not queue behind them.</summary>
    public static Task<T> OwnThread<T>(Func<T> make) =>
        Task.Factory.StartNew(make, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>The built scene, once built; how long the build itself took.</summary>
    public FrostingScene.Built Scene(out double buildMs)
    {
        _builder.Join();
        _fault?.Throw();
        buildMs = _buildMs;
        return _built!;
    }

    /// <summary>Waits for the build to end, whatever came of it: a run that ends before its window joined the build (a
    /// window that could not be made) closes the store only once the builder is done with it.</summary>
    public void Settle()
    {
        _builder.Join();
        // A sound output nobody took is closed here.
        if (!_soundTaken && _sound.Wait(TimeSpan.FromSeconds(30)) && _sound.IsCompletedSuccessfully) _sound.Result.Dispose();
    }

    /// <summary>Where this build's start pictures are kept; null: nowhere.</summary>
    public string? PicturesFile { get; }

    /// <summary>The start pictures kept by the last start, if any could be read.</summary>
    public StartPictures.Kept? KeptPictures() => _pictures.GetAwaiter().GetResult();

    /// <summary>The sound output, once the device is open; it is the caller's to dispose from then on.</summary>
    public SoundBank Sound()
    {
        var sound = _sound.GetAwaiter().GetResult();
        _soundTaken = true;
        return sound;
    }

    /// <summary>The icons, once read or painted; <paramref name="how"/> says which, for the log.</summary>
    public Dictionary<string, IconCache.Icon> Icons(out string how)
    {
        var icons = _icons.GetAwaiter().GetResult();
        how = _iconsHow;
        return icons;
    }
}
