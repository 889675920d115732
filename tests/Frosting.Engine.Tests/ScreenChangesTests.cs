/*
 * Checks how ScreenChanges works out which parts of the screen need drawing again. World holds a
 * few small boxes in front of a fixed camera, and its Frame method runs one round of Begin, a Look
 * for each box and End, after which Whole and Areas hold the result. Tests start with a whole
 * frame as the baseline, change something, run another frame and compare the areas with the boxes'
 * projected positions. Drawn and Poses are matched by index, so a test that adds or removes a part
 * must change both.
 */
using System.Numerics;
using Frosting.Engine;

namespace Frosting.Engine.Tests;

public class ScreenChangesTests
{
    private const int W = 1280, H = 720;

    /// <summary>A few small parts in front of a camera, looked at frame after frame the way the window draws them.</summary>
    private sealed class World
    {
        public readonly Scene Scene = new();
        public readonly List<MeshRenderer> Drawn = new();
        public readonly List<Matrix4x4> Poses = new();
        public readonly ScreenChanges Changes = new();
        /// <summary>
        /// View first, then projection, as row vectors need. At the distance of the origin one unit
        /// is about 43 pixels, and the view reaches about 14.7 units to each side.
        /// </summary>
        public readonly Matrix4x4 ToClip = Matrix4x4.CreateLookAt(new Vector3(0, 0, 20), Vector3.Zero, Vector3.UnitY)
            * Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 4, W / (float)H, 0.3f, 100);
        public static readonly Vector3 Min = new(-0.5f, -0.5f, -0.5f), Max = new(0.5f, 0.5f, 0.5f);

        public World(int parts)
        {
            for (int i = 0; i < parts; i++)
            {
                var o = Scene.CreateObject("part " + i);
                // Every part has its own mesh and material, so a test can change one part without
                // touching the others.
                o.AddComponent<MeshFilter>().SharedMesh = new Mesh { Vertices = new[] { Min, Max, new Vector3(0.5f, -0.5f, 0) } };
                var r = o.AddComponent<MeshRenderer>();
                r.SharedMaterial = new Material("Standard");
                Drawn.Add(r);
                // Spread along the screen's width, far enough apart that their boxes never touch.
                Poses.Add(Matrix4x4.CreateTranslation(-6 + 3 * i, 0, 0));
            }
        }

        /// <summary>
        /// A skipped part is simply not looked at in that frame, which is how a hidden one appears
        /// to ScreenChanges.
        /// </summary>
        public void Frame(bool whole = false, int skip = -1)
        {
            Changes.Begin(ToClip, W, H, whole);
            for (int i = 0; i < Drawn.Count; i++)
                if (i != skip) Changes.Look(Drawn[i], Poses[i], Min, Max);
            Changes.End();
        }

