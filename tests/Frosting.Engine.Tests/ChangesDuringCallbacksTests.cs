/*
 * Checks that a scene changed in the middle of its own callbacks neither skips nor repeats a call
 * on its behaviours. Setting builds a scene with a Waker, a Changer and four Counters; the Changer
 * makes one change from the chosen callback, and the Counters write what they receive to a shared
 * CallLog. The test steps six frames for each pairing of Callback and Change, then counts the log
 * entries per behaviour and frame. Counter.Log is thread-static, so a scene has to be built and
 * stepped on the same thread.
 */
using System.Collections;
using Frosting.Engine;

namespace Frosting.Engine.Tests;

/// <summary>Every call any counter received, shared by reference (cloning copies lists, not this).</summary>
public sealed class CallLog
{
    public readonly List<(Counter Who, long Frame, string What)> Calls = new();
}

public class Counter : Behaviour
{
    /// <summary>The log a counter writes to; set before any counter is added, as Awake runs while adding.</summary>
    [ThreadStatic] public static CallLog? Log;
    private void Note(string what) => Log!.Calls.Add((this, Scene.Time.FrameCount, what));
    public override void Awake() => Note("Awake");
    public override void OnEnable() => Note("OnEnable");
    public override void Start() => Note("Start");
    public override void FixedUpdate() => Note("Fixed");
    public override void Update() => Note("Update");
}

public enum Callback { Awake, OnEnable, Start, FixedUpdate, Update, Routine, Tween, DelayedCall }

public enum Change { AddToOldest, AddToMiddle, CreateObject, CloneObject, DestroyMiddle, DestroyMiddleAtOnce, DisableMiddle, DeactivateMiddle }

/// <summary>Makes one change to the scene from inside one kind of callback, on or after a given frame.</summary>
public class Changer : Behaviour
{
    public Callback At;
    public long Frame;
    public Action? Act;
    public long ActedFrame = -1;

    private void Fire()
    {
        // Acts once: ActedFrame stays -1 until the change is made. It is set before Act runs, so a
        // callback that Act itself sets off cannot make the change again.
        if (ActedFrame >= 0 || Scene.Time.FrameCount < Frame) return;
        ActedFrame = Scene.Time.FrameCount;
        Act!();
    }

    public override void Awake() { if (At == Callback.Awake) Fire(); }
    public override void OnEnable() { if (At == Callback.OnEnable) Fire(); }

    /// <summary>
    /// Routine and Tween need setting up once, so Start begins them and Fire turns down their calls
    /// until Frame is reached. The tween's value is ignored; its setter lambda merely gives Fire a
    /// place to run.
    /// </summary>
    public override void Start()
    {
        if (At == Callback.Start) Fire();
        if (At == Callback.Routine) StartRoutine(WaitThenFire());
        if (At == Callback.Tween) Scene.TweenFloat(Object, () => 0, _ => Fire(), 1, 60f);
    }

    public override void FixedUpdate() { if (At == Callback.FixedUpdate) Fire(); }

    public override void Update()
    {
        if (At == Callback.Update) Fire();
        // A call is asked for in each update until the change is made; extra ones still waiting
        // then do nothing, thanks to the check in Fire.
        if (At == Callback.DelayedCall && ActedFrame < 0) Invoke(nameof(Delayed), 0);
    }

    private void Delayed() => Fire();

    private IEnumerator WaitThenFire()
    {
        while (ActedFrame < 0) { Fire(); yield return null; }
    }
}

/// <summary>Wakes the changer's object during a physics step, so its Awake, OnEnable and Start fall inside the frame loop.</summary>
public class Waker : Behaviour
{
    public SceneObject? Target;
    public long Frame;
    /// <summary>
    /// Activates on one exact frame; the second physics step of that frame repeats SetActive(true)
    /// on an object that is already active.
    /// </summary>
    public override void FixedUpdate() { if (Target != null && Scene.Time.FrameCount == Frame) Target.SetActive(true); }
}

public class ChangesDuringCallbacksTests
{
    private const float Frame = 0.04f; // two physics steps a frame, so a repeated or skipped step shows
    private const int StepsPerFrame = 2;
    private const long ChangeFrame = 3;
    private const int Frames = 6;

    /// <summary>
    /// Eight callbacks by eight changes give 64 cases. A new enum value adds cases by itself, but a
    /// new Change also needs a branch in Make, which otherwise does nothing.
    /// </summary>
    public static TheoryData<Callback, Change> Cases()
    {
        var d = new TheoryData<Callback, Change>();
        foreach (var at in Enum.GetValues<Callback>())
            foreach (var change in Enum.GetValues<Change>()) d.Add(at, change);
        return d;
    }

    /// <summary>A waker, the changer's object and four counters, with the change wired to the callback.</summary>
    private sealed class Setting
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the log is in place before the
        /// first counter is added.
        /// </summary>
        public readonly CallLog Log = Counter.Log = new CallLog();
        public readonly Scene Scene = new();
        public readonly List<Counter> Others = new();
        public readonly List<SceneObject> Objects = new();
        public SceneObject Oldest = null!, Middle = null!;
        public Changer Changer = null!;
        public Counter? Added;

