/*
 * Checks how GameHost turns clock time into frames and physics steps, how InputBuilder turns raw
 * input into an InputFrame, and how scene.Motion places objects between steps. The small
 * behaviours and the paused clock give the tests known movement and timing. Physics steps last
 * 0.02 s, which the expected step counts and fractions rest on.
 */
using System.Numerics;
using Frosting.Engine;

namespace Frosting.Engine.Tests;

/// <summary>Moves its object one unit along x in every physics step.</summary>
public class Stepper : Behaviour
{
    public override void FixedUpdate() => Transform.Position += Vector3.UnitX;
}

/// <summary>Moves its object one unit along z in every frame.</summary>
public class FrameMover : Behaviour
{
    public override void Update() => Transform.Position += Vector3.UnitZ;
}

/// <summary>A clock that has left out part of a long frame, as the wall clock does after a pause.</summary>
public sealed class PausedClock : IClock
{
    /// <summary>
    /// Stays at zero until a test sets it; the host reads it after a frame to count and log the
    /// lost time.
    /// </summary>
    public double HeldBackSeconds { get; set; }
    public float NextFrameDuration() => 0.1f;
}

public class HostTests
{
    [Fact]
    public void Time_a_clock_left_out_of_long_frames_is_counted_and_logged()
    {
        var scene = new Scene();
        var clock = new PausedClock();
        var host = new GameHost(scene, clock);
        host.RunFrame();
        Assert.DoesNotContain(scene.Log.Recent, l => l.Contains("left out"));
        clock.HeldBackSeconds = 4.9;
        host.RunFrame();
        Assert.Equal(4.9, host.HeldBackSeconds);
        Assert.Contains(scene.Log.Recent, l => l.Contains("frames too long to catch up: 4.900 s left out"));
    }

    /// <summary>
    /// At 0.02 s a step, 1.01 s owes 50.5 steps. The cap lets 8 run, 42 are dropped, and the half
    /// step stays as the fraction.
    /// </summary>
    [Fact]
    public void A_stalled_frame_runs_at_most_the_cap_and_counts_and_logs_the_dropped_steps()
    {
        var scene = new Scene();
        var r = scene.CreateObject("R").AddComponent<Recorder>();
        var host = new GameHost(scene, new FixedClock(1f / 60f));
        host.RunFrame(1.01f); // 50 steps owed, and half a step over
        Assert.Equal(scene.Time.MaxStepsPerFrame, host.LastSteps);
        Assert.Equal(50 - scene.Time.MaxStepsPerFrame, host.DroppedSteps);
        Assert.Equal(0.5f, scene.Time.StepFraction, 3);
        Assert.Contains(scene.Log.Recent, l => l.Contains("physics fell behind: 42 step(s)"));
        // Back to normal frames: nothing more is dropped, the half step left over is kept.
        for (int i = 0; i < 60; i++) host.RunFrame();
        Assert.Equal(42, host.DroppedSteps);
        // Sixty normal frames add 1 s, or 50 steps, to the 8 already run. The half step carried
        // over keeps the total well away from a step boundary, so float rounding cannot change the
        // count.
        Assert.Equal(8 + 50, r.Log.Count(x => x.EndsWith("Fixed")));
    }

    [Fact]
    public void A_polled_pointer_and_a_scripted_one_give_the_same_phases_and_edges()
    {
        var polled = new InputBuilder();
        var scripted = new InputBuilder();
        var a = new InputFrame();
        var b = new InputFrame();
        var p = new Vector2(10, 20);
        var q = new Vector2(30, 20);
        var polls = new[] { (p, false), (p, true), (q, true), (q, true), (q, false), (q, false) };
        var expected = new TouchPhase?[] { null, TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended, null };
        // Entry i must describe the same moment as polls[i]. The empty entries rely on the builder
        // remembering the pointer, so a held button turns Stationary and a released one gives no
        // touch.
        Action<InputBuilder>[] script =
        {
            s => s.MoveTo(p), s => s.Press(p), s => s.MoveTo(q), _ => { }, s => s.Release(), _ => { },
        };
        for (int i = 0; i < polls.Length; i++)
        {
            polled.SetPointer(polls[i].Item1, polls[i].Item2);
            script[i](scripted);
            polled.Build(a);
            scripted.Build(b);
            // Both frames are refilled on every pass, so an edge left over from the previous Build
            // would fail here.
            foreach (var f in new[] { a, b })
            {
                Assert.Equal(expected[i], f.Touches.Count == 0 ? null : f.Touches[0].Phase);
                Assert.Equal(i == 1, f.MouseDown[0]);
                Assert.Equal(i == 4, f.MouseUp[0]);
                Assert.Equal(polls[i].Item2, f.MouseHeld[0]);
                Assert.Equal(polls[i].Item1, f.PointerPosition);
            }
        }
    }

