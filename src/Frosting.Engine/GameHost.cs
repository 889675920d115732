namespace Frosting.Engine;

/// <summary>Runs a scene frame by frame, the same way in the window and headless: takes the frame's time from the
/// clock, builds the frame's input, runs as many fixed physics steps as the time owes (capped, with the dropped
/// steps counted and logged), steps the scene and then delivers its cues.</summary>
public sealed class GameHost
{
    private readonly FixedStepper _stepper = new();
    private readonly InputFrame _frame = new();
    private long _droppedLogged;
    private double _heldBackLogged;
    private double _lastDropLog = double.NegativeInfinity;

    public GameHost(Scene scene, IClock clock)
    {
        Scene = scene;
        Clock = clock;
        scene.Vibration.Clock = () => scene.Time.Now;
        scene.MakeCurrent();
    }

    public Scene Scene { get; }
    public IClock Clock { get; set; }
    /// <summary>The frame's input is built here; hosts, scripts and bots set the pointer, fingers and keys on it.</summary>
    public InputBuilder Input { get; } = new();
    /// <summary>The input the scene saw in the last frame.</summary>
    public InputFrame Frame => _frame;
    /// <summary>Runs before the input is built: a bot moving the pointer.</summary>
    public Action<InputBuilder>? Feed { get; set; }
    /// <summary>Runs after the input is built, before the scene sees it: a fuzzer writing the frame itself.</summary>
    public Action<InputFrame>? Driver { get; set; }
    /// <summary>Sees each frame once its input is final, with its duration, just before the scene runs it: the replay
    /// recorder. It only watches.</summary>
    public Action<GameHost, float>? Observe { get; set; }
    /// <summary>Physics steps run in the last frame.</summary>
    public int LastSteps { get; private set; }
    /// <summary>Physics steps dropped because a frame owed more than the cap, since the start.</summary>
    public long DroppedSteps => _stepper.DroppedSteps;
    /// <summary>Seconds of long frames (a debugger pause, a dragged window) the clock left out, since the start.</summary>
    public double HeldBackSeconds => Clock.HeldBackSeconds;

    /// <summary>While paused (the window is in the background) frames run no steps, no timers and no input: the
    /// scene stands still. The paused wall time is never owed: on resume the clock starts afresh.</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            if (!value) Clock.Restart();
        }
    }
    private bool _paused;

    /// <summary>Runs one frame of the clock's next duration (nothing while paused).</summary>
    public void RunFrame()
    {
        if (_paused) { LastSteps = 0; return; }
        RunFrame(Clock.NextFrameDuration());
    }

    /// <summary>Runs one frame of <paramref name="seconds"/>.</summary>
    public void RunFrame(float seconds)
    {
        if (_paused) { LastSteps = 0; return; }
        long mark = AllocationSites.Mark();
        Feed?.Invoke(Input);
        Input.Build(_frame);
        Driver?.Invoke(_frame);
        AllocationSites.Add("input and drivers", null, mark);
        Observe?.Invoke(this, seconds);
        Scene.Input.Translator?.Translate(_frame, seconds);
        Scene.Input.SetFrame(_frame);
        var time = Scene.Time;
        LastSteps = _stepper.Take(seconds, time.FixedDeltaTime, time.MaxStepsPerFrame);
        Scene.RunFrame(seconds, LastSteps, _stepper.Fraction);
        mark = AllocationSites.Mark();
        Scene.Cues.Dispatch();
        AllocationSites.Add("cues", null, mark);
        if ((_stepper.DroppedSteps != _droppedLogged || Clock.HeldBackSeconds != _heldBackLogged) && time.Now - _lastDropLog >= 1)
            LogDropped();
    }

    // At most once a second, so a slow machine is told without flooding the log.
    private void LogDropped()
    {
        _lastDropLog = Scene.Time.Now;
        long n = _stepper.DroppedSteps - _droppedLogged;
        _droppedLogged = _stepper.DroppedSteps;
        if (n > 0)
            Scene.Log.Write(FormattableString.Invariant($"physics fell behind: {n} step(s) of {Scene.Time.FixedDeltaTime} s dropped ({_droppedLogged} in all)"));
        double held = Clock.HeldBackSeconds - _heldBackLogged;
        _heldBackLogged = Clock.HeldBackSeconds;
        if (held > 0)
            Scene.Log.Write(FormattableString.Invariant($"frames too long to catch up: {held:0.000} s left out ({_heldBackLogged:0.000} s in all)"));
    }
}
