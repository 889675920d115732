/*
 * Follows a level from the tap that starts it, through the nozzle turns, to the comment, the next
 * level and a restart. The tests act through TestGame and watch the objects that share the
 * progress: the input's delay and player index, the level's list of finished players, and the game
 * state, which goes from None to Running to Completed and back to None for a new level. Time moves
 * only when the host steps, so waits are written as game seconds or as a condition with a limit.
 */
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Artwork;
using Frosting.Game.Bot;
using Frosting.Game.Composition;
using Frosting.Game.Levels;
using Frosting.Game.Flow;

namespace Frosting.Game.Tests;

public class FlowTests
{
    [Fact]
    public void A_tap_on_a_button_does_not_start_piping_but_a_tap_on_the_cake_does()
    {
        var g = new TestGame();
        g.Press(g.Handles().Parts.Hud.ReferenceButton.Object);
        // Waits half a second so that a start that comes late would be noticed too.
        g.Host.Advance(0.5f);
        Assert.Equal(GameState.None, g.GM.gameState);
        Assert.False(g.Input.started);
        g.TapToStart();
        Assert.Equal(GameState.Running, g.GM.gameState);
        Assert.True(g.Input.started);
        Assert.True(g.WishPicture().ActiveSelf);
    }

    [Fact]
    public void The_turn_sequencer_releases_the_nozzle_only_between_1_5_and_2_0_seconds()
    {
        var g = new TestGame();
        g.TapToStart();
        var nozzle = g.Nozzle;
        // The stencil entry ends first and releases the nozzle itself; hold it back to watch the sequencer alone.
        g.Host.Advance(1.2f);
        var seen = new List<(float Delay, bool Moving)>();
        while (g.Input.delay < 2.3f)
        {
            // Read before the step, because the window of 1.5 to 2.0 seconds is checked against
            // the delay as the frame begins.
            float before = g.Input.delay;
            // Cleared before each step, so a true value afterwards can come only from that one
            // frame.
            nozzle.isMoving = false;
            g.Host.Step();
            seen.Add((before, nozzle.isMoving));
        }
        Assert.All(seen, s => Assert.Equal(s.Delay >= 1.5f && s.Delay <= 2.0f, s.Moving));
        // Without this the check above would also pass if the nozzle was never released and no
        // delay fell in the window.
        Assert.Contains(seen, s => s.Moving);
    }

    [Fact]
    public void A_frame_longer_than_the_window_never_releases_the_nozzle_from_the_sequencer()
    {
        var g = new TestGame();
        g.TapToStart();
        g.Host.Advance(1.2f);
        g.Nozzle.isMoving = false;
        float before = g.Input.delay;
        Assert.True(before < 1.5f);
        // One frame of 0.9 seconds carries the delay over the whole window: from 1.2, for example,
        // it goes to 2.1. The sequencer then never sees a value inside it. The normal frame time
        // is put back before the rest of the run.
        g.Host.FrameTime = 0.9f;
        g.Host.Step();
        g.Host.FrameTime = 1f / 60f;
        Assert.True(g.Input.delay > 2.0f);
        g.Host.Advance(0.5f);
        Assert.False(g.Nozzle.isMoving);
    }

    [Fact]
    public void Three_nozzles_take_turns_each_under_its_own_sticker()
    {
        var g = TestGame.AtLevel(8); // three stripes
        Assert.Equal(3, g.Level.players.Count);
        g.TapToStart();
        for (int n = 0; n < 3; n++)
        {
            var nozzle = g.Level.players[n];
            Assert.Same(nozzle, g.Level.selectedplayer);
            Assert.True(nozzle.Enabled);
            g.PlayNozzle();
            Assert.True(g.NozzleParts(n).Revealed, $"sticker{n}'s decoration is not revealed");
            Assert.Equal(n + 1, g.Level.finishedPlayers.Count);
            // Only the first two nozzles have a successor. The step lets the turn pass on, after
            // which the old nozzle is disabled and the next sticker is the target.
            if (n < 2)
            {
                g.Host.Step();
                Assert.Same(g.Level.players[n + 1], g.Level.selectedplayer);
                Assert.False(nozzle.Enabled);
                Assert.Same(g.NozzleParts(n + 1).Sticker.Transform, g.UI.stencilpos);
            }
        }
        // The index ends one past the last nozzle, at 3, which equals the count.
        Assert.Equal(3, g.Input.playerIndex);
        Assert.Equal(3, g.Input.playercount);
        Assert.True(g.Level.levelFinished);
        // Every nozzle started at its own number and recorded red (preselected).
        Assert.Equal(new[] { 0, 1, 2 }, g.Level.players.Select(p => p.playerindex));
        Assert.Equal(new[] { 1, 1, 1 }, g.Level.correctcolors);
    }

