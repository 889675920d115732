/*
 * Pins down the rotation conventions and the parent-child arithmetic that scene placement rests
 * on. Rotation is checked by turning known axes and by reading angles back, and Transform by
 * setting a world value and reading the local one, or the reverse. The camera glides join both:
 * they add to angles that were read back, so their end points depend on the exact form ToEuler
 * returns. Rotations are compared by the angle between them where different angle triples may mean
 * the same thing.
 */
using System.Numerics;
using Frosting.Engine;

namespace Frosting.Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, so the tolerance holds for the vector as a whole. Used on angles it
    /// knows nothing of wrapping: 359.99 and 0 count as far apart, which is what the read-back
    /// tests want.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
    }

    private static Vector3 Rot(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    [Fact]
    public void Euler_applies_z_then_x_then_y_about_world_axes()
    {
        // z first: +x turns to +y; then x by 90 takes +y to +z; then y by 90 takes +z to +x.
        Near(new Vector3(1, 0, 0), Rot(Rotation.Euler(90, 90, 90), Vector3.UnitX));
        // Left-handed, y up: yaw +90 turns forward (+z) to the right (+x); pitch +90 looks down.
        Near(Vector3.UnitX, Rot(Rotation.Euler(0, 90, 0), Vector3.UnitZ));
        Near(-Vector3.UnitY, Rot(Rotation.Euler(90, 0, 0), Vector3.UnitZ));
        // The same order written as a product: the rightmost factor acts first, so z stands last
        // and y first.
        var composed = Rotation.Euler(0, 30, 0) * Rotation.Euler(20, 0, 0) * Rotation.Euler(0, 0, 10);
        Near(Rot(composed, new Vector3(0.3f, 0.5f, 0.8f)), Rot(Rotation.Euler(20, 30, 10), new Vector3(0.3f, 0.5f, 0.8f)));
    }

    [Fact]
    public void Product_applies_the_right_hand_factor_first()
    {
        // The order shows in the result: with a first, +z would turn to +x, and the pitch about x
        // would leave it there.
        var a = Rotation.Euler(0, 90, 0);
        var b = Rotation.Euler(90, 0, 0);
        // b first: +z → −y, then a leaves −y alone.
        Near(-Vector3.UnitY, Rot(a * b, Vector3.UnitZ));
    }

    /// <summary>
    /// Pitch past the vertical is folded back, with yaw and roll turned by 180: 92.94 becomes 180 -
    /// 92.94 = 87.06. Negative angles and those over 360 are wrapped, so -10 reads 350 and 400
    /// reads 40. At 270 the view is vertical and yaw and roll turn about the same axis; the yaw of
    /// 10 must come back with roll 0.
    /// </summary>
    [Theory]
    [InlineData(45, 0, 0, 45, 0, 0)]
    [InlineData(92.94f, 0, 0, 87.06f, 180, 180)]
    [InlineData(-10, 0, 0, 350, 0, 0)]
    [InlineData(30, 400, -20, 30, 40, 340)]
    [InlineData(135, 180, 180, 45, 0, 0)]
    [InlineData(105.88f, 0, 0, 74.12f, 180, 180)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(270, 10, 0, 270, 10, 0)]
    public void Euler_reads_back_in_canonical_form(float x, float y, float z, float ex, float ey, float ez)
    {
        var back = Rotation.ToEuler(Rotation.Euler(x, y, z));
        Near(new Vector3(ex, ey, ez), back, 0.01f);
        // And the triple read back is the same rotation.
        Assert.True(Rotation.Angle(Rotation.Euler(x, y, z), Rotation.Euler(back)) < 0.01f);
    }

    /// <summary>The camera glide adds a change to the read-back angles for 51 steps of 0.02 s (the last at 1.02).</summary>
    private static Vector3 Glide(Transform cam, Vector3 change)
    {
        // Read once, before the loop. Reading it again in each step would pick up folded angles
        // after the vertical and add the change to the wrong base.
        var start = cam.EulerAngles;
        float timer = 0, percent = 0;
        // The time is tested before it is advanced, so the last step goes beyond 1 and the glide
        // covers 1.02 times the change: 47 becomes 47.94. The range check below catches a rounding
        // difference that would drop or add a step.
        while (timer <= 1f)
        {
            timer += 0.02f;
            percent = timer / 1f;
            cam.EulerAngles = start + change * percent;
        }
        Assert.InRange(percent, 1.019f, 1.021f);
        return cam.EulerAngles;
    }

    [Fact]
    public void Camera_glide_from_rest_pitch_45_passes_the_vertical_and_comes_back()
    {
        var scene = new Scene();
        var cam = scene.CreateObject("cam").Transform;
        cam.EulerAngles = new Vector3(45, 0, 0);
        // 45 + 47.94 = 92.94, which reads back as 87.06 with yaw and roll 180. The second glide
        // adds to that: 87.06 + 47.94 = 135, and 135, 180, 180 is the same rotation as pitch 45.
        Near(new Vector3(87.06f, 180, 180), Glide(cam, new Vector3(47, 0, 0)), 0.02f);
        var back = Glide(cam, new Vector3(47, 0, 0));
        Assert.True(Rotation.Angle(Rotation.Euler(45, 0, 0), cam.Rotation) < 0.05f, $"ended at {back}");
    }

    [Fact]
    public void Camera_glide_from_rest_pitch_10_ends_looking_past_the_vertical()
    {
        var scene = new Scene();
        var cam = scene.CreateObject("cam").Transform;
        cam.EulerAngles = new Vector3(10, 0, 0);
        // 10 + 47.94 = 57.94 stays short of the vertical. The next glide reaches 105.88, which
        // reads back as 74.12 with yaw and roll 180.
        Near(new Vector3(57.94f, 0, 0), Glide(cam, new Vector3(47, 0, 0)), 0.02f);
        Near(new Vector3(74.12f, 180, 180), Glide(cam, new Vector3(47, 0, 0)), 0.02f);
        // The next forward glide adds 47 to 74.12 and lands where the first forward glide landed.
        Near(new Vector3(57.94f, 0, 0), Rotation.ToEuler(Rotation.Euler(74.12f + 47.94f, 180, 180)), 0.02f);
    }

    [Fact]
    public void World_and_local_placement_follow_the_parent()
    {
        var scene = new Scene();
        var parent = scene.CreateObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Rotation.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = scene.CreateObject("child", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        // The parent's scale makes the offset 2, its yaw turns +z to +x, and its position adds 10.
        // Setting a world position runs backwards: 4 above the parent, divided by the scale, is a
        // local 2.
        Near(new Vector3(12, 0, 0), child.Position);
        child.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.LocalPosition);
        child.Rotation = Quaternion.Identity;
        Assert.True(Rotation.Angle(Quaternion.Identity, child.Rotation) < 0.01f);
        // To face nowhere in the world, the child must cancel the parent's yaw of 90 with -90 of
        // its own.
        Assert.True(Rotation.Angle(Rotation.Euler(0, -90, 0), child.LocalRotation) < 0.01f);
    }

    [Fact]
    public void SetParent_keeps_world_placement_only_when_asked()
    {
        var scene = new Scene();
        var p = scene.CreateObject("p").Transform;
        p.Position = new Vector3(5, 0, 0);
        var a = scene.CreateObject("a").Transform;
        a.Position = new Vector3(1, 1, 1);
        // Keeping the world place changes the local one: 1 - 5 = -4. Without keeping it, b's local
        // 1 stays and its world x becomes 1 + 5 = 6.
        a.SetParent(p, worldPositionStays: true);
        Near(new Vector3(1, 1, 1), a.Position);
        Near(new Vector3(-4, 1, 1), a.LocalPosition);
        var b = scene.CreateObject("b").Transform;
        b.Position = new Vector3(1, 1, 1);
        b.SetParent(p, worldPositionStays: false);
        Near(new Vector3(6, 1, 1), b.Position);
        Assert.Equal(new[] { "a", "b" }, p.Children.Select(c => c.Name));
        b.SetAsFirstSibling();
        Assert.Equal(new[] { "b", "a" }, p.Children.Select(c => c.Name));
        Assert.Same(b, p.GetChild(0));
        Assert.Same(a, p.Find("a"));
        // There are two children, so index 2 is just past the end and must be an error rather than
        // null.
        Assert.Throws<SceneContractException>(() => p.GetChild(2));
    }
}

public class LookRotationTests
{
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 0, 0)]
    [InlineData(0, -1, 0.2f)]
    [InlineData(-3, 2, -5)]
    public void Look_rotation_points_plus_z_along_the_direction(float x, float y, float z)
    {
        var d = Vector3.Normalize(new Vector3(x, y, z));
        var q = Rotation.LookRotation(d, Vector3.UnitY);
        // Compared with the normalised direction, because turning the unit +z keeps its length at
        // 1.
        Assert.True(Vector3.Distance(d, Vector3.Transform(Vector3.UnitZ, q)) < 1e-4f);
        // Up stays as upright as it can: no roll.
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitY, q), Vector3.UnitY) >= -1e-4f);
    }
}
