namespace Frosting.Engine;

/// <summary>Keeps the frame rate at a cap where the driver does not (a software renderer, a virtual machine, vsync
/// asked for but not given), without making the pointer lag: each period holds one frame at most, started as late as
/// its work allows so it shows the newest input, or at once when input comes first. A move made while the game
/// waits is drawn in the frame it wakes, not a period later. Where presenting the frame waits for the display itself,
/// the driver paces and this waits for nothing.</summary>
public sealed class FramePacer
{
    /// <summary>Set aside for the wait's own lateness and the frame's wobble.</summary>
    public const double Margin = 0.001;
    /// <summary>The most a frame comes later than a period after the last, finding its way back to the periods' ends.</summary>
    public const double Drift = 0.002;
    private const int Kept = 16;

    private readonly Func<double> _now;
    private readonly Action<double> _sleep;
    private readonly Func<double, bool> _waitForInput;
    private readonly double[] _work = new double[Kept], _present = new double[Kept], _sorted = new double[Kept];
    private int _seen;
    private double _slotEnd = double.NegativeInfinity, _workStart = double.NaN, _presentStart, _presented = double.NegativeInfinity;

    /// <param name="now">The clock, in seconds.</param>
    /// <param name="sleep">Waits so long, whatever comes.</param>
    /// <param name="waitForInput">Waits up to so long for input; whether some came.</param>
    public FramePacer(Func<double> now, Action<double> sleep, Func<double, bool> waitForInput)
    {
        _now = now;
        _sleep = sleep;
        _waitForInput = waitForInput;
    }

    /// <summary>The shortest time between frames in seconds; 0 runs free.</summary>
    public double Period { get; set; }
    /// <summary>Frames started early because input came.</summary>
    public long StartedByInput { get; private set; }
    /// <summary>Frames that waited at all.</summary>
    public long Paced { get; private set; }
    /// <summary>Presenting a frame waits for the display: the driver keeps the pace.</summary>
    public bool DriverWaits => Period > 0 && _seen >= Kept / 2 && Median(_present, Math.Min(_seen, Kept)) >= Period / 4;

    public void BeforePresent() => _presentStart = _now();

    /// <summary>After the frame reached the display: waits for the next frame's moment.</summary>
    public void AfterPresent()
    {
        double now = _now();
        int i = _seen++ % Kept;
        _present[i] = now - _presentStart;
        _work[i] = double.IsNaN(_workStart) ? now - _presentStart : now - _workStart;
        _presented = now;
        if (Period > 0 && !DriverWaits) Wait(now);
        else _slotEnd = now;
        _workStart = _now();
    }

    private void Wait(double now)
    {
        // A frame that ran a little over keeps to the periods; one a whole period behind (a long frame, a stall)
        // begins them anew from now rather than hurrying to catch up.
        double slotEnd = _slotEnd + Period;
        if (now > slotEnd) slotEnd = now + Period;
        double slotStart = slotEnd - Period;
        if (slotStart > now) _sleep(slotStart - now);
        // A frame follows the last by a period and a little at most: after a frame that input started early in its
        // period, the next ones come back to the periods' ends a little at a time, instead of leaving a gap of nearly
        // two periods after the frame that showed the move.
        double latest = Math.Min(slotEnd - Work() - Margin, _presented + Period + Drift - Work()), t = _now();
        if (latest > t)
        {
            Paced++;
            if (_waitForInput(latest - t)) StartedByInput++;
        }
        else if (slotStart > now) Paced++;
        _slotEnd = slotEnd;
    }

    /// <summary>What a frame takes, from the end of its wait to the end of its present: the median of late. A frame
    /// that takes longer ends a little after its period, which only shows where the display waits, and there the
    /// driver keeps the pace; a longer guess would start every frame sooner and show older input.</summary>
    private double Work() => Median(_work, Math.Min(_seen, Kept));

    private double Median(double[] values, int n)
    {
        Array.Copy(values, _sorted, n);
        Array.Sort(_sorted, 0, n);
        return _sorted[n / 2];
    }
}
