namespace Frosting.Engine;

/// <summary>Services a scene is created with. Everything has a headless default.</summary>
public sealed class SceneServices
{
    public IPreferenceStore Preferences { get; init; } = new MemoryPreferenceStore();
    public DiagnosticLog Log { get; init; } = new();
    public RandomSource Random { get; init; } = new(12345);
    public Vibration Vibration { get; init; } = new();
    public Assets Assets { get; init; } = new();
    /// <summary>Text widths as the host draws them; the game puts in its own font's when none is given.</summary>
    public ITextMetrics? TextMetrics { get; init; }
}

/// <summary>The one scene of the game: objects, their components and the frame loop that drives them. The class is
/// split by concern: lifecycle, frame loop, lookups, destruction and cloning each have their own file.</summary>
public sealed partial class Scene
{
    [ThreadStatic] private static Scene? _current;

    private long _nextObjectId = 1;
    private long _nextBehaviourOrder = 1;
    private int _buildDepth;
    private readonly List<SceneObject> _roots = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _pendingStart = new();
    private List<SceneObject> _pendingDestroy = new();
    private readonly List<Behaviour> _deferredAwake = new();
    private readonly Dictionary<Type, object> _singletons = new();
    private bool _behavioursDirty;
    private int _liveObjects;

    internal readonly SceneIndex Index = new();

    public Scene(SceneServices? services = null)
    {
        services ??= new SceneServices();
        Preferences = services.Preferences;
        Log = services.Log;
        Random = services.Random;
        Vibration = services.Vibration;
        Assets = services.Assets;
        TextMetrics = services.TextMetrics;
        Time = new Time();
        Screen = new Screen();
        Input = new Input(this);
        Physics = new PhysicsWorld(this);
        Routines = new RoutineRunner(this);
        Tweens = new TweenManager(this);
        UI = new EventSystem(this);
        Motion = new StepMotion(this);
        _current ??= this;
    }

    /// <summary>The scene whose frame is running on this thread (or that was made current). The game's static
    /// <c>Instance</c> singletons live in it, so several scenes can run side by side in one process.</summary>
    public static Scene Current => _current ?? throw new InvalidOperationException("No scene is current on this thread.");
    public static Scene? CurrentOrNull => _current;
    public void MakeCurrent() => _current = this;

    public Time Time { get; }
    public Screen Screen { get; }
    public Input Input { get; }
    public PhysicsWorld Physics { get; }
    public RoutineRunner Routines { get; }
    public TweenManager Tweens { get; }
    public EventSystem UI { get; }
    /// <summary>Poses before and after the latest physics step, for drawing between steps.</summary>
    public StepMotion Motion { get; }
    public IPreferenceStore Preferences { get; private set; }

    /// <summary>Puts a layer over the store every later read and write goes through (the game's checks of stored
    /// values); for while the scene is being built, before anything has read a value.</summary>
    public void ReadPreferencesThrough(Func<IPreferenceStore, IPreferenceStore> layer) => Preferences = layer(Preferences);
    public DiagnosticLog Log { get; }
    public RandomSource Random { get; }
    public Vibration Vibration { get; }
    public Assets Assets { get; }
    /// <summary>How wide text comes out; a window host puts in the metrics it draws with.</summary>
    public ITextMetrics? TextMetrics { get; set; }
    /// <summary>Moments raised by behaviours for sounds, rumble and tests; the host delivers them once a frame.</summary>
    public CueChannel Cues { get; } = new();

    public IReadOnlyList<SceneObject> Roots => _roots;
    public int LiveObjectCount => _liveObjects;
    public int BehaviourCount => _behaviours.Count;

    /// <summary>Every camera, renderer and canvas currently in the scene, for the host to draw.</summary>
    public readonly List<Camera> Cameras = new();
    public readonly List<MeshRenderer> Renderers = new();
    private bool _renderersDirty;
    /// <summary>Changes when a renderer comes or goes, or a renderer's batching or its object's tag changes, so a
    /// host may keep its own sorting of <see cref="Renderers"/> until then instead of redoing it every frame.</summary>
    public int RenderersVersion { get; private set; }
    internal void RenderersChanged() => RenderersVersion++;
    public readonly List<Canvas> Canvases = new();

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in Cameras)
                if (c.Enabled && c.Object.ActiveInHierarchy && c.Object.Tag == "MainCamera") return c;
            return null;
        }
    }

    /// <summary>Registers <paramref name="instance"/> as the scene's instance of T unless one exists; true when it won.</summary>
    public bool RegisterSingleton<T>(T instance) where T : class
    {
        if (_singletons.TryGetValue(typeof(T), out var existing) && existing is Component ec && !ec.Object.IsDestroyed)
            return ReferenceEquals(existing, instance);
        _singletons[typeof(T)] = instance;
        return true;
    }

    public T? Singleton<T>() where T : class => _singletons.TryGetValue(typeof(T), out var v) ? (T)v : null;
}
