namespace Frosting.Engine;

/// <summary>Frame and physics time of one scene. Advanced only by the scene's frame loop, so runs are
/// deterministic for a given sequence of frame durations.</summary>
public sealed class Time
{
    /// <summary>Seconds since the scene started, as of the current frame.</summary>
    public double Now { get; internal set; }
    public float TimeSinceStart => (float)Now;
    /// <summary>Duration of the current frame; inside a physics step, the physics step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    public float FrameDeltaTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Most physics steps run in one frame; steps beyond that are dropped (and counted by the host's
    /// <see cref="FixedStepper"/>) so a stall cannot snowball.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;
    public long FrameCount { get; internal set; }
    public long FixedStepCount { get; internal set; }
    public bool InFixedStep { get; internal set; }
    /// <summary>How far the time since the last physics step has gone towards the next one (0..1), as of this frame's
    /// update: a window draws moving things this far between their last two step poses.</summary>
    public float StepFraction { get; internal set; }
}

/// <summary>A source of frame durations. The desktop uses the wall clock; tests use a fixed step.</summary>
public interface IClock
{
    /// <summary>Seconds elapsed since the previous call.</summary>
    float NextFrameDuration();

    /// <summary>Seconds of long frames the clock did not pass on, in all.</summary>
    double HeldBackSeconds => 0;

    /// <summary>Forgets the time since the previous call (a pause is over): the next frame is a normal one.</summary>
    void Restart() { }
}

public sealed class FixedClock(float frameDuration) : IClock
{
    public float FrameDuration { get; set; } = frameDuration;
    public float NextFrameDuration() => FrameDuration;
}

public sealed class StopwatchClock : IClock
{
    private readonly System.Diagnostics.Stopwatch _sw = System.Diagnostics.Stopwatch.StartNew();
    private double _last;
    /// <summary>Longest frame passed on, so a debugger pause or a dragged window does not jump the game.</summary>
    public float MaxFrame { get; set; } = 0.1f;
    public double HeldBackSeconds { get; private set; }

    public float NextFrameDuration()
    {
        double now = _sw.Elapsed.TotalSeconds;
        double d = now - _last;
        _last = now;
        if (d > MaxFrame) HeldBackSeconds += d - MaxFrame;
        return (float)Math.Min(d, MaxFrame);
    }

    public void Restart() => _last = _sw.Elapsed.TotalSeconds;
}

/// <summary>Checks the durations that tweens, delayed calls and timed routines are made with.</summary>
internal static class Durations
{
    /// <summary>A NaN or infinite duration would write NaN into what it animates and never end: refuse it where it is
    /// made. Zero and negative durations stay allowed; they take effect on the next tick.</summary>
    public static float Finite(float seconds, string what, string paramName) =>
        float.IsFinite(seconds) ? seconds
            : throw new ArgumentException($"{what} must be a finite number of seconds, not {seconds}.", paramName);
}
