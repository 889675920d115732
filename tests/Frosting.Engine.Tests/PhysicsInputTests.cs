/*
 * Drives small scenes through fixed physics steps and scripted pointer input, then compares what
 * scripts on the objects recorded with the expected list. In the trigger tests a kinematic body
 * carries a TriggerLog, and where motion is needed a Mover shifts it in FixedUpdate, before that
 * step looks for overlaps. In the input tests a mapper turns pointer states into touch phases, and
 * a headless host plays gestures to a spy that notes one entry per frame.
 */
using System.Numerics;
using Frosting.Engine;

namespace Frosting.Engine.Tests;

/// <summary>
/// Writes down the callbacks its object gets, in order. Trigger entries carry the physics step
/// number, so a test can tell when an event came; contacts keep the name alone.
/// </summary>
public class TriggerLog : Behaviour
{
    public List<string> Events = new();
    public List<string> Contacts = new();
    public override void OnTriggerEnter(Collider other) => Events.Add($"enter {other.Object.Name} @{Scene.Time.FixedStepCount}");
    public override void OnTriggerStay(Collider other) => Events.Add($"stay {other.Object.Name} @{Scene.Time.FixedStepCount}");
    public override void OnTriggerExit(Collider other) => Events.Add($"exit {other.Object.Name} @{Scene.Time.FixedStepCount}");
    public override void OnCollisionEnter(Collision c) => Contacts.Add(c.Object.Name);
}

/// <summary>Moves its object one unit along x every physics step.</summary>
public class Mover : Behaviour
{
    public override void FixedUpdate() => Transform.Position += new Vector3(1, 0, 0);
}

