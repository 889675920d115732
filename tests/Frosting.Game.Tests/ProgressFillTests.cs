using System.Collections;
using Frosting.Engine;

namespace Frosting.Game.Tests;

/// <summary>The progress bar's fill steps are handed out again once they have run to their end: a step still running
/// is never handed out twice, and one handed out again fills the bar as a new one would.</summary>
public class ProgressFillTests
{
    [Fact]
    public void A_fill_step_is_handed_out_again_only_after_its_end_and_then_runs_as_new()
    {
        var g = new TestGame();
        var ui = g.UI;
        var bar = ui.timerImage;

        // Two fills running at once are two steps.
        var first = ui.doprogress();
        var second = ui.doprogress();
        Assert.NotSame(first, second);

        ui.progressvalue = 0.3f;
        Assert.True(first.MoveNext());
        Assert.IsType<WaitForSeconds>(first.Current);
        Assert.NotSame(first, ui.doprogress()); // still waiting: not handed out
        Assert.False(first.MoveNext()); // the wait is over: the fill ends

        // The ended one comes back (the running one does not) and starts over: it fills the bar toward the progress now.
        var again = ui.doprogress();
        Assert.Same(first, again);
        Assert.NotSame(second, ui.doprogress());
        ui.progressvalue = 0.8f;
        Assert.True(again.MoveNext());
        g.Host.Advance(0.7f);
        Assert.Equal(0.8f, bar.FillAmount, 3);
        Assert.False(again.MoveNext());
    }

    [Fact]
    public void Fills_started_at_every_deposit_move_the_bar_to_the_last_progress_and_all_end()
    {
        var g = new TestGame();
        var ui = g.UI;
        int running = g.Scene.Routines.RunningCount;
        for (int i = 1; i <= 60; i++)
        {
            ui.progressvalue = i / 100f;
            ui.StartRoutineAndForget(nameof(ui.doprogress));
            g.Host.Step();
        }
        g.Host.Advance(0.7f);
        Assert.Equal(0.6f, ui.timerImage.FillAmount, 3);
        Assert.Equal(running, g.Scene.Routines.RunningCount);
    }
}
