using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Artwork;

namespace Frosting.Game.Tests;

/// <summary>Where the cream lands for a mouse and for a finger, through the real input path.</summary>
public class AimTests
{
    private static TestGame Ready(PointerKind kind)
    {
        var g = new TestGame();
        g.Host.PointerKind = kind;
        g.TapToStart();
        Assert.True(g.Host.RunUntil(() => g.Nozzle.isMoving && g.ColourPanelUp(), 6f), "the nozzle never got its turn");
        return g;
    }

    [Theory]
    [InlineData(-1.5f, 0.5f)]
    [InlineData(2f, -2f)]
    [InlineData(0.3f, 2.6f)]
    public void With_a_mouse_the_cream_lands_under_the_pointer_and_with_a_finger_beyond_it(float x, float z)
    {
        foreach (var kind in new[] { PointerKind.Mouse, PointerKind.Touch })
        {
            var g = Ready(kind);
            var cam = g.Scene.MainCamera!;
            var spot = g.LM.selectedLevel.Transform.Position + new Vector3(x, Art.TopY, z);
            // The pointer is put over the spot on the screen, not through the game's own aim.
            var s = cam.WorldToScreenPoint(spot);
            var pointer = new Vector2(s.X, s.Y);
            g.Host.Drag(new[] { pointer - new Vector2(30, 0), pointer }, 0.4f, release: false);
            var deposit = g.Nozzle.LastDeposit;
            Assert.NotNull(deposit);
            var shown = cam.WorldToScreenPoint(deposit!.Transform.Position);
            float off = Vector2.Distance(new Vector2(shown.X, shown.Y), pointer);
            if (kind == PointerKind.Mouse)
                Assert.True(off < 1.5f, $"the mouse's cream lands {off:F1} px from the pointer");
            else
            {
                // As the nozzle rules say: 34 units in front of the camera under the finger, then 1.5 along +z.
                var expected = cam.ScreenToWorldPoint(new Vector3(pointer, 34)) + new Vector3(0, 0, 1.5f);
                Assert.Equal(expected.X, deposit.Transform.Position.X, 3);
                Assert.Equal(expected.Z, deposit.Transform.Position.Z, 3);
                Assert.True(off > 40, $"the finger's cream lands only {off:F1} px from it, under the finger");
            }
            g.Host.Release();
            g.Host.Step();
        }
    }

    [Fact]
    public void A_touch_screens_finger_aims_as_a_finger_even_when_the_host_said_mouse()
    {
        var g = Ready(PointerKind.Mouse);
        var cam = g.Scene.MainCamera!;
        var s = cam.WorldToScreenPoint(g.LM.selectedLevel.Transform.Position + new Vector3(0, Art.TopY, 0));
        var p = new Vector2(s.X, s.Y);
        g.Host.Game.Input.AddTouch(new Touch(1, p, TouchPhase.Began));
        g.Host.Step();
        Assert.True(g.Scene.Input.PointerIsTouch);
        // Held until the camera's breath has settled, so the view the nozzle used is the one measured here.
        for (int i = 0; i < 40; i++)
        {
            g.Host.Game.Input.AddTouch(new Touch(1, p, TouchPhase.Stationary));
            g.Host.Step();
        }
        var expected = cam.ScreenToWorldPoint(new Vector3(p, 34)) + new Vector3(0, 0, 1.5f);
        Assert.Equal(expected.X, g.Nozzle.Target.X, 3);
        Assert.Equal(expected.Z, g.Nozzle.Target.Z, 3);
    }
}
