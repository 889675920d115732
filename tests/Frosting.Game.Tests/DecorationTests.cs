/*
 * Checks how a picked colour or cream shape reaches the materials, marks and deposits, how the
 * road mesh is laid out, how drags turn into swipe names and how an image swaps its sprite. The
 * colour and shape tests drive a TestGame and read the result back from the scene, while the mesh,
 * swipe and image tests build a bare Scene or HeadlessHost around the component under test. Input
 * is followed by a step of the host before the result is read, so the order of press, step and
 * assert matters. Each test builds its own scene, so no state passes between them.
 */
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Artwork;
using Frosting.Game.Bot;
using Frosting.Game.Composition;
using Frosting.Game.Levels;
using Frosting.Game.Choosers;
using Frosting.Game.Stencil;
using Frosting.Game.Controls;
using Frosting.Game.Overlay;

namespace Frosting.Game.Tests;

public class DecorationTests
{
    /// <summary>
    /// Taps to start and lets 1.2 seconds of game time pass before handing back the chooser, so
    /// callers press swatches in a level that is already running.
    /// </summary>
    private static (TestGame Game, chooserscript Colours) Chooser()
    {
        var g = new TestGame();
        g.TapToStart();
        g.Host.Advance(1.2f);
        return (g, g.ColourChooser());
    }

    /// <summary>
    /// In each row the mark is the code minus one: codes count from 1, since 0 means no pick yet,
    /// and selectedimages counts from 0. So "green" has code 3 and lights image 2. Channels such as
    /// -5 and -0.1 lie outside 0 to 1, so the exact comparison would also catch a clamp.
    /// </summary>
    [Theory]
    [InlineData("red", 1, 0, 1f, 0.15f, 0.9f, -5f)]
    [InlineData("green", 3, 2, 0.4705f, 0.823f, 0.313f, -5f)]
    [InlineData("chocklet", 4, 3, 1f, 0.6f, 0f, -5f)]
    [InlineData("black", 5, 4, -0.1f, -0.1f, -0.1f, 0f)]
    [InlineData("darkchocklet", 10, 9, 0.4f, 0.1f, 0f, 0f)]
    public void A_colour_handler_records_its_code_marks_its_button_and_passes_the_colour_unchanged(
        string handler, int code, int mark, float r, float gr, float b, float a)
    {
        var (g, c) = Chooser();
        g.Press(g.CreamSwatch(handler));
        Assert.Equal(code, c.selectedcolor);
        // Goes through ten images, not only the expected one, so a mark left on by an earlier pick
        // fails as well.
        for (int i = 0; i < 10; i++) Assert.Equal(i == mark, c.selectedimages[i].ActiveSelf);
        var expected = new Color(r, gr, b, a);
        Assert.Equal(expected, c.material.Color);
        var sticker = g.NozzleParts(0).Decoration.RequireComponent<MeshRenderer>().SharedMaterial!;
        Assert.Equal(expected, sticker.Color);
        Assert.Equal(1f, sticker.GetFloat("_Smoothness"));
        // Compares by reference: the cream must share the sticker's one material, and a separate
        // material of the same colour would fail.
        foreach (var paste in g.Scene.FindAllWithTag("paste"))
            Assert.Same(sticker, paste.RequireComponent<MeshRenderer>().SharedMaterial);
    }

    [Fact]
    public void Tapping_the_same_colour_again_makes_a_new_material_and_keeps_one_mark()
    {
        var (g, c) = Chooser();
        var deco = g.NozzleParts(0).Decoration.RequireComponent<MeshRenderer>();
        g.Press(g.CreamSwatch("blue"));
        // Kept from the first press, because the second press must put a new material in place and
        // not write the same colour into the old one.
        var first = deco.SharedMaterial;
        g.Press(g.CreamSwatch("blue"));
        Assert.NotSame(first, deco.SharedMaterial);
        Assert.Single(c.selectedimages, m => m.ActiveSelf);
    }