    [Fact]
    public void Finishlevelactive_reveals_the_sticker_it_had_on_entry_then_takes_the_directors_number()
    {
        var g = TestGame.AtLevel(4);
        g.TapToStart();
        // The two numbers are set apart on purpose to show the order inside finishlevelactive: it
        // reveals sticker 0 with its old number and only then takes over 1. Copying first would
        // reveal sticker 1 instead.
        g.LM.playerindex = 0;
        g.UI.playerindex = 1;
        g.LM.finishlevelactive();
        Assert.True(g.NozzleParts(0).Revealed);
        Assert.Equal(1, g.LM.playerindex);
        Assert.False(g.NozzleParts(1).Revealed);
    }

    /// <summary>
    /// Against the expected 1 and 8, the first row has both colours right, the second only the
    /// first one, and the third none. The runs of spaces belong to the text and are compared as
    /// well.
    /// </summary>
    [Theory]
    [InlineData(1, 8, "Excellent !!        I love it")]
    [InlineData(1, 2, "Good work  !!   Thank You")]
    [InlineData(3, 2, "Fine!              Can Be Better")]
    public void The_comment_follows_the_colours_against_the_expected_ones(int first, int second, string comment)
    {
        var g = TestGame.AtLevel(4); // double ring: expects 1 then 8
        Assert.Equal(new[] { 1, 8 }, g.Level.correctcolorscheck);
        g.TapToStart();
        g.PlayNozzle(first);
        g.PlayNozzle(second);
        g.Host.Step();
        var label = g.SpeechLine();
        Assert.Equal(comment, label.Text);
        Assert.True(g.SpeechCard().ActiveSelf);
        Assert.Equal(2, g.Level.charecteranimation.GetInteger("complete"));
        Assert.Equal(GameState.Completed, g.GM.gameState);
    }

    [Fact]
    public void Advancing_from_the_last_level_wraps_to_the_first_and_saves_it()
    {
        var prefs = new MemoryPreferenceStore();
        var g = TestGame.AtLevel(11, prefs);
        Assert.Equal(11, g.LM.levelIndex);
        // Read before the advance, because selectedLevel refers to the new level afterwards.
        var oldX = g.LM.selectedLevel.Transform.Position.X;
        g.PlayLevel();
        g.NextLevel();
        Assert.Equal(0, g.LM.levelIndex);
        // The default of -1 proves that 0 was really written and is not just what a missing entry
        // returns.
        Assert.Equal(0, prefs.GetInt("level", -1));
        Assert.Equal(oldX + 15, g.LM.selectedLevel.Transform.Position.X, 3);
        // Every cake in the scene, the old level's included, so the scene is asked by the tag the game gives a cake.
        Assert.Single(g.Scene.FindAllWithTag("cake"));
        Assert.Equal(oldX + 15, g.Scene.MainCamera!.Transform.Position.X, 2);
    }

    [Fact]
    public void First_launch_builds_level_0_and_does_not_write_the_level_until_an_advance()
    {
        var prefs = new MemoryPreferenceStore();
        var g = new TestGame(prefs);
        g.Host.Advance(1);
        Assert.Equal(0, g.LM.levelIndex);
        Assert.Equal(Vector3.Zero, g.LM.selectedLevel.Transform.Position);
        // Asks for the key itself, since a read with a default could not tell an unsaved level
        // from level 0.
        Assert.False(prefs.HasKey("level"));
    }

    [Fact]
    public void Restart_at_level_0_rebuilds_level_0_beside_the_old_one()
    {
        var prefs = new MemoryPreferenceStore();
        var g = new TestGame(prefs);
        g.TapToStart();
        // Restart can be pressed only once its button is showing, which happens a little after the
        // start.
        Assert.True(g.Host.RunUntil(() => g.UI.resetbtn.ActiveSelf, 2f));
        var old = g.LM.selectedLevel;
        g.Press(b => b.Restart);
        Assert.False(g.Input.cameradone);
        Assert.True(g.UI.moveactive);
        Assert.Equal(0, g.LM.levelIndex);
        Assert.NotSame(old, g.LM.selectedLevel);
        Assert.Equal(15, g.LM.selectedLevel.Transform.Position.X, 3);
        Assert.Equal(0, prefs.GetInt("level", -1));
        // Taps are refused until the camera has come back to rest and the level is rebuilt.
        g.TapToStart();
        // The state is still Running from the abandoned level, and the tap changes nothing. It
        // returns to None only when the camera has come to rest.
        Assert.Equal(GameState.Running, g.GM.gameState);
        Assert.True(g.Host.RunUntil(() => g.GM.gameState == GameState.None && g.Input.nextcamactive, 3f));
        Assert.True(old.IsDestroyed);
        g.Host.Advance(0.2f);
        g.TapToStart();
        Assert.Equal(GameState.Running, g.GM.gameState);
    }

