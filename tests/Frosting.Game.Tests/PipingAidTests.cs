/*
 * Drives a headless game with simulated pointer input and checks two piping aids: the ring under a
 * hovering mouse, and the markers over guide areas not yet covered. Ready brings a game to the
 * point where the nozzle can pipe. The pointer works in screen points, so Over and ScreenFor
 * project cake positions through the camera before a move, press or drag. What the aids show is
 * read back after the host has stepped, and compared with the nozzle's own deposits and guide
 * areas. Each case builds its own TestGame, so no state passes between them.
 */
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Artwork;
using Frosting.Game.Settings;
using Frosting.Game.Cream;
using Frosting.Game.Nozzle;

namespace Frosting.Game.Tests;

/// <summary>The aim ring a mouse sees on the cake, and the markers over the last guide areas of a line.</summary>
public class PipingAidTests
{
    /// <summary>
    /// The reduced-motion setting goes into the store before the game is built on it, and the
    /// pointer kind is set before the first tap. Waiting for the colour panel as well as the nozzle
    /// means piping can begin at once.
    /// </summary>
    private static TestGame Ready(PointerKind kind = PointerKind.Mouse, bool reducedMotion = false)
    {
        var store = new MemoryPreferenceStore();
        if (reducedMotion) store.SetInt(GameSettings.ReducedMotionKey, 1);
        var g = new TestGame(store);
        g.Host.PointerKind = kind;
        g.TapToStart();
        Assert.True(g.Host.RunUntil(() => g.Nozzle.isMoving && g.ColourPanelUp(), 6f), "the nozzle never got its turn");
        return g;
    }

    /// <summary>
    /// Takes x and z as offsets from the cake's centre, at the height of its top, and drops the
    /// depth from the projected point.
    /// </summary>
    private static Vector2 Over(TestGame g, float x, float z)
    {
        var s = g.Scene.MainCamera!.WorldToScreenPoint(g.LM.selectedLevel.Transform.Position + new Vector3(x, Art.TopY, z));
        return new Vector2(s.X, s.Y);
    }

    public static TheoryData<string> RingCases => new() { "mouse up over the cake", "button held", "finger", "over a button", "off the cake", "before the tap" };

    [Theory]
    [MemberData(nameof(RingCases))]
    public void The_aim_ring_shows_where_a_mouse_would_pipe_only_while_its_button_is_up(string situation)
    {
        TestGame g;
        if (situation == "before the tap") { g = new TestGame(); g.Host.Advance(0.5f); }
        else g = Ready(situation == "finger" ? PointerKind.Touch : PointerKind.Mouse);
        var ring = g.Only<AimRing>().MustShow();
        var pointer = situation switch
        {
            "over a button" => g.Host.ScreenCenterOf(g.Handles().Buttons.ShopOpen),
            "off the cake" => Over(g, -9, -6),
            _ => Over(g, 1.2f, -0.8f),
        };
        // A held button and a finger both put the pointer down; the other cases only hover.
        if (situation is "button held" or "finger") g.Host.Press(pointer);
        else g.Host.MoveTo(pointer);
        g.Host.Step();
        g.Host.Step();
        bool expected = situation == "mouse up over the cake";
        Assert.Equal(expected, ring.Showing);
        Assert.Equal(expected, ring.ring.ActiveInHierarchy);
        if (!expected) return;
        var s = g.Scene.MainCamera!.WorldToScreenPoint(ring.ring.Transform.Position);
        // World and screen must agree: the ring is projected back and may lie at most 1.5 pixels
        // from the pointer.
        Assert.True(Vector2.Distance(new Vector2(s.X, s.Y), pointer) < 1.5f, "the ring is not under the pointer");
        // And the cream then lands in it.
        g.Host.Drag(new[] { pointer, pointer + new Vector2(2, 0) }, 0.1f, release: false);
        // The drag leaves the button down, so the ring must be hidden here, yet its position can
        // still be compared with the deposit.
        Assert.False(ring.Showing);
        var d = g.Nozzle.LastDeposit!.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(d.X, d.Z), new Vector2(ring.ring.Transform.Position.X, ring.ring.Transform.Position.Z)) < 0.1f);
    }

    /// <summary>Drags over these guide areas and lets go.</summary>
    private static void PipeGuides(TestGame g, IEnumerable<Vector3> along)
    {
        var guides = along.Select(g.ScreenFor).ToList();
        g.Host.Drag(guides, guides.Count * 0.1f);
        g.Host.Step();
    }

    /// <summary>
    /// A covered area can still be among the children while its destruction is pending, so it is
    /// filtered out. The positions are copied into a list, which stays usable after the areas are
    /// gone.
    /// </summary>
    private static List<Vector3> Remaining(TestGame g) =>
        g.Nozzle.colliders.Transform.Children.Where(c => !c.Object.IsPendingDestroy).Select(c => c.Position).ToList();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Past_nine_tenths_every_guide_area_left_is_marked_above_the_cream_and_pulses_unless_motion_is_reduced(bool reduced)
    {
        var g = Ready(reducedMotion: reduced);
        var beacons = g.Only<GuideBeacons>().MustShow();
        var all = Remaining(g);
        int total = all.Count;
        PipeGuides(g, all.Take(total / 2));
        Assert.Equal(0, beacons.Shown);

        // Starts again on the last area already covered and stops two short of the end. With 40
        // areas the first drag takes 0 to 19 and this one 19 to 37, leaving 38 and 39.
        PipeGuides(g, all.Skip(total / 2 - 1).Take(total - 2 - (total / 2 - 1)));
        g.Host.Step();
        var left = Remaining(g);
        Assert.True(left.Count > 0 && g.Nozzle.colcount / g.Nozzle.totalchildcollider > GuideBeacons.ShowAfter, $"{left.Count} of {total} left");
        Assert.Equal(left.Count, beacons.Shown);
        var strokes = g.Strokes();
        float creamTop = strokes.Strokes.Max(s => Enumerable.Range(0, s.VertexCount).Max(v => s.Positions[v].Y));
        var scales = new List<float>();
        for (int f = 0; f < 60; f++)
        {
            g.Host.Step();
            for (int i = 0; i < beacons.Shown; i++)
            {
                var m = beacons.Marker(i);
                Assert.True(m.ActiveInHierarchy);
                var p = m.Transform.Position;
                Assert.Contains(left, q => Vector2.Distance(new(q.X, q.Z), new(p.X, p.Z)) < 1e-3f);
                // The marker's lowest point is its centre less its scaled radius, so it must clear
                // the cream at every size of the pulse.
                Assert.True(p.Y - GuideBeacons.MarkerRadius * m.Transform.LocalScale.Y > creamTop, $"a marker at {p.Y:F2} dips into the cream (top {creamTop:F2})");
            }
            scales.Add(beacons.Marker(0).Transform.LocalScale.X);
        }
        float swing = scales.Max() - scales.Min();
        // Reduced motion allows no change of scale at all, hence the exact zero.
        if (reduced) Assert.Equal(0, swing);
        else Assert.True(swing > 0.15f, $"the markers pulse by only {swing:F2}");

        // Covering the rest takes the markers away.
        g.PipeCurrentNozzle();
        g.Host.Step();
        Assert.Equal(0, beacons.Shown);
        // Counts by the list taken before the last piping, as Shown is now zero and would check
        // nothing.
        for (int i = 0; i < left.Count; i++) Assert.False(beacons.Marker(i).ActiveInHierarchy);
    }
}
