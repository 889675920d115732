namespace Frosting.Engine;

/// <summary>The fixed-step accumulator: turns frame durations into whole physics steps. At most a cap of steps run in
/// one frame so a stall cannot snowball; the steps beyond it are dropped and counted, never lost unseen.</summary>
public sealed class FixedStepper
{
    private double _owed;

    /// <summary>Physics steps dropped by the cap since the start.</summary>
    public long DroppedSteps { get; private set; }
    /// <summary>How far the time left over after the last frame's steps has gone towards the next step (0..1).</summary>
    public float Fraction { get; private set; }

    /// <summary>Adds a frame's time and returns how many steps of <paramref name="step"/> seconds to run now.</summary>
    public int Take(float frameDuration, float step, int maxSteps)
    {
        _owed += frameDuration;
        int steps = 0;
        while (_owed >= step - 1e-7 && steps < maxSteps)
        {
            _owed -= step;
            steps++;
        }
        if (_owed >= step - 1e-7)
        {
            long extra = (long)Math.Floor((_owed + 1e-7) / step);
            DroppedSteps += extra;
            _owed -= extra * (double)step;
        }
        Fraction = (float)Math.Clamp(_owed / step, 0, 1);
        return steps;
    }
}
