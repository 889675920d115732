/*
 * Drives the UI without a window and checks canvas scaling, anchoring, raycasts, button clicks and
 * paged scrolling. The tests build their scene with the Canvas helper, which makes a canvas with a
 * 1280 by 720 reference size and steps one frame; the click and raycast tests add targets through
 * Button. Input goes in through the host, and Press, MoveTo and Release are followed by a Step
 * before the outcome is checked. ClickTarget counts the calls that bound buttons make to it.
 */
using System.Numerics;
using Frosting.Engine;

namespace Frosting.Engine.Tests;

public class ClickTarget : Behaviour
{
    public int Clicks;
    public UIButton? LastButton;
    public void OnClick() => Clicks++;
    /// <summary>
    /// Keeps the button it was handed, so a test can check that passButton delivers the very button
    /// that was clicked.
    /// </summary>
    public void OnClickWith(UIButton b) { Clicks++; LastButton = b; }
}

public class UiTests
{
    /// <summary>
    /// The canvas is made inside the scene callback, so it is captured in a local and known to be
    /// set once Create has returned and the host has stepped.
    /// </summary>
    private static (HeadlessHost host, SceneObject canvas) Canvas()
    {
        SceneObject? canvas = null;
        var host = HeadlessHost.Create(s =>
        {
            canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1280, 720);
            canvas.AddComponent<UIRect>();
        });
        host.Step();
        return (host, canvas!);
    }

    /// <summary>
    /// The position is an offset from the parent's centre: on this canvas (100, 0) ends up at
    /// screen point (740, 360), since the centre is (640, 360).
    /// </summary>
    private static SceneObject Button(SceneObject parent, string name, Vector2 pos, Vector2 size)
    {
        var o = parent.Scene.CreateObject(name, parent);
        var r = o.AddComponent<UIRect>();
        r.Size = size;
        o.Transform.LocalPosition = new Vector3(pos, 0);
        o.AddComponent<UIImage>();
        o.AddComponent<UIButton>();
        return o;
    }

    [Fact]
    public void Click_fires_on_release_over_the_button_and_the_button_stays_selected()
    {
        var (host, canvas) = Canvas();
        var b = Button(canvas, "b", new Vector2(100, 0), new Vector2(200, 100));
        var target = canvas.AddComponent<ClickTarget>();
        // The handler is bound by its name, so nameof keeps this line in step with a rename.
        b.GetComponent<UIButton>()!.Bind(target, nameof(ClickTarget.OnClickWith), passButton: true);
        var centre = host.ScreenCenterOf(b);
        Assert.Equal(new Vector2(740, 360), centre);
        host.Press(centre);
        host.Step();
        Assert.Equal(0, target.Clicks);
        Assert.Same(b, host.Scene.UI.CurrentSelected);
        host.Release();
        host.Step();
        Assert.Equal(1, target.Clicks);
        Assert.Same(b.GetComponent<UIButton>(), target.LastButton);
        Assert.Same(b, host.Scene.UI.CurrentSelected);
        // A press on empty canvas clears the selection; a press that slides off does not click.
        host.Tap(10, 10);
        Assert.Null(host.Scene.UI.CurrentSelected);
        // The pointer leaves the button before the release, so the count stays at the 1 from the
        // first click.
        host.Press(centre); host.Step(); host.MoveTo(new Vector2(10, 10)); host.Release(); host.Step();
        Assert.Equal(1, target.Clicks);
    }

    [Fact]
    public void Non_interactable_buttons_and_unknown_handlers()
    {
        var (host, canvas) = Canvas();
        var b = Button(canvas, "b", Vector2.Zero, new Vector2(100, 100));
        var target = canvas.AddComponent<ClickTarget>();
        var button = b.GetComponent<UIButton>()!;
        button.Bind(target, nameof(ClickTarget.OnClick));
        button.Interactable = false;
        host.TapUI(b);
        Assert.Equal(0, target.Clicks);
        // A wrong name fails while binding, not later at the click.
        Assert.Throws<MissingMethodException>(() => button.Bind(target, "NoSuchHandler"));
    }

    [Fact]
    public void Raycast_lists_hits_topmost_first_and_skips_inactive_and_non_targets()
    {
        var (host, canvas) = Canvas();
        var back = Button(canvas, "back", Vector2.Zero, new Vector2(400, 400));
        var front = Button(canvas, "front", Vector2.Zero, new Vector2(100, 100));
        var label = host.Scene.CreateObject("label", canvas);
        // The label is larger than both buttons and created last, so it would head the list if a
        // rect with text counted as a hit.
        label.AddComponent<UIRect>().Size = new Vector2(500, 500);
        label.AddComponent<UIText>();
        var hits = host.Scene.UI.Raycast(new Vector2(640, 360));
        Assert.Equal(new[] { "front", "back" }, hits.Select(h => h.Object.Name));
        front.SetActive(false);
        Assert.Equal(new[] { "back" }, host.Scene.UI.Raycast(new Vector2(640, 360)).Select(h => h.Object.Name));
        // The largest button spans 440 to 840 across and 160 to 560 down, so (5, 5) is clear of
        // it.
        Assert.False(host.Scene.UI.IsPointerOverUI(new Vector2(5, 5)));
    }

    [Fact]
    public void Canvas_scales_with_the_screen_and_anchored_objects_follow_their_corner()
    {
        var (host, canvas) = Canvas();
        var corner = host.Scene.CreateObject("coins", canvas);
        var r = corner.AddComponent<UIRect>();
        r.Size = new Vector2(100, 50);
        // Anchored to corner (1, 1) and moved inwards: 1280 - 60 = 1220 and 720 - 35 = 685.
        r.SetAnchored(new Vector2(1, 1), new Vector2(-60, -35));
        host.Step();
        Assert.Equal(new Vector2(1220, 685), r.ScreenRect.Center);
        host.Resize(2560, 1440);
        host.Step();
        Assert.Equal(2f, canvas.Transform.LocalScale.X, 4);
        // At scale 2 the offset doubles as well: 2560 - 120 = 2440 and 1440 - 70 = 1370.
        Assert.Equal(new Vector2(2440, 1370), r.ScreenRect.Center);
        host.Resize(1600, 720); // wider: the object stays in its corner
        host.Step();
        var c = r.ScreenRect;
        // The scale is read from the canvas, so this checks the distance to the right edge without
        // fixing how a wider screen is scaled.
        Assert.Equal(1600 - 60 * canvas.Transform.LocalScale.X, c.Center.X, 1);
    }

    [Fact]
    public void Scroll_view_lays_out_pages_and_tracks_the_current_one()
    {
        var (host, canvas) = Canvas();
        var view = host.Scene.CreateObject("ScrollSnap", canvas);
        view.AddComponent<UIRect>().Size = new Vector2(600, 400);
        var content = host.Scene.CreateObject("PanelHolder", view);
        for (int i = 0; i < 3; i++) host.Scene.CreateObject(i.ToString(), content).AddComponent<UIRect>();
        var snap = view.AddComponent<ScrollSnap>();
        snap.Content = content.Transform;
        snap.PageWidth = 600;
        // Content and PageWidth are set and the pages created before Setup, which counts the pages
        // and lays them out 600 apart, putting the third at 1200.
        snap.Setup();
        Assert.Equal(3, snap.PageCount);
        Assert.Equal(0, snap.CurrentPage);
        Assert.Equal(1200, content.Transform.GetChild(2).LocalPosition.X);
        // Drag left by more than half a page: snaps to page 1.
        host.Drag(new[] { new Vector2(800, 360), new Vector2(400, 360) }, 0.2f);
        // The drag covers 400 of the 600 page width, past the halfway 300. The extra half second
        // gives the content time to come to rest at -600.
        host.Advance(0.5f);
        Assert.Equal(1, snap.CurrentPage);
        Assert.Equal(-600, content.Transform.LocalPosition.X, 1);
    }
}