public class PhysicsInputTests
{
    [Fact]
    public void Trigger_enter_stay_and_exit_follow_the_moving_body_step_by_step()
    {
        var scene = new Scene();
        var body = scene.CreateObject("nozzle");
        body.AddComponent<Rigidbody>().IsKinematic = true;
        body.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        var log = body.AddComponent<TriggerLog>();
        body.AddComponent<Mover>();
        var vol = scene.CreateObject("guide");
        vol.Transform.Position = new Vector3(3, 0, 0);
        var box = vol.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2.2f, 1, 1);
        // At x = 1 the body ends at 1.25, short of 1.9. At x = 2 it reaches 2.25 and enters, at x
        // = 4 it starts at 3.75 and is still inside, and at x = 5 it starts at 4.75, past 4.1, so
        // the exit comes. The sixth step adds nothing.
        for (int i = 0; i < 6; i++) scene.Step(0.02f);
        // Steps move to x = 1..6; the volume spans 1.9..4.1 and the body ±0.25.
        Assert.Equal(new[] { "enter guide @2", "stay guide @3", "stay guide @4", "exit guide @5" }, log.Events);
    }

    /// <summary>Destroys every volume it enters, as a nozzle does with its guides.</summary>
    private sealed class Eater : Behaviour
    {
        public override void OnTriggerEnter(Collider other) => Scene.Destroy(other.Object);
    }

    [Theory]
    [InlineData(false)] // the volume itself is destroyed
    [InlineData(true)]  // the object holding it is
    public void A_volume_destroyed_on_entry_sends_no_exit_when_left_later_in_the_same_frame(bool parentDestroyed)
    {
        var scene = new Scene();
        var body = scene.CreateObject("nozzle");
        body.AddComponent<Rigidbody>().IsKinematic = true;
        body.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        var log = body.AddComponent<TriggerLog>();
        body.AddComponent<Mover>();
        var holder = scene.CreateObject("holder");
        var vol = scene.CreateObject("guide", holder);
        vol.Transform.Position = new Vector3(2, 0, 0);
        var box = vol.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // The holder carries its own destroyer here, which reads the body's log instead of getting
        // a callback, so the volume goes as the child of a destroyed object. In the other case the
        // body's own callback destroys the volume directly.
        if (parentDestroyed) { var e = holder.AddComponent<HolderEater>(); e.Target = holder; e.Log = log; }
        else body.AddComponent<Eater>();
        // One frame of five steps: the body enters at x = 2 and has left by x = 4, all before the frame ends.
        scene.RunFrame(0.1f, 5, 0);
        Assert.Equal(new[] { "enter guide @2" }, log.Events);
        Assert.True(vol.IsDestroyed);
    }

    /// <summary>Destroys the object above the volume once the body is inside.</summary>
    private sealed class HolderEater : Behaviour
    {
        public SceneObject Target = null!;
        public TriggerLog Log = null!;
        public override void FixedUpdate()
        {
            // The entry is logged after the FixedUpdate calls of step 2, so this first sees it in
            // step 3.
            if (Log.Events.Count > 0) Scene.Destroy(Target);
        }
    }

    [Fact]
    public void Disabled_colliders_and_inactive_volumes_raise_nothing()
    {
        var scene = new Scene();
        var body = scene.CreateObject("b");
        body.AddComponent<Rigidbody>().IsKinematic = true;
        body.AddComponent<BoxCollider>();
        var log = body.AddComponent<TriggerLog>();
        var vol = scene.CreateObject("v");
        vol.AddComponent<BoxCollider>().IsTrigger = true;
        vol.SetActive(false);
        scene.Step(0.02f);
        Assert.Empty(log.Events);
        // Reactivated first, so that the disabled collider is now the one thing keeping the
        // overlap silent; both objects still share the same default position.
        vol.SetActive(true);
        vol.GetComponent<BoxCollider>()!.Enabled = false;
        scene.Step(0.02f);
        Assert.Empty(log.Events);
    }

    [Fact]
    public void Solid_contact_is_reported_once_and_a_force_with_drag_moves_a_body()
    {
        var scene = new Scene();
        var spatula = scene.CreateObject("spatula");
        spatula.AddComponent<Rigidbody>().IsKinematic = true;
        spatula.AddComponent<BoxCollider>();
        var log = spatula.AddComponent<TriggerLog>();
        var blob = scene.CreateObject("blob");
        blob.Transform.Position = new Vector3(0.5f, 0, 0);
        blob.AddComponent<BoxCollider>();
        scene.Step(0.02f);
        scene.Step(0.02f);
        Assert.Equal(new[] { "blob" }, log.Contacts);

        var rb = blob.AddComponent<Rigidbody>();
        rb.Drag = 1;
        rb.UseGravity = false;
        // With a step of 0.02 and a mass of 1, 200 gives 4 along x and 350 gives 7 along y; drag 1
        // then divides both by 1 + 1 × 0.02.
        rb.AddForce(new Vector3(200, 350, 0));
        scene.Step(0.02f);
        // One step of force: Δv = F·dt/m, then drag.
        Assert.Equal(4f / 1.02f, rb.Velocity.X, 3);
        Assert.Equal(7f / 1.02f, rb.Velocity.Y, 3);
        // No new force is added, so drag alone acts and the speed falls. With gravity off, y has
        // risen by about 0.137 + 0.135 = 0.27 after both steps.
        scene.Step(0.02f);
        Assert.True(rb.Velocity.X < 4f / 1.02f);
        Assert.True(blob.Transform.Position.Y > 0.2f);
    }

    [Fact]
    public void Pointer_mapper_reports_began_moved_stationary_ended()
    {
        // The mapper remembers the previous call, so the order of these calls matters: the same
        // pressed position gives Began first and Stationary next, and a release gives Ended once,
        // then null.
        var m = new PointerTouchMapper();
        var p = new Vector2(10, 10);
        Assert.Null(m.Next(false, p));
        Assert.Equal(TouchPhase.Began, m.Next(true, p)!.Value.Phase);
        Assert.Equal(TouchPhase.Stationary, m.Next(true, p)!.Value.Phase);
        Assert.Equal(TouchPhase.Moved, m.Next(true, new Vector2(11, 10))!.Value.Phase);
        Assert.Equal(TouchPhase.Ended, m.Next(false, new Vector2(11, 10))!.Value.Phase);
        Assert.Null(m.Next(false, p));
    }

    private sealed class TouchSpy : Behaviour
    {
        public List<string> Seen = new();
        public override void Update() =>
            Seen.Add(Input.TouchCount == 0 ? "-" : string.Join(",", Enumerable.Range(0, Input.TouchCount).Select(i => Input.GetTouch(i).Phase)));
    }

    [Fact]
    public void Headless_host_scripts_taps_drags_and_a_second_finger()
    {
        var host = HeadlessHost.Create(_ => { });
        var spy = host.Scene.CreateObject("spy").AddComponent<TouchSpy>();
        host.Step();
        // The tap runs two frames and this drag five. Press, PutSecondFinger, LiftSecondFinger and
        // Release run none, so both fingers change phase together in the Step that follows.
        host.Tap(100, 100);
        host.Drag(new[] { new Vector2(0, 0), new Vector2(30, 0) }, 0.05f);
        host.Press(new Vector2(5, 5));
        host.PutSecondFinger(new Vector2(50, 50));
        host.Step();
        host.Step();
        host.LiftSecondFinger();
        host.Release();
        host.Step();
        Assert.Equal(new[] { "-", "Began", "Ended", "Began", "Moved", "Moved", "Moved", "Ended", "Began,Began", "Stationary,Stationary", "Ended,Ended" },
            spy.Seen);
    }
}
