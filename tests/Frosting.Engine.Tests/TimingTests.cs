/*
 * Checks what happens on which frame: routines that wait, calls delayed by Invoke, and tweens
 * alone or in a sequence. Time moves only when a test calls Scene.Step, directly or through Run,
 * so results are exact and don't depend on the machine's speed. Timed writes down the scene time
 * whenever one of its methods gets to run, and the tests compare those marks. A tween spends its
 * first step at time zero, so the tween tests take one extra step before they start measuring.
 */
using System.Collections;
using System.Numerics;
using Frosting.Engine;

namespace Frosting.Engine.Tests;

/// <summary>
/// A component that notes what ran and when. Its methods are started by name through StartRoutine
/// and Invoke, so renaming one breaks tests that the compiler can't warn about.
/// </summary>
public class Timed : Behaviour
{
    public List<(string What, double At)> Marks = new();
    private void Mark(string w) => Marks.Add((w, Scene.Time.Now));

    /// <summary>
    /// Goes through both kinds of wait: WaitForSeconds resumes once the time is up, a plain null on
    /// the next frame. The marks lie between the waits, so each shows when one of them ended.
    /// </summary>
    public IEnumerator TwoWaits()
    {
        Mark("begin");
        yield return new WaitForSeconds(0.5f);
        Mark("half");
        yield return null;
        Mark("next frame");
        yield return new WaitForSeconds(1f);
        Mark("end");
    }

    public IEnumerator WithArg(float wait)
    {
        yield return new WaitForSeconds(wait);
        Mark("arg");
    }

    public void Later() => Mark("later");
    public Timed? Other;
    /// <summary>
    /// Marks before cancelling, so the test can tell that the cancelling call itself ran. Other
    /// must be set beforehand.
    /// </summary>
    public void CancelOther() { Mark("cancel"); Other!.CancelInvoke(); }
    /// <summary>
    /// Exists, but returns no enumerator, so StartRoutine must refuse it just like an unknown name.
    /// </summary>
    public int NotARoutine() => 1;
}

public class TimingTests
{
    private static (Scene, Timed) Setup()
    {
        var scene = new Scene();
        var t = scene.CreateObject("T").AddComponent<Timed>();
        return (scene, t);
    }

    /// <summary>
    /// Steps whole frames until the given time has passed; 0.48 s at 0.02 s makes 24 frames. The
    /// 1e-5 taken off the end absorbs rounding in the summed frames, which could otherwise add one
    /// frame too many. A time that is not a multiple of the frame overshoots by part of a frame.
    /// </summary>
    private static void Run(Scene s, float seconds, float frame = 0.02f)
    {
        double end = s.Time.Now + seconds - 1e-5;
        while (s.Time.Now < end) s.Step(frame);
    }

    [Fact]
    public void Routine_runs_at_once_to_its_first_wait_and_resumes_on_the_first_frame_after_the_time()
    {
        var (scene, t) = Setup();
        // Moves the clock off zero so that waits are seen to count from the start of the routine:
        // begun at 0.1, the half-second wait ends at 0.6. The null wait then takes one frame to
        // 0.62, and the last second ends at 1.62.
        scene.Step(0.1f);
        t.StartRoutine("TwoWaits");
        Assert.Equal("begin", t.Marks.Single().What);
        Run(scene, 0.48f);
        Assert.Single(t.Marks);
        scene.Step(0.02f);
        Assert.Equal(("half", 0.6), (t.Marks[1].What, Math.Round(t.Marks[1].At, 6)));
        scene.Step(0.02f);
        Assert.Equal("next frame", t.Marks[2].What);
        Run(scene, 1.0f);
        Assert.Equal("end", t.Marks[^1].What);
        Assert.Equal(1.62, Math.Round(t.Marks[^1].At, 6));
    }