    [Fact]
    public void Refresh_glows_the_cream_in_the_selection_and_the_three_materials_blue()
    {
        var (g, c) = Chooser();
        g.Press(g.CreamSwatch("orange"));
        c.refresh();
        var blue = new Vector4(0, 0.95f, 1, -5);
        Assert.Equal(blue, c.material1.GetVector("_EmissionColor"));
        Assert.Equal(blue, c.material3.GetVector("_EmissionColor"));
        // The cream glows in the picked orange, with its -5 carried in the fourth component, while
        // material1 and material3 glow blue although orange was picked.
        var paste = g.Scene.FindAllWithTag("paste")[0].RequireComponent<MeshRenderer>().SharedMaterial!;
        Assert.True(paste.IsKeywordEnabled("_EMISSION"));
        Assert.True(paste.IsKeywordEnabled("_SPECULARHIGHLIGHTS_OFF"));
        Assert.Equal(new Vector4(1, 0.2f, 0, -5), paste.GetVector("_EmissionColor"));
        Assert.Equal(9, c.selectedcolor);
    }

    [Fact]
    public void A_nozzle_that_finishes_before_any_colour_records_code_zero()
    {
        // The level is not started here, so no colour is preselected; a started level records code
        // 1 even without a pick.
        var g = new TestGame();
        var c = g.ColourChooser();
        Assert.Equal(0, c.selectedcolor);
        g.Nozzle.done = true;
        g.Host.Step();
        Assert.Equal(0, g.Level.correctcolors[0]);
        Assert.True(g.Nozzle.finishedPath);
        Assert.Equal(1, g.Scene.Vibration.Count);
        // Raises done a second time to show that a finish counts once: there is still one finished
        // player and one vibration.
        g.Nozzle.done = true;
        g.Host.Step();
        Assert.Single(g.Level.finishedPlayers);
        Assert.Equal(1, g.Scene.Vibration.Count);
    }