        /// <summary>
        /// Project takes neither a matrix nor a screen size, so it relies on those given to Begin:
        /// run a frame before calling this.
        /// </summary>
        public ScreenArea BoxAt(Matrix4x4 pose)
        {
            Assert.True(Changes.Project(Min, Max, pose, out var box));
            return box;
        }
    }

    /// <summary>
    /// Shared edges count as inside, so an area that fits its box exactly passes.
    /// </summary>
    private static bool Inside(ScreenArea inner, ScreenArea outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom;

    [Fact]
    public void Nothing_is_drawn_again_while_nothing_changes()
    {
        var w = new World(3);
        w.Frame(whole: true);
        Assert.True(w.Changes.Whole);
        for (int f = 0; f < 5; f++)
        {
            w.Frame();
            Assert.False(w.Changes.Whole);
            Assert.Empty(w.Changes.Areas);
        }
    }

    [Fact]
    public void A_part_that_moves_gives_an_area_round_where_it_was_and_where_it_is_and_nothing_round_the_others()
    {
        var w = new World(3);
        w.Frame(whole: true);
        var before = w.Poses[1];
        // The shift is smaller than the box, which is 1 unit wide, so the old and new places
        // overlap and a single area is expected.
        w.Poses[1] = Matrix4x4.CreateTranslation(0.4f, 0.3f, 0) * before;
        w.Frame();
        var area = Assert.Single(w.Changes.Areas);
        Assert.True(Inside(w.BoxAt(before), area), $"{area} misses where it was, {w.BoxAt(before)}");
        Assert.True(Inside(w.BoxAt(w.Poses[1]), area), $"{area} misses where it is, {w.BoxAt(w.Poses[1])}");
        // Neighbouring boxes are some 77 pixels apart on screen, so an area has that much room for
        // a margin before it touches them.
        Assert.False(area.Intersects(w.BoxAt(w.Poses[0])));
        Assert.False(area.Intersects(w.BoxAt(w.Poses[2])));
        // Standing still again, it is not drawn again.
        w.Frame();
        Assert.Empty(w.Changes.Areas);
    }

    public static TheoryData<string> Changes => new() { "recoloured", "mesh edited", "hidden", "shown again", "new" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_part_that_changes_in_place_gives_an_area_round_it(string change)
    {
        var w = new World(3);
        w.Frame(whole: true);
        int skip = -1;
        switch (change)
        {
            case "recoloured": w.Drawn[1].SharedMaterial!.Color = new Color(1, 0, 0, 1); break;
            case "mesh edited": w.Drawn[1].Filter!.SharedMesh!.MarkChanged(); break;
            // Nothing is drawn there any more, yet the area is still needed to clear the picture
            // the part left behind.
            case "hidden": skip = 1; break;
            // This extra frame takes up the hiding, so the frame under test sees only the return.
            case "shown again": w.Frame(skip: 1); break;
            case "new":
                var pose = w.Poses[1];
                w.Drawn.RemoveAt(1);
                w.Poses.RemoveAt(1);
                // The removal is dealt with here. The renderer put in its place comes from another
                // World, so it is new to ScreenChanges although its pose is the old one.
                w.Frame();
                w.Drawn.Insert(1, new World(2).Drawn[1]);
                w.Poses.Insert(1, pose);
                break;
        }
        w.Frame(skip: skip);
        var area = Assert.Single(w.Changes.Areas);
        Assert.True(Inside(w.BoxAt(w.Poses[1]), area));
        Assert.False(area.Intersects(w.BoxAt(w.Poses[0])));
    }

    [Fact]
    public void A_part_that_appears_after_another_was_let_go_is_tracked_as_its_own()
    {
        // The first part goes for good; long enough for its track to be let go and kept for the next part to appear.
        var w = new World(3);
        w.Frame(whole: true);
        var gone = w.Poses[0];
        w.Drawn.RemoveAt(0);
        w.Poses.RemoveAt(0);
        for (int f = 0; f < 302; f++) w.Frame();
        Assert.Empty(w.Changes.Areas);
        var part = new World(1).Drawn[0];
        part.SharedMaterial!.Color = new Color(0, 1, 0, 1);
        w.Drawn.Add(part);
        w.Poses.Add(Matrix4x4.CreateTranslation(5, 2, 0));
        w.Frame();
        var area = Assert.Single(w.Changes.Areas);
        Assert.True(Inside(w.BoxAt(w.Poses[^1]), area));
        // The new part stands at x 5 and the old one stood at x -6. An area reaching back there
        // would mean that the old box was carried over into the new track.
        Assert.False(area.Intersects(w.BoxAt(gone)), $"{area} reaches where the part let go was, {w.BoxAt(gone)}");
        // Still, it is left alone; recoloured, it is drawn again: what it is drawn with is its own, not the old part's.
        w.Frame();
        Assert.Empty(w.Changes.Areas);
        part.SharedMaterial.Color = new Color(0, 0, 1, 1);
        w.Frame();
        Assert.True(Inside(w.BoxAt(w.Poses[^1]), Assert.Single(w.Changes.Areas)));
    }

    [Fact]
    public void The_whole_screen_when_a_box_reaches_behind_the_camera_or_the_changes_cover_most_of_it()
    {
        var w = new World(2);
        w.Frame(whole: true);
        // This is the camera's own position: the box spans z 19.5 to 20.5 and the camera is at 20,
        // so part of it is behind the viewer and has no usable outline on screen.
        w.Poses[0] = Matrix4x4.CreateTranslation(0, 0, 20);
        w.Frame();
        Assert.True(w.Changes.Whole);
        // When the whole screen is to be drawn the list of areas is empty, so Whole must be
        // checked first: an empty list alone does not mean that nothing changed.
        Assert.Empty(w.Changes.Areas);

        w.Frame();
        w.Changes.Begin(w.ToClip, W, H, whole: false);
        w.Changes.Add(new Vector3(-8, -4, 0), new Vector3(8, 4, 0));
        w.Changes.End();
        Assert.True(w.Changes.Whole);
    }

    [Fact]
    public void Many_changes_are_merged_into_a_few_areas_that_still_cover_every_one()
    {
        var w = new World(6);
        w.Frame(whole: true);
        var boxes = new List<ScreenArea>();
        for (int i = 0; i < w.Poses.Count; i++)
        {
            boxes.Add(w.BoxAt(w.Poses[i]));
            w.Drawn[i].SharedMaterial!.Color = new Color(0, 1, 0, 1);
        }
        w.Frame();
        Assert.False(w.Changes.Whole);
        Assert.InRange(w.Changes.Areas.Count, 1, ScreenChanges.MaxAreas);
        // One area must hold the box completely; being covered by two areas together is not
        // enough.
        foreach (var b in boxes) Assert.Contains(w.Changes.Areas, a => Inside(b, a));
        // Starting j after i checks each pair once and never an area against itself.
        for (int i = 0; i < w.Changes.Areas.Count; i++)
            for (int j = i + 1; j < w.Changes.Areas.Count; j++)
                Assert.False(w.Changes.Areas[i].Intersects(w.Changes.Areas[j]), "areas overlap, so some pixels are drawn twice");
    }
}