    [Fact]
    public void Restart_during_the_spatula_pass_abandons_it_and_leaves_the_new_level_alone()
    {
        var g = new TestGame();
        g.TapToStart();
        Assert.True(g.Host.RunUntil(() => g.Nozzle.isMoving, 3f));
        g.PipeCurrentNozzle();
        g.Press(b => b.Spatula);
        // Half a second into the pass, so that Restart interrupts it while it is under way.
        g.Host.Advance(0.5f);
        Assert.True(g.UI.spatulaactive);
        g.Press(b => b.Restart);
        Assert.False(g.UI.spatulaactive);
        // Gives any remaining step of the abandoned pass time to act, so that it would show on the
        // new level's nozzle.
        g.Host.Advance(4f);
        Assert.Equal(GameState.None, g.GM.gameState);
        Assert.False(g.Nozzle.done);
        Assert.False(g.Nozzle.finishedPath);
        Assert.Empty(g.Level.finishedPlayers);
        // Playing the new level to its end shows that nothing of the broken-off pass blocks it.
        g.PlayLevel();
        Assert.True(g.Level.levelFinished);
    }

    [Fact]
    public void Clonedestroy_removes_the_deposits_of_every_level_present()
    {
        var g = new TestGame();
        g.TapToStart();
        g.Host.Advance(2.2f);
        var screen = g.ScreenFor(g.LM.selectedLevel.Transform.Position + new Vector3(1, Art.TopY, 1));
        g.Host.Drag(new[] { screen, screen + new Vector2(60, 0) }, 0.5f);
        int before = g.DepositObjects().Count;
        // Makes sure there is plenty of cream, so the empty list at the end means something.
        Assert.True(before > 10);
        // A second level next to it, with a deposit of its own.
        var extra = g.Scene.Instantiate(g.Handles().Parts.Creams.Plain, new Vector3(15, 3, 0), Quaternion.Identity);
        // Tagged by hand, so that this cream counts as a deposit like the piped ones.
        extra.Tag = GameHandles.DepositTag;
        g.LM.clonedestroy();
        g.Host.Step();
        Assert.Empty(g.DepositObjects());
    }

    [Fact]
    public void The_field_of_view_breathes_between_its_limits()
    {
        var g = new TestGame();
        g.TapToStart();
        g.Host.Advance(3f);
        var cam = g.Scene.MainCamera!;
        Assert.Equal(27.025f, cam.FieldOfView, 3);
        var screen = g.ScreenFor(g.LM.selectedLevel.Transform.Position + new Vector3(-2, Art.TopY, 0));
        // Swings up to 60 pixels to either side while climbing 3 pixels a point, which keeps the
        // finger moving for the whole drag.
        var path = Enumerable.Range(0, 40).Select(i => screen + new Vector2(MathF.Sin(i) * 60, i * 3)).ToList();
        // The finger stays down, so the view can be read at its narrow limit of 25.275; after the
        // release it widens by 1.75 to 27.025 again.
        g.Host.Drag(path, 2.5f, release: false);
        Assert.Equal(25.275f, cam.FieldOfView, 3);
        g.Host.Release();
        g.Host.Advance(2f);
        Assert.Equal(27.025f, cam.FieldOfView, 3);
    }

    [Fact]
    public void A_finger_held_still_leaves_no_cream_and_two_fingers_do_not_pipe()
    {
        var g = new TestGame();
        g.TapToStart();
        g.Host.Advance(2.2f);
        var p = g.ScreenFor(g.LM.selectedLevel.Transform.Position + new Vector3(0.5f, Art.TopY, 0.5f));
        g.Host.Press(p);
        g.Host.Advance(1f);
        Assert.Empty(g.DepositObjects());
        var before = g.Nozzle.Transform.Position;
        g.Host.PutSecondFinger(p + new Vector2(200, 0));
        // Moves the first finger 116 pixels in steps of 4, a drag that could pipe if it were the
        // only finger down.
        for (int i = 0; i < 30; i++) { g.Host.MoveTo(p + new Vector2(i * 4, 0)); g.Host.Step(); }
        Assert.Empty(g.DepositObjects());
        Assert.Equal(before, g.Nozzle.Transform.Position);
        g.Host.LiftSecondFinger();
        g.Host.Release();
        g.Host.Step();
    }

    [Fact]
    public void Moving_outside_the_cake_leaves_no_cream_and_hides_the_flow()
    {
        var g = new TestGame();
        g.TapToStart();
        g.Host.Advance(2.2f);
        // Nine units to the side and six in depth from the level's centre, which lies off the
        // cake.
        var far = g.ScreenFor(g.LM.selectedLevel.Transform.Position + new Vector3(-9, Art.TopY, -6));
        g.Host.Drag(new[] { far, far + new Vector2(80, 10) }, 0.6f);
        Assert.Empty(g.DepositObjects());
        Assert.False(g.Nozzle.Flow().ActiveSelf);
    }
}
