/*
 * Checks the data that drawing works from: camera projection, whether a floor fills the view, who
 * owns a material or asset, clips, mesh bounds and the version of the scene's renderer list. Each
 * test builds its own objects, so no state passes between them and their order does not matter.
 * Components come from CreateObject and AddComponent, and a scene's time moves on only when a test
 * calls Step or RunFrame. The two tables, Floors and RendererListChanges, feed the theories
 * written below them.
 */
using System.Numerics;
using Frosting.Engine;

namespace Frosting.Engine.Tests;

public class RenderingDataTests
{
    /// <summary>
    /// A round trip shows that the two conversions undo each other, not that either is right by
    /// itself: an error made the same way in both would pass. The next test pins the actual
    /// directions.
    /// </summary>
    [Theory]
    [InlineData(640, 360, 34)]
    [InlineData(0, 0, 10)]
    [InlineData(1280, 720, 50)]
    [InlineData(100, 600, 5)]
    public void Screen_to_world_and_back_agree(float x, float y, float depth)
    {
        var scene = new Scene();
        var cam = scene.CreateObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 26.9f;
        cam.Transform.Position = new Vector3(3, 30, -25.5f);
        cam.Transform.EulerAngles = new Vector3(45, 10, 0);
        var world = cam.ScreenToWorldPoint(new Vector3(x, y, depth));
        var back = cam.WorldToScreenPoint(world);
        // Screen positions are compared to two decimals and depth to three, which leaves room for
        // the rounding of float matrices.
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(depth, back.Z, 3);
    }

