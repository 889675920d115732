using Frosting.Engine;

namespace Frosting.Desktop.Tests;

/// <summary>A wall clock the test moves by hand, with the same cap on long frames as the real one.</summary>
public sealed class HandClock : IClock
{
    private double _now, _last;
    public double HeldBackSeconds { get; private set; }
    public void Advance(double seconds) => _now += seconds;
    public float NextFrameDuration()
    {
        double d = _now - _last;
        _last = _now;
        if (d > 0.1) HeldBackSeconds += d - 0.1;
        return (float)Math.Min(d, 0.1);
    }
    public void Restart() => _last = _now;
}

/// <summary>Counts physics steps, frames and a timer, the three things a pause must stop.</summary>
public sealed class Ticker : Behaviour
{
    public int Steps, Frames;
    public bool TimerFired;
    public override void Start() => Invoke(nameof(Fire), 0.5f);
    public void Fire() => TimerFired = true;
    public override void FixedUpdate() => Steps++;
    public override void Update() => Frames++;
}

public class PauseTests
{
    [Theory]
    [InlineData(0.05)]  // a short look away, under the cap on long frames
    [InlineData(30.0)]  // a long one
    public void A_paused_host_stands_still_and_resumes_without_owing_the_paused_time(double away)
    {
        var scene = new Scene();
        var t = scene.CreateObject("T").AddComponent<Ticker>();
        var clock = new HandClock();
        var host = new GameHost(scene, clock);
        for (int i = 0; i < 12; i++) { clock.Advance(1 / 60.0); host.RunFrame(); }
        int steps = t.Steps, frames = t.Frames;
        double now = scene.Time.Now;
        Assert.False(t.TimerFired);

        host.Paused = true;
        // The window keeps drawing while in the background; the host is asked for frames all along.
        for (double gone = 0; gone < away; gone += 1 / 60.0) { clock.Advance(1 / 60.0); host.RunFrame(); }
        host.RunFrame(0.25f); // a frame of explicit time is refused as well
        Assert.Equal(steps, t.Steps);
        Assert.Equal(frames, t.Frames);
        Assert.Equal(now, scene.Time.Now);
        Assert.Equal(0, host.LastSteps);

        host.Paused = false;
        clock.Advance(1 / 60.0);
        host.RunFrame();
        // One ordinary frame: one step or none, no jump, nothing dropped or held back for the time away.
        Assert.InRange(t.Steps - steps, 0, 2);
        Assert.Equal(frames + 1, t.Frames);
        Assert.Equal(now + 1 / 60.0, scene.Time.Now, 4);
        Assert.Equal(0, host.DroppedSteps);
        Assert.Equal(0, host.HeldBackSeconds);
        Assert.False(t.TimerFired);
        // And the timer still fires on played time.
        for (int i = 0; i < 30; i++) { clock.Advance(1 / 60.0); host.RunFrame(); }
        Assert.True(t.TimerFired);
    }
}
