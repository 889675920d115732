using System.Numerics;

namespace Frosting.Engine;

/// <summary>Runs a scene without a window: fixed frame time, the fixed physics step, scripted input and a virtual
/// screen. Tests read like "tap, advance 1.5 s, drag here, assert".</summary>
public sealed class HeadlessHost
{
    private readonly GameHost _game;
    private readonly FixedClock _clock;

    public Scene Scene { get; }
    /// <summary>The host path shared with the window: input building, fixed steps, cue delivery.</summary>
    public GameHost Game => _game;
    public float FrameTime { get => _clock.FrameDuration; set => _clock.FrameDuration = value; }
    /// <summary>Runs before every frame, after scripted input is set: bots and fuzzers hook in here.</summary>
    public event Action<HeadlessHost>? BeforeFrame;
    /// <summary>When set, fills each frame's input instead of the scripted pointer (a bot playing through the same path).</summary>
    public Action<InputFrame>? Driver { get => _game.Driver; set => _game.Driver = value; }

    public HeadlessHost(Scene scene, float frameTime = 1f / 60f, int width = 1280, int height = 720)
    {
        Scene = scene;
        _clock = new FixedClock(frameTime);
        scene.Screen.Width = width;
        scene.Screen.Height = height;
        _game = new GameHost(scene, _clock);
    }

    public static HeadlessHost Create(Action<Scene> build, SceneServices? services = null, float frameTime = 1f / 60f)
    {
        var scene = new Scene(services);
        var host = new HeadlessHost(scene, frameTime);
        using (scene.Building()) build(scene);
        return host;
    }

    private InputBuilder In => _game.Input;
    public Vector2 Pointer => In.Pointer;
    public bool PointerDown => In.PointerDown;
    /// <summary>Whether the scripted pointer plays as a mouse (the default) or as a finger on a touch screen.</summary>
    public PointerKind PointerKind { get => In.PointerKind; set => In.PointerKind = value; }

    public void Resize(int width, int height)
    {
        Scene.Screen.Width = width;
        Scene.Screen.Height = height;
    }

    // ---- running -------------------------------------------------------------------------------------

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        BeforeFrame?.Invoke(this);
        _game.RunFrame();
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Step();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> have passed.</summary>
    public void Advance(float seconds)
    {
        double end = Scene.Time.Now + seconds - 1e-5;
        while (Scene.Time.Now < end) Step();
    }

    /// <summary>Runs frames until the condition holds; false when it did not within the time.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        double end = Scene.Time.Now + maxSeconds;
        while (!condition())
        {
            if (Scene.Time.Now >= end) return false;
            Step();
        }
        return true;
    }

    // ---- pointer (the mouse, which is also the first finger) -----------------------------------------------

    public void MoveTo(Vector2 p) => In.MoveTo(p);

    public void Press(Vector2 p) => In.Press(p);

    public void Release() => In.Release();

    /// <summary>Press for one frame, release on the next.</summary>
    public void Tap(Vector2 p)
    {
        Press(p);
        Step();
        Release();
        Step();
    }

    public void Tap(float x, float y) => Tap(new Vector2(x, y));

    /// <summary>Taps the centre of a UI object.</summary>
    public void TapUI(SceneObject uiObject) => Tap(ScreenCenterOf(uiObject));

    public Vector2 ScreenCenterOf(SceneObject uiObject)
    {
        var r = uiObject.GetComponent<UIRect>() ?? throw new ArgumentException($"\"{uiObject.Name}\" is not a UI object.");
        return r.ScreenRect.Center;
    }

    /// <summary>Presses at the first point, moves along the polyline at even speed for <paramref name="seconds"/>, releases.</summary>
    public void Drag(IReadOnlyList<Vector2> polyline, float seconds, bool release = true)
    {
        if (polyline.Count == 0) return;
        Press(polyline[0]);
        Step();
        float total = 0;
        for (int i = 1; i < polyline.Count; i++) total += Vector2.Distance(polyline[i - 1], polyline[i]);
        int frames = Math.Max(1, (int)MathF.Ceiling(seconds / FrameTime));
        for (int f = 1; f <= frames; f++)
        {
            In.MoveTo(PointAlong(polyline, total * f / frames));
            Step();
        }
        if (release) { Release(); Step(); }
    }

    public static Vector2 PointAlong(IReadOnlyList<Vector2> line, float distance)
    {
        for (int i = 1; i < line.Count; i++)
        {
            float seg = Vector2.Distance(line[i - 1], line[i]);
            if (distance <= seg || i == line.Count - 1)
                return seg <= 0 ? line[i] : Vector2.Lerp(line[i - 1], line[i], Math.Clamp(distance / seg, 0, 1));
            distance -= seg;
        }
        return line[^1];
    }

    /// <summary>Puts a second finger down (began this frame, stationary after) until <see cref="LiftSecondFinger"/>.</summary>
    public void PutSecondFinger(Vector2 p) => In.PutFinger(1, p);

    public void LiftSecondFinger() => In.LiftFingers();

    // ---- keys ----------------------------------------------------------------------------------------------

    public void HoldKey(Key k) => In.HoldKey(k);
    public void ReleaseKey(Key k) => In.ReleaseKey(k);

    // ---- lookups -------------------------------------------------------------------------------------------

    public SceneObject Find(string name) => Scene.FindRequired(name);
    public List<SceneObject> FindAllWithTag(string tag) => Scene.FindAllWithTag(tag);
    public T Get<T>(string objectName) where T : class => Find(objectName).RequireComponent<T>();
}
