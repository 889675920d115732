using System.Collections;

namespace Frosting.Engine.Tests;

public class Refiller : Behaviour
{
    public UIImage Bar = null!;
    public float To;
    public bool Forget;
    public int Ended;
    public List<string> Marks = new();

    public IEnumerator Fill()
    {
        if (Forget) Bar.TweenFillAmountAndForget(To, 0.5f);
        else Bar.TweenFillAmount(To, 0.5f);
        yield return new WaitForSeconds(0.5f);
        Ended++;
    }

    public IEnumerator Nested()
    {
        Marks.Add("outer");
        yield return Inner();
        Marks.Add("outer again");
    }

    private IEnumerator Inner()
    {
        Marks.Add("inner");
        yield return null;
        Marks.Add("inner end");
    }
}

/// <summary>Routines and fill tweens started without being kept reuse their records once they end: a reused one must
/// run exactly as a new one would, and one somebody holds is never reused.</summary>
public class ReusedRecordsTests
{
    private static (Scene, Refiller) Setup(bool forget)
    {
        var scene = new Scene();
        var o = scene.CreateObject("bar");
        var r = o.AddComponent<Refiller>();
        r.Bar = o.AddComponent<UIImage>();
        r.Bar.FillAmount = 0;
        r.Forget = forget;
        return (scene, r);
    }

    // Overlapping fills, as the progress bar gets them: one at most frames, each toward a higher value, with pauses
    // long enough for every tween and routine to end and be reused.
    private static List<float> Trace(bool forget)
    {
        var (scene, r) = Setup(forget);
        var trace = new List<float>();
        for (int f = 0; f < 400; f++)
        {
            if (f % 100 < 60 && f % 3 != 1)
            {
                r.To = f / 400f;
                if (forget) r.StartRoutineAndForget(nameof(Refiller.Fill));
                else r.StartRoutine(nameof(Refiller.Fill));
            }
            scene.Step(1f / 60f);
            trace.Add(r.Bar.FillAmount);
        }
        Assert.Equal(0, scene.Tweens.ActiveCount);
        Assert.Equal(0, scene.Routines.RunningCount);
        return trace;
    }

    [Fact]
    public void Fills_started_and_forgotten_move_the_bar_exactly_as_kept_ones_do()
    {
        var kept = Trace(forget: false);
        var forgotten = Trace(forget: true);
        Assert.Equal(kept, forgotten);
        Assert.True(kept[^1] > 0.5f, "the fixture never filled the bar");
    }

    [Fact]
    public void A_routine_somebody_holds_is_never_reused()
    {
        var (scene, r) = Setup(forget: true);
        var held = r.StartRoutine(nameof(Refiller.Fill));
        for (int i = 0; i < 40; i++) scene.Step(1f / 60f);
        Assert.True(held.IsDone);
        for (int i = 0; i < 10; i++) r.StartRoutineAndForget(nameof(Refiller.Fill));
        Assert.True(held.IsDone, "a held routine came back to life as another");
        Assert.Same(r, held.Owner);
        Assert.Equal(nameof(Refiller.Fill), held.Name);
    }

    [Fact]
    public void A_reused_routine_record_starts_with_nothing_left_of_the_last()
    {
        var (scene, r) = Setup(forget: true);
        // A first routine stopped while it is inside its nested part leaves a nested enumerator behind.
        r.StartRoutineAndForget(nameof(Refiller.Nested));
        r.StopAllRoutines();
        scene.Step(1f / 60f);
        r.Marks.Clear();
        r.StartRoutineAndForget(nameof(Refiller.Nested));
        for (int i = 0; i < 3; i++) scene.Step(1f / 60f);
        Assert.Equal(new[] { "outer", "inner", "inner end", "outer again" }, r.Marks);
        Assert.Equal(0, scene.Routines.RunningCount);
    }

    [Fact]
    public void Forgotten_fills_allocate_only_their_routines_own_enumerators_once_their_records_are_there()
    {
        var (scene, r) = Setup(forget: true);
        long Frames(int frames, bool fill)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < frames; f++)
            {
                r.To = f / (float)frames;
                if (fill) r.StartRoutineAndForget(nameof(Refiller.Fill));
                scene.Step(1f / 60f);
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Frames(120, fill: true);
        // Against the same frames without fills, so whatever a bare frame costs does not count.
        long bytes = Frames(120, fill: true) - Frames(120, fill: false);
        // What is left is made by the routine's method at every start: its enumerator and its wait (about 64 B).
        // A new routine record and a tween with its closures were about 400 B more, finding the method by name 32.
        Assert.True(bytes <= 120 * 96, $"{bytes} B for 120 fills: {bytes / 120.0:0} B a fill");
    }
}
