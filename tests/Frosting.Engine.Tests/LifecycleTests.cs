/*
 * Drives a Scene from outside: tests create objects and behaviours, advance time with Step, then
 * compare the callbacks or lookup results with what is expected. Recorder supplies the evidence
 * for callback order, and tests that compare several objects point their recorders at one shared
 * list. Holder carries references and collections for the cloning test, while Probe lets a test
 * run its own check in the middle of a frame. Callbacks can run as soon as a component is added,
 * so a test either builds inside Building(), clears the log after setup, or looks only for
 * particular entries.
 */
using System.Numerics;
using Frosting.Engine;

namespace Frosting.Engine.Tests;

/// <summary>
/// Each entry is the Label as it stands when the callback runs, plus a suffix, so callbacks that
/// run before Label is set are logged without a name. The suffix for FixedUpdate is ":Fixed", which
/// the tests match literally.
/// </summary>
public class Recorder : Behaviour
{
    public List<string> Log = new();
    public string Label = "";
    /// <summary>
    /// Runs after the Start entry is written, so whatever it creates can only log later than its
    /// creator's Start.
    /// </summary>
    public Action<Recorder>? OnStart;
    public override void Awake() => Log.Add(Label + ":Awake");
    public override void OnEnable() => Log.Add(Label + ":OnEnable");
    public override void Start() { Log.Add(Label + ":Start"); OnStart?.Invoke(this); }
    public override void FixedUpdate() => Log.Add(Label + ":Fixed");
    public override void Update() => Log.Add(Label + ":Update");
    public override void OnDisable() => Log.Add(Label + ":OnDisable");
    public override void OnDestroy() => Log.Add(Label + ":OnDestroy");
}

/// <summary>
/// The fields cover the cases a clone must tell apart: references that may point inside or outside
/// the copied tree, a list mixing both, collections of plain values, and a material that stays
/// shared.
/// </summary>
public class Holder : Behaviour
{
    public SceneObject? Child;
    public Transform? Other;
    public List<SceneObject> Items = new();
    public int[] Numbers = { 1, 2, 3 };
    public List<int> Counts = new() { 5 };
    public Holder? Peer;
    public Material? Shared;
}

public class LifecycleTests
{
    [Fact]
    public void Scene_start_runs_awake_and_enable_then_start_in_building_order_before_the_first_fixed_step()
    {
        var log = new List<string>();
        var scene = new Scene();
        using (scene.Building())
        {
            var a = scene.CreateObject("A").AddComponent<Recorder>();
            // Label and Log can be set after AddComponent here because Building() holds back Awake
            // and OnEnable until the using block ends.
            a.Label = "A"; a.Log = log;
            var b = scene.CreateObject("B").AddComponent<Recorder>();
            b.Label = "B"; b.Log = log;
            Assert.Empty(log); // nothing runs while the scene is being built
        }
        // Leaving the block wakes both objects before enabling either; handling one object at a
        // time would put A:OnEnable ahead of B:Awake.
        Assert.Equal(new[] { "A:Awake", "B:Awake", "A:OnEnable", "B:OnEnable" }, log);
        log.Clear();
        scene.Step(0.02f);
        Assert.Equal(new[] { "A:Start", "B:Start", "A:Fixed", "B:Fixed", "A:Update", "B:Update" }, log);
    }

    [Fact]
    public void Objects_created_in_start_start_in_the_same_frame_after_the_others()
    {
        var log = new List<string>();
        var scene = new Scene();
        using (scene.Building())
        {
            var a = scene.CreateObject("A").AddComponent<Recorder>();
            a.Label = "A"; a.Log = log;
            a.OnStart = r =>
            {
                var c = r.Scene.CreateObject("C").AddComponent<Recorder>();
                // The expected list has no C:Awake or C:OnEnable: both ran inside AddComponent and
                // went to C's own list, before the shared one was attached here.
                c.Label = "C"; c.Log = log;
            };
            var b = scene.CreateObject("B").AddComponent<Recorder>();
            b.Label = "B"; b.Log = log;
        }
        log.Clear();
        scene.Step(0.02f);
        // Six entries cover the Start and Fixed phases; the Update entries that follow are cut
        // off.
        Assert.Equal(new[] { "A:Start", "B:Start", "C:Start", "A:Fixed", "B:Fixed", "C:Fixed" }, log.Take(6).ToArray());
    }