    [Fact]
    public void Cake_colour_black_paints_pale_yellow_on_the_first_cake_only()
    {
        var g = new TestGame();
        var cake = g.LevelParts().Cake;
        g.Scene.Behaviours<choosercakecolor>().Single().black();
        var m = cake.RequireComponent<MeshRenderer>().SharedMaterial!;
        Assert.Equal(new Color(1, 1, 0.45f, 0), m.Color);
        Assert.True(m.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(0.1004f, m.GetVector("_EmissionColor").X, 4);
    }

    /// <summary>
    /// Follows two values: selected, which the chooser remembers, and ball, the shape on the
    /// nozzle. The handlers have colour names but pick shapes, so red puts model1 in both.
    /// creamsave copies selected to the nozzle: at the end ball is set to model3 by hand and
    /// creamsave brings model1 back.
    /// </summary>
    [Fact]
    public void Cream_shape_handlers_and_keeping_a_shape()
    {
        var g = new TestGame();
        g.Host.Step();
        var cs = g.ShapeChooser();
        Assert.Same(cs.model4, cs.selected);
        cs.creamsave();
        Assert.Same(cs.model4, g.Nozzle.ball);
        cs.red();
        Assert.Same(cs.model1, g.Nozzle.ball);
        // With chosen false a handler is ignored, so blue leaves model1 both on the nozzle and in
        // selected.
        cs.chosen = false;
        cs.blue();
        Assert.Same(cs.model1, g.Nozzle.ball);
        Assert.Same(cs.model1, cs.selected);
        g.Nozzle.ball = cs.model3;
        cs.creamsave();
        Assert.Same(cs.model1, g.Nozzle.ball);
    }

    [Fact]
    public void Deposits_take_the_chosen_cream_shape()
    {
        var g = new TestGame();
        g.TapToStart();
        g.Host.Advance(2.2f);
        var cs = g.ShapeChooser();
        cs.chocklet();
        // Projects a point at the height of the cake's top to the screen, so the drag starts over
        // the cake wherever the camera stands.
        var p = g.ScreenFor(g.LevelParts().Root.Transform.Position + new Vector3(0, Art.TopY, 0));
        g.Host.Drag(new[] { p, p + new Vector2(50, 0) }, 0.4f);
        var clones = g.DepositObjects();
        Assert.NotEmpty(clones);
        // Each deposit is an object of its own, so what ties it to model3 is the shared mesh.
        var shell = cs.model3.Object.RequireComponent<MeshFilter>().SharedMesh;
        Assert.All(clones, c => Assert.Same(shell, c.RequireComponent<MeshFilter>().SharedMesh));
        // The deposit's name is part of the game's contract, so it is checked as a name.
        Assert.All(clones, c => Assert.Equal("clone", c.Name));
    }

    /// <summary>
    /// The last row is the smallest case, an open path of two points and a single segment.
    /// </summary>
    [Theory]
    [InlineData(false, 6)]
    [InlineData(true, 6)]
    [InlineData(false, 2)]
    public void Road_mesh_has_the_documented_layout(bool closed, int n)
    {
        var scene = new Scene();
        var holder = scene.CreateObject("holder");
        var o = scene.CreateObject("path", holder);
        var pc = o.AddComponent<PathCreator>();
        var anchors = Enumerable.Range(0, 4).Select(i => new Vector3(i * 2f, 0, (i % 2) * 1f)).ToList();
        pc.Bezier = BezierPath.Through(anchors, closed);
        // Spacing picked so the vertex path has n points.
        var probe = new VertexPath(pc.Bezier, 1f);
        // A closed path also has a gap from its last point back to its first, so n points cut it
        // into n parts, and an open one into n - 1. With six points the spacing is a sixth of the
        // length when closed and a fifth when open.
        pc.Spacing = probe.Length / (closed ? n : n - 1);
        var road = o.AddComponent<RoadMeshGenerator>();
        road.roadWidth = -0.5f;
        road.thickness = 0.2f;
        road.Start();
        var mesh = road.BuiltMesh!;
        int pts = pc.Path.NumPoints;
        Assert.Equal(n, pts);
        // Six open points give 5 segments, 48 vertices, 30 indices in each of the first two
        // submeshes (two triangles a segment) and 60 in the third (four triangles). Closed, the
        // same six points give 6 segments, 36 and 72.
        int segs = closed ? pts : pts - 1;
        Assert.Equal(8 * pts, mesh.Vertices.Length);
        Assert.Equal(3, mesh.SubMeshCount);
        Assert.Equal(6 * segs, mesh.GetTriangles(0).Length);
        Assert.Equal(6 * segs, mesh.GetTriangles(1).Length);
        Assert.Equal(12 * segs, mesh.GetTriangles(2).Length);
        // The last segment of a closed road must use vertex 0 again, or the loop would stay open.
        if (closed) Assert.Contains(0, mesh.GetTriangles(0).Skip(6 * (segs - 1)));
        // Negative width is its absolute value: edges 0.5 either side.
        Assert.Equal(1f, Vector3.Distance(mesh.Vertices[0], mesh.Vertices[1]), 3);
        Assert.Equal(0.2f, Vector3.Distance(mesh.Vertices[0], mesh.Vertices[2]), 3);
        // Each path point owns eight vertices, so index 8 is the first vertex of the second point,
        // and its V is that point's time along the path. Index 10 belongs to the same point but
        // keeps a zero UV.
        Assert.Equal(new Vector2(0, pc.Path.Times[1]), mesh.UV[8]);
        Assert.Equal(Vector2.Zero, mesh.UV[10]);
        // The holder's name and tag are what the game binds by, so the test looks it up by its name.
        var holderObj = scene.Find("path_Mesh")!;
        Assert.Equal("pathmesh", holderObj.Tag);
        Assert.Same(holder.Transform, holderObj.Transform.Parent);
        Assert.False(holderObj.RequireComponent<MeshRenderer>().CastShadows);
    }

    [Fact]
    public void Road_mesh_without_a_path_builds_nothing()
    {
        var scene = new Scene();
        var o = scene.CreateObject("bare");
        var road = o.AddComponent<RoadMeshGenerator>();
        road.Start();
        Assert.Null(road.BuiltMesh);
        Assert.Null(scene.Find("bare_Mesh"));
    }

    private sealed class SwipeRig
    {
        public readonly HeadlessHost Host;
        public readonly touchmovement Swipe;
        /// <summary>
        /// Steps once before any input, so the component has already run a frame when the first
        /// press arrives.
        /// </summary>
        public SwipeRig()
        {
            Host = HeadlessHost.Create(s => { }, frameTime: 0.02f);
            Swipe = Host.Scene.CreateObject("swipe").AddComponent<touchmovement>();
            Host.Step();
        }
    }

    /// <summary>
    /// The larger distance decides the axis and its sign the direction. At (50, 50) and (60, -60)
    /// the distances are equal, and the tie goes to the vertical.
    /// </summary>
    [Theory]
    [InlineData(100, 0, "Right Swipe")]
    [InlineData(-100, 0, "Left Swipe")]
    [InlineData(0, 100, "Up Swipe")]
    [InlineData(0, -100, "Down Swipe")]
    [InlineData(50, 50, "Up Swipe")]
    [InlineData(60, -60, "Down Swipe")]
    public void Swipes_are_classified_and_a_perfect_diagonal_counts_as_vertical(float dx, float dy, string expected)
    {
        var r = new SwipeRig();
        var start = new Vector2(400, 300);
        r.Host.Press(start);
        r.Host.Step();
        r.Host.MoveTo(start + new Vector2(dx, dy));
        r.Host.Step();
        Assert.Equal(expected, r.Swipe.swipe);
        // After a swipe fp holds the finger's latest position, from which the next swipe is
        // measured.
        Assert.Equal(new Vector3(start + new Vector2(dx, dy), 0), r.Swipe.fp);
    }

    [Fact]
    public void A_right_then_up_drag_gives_two_swipes_and_two_fingers_change_nothing()
    {
        var r = new SwipeRig();
        r.Host.Press(new Vector2(100, 100)); r.Host.Step();
        r.Host.MoveTo(new Vector2(200, 100)); r.Host.Step();
        Assert.Equal("Right Swipe", r.Swipe.swipe);
        // From (200, 100) this move is (0, 60), so up. Measured from the first press it would be
        // (100, 60), a right swipe, so the result proves that the starting point moves along.
        r.Host.MoveTo(new Vector2(200, 160)); r.Host.Step();
        Assert.Equal("Up Swipe", r.Swipe.swipe);
        // The x position as a percentage of 1280, divided by ten: 200 gives 15.625 and then
        // 1.5625.
        Assert.Equal(200 * 100f / 1280 / 10, r.Swipe.tp.X, 4);
        var fp = r.Swipe.fp;
        // With one finger the move to (50, 50) would be a new swipe; with the second one down,
        // neither swipe nor fp may change.
        r.Host.PutSecondFinger(new Vector2(900, 500)); r.Host.Step();
        r.Host.MoveTo(new Vector2(50, 50)); r.Host.Step();
        Assert.Equal("Up Swipe", r.Swipe.swipe);
        Assert.Equal(fp, r.Swipe.fp);
    }

    [Fact]
    public void The_image_switcher_swaps_while_space_is_held_and_keeps_it()
    {
        var host = HeadlessHost.Create(_ => { });
        var o = host.Scene.CreateObject("img");
        var img = o.AddComponent<UIImage>();
        var before = new Sprite("a");
        img.Sprite = before;
        var sw = o.AddComponent<imagescript>();
        sw.m_Sprite = new Sprite("b");
        host.Frames(3);
        Assert.Same(before, img.Sprite);
        // The extra step after the release shows that the new sprite stays once the key is up.
        host.HoldKey(Key.Space); host.Step(); host.ReleaseKey(Key.Space); host.Step();
        Assert.Same(sw.m_Sprite, img.Sprite);
    }
}