    [Fact]
    public void Routines_by_name_take_arguments_and_unknown_names_are_clear_errors()
    {
        var (scene, t) = Setup();
        t.StartRoutine("WithArg", 0.2f);
        Run(scene, 0.2f);
        Assert.Equal("arg", t.Marks.Single().What);
        var e = Assert.Throws<MissingMethodException>(() => t.StartRoutine("Nope"));
        Assert.Contains("Nope", e.Message);
        Assert.Throws<MissingMethodException>(() => t.StartRoutine("NotARoutine"));
        Assert.Throws<MissingMethodException>(() => t.Invoke("Missing", 1f));
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated_or_destroyed()
    {
        var (scene, t) = Setup();
        t.StartRoutine("TwoWaits");
        // Switched off and on again within one frame: the routine must end at once and not pick up
        // again. Its only mark is the "begin" made when it was started.
        t.Object.SetActive(false);
        t.Object.SetActive(true);
        Run(scene, 2f);
        Assert.Single(t.Marks);
        t.StartRoutine("TwoWaits");
        scene.Destroy(t.Object);
        Run(scene, 2f);
        // The second start added its own "begin", hence two marks; destroying the object stopped
        // it there.
        Assert.Equal(2, t.Marks.Count);
        Assert.Equal(0, scene.Routines.RunningCount);
    }

    [Fact]
    public void A_delayed_call_cancelled_by_one_due_in_the_same_frame_does_not_run()
    {
        var (scene, t) = Setup();
        var other = scene.CreateObject("O").AddComponent<Timed>();
        t.Other = other;
        // Both calls fall due in the same frame and the cancelling one was asked for first. It
        // must still stop the other, so the due calls can't simply be gathered and then all run.
        t.Invoke(nameof(Timed.CancelOther), 0.5f);
        other.Invoke(nameof(Timed.Later), 0.5f);
        Run(scene, 1f);
        Assert.Equal(new[] { "cancel" }, t.Marks.Select(m => m.What));
        Assert.Empty(other.Marks);
    }

    [Fact]
    public void Delayed_call_runs_once_after_its_delay()
    {
        var (scene, t) = Setup();
        t.Invoke("Later", 1.5f);
        Run(scene, 1.48f);
        Assert.Empty(t.Marks);
        // Ends at 1.52, past the due time, while the mark must say 1.5: the call ran on the first
        // frame that reached it. The three seconds after that show it does not repeat.
        Run(scene, 0.04f);
        Assert.Equal(("later", 1.5), (t.Marks.Single().What, Math.Round(t.Marks[0].At, 6)));
        Run(scene, 3f);
        Assert.Single(t.Marks);
    }

    [Fact]
    public void Move_tween_eases_out_quadratically_by_default_and_ends_exactly()
    {
        var (scene, t) = Setup();
        bool done = false;
        t.Transform.TweenMove(new Vector3(10, 0, 0), 1f).OnComplete(() => done = true);
        scene.Step(0.02f); // first step at time zero
        Run(scene, 0.5f);
        Assert.Equal(7.5f, t.Transform.Position.X, 3); // 1 − (1 − 0.5)² = 0.75
        Run(scene, 0.5f);
        Assert.True(done);
        Assert.Equal(10f, t.Transform.Position.X, 5);
    }

    /// <summary>
    /// The finished timeline: 0.3 + 0.5 s of waiting, the move to 4 together with the scaling from
    /// 0.8 to 1.8, then the move back to 0 until 2.3. The checks fall at 0.78 (not begun), 1.30
    /// (halfway, so 2 for both), 1.80 (at 4) and 2.06, where 0.26 of 0.5 s is done and 4 × 0.48 =
    /// 1.92 remains.
    /// </summary>
    [Fact]
    public void Sequence_appends_joins_and_intervals_in_time_order()
    {
        var (scene, t) = Setup();
        var other = scene.CreateObject("O").Transform;
        var events = new List<string>();
        var seq = scene.Tweens.Sequence();
        seq.AppendInterval(0.5f);
        seq.Append(t.Transform.TweenMoveX(4, 1f).SetEase(Ease.Linear));
        seq.Join(other.TweenScale(new Vector3(3, 3, 3), 1f).SetEase(Ease.Linear));
        seq.Append(t.Transform.TweenMoveX(0, 0.5f).SetEase(Ease.Linear));
        // Put in front last of all, so it must push back what was already placed.
        seq.PrependInterval(0.3f);
        seq.OnComplete(() => events.Add("done"));
        Assert.Equal(2.3f, seq.Duration, 4);
        scene.Step(0.02f);
        Run(scene, 0.78f);
        Assert.Equal(0f, t.Transform.Position.X, 3);
        Run(scene, 0.52f);
        Assert.Equal(2f, t.Transform.Position.X, 2);
        Assert.Equal(2f, other.LocalScale.X, 2);
        Run(scene, 0.5f);
        Assert.Equal(4f, t.Transform.Position.X, 2);
        Run(scene, 0.26f);
        Assert.Equal(1.92f, t.Transform.Position.X, 2);
        Run(scene, 0.3f);
        Assert.Equal(new[] { "done" }, events);
        Assert.Equal(0f, t.Transform.Position.X, 4);
    }

    /// <summary>
    /// One loop lasts 0.2 + 0.4 + 0.4 = 1 s, and at 0.6 the shrinking has just ended at 0.5. With
    /// -1 loops it never completes, so OnComplete must stay silent even when the target's
    /// destruction removes the sequence.
    /// </summary>
    [Fact]
    public void Endless_loop_restarts_and_a_destroyed_target_ends_it_quietly()
    {
        var (scene, t) = Setup();
        bool completed = false;
        var seq = scene.Tweens.Sequence();
        seq.AppendInterval(0.2f);
        seq.Append(t.Transform.TweenScale(new Vector3(0.5f, 0.5f, 1), 0.4f).SetEase(Ease.Linear));
        seq.Append(t.Transform.TweenScale(Vector3.One, 0.4f).SetEase(Ease.Linear));
        seq.SetLoops(-1).OnComplete(() => completed = true);
        scene.Step(0.02f);
        Run(scene, 0.6f);
        Assert.Equal(0.5f, t.Transform.LocalScale.X, 2);
        Run(scene, 1.0f); // one loop later: 1.6 s = 0.6 into the second loop
        Assert.Equal(0.5f, t.Transform.LocalScale.X, 2);
        scene.Destroy(t.Object);
        Run(scene, 0.1f);
        Assert.Equal(0, scene.Tweens.ActiveCount);
        Assert.False(completed);
    }

    /// <summary>
    /// From 350 to 10 is 20 degrees through zero, so halfway is 0. Going the long way round, or
    /// blending the bare numbers, would be at 180 by then.
    /// </summary>
    [Fact]
    public void Rotate_tween_takes_the_shortest_way()
    {
        var (scene, t) = Setup();
        t.Transform.EulerAngles = new Vector3(0, 0, 350);
        t.Transform.TweenRotate(new Vector3(0, 0, 10), 1f).SetEase(Ease.Linear);
        scene.Step(0.02f);
        Run(scene, 0.5f);
        Assert.True(Rotation.Angle(Rotation.Euler(0, 0, 0), t.Transform.Rotation) < 0.5f);
    }

    [Fact]
    public void Image_tweens_change_colour_alpha_and_fill()
    {
        var scene = new Scene();
        var img = scene.CreateObject("I").AddComponent<UIImage>();
        img.FillAmount = 0;
        img.TweenFillAmount(1, 0.5f);
        img.TweenColor(new Color(0, 1, 0, 1), 0.5f);
        scene.Step(0.02f);
        Run(scene, 0.5f);
        Assert.Equal(1f, img.FillAmount, 4);
        Assert.Equal(new Color(0, 1, 0, 1), img.Color);
        // Started after the colour tween has ended with alpha 1, so the two don't compete for it.
        // As a new tween it needs its own step at time zero.
        img.TweenFade(0.7f, 0.2f);
        scene.Step(0.02f);
        Run(scene, 0.2f);
        Assert.Equal(0.7f, img.Color.A, 4);
    }
}