    [Fact]
    public void A_disabled_behaviour_starts_on_the_first_frame_it_is_enabled_and_gets_no_calls_before()
    {
        var scene = new Scene();
        var r = scene.CreateObject("R").AddComponent<Recorder>();
        r.Label = "R";
        r.Enabled = false;
        // Drops what creation and disabling logged, so the checks below see only what the two
        // frames add.
        r.Log.Clear();
        scene.Step(0.02f);
        scene.Step(0.02f);
        Assert.DoesNotContain("R:Start", r.Log);
        Assert.DoesNotContain("R:Update", r.Log);
        r.Log.Clear();
        r.Enabled = true;
        scene.Step(0.02f);
        // Start was postponed, not lost: it comes after OnEnable and still ahead of the first
        // Fixed.
        Assert.Equal(new[] { "R:OnEnable", "R:Start", "R:Fixed", "R:Update" }, r.Log);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_them()
    {
        var scene = new Scene();
        var parent = scene.CreateObject("P");
        var r = scene.CreateObject("R", parent).AddComponent<Recorder>();
        r.Label = "R";
        scene.Step(0.02f);
        r.Log.Clear();
        parent.SetActive(false);
        Assert.False(r.Object.ActiveInHierarchy);
        // ActiveSelf is the object's own flag and ignores the parent; ActiveInHierarchy also needs
        // the parents to be active.
        Assert.True(r.Object.ActiveSelf);
        scene.Step(0.02f);
        parent.SetActive(true);
        // The exact list also shows that the frame stepped while the parent was inactive added no
        // Fixed or Update entry.
        Assert.Equal(new[] { "R:OnDisable", "R:OnEnable" }, r.Log);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var scene = new Scene();
        var parent = scene.CreateObject("P");
        var child = scene.CreateObject("child", parent);
        var r = child.AddComponent<Recorder>();
        r.Label = "C";
        // -1 means the check has not run. It keeps the check to a single run, and would fail the
        // assertion on 1 below if the probe never reached it.
        int seenInFrame = -1;
        var probe = scene.CreateObject("probe").AddComponent<Probe>();
        probe.Check = () =>
        {
            // FrameCount reads 2 during the second Step, so the child has lived through a whole
            // frame before it is destroyed.
            if (seenInFrame == -1 && scene.Time.FrameCount == 2)
            {
                scene.Destroy(child);
                // Still there for the rest of this frame.
                seenInFrame = parent.Transform.ChildCount;
                Assert.NotNull(scene.Find("child"));
            }
        };
        scene.Step(0.02f);
        scene.Step(0.02f);
        Assert.Equal(1, seenInFrame);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Null(scene.Find("child"));
        Assert.True(child.IsDestroyed);
        Assert.Contains("C:OnDestroy", r.Log);
        int before = r.Log.Count;
        scene.Step(0.02f);
        // A destroyed behaviour gets no more calls: a further frame leaves the log at the same
        // length.
        Assert.Equal(before, r.Log.Count);
    }

    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// May be null, in which case Update does nothing.
        /// </summary>
        public Action? Check;
        public override void Update() => Check?.Invoke();
    }

    [Fact]
    public void Find_by_name_and_tag_sees_active_objects_only_and_first_match_is_creation_order()
    {
        var scene = new Scene();
        var first = scene.CreateObject("x");
        var second = scene.CreateObject("x");
        first.Tag = "t"; second.Tag = "t";
        Assert.Same(first, scene.Find("x"));
        first.SetActive(false);
        Assert.Same(second, scene.Find("x"));
        Assert.Same(second, scene.FindWithTag("t"));
        first.SetActive(true);
        Assert.Same(first, scene.FindWithTag("t"));
        Assert.Equal(new[] { first, second }, scene.FindAllWithTag("t"));
        // Renaming moves an object between names, keeping creation order.
        second.Name = "y";
        first.Name = "y";
        // Both are now called "y", and second took the name first, yet first is found: creation
        // order decides, not the order of renaming.
        Assert.Same(first, scene.Find("y"));
        Assert.Null(scene.Find("x"));
        var hidden = scene.CreateObject("inner", scene.CreateObject("off"));
        // Only the parent is switched off. The inner object's own flag is untouched, so Find has
        // to take the parents into account.
        hidden.Transform.Parent!.Object.SetActive(false);
        Assert.Null(scene.Find("inner"));
    }