    [Fact]
    public void The_screen_centre_lies_on_the_view_axis_and_up_on_screen_is_up_in_the_view()
    {
        var scene = new Scene();
        var cam = scene.CreateObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 10, 0);
        cam.Transform.EulerAngles = new Vector3(90, 0, 0); // looking straight down
        // Depth runs along the view axis: 10 units straight down from y 10 ends at the origin.
        // Pixel (640, 360) is the middle of a 1280 by 720 screen.
        var centre = cam.ScreenToWorldPoint(new Vector3(640, 360, 10));
        Assert.True(Vector3.Distance(new Vector3(0, 0, 0), centre) < 1e-3f);
        // Screen y grows upwards, so 700 is near the top edge. A pitch of 90° turns the camera's
        // up direction to +z, which is where that point must lie.
        var top = cam.ScreenToWorldPoint(new Vector3(640, 700, 10));
        Assert.True(top.Z > 0.5f, "looking down, the top of the screen is toward +z");
        var right = cam.ScreenToWorldPoint(new Vector3(1200, 360, 10));
        Assert.True(right.X > 0.5f);
    }

    [Fact]
    public void A_renderers_own_material_is_a_copy_and_shared_materials_are_shared()
    {
        var scene = new Scene();
        var shared = new Material("Standard");
        shared.SetColor("_Color", new Color(1, 0, 0));
        var a = scene.CreateObject("a").AddComponent<MeshRenderer>();
        var b = scene.CreateObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // Reading Material makes the renderer's own copy the first time and returns that same copy
        // afterwards. Code that means to change every user of a material has to go through
        // SharedMaterial instead.
        var own = a.Material;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        own.SetColor("_Color", new Color(0, 1, 0));
        Assert.Equal(new Color(1, 0, 0), shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        own.EnableKeyword("_EMISSION");
        // Components outside 0 to 1 must come back unclamped, here an alpha of -5.
        own.SetVector("_EmissionColor", new Vector4(0.5f, 0.25f, 0, -5));
        Assert.Equal(new Color(0.5f, 0.25f, 0, -5), own.Emission);
        Assert.Equal(Color.White, new Material("Standard").Color);
    }

    [Fact]
    public void Animation_plays_named_clips_and_rewinds_them()
    {
        var scene = new Scene();
        var o = scene.CreateObject("model");
        var anim = o.AddComponent<Animation>();
        anim.AddClip(new AnimationClip("bounci", 1f, true, (t, time) => t.LocalScale = new Vector3(1 + time)));
        anim.Play("bounci");
        // 15 steps of 0.02 s bring the clip to about 0.3 s, so the scale is near 1.3. The limit of
        // 1.25 leaves room for a step or two of lag.
        for (int i = 0; i < 15; i++) scene.Step(0.02f);
        Assert.True(o.Transform.LocalScale.X > 1.25f);
        // No step follows, so Rewind itself has to pose the object: the clip at time 0 writes 1 +
        // 0 on each axis.
        anim.Rewind("bounci");
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        Assert.Throws<SceneContractException>(() => anim.Play("nope"));
        var animator = o.AddComponent<Animator>();
        animator.SetInteger("complete", 2);
        Assert.Equal(2, animator.GetInteger("complete"));
    }

    [Fact]
    public void Assets_by_path_and_folders_and_recorded_vibration()
    {
        var assets = new Assets();
        var coin = new Sprite("RewardPanel/Star-Coin");
        assets.Register("RewardPanel/Star-Coin", coin);
        // Registered as b before a, because LoadAll is expected to give them in sorted order
        // rather than in the order they were added. Other/c lies outside the folder and must not
        // show up.
        assets.Register("Mats/b", new Material("Standard") { Name = "b" });
        assets.Register("Mats/a", new Material("Standard") { Name = "a" });
        assets.Register("Other/c", new Material("Standard"));
        Assert.Same(coin, assets.Load<Sprite>("RewardPanel/Star-Coin"));
        Assert.Equal(new[] { "a", "b" }, assets.LoadAll<Material>("Mats").Select(m => m.Name));
        var e = Assert.Throws<KeyNotFoundException>(() => assets.Load<Sprite>("ShopItems/icon-9"));
        // The message must carry the path asked for, or a missing asset could not be traced from
        // the error.
        Assert.Contains("ShopItems/icon-9", e.Message);
        var v = new Vibration();
        v.Vibrate();
        v.Vibrate(200);
        Assert.Equal(2, v.Count);
        Assert.Equal(new[] { Vibration.DefaultMilliseconds, 200 }, v.Recent.Select(r => r.Ms));
    }

    [Fact]
    public void Mesh_bounds_and_sub_meshes()
    {
        var m = new Mesh { Vertices = new[] { new Vector3(-1, 0, 2), new Vector3(3, 1, -2), new Vector3(0, 5, 0) } };
        m.SubMeshCount = 2;
        m.SetTriangles(new[] { 0, 1, 2 }, 1);
        m.RecalculateBounds();
        // Each axis is taken separately, so a corner need not be a vertex: the minimum has x -1
        // from the first vertex and z -2 from the second.
        Assert.Equal(new Vector3(-1, 0, -2), m.Bounds.Min);
        Assert.Equal(new Vector3(3, 5, 2), m.Bounds.Max);
        // Raising the count creates sub-meshes without triangles, and filling number 1 leaves
        // number 0 empty rather than null.
        Assert.Empty(m.GetTriangles(0));
        Assert.Equal(new[] { 0, 1, 2 }, m.GetTriangles(1));
    }

    [Fact]
    public void A_renderer_finds_its_own_objects_mesh_filter_also_when_cloned_or_added_later()
    {
        var scene = new Scene();
        var o = scene.CreateObject("bead");
        var r = o.AddComponent<MeshRenderer>();
        Assert.Null(r.Filter);
        var f = o.AddComponent<MeshFilter>();
        // The filter was asked for, and found missing, before it was added. A lookup that
        // remembered that null would fail here.
        Assert.Same(f, r.Filter);
        var clone = scene.Instantiate(o);
        var cr = clone.GetComponent<MeshRenderer>()!;
        Assert.Same(clone.GetComponent<MeshFilter>(), cr.Filter);
        // A clone that kept the reference copied from its source would draw the source's mesh.
        Assert.NotSame(f, cr.Filter);
        Assert.Same(f, r.Filter);
    }

    // A camera 30 up and 25 back, pitched down 45°, over a floor at y 0.
    public static TheoryData<string, float, float, float, float, float, bool> Floors() => new()
    {
        { "a wide floor under a pitched camera", 45, 26.9f, 16 / 9f, 60, 60, true },
        { "the same floor seen through a very wide window", 45, 26.9f, 6f, 60, 60, false },
        { "a floor too short to reach the top of the view", 45, 26.9f, 16 / 9f, 60, 8, false },
        { "a camera looking at the horizon", 5, 26.9f, 16 / 9f, 500, 500, false },
        { "a camera looking straight down at a small floor", 90, 10f, 1f, 6, 6, true },
        { "the same, with a wider lens", 90, 60f, 1f, 6, 6, false },
    };

    /// <summary>
    /// For the 45° camera with a 26.9° lens, the top rays point 45 - 13.45 = 31.55° down and land
    /// about 48.9 in front of it, at z 23.9. That is inside a far edge of 60 but past one of 8.
    /// Those corners land about 23.7 to the side at 16:9 and about 80 at an aspect of 6, past the
    /// 60 allowed. At a pitch of 5° the top rays point above the horizon and never land.
    /// </summary>
    [Theory]
    [MemberData(nameof(Floors))]
    public void The_view_meets_the_floor_only_when_every_corner_ray_lands_on_it(string what, float pitch, float fov, float aspect, float halfX, float farZ, bool expected)
    {
        var at = pitch == 90 ? new Vector3(0, 30, 0) : new Vector3(0, 30, -25);
        // System.Numerics multiplies row vectors, so the left matrix acts first: the camera turns
        // in place and is then moved. The other order would swing its position round the world's
        // origin.
        var world = Matrix4x4.CreateFromQuaternion(Rotation.Euler(pitch, 0, 0)) * Matrix4x4.CreateTranslation(at);
        float nearZ = pitch == 90 ? -farZ : -40;
        // Compared inside Assert.True so that a failure prints the name of the case.
        Assert.True(expected == Camera.ViewMeetsFloor(world, fov, aspect, 0, -halfX, halfX, nearZ, farZ), what);
    }

    /// <summary>
    /// The flag says whether the version must change. The text picks the case in the switch below,
    /// so a row and its case label have to be changed together.
    /// </summary>
    public static TheoryData<string, bool> RendererListChanges => new()
    {
        { "a renderer is added", true },
        { "a renderer's object is cloned", true },
        { "a renderer's object is destroyed", true },
        { "its object is retagged", true },
        { "it is batched", true },
        { "its object moves", false },
        { "it is disabled", false },
    };

    /// <summary>A host sorts the scene's renderers once and keeps that until the version changes; a change it misses
    /// would draw a retagged or unbatched object wrongly, or not at all.</summary>
    [Theory]
    [MemberData(nameof(RendererListChanges))]
    public void The_renderer_list_version_changes_with_everything_a_host_sorts_renderers_by(string change, bool changes)
    {
        var scene = new Scene();
        var o = scene.CreateObject("part");
        var r = o.AddComponent<MeshRenderer>();
        // A frame runs before the first reading so that creating the part is not counted, and
        // another before the second so that a change which takes effect during a frame is.
        scene.RunFrame(0.02f, 1, 0);
        int before = scene.RenderersVersion;
        switch (change)
        {
            case "a renderer is added": scene.CreateObject("other").AddComponent<MeshRenderer>(); break;
            case "a renderer's object is cloned": scene.Instantiate(o); break;
            case "a renderer's object is destroyed": scene.Destroy(o); break;
            case "its object is retagged": o.Tag = "clone"; break;
            case "it is batched": r.Batched = true; break;
            case "its object moves": o.Transform.Position += Vector3.UnitX; break;
            case "it is disabled": r.Enabled = false; break;
        }
        scene.RunFrame(0.02f, 1, 0);
        Assert.Equal(changes, scene.RenderersVersion != before);
    }
}