    [Fact]
    public void Keys_are_down_for_one_frame_and_a_touch_screen_finger_is_the_pointer_without_a_mouse_finger()
    {
        var input = new InputBuilder();
        var f = new InputFrame();
        input.SetKey(Key.M, true);
        input.AddTouch(new Touch(1, new Vector2(5, 6), TouchPhase.Began));
        input.Build(f);
        Assert.Contains(Key.M, f.KeysDown);
        Assert.Contains(Key.M, f.KeysHeld);
        Assert.Equal(new Vector2(5, 6), f.PointerPosition);
        Assert.Single(f.Touches);
        // The key is already held, so setting it again is no new press: it stays in KeysHeld but
        // not in KeysDown.
        input.SetKey(Key.M, true);
        input.Build(f);
        Assert.Empty(f.KeysDown);
        Assert.Contains(Key.M, f.KeysHeld);
        Assert.Empty(f.Touches); // a touch screen's touch is reported for its frame only
        input.SetKey(Key.M, false);
        input.Build(f);
        Assert.Empty(f.KeysHeld);
    }

    [Fact]
    public void Between_steps_what_a_step_moved_is_drawn_part_way_and_what_moves_per_frame_where_it_is()
    {
        var scene = new Scene();
        var stepped = scene.CreateObject("S");
        stepped.AddComponent<MeshRenderer>();
        stepped.AddComponent<Stepper>();
        // As a child of the stepped object, the part must take its smoothed x from the parent
        // while its own z is drawn exactly where it is.
        var part = scene.CreateObject("part", stepped);
        part.AddComponent<MeshRenderer>();
        part.AddComponent<FrameMover>(); // moves again after every step, like an animated part
        var framed = scene.CreateObject("F");
        framed.AddComponent<MeshRenderer>();
        framed.AddComponent<FrameMover>();
        scene.Motion.Enabled = true;
        var host = new GameHost(scene, new FixedClock(0.008f)); // 125 Hz: most frames run no step
        bool sawBetween = false;
        for (int i = 0; i < 40; i++)
        {
            host.RunFrame();
            // Before the first step there is no earlier position to start from, and the formula
            // below would give a negative x.
            if (scene.Time.FixedStepCount == 0) continue;
            // For example, after three frames 0.024 s have passed: one step has run, x is 1, the
            // fraction is 0.2 and the object is drawn at 0.2.
            float f = scene.Time.StepFraction;
            float x = stepped.Transform.Position.X;
            var drawn = scene.Motion.WorldMatrix(stepped.Transform).Translation;
            // The last step took x from x − 1 to x; the drawn point is the fraction of the way along.
            Assert.Equal(x - 1 + f, drawn.X, 4);
            var partDrawn = scene.Motion.WorldMatrix(part.Transform).Translation;
            Assert.Equal(x - 1 + f, partDrawn.X, 4);
            Assert.Equal(part.Transform.Position.Z, partDrawn.Z, 4);
            Assert.Equal(framed.Transform.Position, scene.Motion.WorldMatrix(framed.Transform).Translation);
            // Makes sure some checks fell clearly between two steps, since near 0 or 1 a drawn
            // point is hardly different from a stepped one.
            if (f > 0.1f && f < 0.9f) sawBetween = true;
        }
        Assert.True(sawBetween);
        // Switched off, Motion must return the transform's own matrix, with no smoothing left
        // over.
        scene.Motion.Enabled = false;
        Assert.Equal(stepped.Transform.WorldMatrix, scene.Motion.WorldMatrix(stepped.Transform));
    }
}
