using System.Numerics;
using Frosting.Engine;

namespace Frosting.Engine.Tests;

/// <summary>Asks for "target" every frame, the way a behaviour does that keeps what it found.</summary>
public class KeepsTarget : Behaviour
{
    private SceneObject? _kept;
    public SceneObject? Seen;
    public override void Update() => Seen = FindRequired("target", ref _kept);
}

/// <summary>Clones its template when it wakes, so one clone is made while another is being finished.</summary>
public class ClonesOnAwake : Behaviour
{
    private static int _woken;
    public SceneObject? Template;
    public SceneObject? Partner;
    public SceneObject? Made;
    public int WokenAs;
    public override void Awake()
    {
        WokenAs = Interlocked.Increment(ref _woken);
        if (Template != null) Made = Scene.Instantiate(Template);
    }
}

/// <summary>What the frame loop keeps instead of looking up again (objects by name, components by type) gives the
/// same answer as the lookup whenever the scene changes under it.</summary>
public class KeptLookupTests
{
    [Theory]
    [InlineData("a", "a")]
    [InlineData("a/b", "b")]
    [InlineData("a/b/c", "c")]
    [InlineData("a/x", null)]
    [InlineData("x", null)]
    [InlineData("a/", null)]
    [InlineData("/a", null)]
    [InlineData("", null)]
    public void Find_walks_a_path_of_child_names(string path, string? expected)
    {
        var scene = new Scene();
        var root = scene.CreateObject("root");
        var a = scene.CreateObject("a", root);
        var b = scene.CreateObject("b", a);
        scene.CreateObject("c", b);
        scene.CreateObject("ab", root); // a longer name sharing the start is not a match for "a"
        Assert.Equal(expected, root.Transform.Find(path)?.Object.Name);
    }

    [Fact]
    public void A_kept_object_is_looked_up_again_once_destroyed_renamed_or_hidden()
    {
        SceneObject first = null!;
        KeepsTarget keeper = null!;
        var host = HeadlessHost.Create(s =>
        {
            first = s.CreateObject("target");
            keeper = s.CreateObject("keeper").AddComponent<KeepsTarget>();
        });
        host.Step();
        Assert.Same(first, keeper.Seen);

        var second = host.Scene.CreateObject("target");
        host.Step();
        Assert.Same(first, keeper.Seen); // the first one made is still the one found

        first.SetActive(false);
        host.Step();
        Assert.Same(second, keeper.Seen);

        first.SetActive(true);
        second.Name = "renamed";
        host.Step();
        Assert.Same(first, keeper.Seen);

        var third = host.Scene.CreateObject("target");
        host.Scene.Destroy(first);
        host.Step();
        host.Step();
        Assert.Same(third, keeper.Seen);
    }

    [Fact]
    public void A_clone_hits_lays_out_and_moves_with_its_own_components()
    {
        SceneObject canvas = null!, button = null!, body = null!;
        var host = HeadlessHost.Create(s =>
        {
            canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<CanvasScaler>();
            canvas.AddComponent<UIRect>();
            button = s.CreateObject("button", canvas);
            button.AddComponent<UIRect>().Size = new Vector2(100, 100);
            button.AddComponent<UIImage>();
            button.AddComponent<UIButton>();
            body = s.CreateObject("body");
            body.AddComponent<Rigidbody>().UseGravity = false;
            s.CreateObject("volume", body).AddComponent<BoxCollider>().IsTrigger = true;
        });
        host.Step();
        var copy = host.Scene.Instantiate(button, canvas.Transform);
        copy.GetComponent<UIRect>()!.Size = new Vector2(40, 40);
        copy.Transform.LocalPosition = new Vector3(300, 0, 0);
        host.Step();
        // Over the copy only the copy is hit, by its own (smaller) rectangle.
        var hits = host.Scene.UI.Raycast(new Vector2(640 + 300 + 15, 360));
        Assert.Equal(new[] { copy.GetComponent<UIImage>() }, hits);
        Assert.Empty(host.Scene.UI.Raycast(new Vector2(640 + 300 + 30, 360)));

        var bodyCopy = host.Scene.Instantiate(body);
        var volumeCopy = bodyCopy.Transform.GetChild(0).Object.GetComponent<BoxCollider>()!;
        Assert.Same(bodyCopy.GetComponent<Rigidbody>(), volumeCopy.AttachedBody);
        // A body added later to an object that had none is found too.
        var loose = host.Scene.CreateObject("loose");
        var looseVolume = loose.AddComponent<BoxCollider>();
        Assert.Null(looseVolume.AttachedBody);
        var added = loose.AddComponent<Rigidbody>();
        Assert.Same(added, looseVolume.AttachedBody);
    }

    [Fact]
    public void A_clone_made_while_another_is_finished_leaves_both_whole()
    {
        ClonesOnAwake outer = null!, outerChild = null!;
        var host = HeadlessHost.Create(s =>
        {
            var inner = s.CreateObject("inner");
            var innerChild = s.CreateObject("inner child", inner);
            var a = inner.AddComponent<ClonesOnAwake>();
            var b = innerChild.AddComponent<ClonesOnAwake>();
            a.Partner = innerChild;
            b.Partner = inner;
            var o = s.CreateObject("outer");
            var oc = s.CreateObject("outer child", o);
            outer = o.AddComponent<ClonesOnAwake>();
            outerChild = oc.AddComponent<ClonesOnAwake>();
            outer.Partner = oc;
            outerChild.Partner = o;
            outer.Template = inner;
        });
        host.Step();
        var copy = host.Scene.Instantiate(outer.Object).GetComponent<ClonesOnAwake>()!;
        var copyChild = copy.Transform.GetChild(0).Object.GetComponent<ClonesOnAwake>()!;
        // Both parts of the outer copy woke and point at each other, after the inner copy was made from the first.
        Assert.True(copy.WokenAs > outer.WokenAs && copyChild.WokenAs > copy.WokenAs);
        Assert.Same(copyChild.Object, copy.Partner);
        Assert.Same(copy.Object, copyChild.Partner);
        var made = copy.Made!;
        Assert.NotSame(outer.Made, made);
        var madeChild = made.Transform.GetChild(0).Object;
        Assert.Same(madeChild, made.GetComponent<ClonesOnAwake>()!.Partner);
        Assert.Same(made, madeChild.GetComponent<ClonesOnAwake>()!.Partner);
        Assert.Equal(2, host.Scene.Behaviours<ClonesOnAwake>().Count(b => b.Object == copy.Object || b.Object == copyChild.Object));
    }
}