        public Setting(Callback at, Change change)
        {
            // The changer's fields are filled after AddComponent, so its Awake has to wait until
            // they are set: At defaults to Awake and Frame to 0, which would make Fire call an Act
            // that is still null.
            using (Scene.Building())
            {
                // The waker runs first; the changer's object comes next, so anything added to it goes in front of the counters.
                var waker = Scene.CreateObject("W").AddComponent<Waker>();
                Oldest = Scene.CreateObject("A");
                Changer = Oldest.AddComponent<Changer>();
                foreach (var name in new[] { "B", "C", "D", "E" })
                {
                    var o = Scene.CreateObject(name);
                    Others.Add(o.AddComponent<Counter>());
                    Objects.Add(o);
                }
                Middle = Objects[1];
                Changer.At = at;
                Changer.Frame = ChangeFrame;
                // These three callbacks would otherwise come before ChangeFrame, when Fire refuses
                // to act. The object is left inactive so that the waker brings them on late
                // enough.
                if (at is Callback.Awake or Callback.OnEnable or Callback.Start)
                {
                    Oldest.SetActive(false);
                    waker.Target = Oldest;
                    waker.Frame = ChangeFrame;
                }
                Changer.Act = () => Make(change);
            }
        }

        private void Make(Change change)
        {
            switch (change)
            {
                case Change.AddToOldest: Added = Oldest.AddComponent<Counter>(); break;
                case Change.AddToMiddle: Added = Middle.AddComponent<Counter>(); break;
                case Change.CreateObject: Added = Scene.CreateObject("N").AddComponent<Counter>(); break;
                // The clone's counter writes to the same log, as Counter.Log is static.
                case Change.CloneObject: Added = Scene.Instantiate(Objects[0]).GetComponent<Counter>(); break;
                case Change.DestroyMiddle: Scene.Destroy(Middle); break;
                case Change.DestroyMiddleAtOnce: Scene.DestroyImmediate(Middle); break;
                case Change.DisableMiddle: Middle.GetComponent<Counter>()!.Enabled = false; break;
                case Change.DeactivateMiddle: Middle.SetActive(false); break;
            }
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Changing_the_scene_in_a_callback_leaves_every_other_behaviour_one_call_per_frame_and_step(Callback at, Change change)
    {
        var set = new Setting(at, change);
        var log = set.Log;
        for (int f = 0; f < Frames; f++) set.Scene.Step(Frame);

        long acted = set.Changer.ActedFrame;
        Assert.True(acted >= ChangeFrame, "the change never ran");
        bool middleTouched = change is Change.DestroyMiddle or Change.DestroyMiddleAtOnce or Change.DisableMiddle or Change.DeactivateMiddle;
        foreach (var c in set.Others)
        {
            // The object being destroyed, disabled or deactivated is left out here and checked on
            // its own below.
            if (middleTouched && c.Object == set.Middle) continue;
            for (long f = 1; f <= Frames; f++)
            {
                Assert.True(1 == Count(log, c, f, "Update"), $"{c.Object.Name} frame {f}: {Count(log, c, f, "Update")} updates");
                Assert.True(StepsPerFrame == Count(log, c, f, "Fixed"), $"{c.Object.Name} frame {f}: {Count(log, c, f, "Fixed")} physics steps");
            }
        }

        if (set.Added is { } added) AssertJoinedAtTheNextStart(log, added, at, acted);
        if (middleTouched)
        {
            // Others and Objects are filled in step, so index 1 is the counter on Middle. Calls in
            // the acting frame itself may still come, none after it.
            var c = set.Others[1];
            Assert.DoesNotContain(log.Calls, x => x.Who == c && x.Frame > acted);
        }
    }

    // Awake and OnEnable at once; Start at the next start phase (the same frame when added while starting).
    private static void AssertJoinedAtTheNextStart(CallLog log, Counter added, Callback at, long acted)
    {
        var calls = log.Calls.Where(x => x.Who == added).ToList();
        Assert.Equal(new[] { "Awake", "OnEnable" }, calls.Take(2).Select(x => x.What));
        Assert.All(calls.Take(2), x => Assert.Equal(acted, x.Frame));
        // A change made in frame 3 from Update gives start 4: the new counter must show no updates
        // in frames 1 to 3, then one update and two physics steps in each of frames 4 to 6.
        long start = at == Callback.Start ? acted : acted + 1;
        Assert.Equal(new[] { start }, calls.Where(x => x.What == "Start").Select(x => x.Frame));
        for (long f = 1; f <= Frames; f++)
        {
            int expectUpdates = f >= start ? 1 : 0;
            Assert.True(expectUpdates == Count(log, added, f, "Update"), $"new behaviour, frame {f}: {Count(log, added, f, "Update")} updates");
            Assert.True(expectUpdates * StepsPerFrame == Count(log, added, f, "Fixed"), $"new behaviour, frame {f}: {Count(log, added, f, "Fixed")} physics steps");
        }
    }

    private static int Count(CallLog log, Counter who, long frame, string what) =>
        log.Calls.Count(x => x.Who == who && x.Frame == frame && x.What == what);
}
