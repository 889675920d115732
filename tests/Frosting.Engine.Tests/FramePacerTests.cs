using Frosting.Engine;

namespace Frosting.Engine.Tests;

/// <summary>The frame pacer on a made-up clock: frames of a set cost, input at set times, and where each frame began.</summary>
public class FramePacerTests
{
    private const double Hz60 = 1.0 / 60;

    /// <summary>Runs <paramref name="frames"/> frames that take <paramref name="work"/> to draw and
    /// <paramref name="present"/> to present; each input, once it has come, ends the pacer's wait and is read by the
    /// next frame. Gives each frame's start.</summary>
    private static List<double> Run(double period, double work, double present, double[] inputs, int frames, out FramePacer pacer)
    {
        double now = 0;
        int read = 0;
        bool Pending(double until) => read < inputs.Length && inputs[read] <= until;
        pacer = new FramePacer(() => now, s => now += s, s =>
        {
            if (Pending(now)) return true;
            if (Pending(now + s)) { now = inputs[read]; return true; }
            now += s;
            return false;
        })
        { Period = period };
        var starts = new List<double>();
        for (int f = 0; f < frames; f++)
        {
            starts.Add(now);
            while (Pending(now)) read++;
            now += work;
            pacer.BeforePresent();
            now += present;
            pacer.AfterPresent();
        }
        return starts;
    }

    private static double[] Gaps(List<double> starts) => starts.Zip(starts.Skip(1), (a, b) => b - a).Skip(20).ToArray();

    [Theory]
    [InlineData(0.004)]
    [InlineData(0.010)]
    public void Without_input_frames_come_once_a_period(double work)
    {
        var starts = Run(Hz60, work, 0.0005, [], 60, out var pacer);
        Assert.All(Gaps(starts), g => Assert.InRange(g, Hz60 - 1e-9, Hz60 + 1e-9));
        Assert.Equal(0, pacer.StartedByInput);
    }

    [Fact]
    public void Input_that_comes_while_the_game_waits_starts_the_frame_at_once()
    {
        var idle = Run(Hz60, 0.004, 0.0005, [], 40, out _);
        // Early in the wait that ends with frame 31.
        double at = idle[30] + 0.0045 + 0.002;
        var starts = Run(Hz60, 0.004, 0.0005, [at], 40, out var pacer);
        Assert.Equal(at, starts[31], 9);
        Assert.Equal(1, pacer.StartedByInput);
        // The next frames keep to the periods: one frame in each, never two, and come back to the periods' ends a
        // little at a time, so the move is not followed by a gap of nearly two periods.
        var after = Gaps(starts.Skip(11).ToList());
        Assert.All(after, g => Assert.InRange(g, Hz60 - 1e-9, Hz60 + FramePacer.Drift + 1e-9));
        Assert.Equal(idle[39], starts[39], 9);
    }

    [Fact]
    public void Input_during_a_frame_waits_for_the_next_period_not_for_a_whole_frame_more()
    {
        var idle = Run(Hz60, 0.004, 0.0005, [], 40, out _);
        // Just after frame 30 began: frame 30 is already drawing, so frame 31 shows it, at the start of its period.
        double at = idle[30] + 0.001;
        var starts = Run(Hz60, 0.004, 0.0005, [at], 40, out _);
        double periodEnd = idle[30] + 0.0045 + FramePacer.Margin;
        Assert.Equal(periodEnd, starts[31], 6);
        Assert.True(starts[31] - at < 0.0045 + FramePacer.Margin + 1e-6);
    }

    [Fact]
    public void Steady_input_never_makes_more_frames_than_the_cap()
    {
        // A mouse reporting every millisecond.
        var inputs = Enumerable.Range(0, 2000).Select(i => i * 0.001).ToArray();
        var starts = Run(Hz60, 0.004, 0.0005, inputs, 100, out _);
        Assert.All(Gaps(starts), g => Assert.True(g >= Hz60 - 1e-9, $"{g * 1000:0.00} ms between frames"));
    }

    [Theory]
    [InlineData(1.0 / 60, 0.030, 0.0005)] // each frame takes longer than the period: no waiting, no hurrying to catch up
    [InlineData(1.0 / 60, 0.004, 0.012)]  // presenting waits for the display: the driver keeps the pace
    [InlineData(0, 0.004, 0.0005)]        // no cap
    public void Where_the_pacer_has_nothing_to_add_frames_follow_each_other_at_once(double period, double work, double present)
    {
        var starts = Run(period, work, present, [], 60, out var pacer);
        Assert.All(Gaps(starts), g => Assert.Equal(work + present, g, 9));
        Assert.Equal(0, pacer.StartedByInput);
    }
}
