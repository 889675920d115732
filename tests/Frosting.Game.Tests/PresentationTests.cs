/*
 * Checks the timing and end poses of the scripted moves around a level: camera, stencil, spatula,
 * progress bar, confetti and zoom, plus the panel toggles. Each test builds its own game, triggers
 * a move through the UI as play would, then advances the host until a UI flag such as moveactive
 * or stencilactive drops. Tests that count steps go through StepGame, so one host step is one
 * physics step; the others measure elapsed seconds or final state. Most start with TapToStart,
 * because the opening camera move and stencil entry must run before a nozzle can be played.
 */
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Artwork;
using Frosting.Game.Bot;
using Frosting.Game.Composition;
using Frosting.Game.Levels;
using Frosting.Game.Flow;
using Frosting.Game.Choosers;

namespace Frosting.Game.Tests;

/// <summary>The presentation director's moves, one physics step per frame (0.02 s).</summary>
public class PresentationTests
{
    /// <summary>
    /// The level goes into the store before the game is built from it. The 0.02 s frame time makes
    /// every Host.Step one physics step, which the step counts below depend on.
    /// </summary>
    private static TestGame StepGame(int level = 0)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("level", level);
        var g = new TestGame(prefs, frameTime: 0.02f);
        return g;
    }

    /// <summary>
    /// Each move adds 47.94 degrees to the pitch read back at its start. From 45 that gives 92.94,
    /// past vertical, which reads back as (87.06, 180, 180); adding 47.94 again gives (135, 180,
    /// 180), the same pose as (45, 0, 0). From 10 it gives 57.94, then 105.88, which reads back as
    /// (74.12, 180, 180), so that camera does not return to its rest angle.
    /// </summary>
    [Theory]
    [InlineData(45f, 87.06f, 180f, 180f, 45f, 0f, 0f)]
    [InlineData(10f, 57.94f, 0f, 0f, 74.12f, 180f, 180f)]
    public void Camera_moves_follow_the_read_back_angles(float rest, float fx, float fy, float fz, float bx, float by, float bz)
    {
        var g = StepGame();
        var cam = g.Scene.MainCamera!.Transform;
        cam.EulerAngles = new Vector3(rest, 0, 0);
        var restPos = cam.Position;
        g.TapToStart();
        Assert.True(g.Host.RunUntil(() => !g.UI.moveactive, 2f));
        var f = cam.EulerAngles;
        Assert.True(Vector3.Distance(new Vector3(fx, fy, fz), f) < 0.05f, $"forward pose read back {f}");
        // The move ends 2 % beyond its offset, at 7.14 up and 26.01 along z.
        Assert.True(Vector3.Distance(restPos + new Vector3(0, 7, 25.5f) * 1.02f, cam.Position) < 1e-3f);
        Assert.True(g.UI.resetbtn.ActiveSelf);
        g.UI.sidecamactivetrigger();
        Assert.False(g.UI.resetbtn.ActiveSelf);
        Assert.True(g.Host.RunUntil(() => !g.UI.moveactive, 2f));
        var b = cam.EulerAngles;
        // Compared as rotations, since different Euler triples can describe the same pose.
        Assert.True(Rotation.Angle(Rotation.Euler(bx, by, bz), cam.Rotation) < 0.1f, $"return pose read back {b}");
        // The position, unlike the angle, does come back to rest, within about 0.084 units.
        Assert.True(Vector3.Distance(restPos, cam.Position) < 0.05f * 25.5f * 0.05f + 0.02f);
    }

    /// <summary>
    /// The offset is -14.8 along x, covered at 0.296 a step: 51 steps reach -15.096 (1.02 times the
    /// offset), and the sheet then settles at -14.9924 (1.013 times).
    /// </summary>
    [Fact]
    public void Stencil_entry_takes_51_moving_steps_and_ends_at_1_013_of_its_offset()
    {
        var g = StepGame();
        var sticker = g.NozzleParts(0).Sticker.Transform;
        var start = sticker.Position;
        g.TapToStart();
        int moving = 0;
        float maxX = 0;
        while (g.UI.stencilactivestart)
        {
            // Only steps with the entry timer running count as moving. The sheet travels towards
            // negative x, so Min keeps the furthest point.
            if (g.UI.timerst > 0) { moving++; maxX = MathF.Min(maxX, sticker.Position.X - start.X); }
            g.Host.Step();
        }
        Assert.Equal(51, moving);
        Assert.Equal(-15.096f, maxX, 3);
        Assert.Equal(-14.9924f, sticker.Position.X - start.X, 3);
        // The end of the entry hands over to piping: the colour chooser is open with colour 1
        // selected, and the nozzle is shown and moving.
        Assert.True(g.Showing(p => p.Colour));
        Assert.Equal(1, g.ColourChooser().selectedcolor);
        Assert.True(g.Nozzle.isMoving);
        Assert.True(g.Nozzle.Model().ActiveSelf);
    }

    /// <summary>
    /// 19 units in 76 steps is 0.25 a step, or 1.52 s for the pass.
    /// </summary>
    [Fact]
    public void Spatula_sweeps_19_units_in_76_steps_and_the_lift_starts_in_the_same_step()
    {
        var g = StepGame();
        g.TapToStart();
        g.Host.Advance(2.2f);
        var spatula = g.LevelParts().Spatula.Transform;
        var blade = g.LevelParts().Blade();
        var startPos = spatula.Position;
        g.UI.plainertrigger();
        Assert.True(blade.ActiveSelf);
        int steps = 0;
        float furthest = 0;
        bool liftSeenWithSpatulaEnd = false;
        while (g.UI.spatulaactive)
        {
            g.Host.Step();
            // The reach is read only while the pass is active, because the step that ends it also
            // puts the spatula back at its start. That same step must already show the lift's
            // timer running.
            if (g.UI.spatulaactive) { steps++; furthest = spatula.Position.X - startPos.X; }
            else liftSeenWithSpatulaEnd = g.UI.stencilactive && g.UI.timerst > 0;
        }
        Assert.Equal(76, steps);
        Assert.Equal(19f, furthest, 3);
        Assert.Equal(startPos, spatula.Position);
        Assert.False(blade.ActiveSelf);
        Assert.True(liftSeenWithSpatulaEnd, "the stencil lift should take its first step in the step the pass ended");
        // One nozzle: its pass already is the last, so the camera goes back.
        Assert.True(g.UI.finished);
        Assert.True(g.UI.moveactive);
    }

    [Fact]
    public void Stencil_lift_rises_24_steps_then_pushes_52_steps()
    {
        var g = StepGame();
        g.TapToStart();
        g.Host.Advance(2.2f);
        var stencil = g.NozzleParts(0);
        var sheet = stencil.Stencil.Transform;
        var p0 = sheet.Position;
        var r0 = sheet.Rotation;
        // Starts the lift directly, without a spatula pass; the outline is hidden at once.
        g.UI.sidecamactive();
        Assert.False(stencil.Outline().ActiveSelf);
        int rising = 0, pushing = 0;
        var last = sheet.Position;
        while (g.UI.stencilactive)
        {
            g.Host.Step();
            var d = sheet.Position - last;
            // The sheet rises 0.2 a step (4.8 in 24) and is then pushed 0.6 a step (31.2 in 52).
            // The thresholds sit below those speeds, so a step without movement counts as neither.
            if (d.Y > 0.1f) rising++;
            else if (d.Z < -0.5f) pushing++;
            last = sheet.Position;
        }
        Assert.Equal(24, rising);
        Assert.Equal(52, pushing);
        Assert.Equal(4.8f, sheet.Position.Y - p0.Y, 3);
        Assert.Equal(-31.2f, sheet.Position.Z - p0.Z, 2);
        Assert.Equal(48f, Rotation.Angle(r0, sheet.Rotation), 1);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Progress_reaches_exactly_one_and_flashes_only_at_the_next_report(int nozzles)
    {
        var g = TestGame.AtLevel(nozzles == 2 ? 4 : 8);
        Assert.Equal(nozzles, g.Level.players.Count);
        g.TapToStart();
        var ui = g.UI;
        // Plays all nozzles but the last, leaving the bar at 1/2 or 2/3. A half-done last nozzle
        // then gives 0.75 or 0.8333.
        for (int f = 0; f < nozzles - 1; f++) g.PlayNozzle();
        Assert.True(g.Host.RunUntil(() => g.Nozzle.isMoving, 4f));
        g.Host.Advance(0.6f);
        Assert.Equal((nozzles - 1f) / nozzles, ui.progressvalue, 5);
        ui.progressbarupdate(0.5f);
        Assert.Equal(0.5f / nozzles + (nozzles - 1f) / nozzles, ui.progressvalue, 5);
        ui.progressbarupdate(1f);
        Assert.Equal(1f, ui.progressvalue);
        g.Host.Advance(0.6f);
        Assert.Equal(1f, ui.timerImage.FillAmount, 3);
        // Reaching 1 does not flash by itself; the next report raises the value to 1.1, which
        // marks the flash as running. While it is 1.1, further reports are ignored, and the value
        // returns to 1 when the flash is over.
        ui.progressbarupdate(1f);
        Assert.Equal(1.1f, ui.progressvalue);
        ui.progressbarupdate(0.2f);
        Assert.Equal(1.1f, ui.progressvalue);
        g.Host.Advance(2.47f);
        var c = ui.timerImage.Color;
        Assert.True(c.R > 0.99f && c.G > 0.99f && c.B > 0.99f, $"the bar should be white at the end of the fifth tween, is {c}");
        g.Host.Advance(1.6f);
        Assert.Equal(1f, ui.progressvalue);
        Assert.Equal(Flow.UIManager.BarGreen, ui.timerImage.Color);
    }

    /// <summary>
    /// The flash leaves the bar in BarGreen, so the starting colour is noted before the first cake
    /// and compared after the next one begins.
    /// </summary>
    [Fact]
    public void The_next_cake_starts_its_bar_in_the_bar_colour_not_the_flash_green_it_ended_in()
    {
        var g = new TestGame();
        var start = g.UI.timerImage.Color;
        g.PlayLevel();
        Assert.Equal(Flow.UIManager.BarGreen, g.UI.timerImage.Color);
        g.NextLevel();
        g.TapToStart();
        g.Host.Step();
        Assert.Equal(start, g.UI.timerImage.Color);
    }

    [Fact]
    public void Level_end_shows_confetti_after_half_a_second_and_the_panel_after_four_and_a_half()
    {
        var g = new TestGame();
        g.TapToStart();
        g.PlayNozzle();
        double t0 = g.Scene.Time.Now;
        Assert.True(g.Host.RunUntil(() => g.GM.gameState == GameState.Completed, 1f));
        double tc = g.Scene.Time.Now;
        Assert.True(g.Host.RunUntil(() => g.Confetti().ActiveSelf, 1f));
        // Both waits are measured from completion, with slack for whole frames; the panel follows
        // the confetti by about 4 s.
        Assert.InRange(g.Scene.Time.Now - tc, 0.48, 0.55);
        Assert.True(g.Host.RunUntil(() => g.UI.levelCompletePanel.ActiveSelf, 5f));
        Assert.InRange(g.Scene.Time.Now - tc, 4.48, 4.55);
        Assert.True(g.UI.GiftMoveActive);
        _ = t0;
    }

    [Fact]
    public void Zoom_twice_goes_to_three_times_and_back()
    {
        var g = new TestGame();
        g.TapToStart();
        var t = g.UI.ref_image.Transform;
        Assert.Equal(new Vector3(-10, 0, 0), t.LocalPosition);
        g.UI.zoom();
        // The image cannot be pressed while it is growing, so a second zoom cannot start midway.
        Assert.False(g.UI.ref_image.Interactable);
        g.Host.Advance(1.1f);
        Assert.True(g.UI.ref_image.Interactable);
        Assert.Equal(new Vector3(3, 3, 3), t.LocalScale);
        Assert.Equal(new Vector3(-420, -360, 0), t.LocalPosition);
        g.UI.zoom();
        g.Host.Advance(0.6f);
        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.Equal(new Vector3(-10, 0, 0), t.LocalPosition);
        Assert.False(g.UI.zoomed);
    }

    [Fact]
    public void Panel_toggles_and_next_level_leave_the_complete_panel_to_its_own_button()
    {
        var g = new TestGame();
        g.UI.showShopPanel();
        g.UI.showRewardPanel();
        // Opening the prize panel hides the shop, and closing it brings the shop back.
        Assert.False(g.UI.ShopPanel.Object.ActiveSelf);
        Assert.True(g.UI.RewardPanel.Object.ActiveSelf);
        g.UI.hideRewardPanel();
        Assert.True(g.UI.ShopPanel.Object.ActiveSelf);
        g.UI.hideShopPanel();
        g.UI.levelCompletePanel.SetActive(true);
        g.UI.OnClickNextLevel();
        Assert.True(g.UI.levelCompletePanel.ActiveSelf);
        g.Host.Advance(2f);
        // Nothing is asserted afterwards; the call only has to run without throwing.
        g.UI.ShowGameOverPanel();
    }

    [Fact]
    public void The_spatula_knocks_paste_blobs_away()
    {
        var g = new TestGame();
        var blobs = g.Scene.FindAllWithTag("paste").Where(p => p.Transform.IsChildOf(g.LM.selectedLevel.Transform)).ToList();
        Assert.NotEmpty(blobs);
        // ToList copies the positions now; a lazy query would read them after the sweep and the
        // comparison would always fail.
        var before = blobs.Select(b => b.Transform.Position).ToList();
        g.TapToStart();
        g.Host.Advance(2.2f);
        g.UI.plainertrigger();
        g.Host.Advance(2f);
        for (int i = 0; i < blobs.Count; i++)
        {
            Assert.NotNull(blobs[i].GetComponent<Rigidbody>());
            // A knocked blob has a Rigidbody and its box collider switched off, and must have
            // moved more than one unit along +x, the way the spatula travels.
            Assert.False(blobs[i].GetComponent<BoxCollider>()!.Enabled);
            Assert.True(blobs[i].Transform.Position.X > before[i].X + 1, "a blob was not knocked along +x");
        }
    }
}