    [Fact]
    public void Clone_copies_fields_and_repoints_references_inside_the_copy()
    {
        var scene = new Scene();
        var root = scene.CreateObject("root");
        var inner = scene.CreateObject("inner", root);
        var outside = scene.CreateObject("outside");
        var h = root.AddComponent<Holder>();
        var peer = inner.AddComponent<Holder>();
        var mat = new Material("Standard");
        // Inner and peer lie under root and must be swapped for their copies; outside does not, so
        // references to it must stay as they are.
        h.Child = inner; h.Other = outside.Transform; h.Items = new List<SceneObject> { inner, outside };
        h.Peer = peer; h.Shared = mat;
        root.Transform.LocalScale = new Vector3(2, 2, 2);

        // This overload sets position and rotation only; the scale of 2 must come from the source.
        var clone = scene.Instantiate(root, new Vector3(15, 0, 0), Quaternion.Identity);
        var ch = clone.GetComponent<Holder>()!;
        var cInner = clone.Transform.GetChild(0).Object;
        Assert.NotSame(inner, cInner);
        Assert.Same(cInner, ch.Child);
        Assert.Same(outside.Transform, ch.Other);
        // Lists are repointed element by element: inner becomes its copy, outside stays the same
        // object.
        Assert.Equal(new[] { cInner, outside }, ch.Items);
        Assert.Same(cInner.GetComponent<Holder>(), ch.Peer);
        Assert.Same(mat, ch.Shared);
        Assert.Equal(new Vector3(15, 0, 0), clone.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), clone.Transform.LocalScale);

        // Independent collections.
        ch.Numbers[0] = 99; ch.Counts.Add(6); ch.Items.Clear();
        // The copy's collections were changed just above, so the source must still hold 1 in
        // Numbers[0], one count and two items.
        Assert.Equal(1, h.Numbers[0]);
        Assert.Single(h.Counts);
        Assert.Equal(2, h.Items.Count);
    }

    [Fact]
    public void Cloned_behaviours_wake_at_once_and_start_on_the_next_frame()
    {
        var scene = new Scene();
        var template = scene.CreateObject("t");
        // Deactivated before the component is added, so the template's behaviour never wakes and
        // its log stays empty through the frame below.
        template.SetActive(false);
        var r = template.AddComponent<Recorder>();
        r.Label = "T";
        scene.Step(0.02f);
        Assert.Empty(r.Log);
        var clone = scene.Instantiate(template, new Vector3(0, 0, 0), Quaternion.Identity);
        // The inactive flag is copied too, so this clone wakes only when it is activated.
        Assert.False(clone.ActiveSelf);
        clone.SetActive(true);
        var cr = clone.GetComponent<Recorder>()!;
        Assert.NotSame(r, cr);
        scene.Step(0.02f);
        Assert.Equal(new[] { "T:Awake", "T:OnEnable", "T:Start", "T:Fixed", "T:Update" }, cr.Log);
        // The clone has a log of its own; had the list been shared, the clone's T:Start would show
        // up here.
        Assert.DoesNotContain(r.Log, x => x.EndsWith("Start"));
    }

    [Fact]
    public void Fixed_steps_run_from_an_accumulator_with_a_cap()
    {
        var scene = new Scene();
        var r = scene.CreateObject("R").AddComponent<Recorder>();
        for (int i = 0; i < 60; i++) scene.Step(1f / 60f);
        // Sixty frames of 1/60 s make one second, which at 0.02 s per fixed step gives 50 steps
        // although no single frame is a multiple of 0.02.
        Assert.Equal(50, r.Log.Count(x => x.EndsWith("Fixed")));
        r.Log.Clear();
        scene.Step(5f); // a stall: catch-up is capped
        // Five seconds would owe 250 steps of 0.02 s, but one frame runs no more than
        // MaxStepsPerFrame.
        Assert.Equal(scene.Time.MaxStepsPerFrame, r.Log.Count(x => x.EndsWith("Fixed")));
    }

    [Fact]
    public void Lookups_by_name_stay_correct_with_thousands_of_objects_and_destroyed_ones_leave_the_index()
    {
        var scene = new Scene();
        var target = scene.CreateObject("LevelManager");
        for (int i = 0; i < 5000; i++) scene.CreateObject("clone").Tag = "clone";
        Assert.Same(target, scene.Find("LevelManager"));
        // Destruction waits for the end of the frame, so these objects leave the indexes during
        // the Step below, not inside this loop.
        foreach (var c in scene.FindAllWithTag("clone")) scene.Destroy(c);
        scene.Step(0.02f);
        Assert.Empty(scene.FindAllWithTag("clone"));
        // Of 5001 objects only LevelManager is left, both in the live count and among the roots.
        Assert.Equal(1, scene.LiveObjectCount);
        Assert.Single(scene.Roots);
    }
}
