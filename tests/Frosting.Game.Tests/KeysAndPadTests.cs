/*
 * Plays a recorded game through a Pilot that presses keys or a pad, then replays the file in a
 * second game and compares the two end states. PlayAndRecord wires the recorder to the store, the
 * random seed and the host before the first frame, since the replay has only the file to start
 * from. The Pilot steps the host itself, so each of its calls moves game time on. The last two
 * tests use no recording: they check how the lead passes from the keys back to the mouse, and
 * which buttons the focus can reach.
 */
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Bot;
using Frosting.Game.Composition;
using Frosting.Game.Controls;
using Frosting.Game.Flow;
using Frosting.Game.Replays;
using Frosting.Game.Shop;
using Frosting.Game.Nozzle;
using Frosting.Game.Progress;

namespace Frosting.Game.Tests;

/// <summary>The game played with a keyboard alone and with a gamepad alone: a whole cake, a nozzle bought and a prize
/// opened, recorded and replayed to the same state. The pilot only holds keys and moves the stick: it never sets the
/// pointer, so everything it does goes through the keys' own pointer and focus.</summary>
public class KeysAndPadTests
{
    /// <summary>
    /// Goes both to the game's RandomSource and into the replay header, from which the second game
    /// takes it; if the two differed, the replay would draw other random numbers.
    /// </summary>
    private const int Seed = 12;

    private sealed class Pilot(HeadlessHost host, Scene scene, bool pad)
    {
        private InputBuilder In => host.Game.Input;
        private KeysAndPad Controls => (KeysAndPad)scene.Input.Translator!;
        private readonly List<UIButton> _reachable = new();

        /// <summary>
        /// Takes two frames, one with the key down and one with it up, so that a second Tap of the
        /// same key counts as a new press.
        /// </summary>
        public void Tap(Key k)
        {
            In.HoldKey(k);
            host.Step();
            In.ReleaseKey(k);
            host.Step();
        }

        private bool Reachable(UIButton b)
        {
            scene.UI.ReachableButtons(_reachable);
            return _reachable.Contains(b);
        }

        private static Vector2 Centre(UIButton b) => b.Object.RequireComponent<UIRect>().ScreenRect.Center;

        /// <summary>Moves the focus to the button (Tab, or the d-pad towards it) and presses it.</summary>
        public void PressButton(SceneObject target, float wait = 8)
        {
            // A button may still be hidden or covered when it is asked for, so the pilot first
            // waits until the focus could get there.
            var b = target.RequireComponent<UIButton>();
            Assert.True(host.RunUntil(() => Reachable(b), wait), $"\"{target.Name}\" never became reachable");
            // Gives up after 60 moves; the check after the loop then reports that the focus never
            // arrived.
            for (int i = 0; i < 60 && scene.UI.Focused != b; i++)
            {
                if (!pad) { Tap(Key.Tab); continue; }
                var from = scene.UI.Focused;
                // With nothing focused there is no direction to work out, so one press of the
                // d-pad brings the focus in.
                if (from == null) { Tap(Key.PadDown); continue; }
                var d = Centre(b) - Centre(from);
                // From (100, 100) to (400, 180) the difference is (300, 80): the pilot tries
                // PadRight first, and PadUp only if the focus did not move.
                Key along = d.X > 0 ? Key.PadRight : Key.PadLeft, across = d.Y > 0 ? Key.PadUp : Key.PadDown;
                Tap(MathF.Abs(d.X) > MathF.Abs(d.Y) ? along : across);
                if (scene.UI.Focused == from) Tap(MathF.Abs(d.X) > MathF.Abs(d.Y) ? across : along);
            }
            Assert.Equal(b, scene.UI.Focused);
            Tap(pad ? Key.PadA : Key.Enter);
        }

        /// <summary>Steers the keys' pointer towards a screen point with the finger down.</summary>
        private void Steer(Vector2 target)
        {
            var d = target - Controls.Pointer;
            // The tilt shrinks near the target so as not to overshoot: 100 pixels away gives 1, 20
            // gives 0.5, and 5 gives 0.3, the least that is used. Within 2 pixels the stick is
            // centred, which also keeps Normalize away from a zero vector.
            if (pad) In.SetStick(d.Length() > 2 ? Vector2.Normalize(d) * Math.Clamp(d.Length() / 40, 0.3f, 1) : Vector2.Zero);
            else
            {
                // Within 4 pixels on an axis neither of its keys is held, so the pointer does not
                // jitter about the target; opposite keys are never down together.
                In.SetKey(Key.Right, d.X > 4);
                In.SetKey(Key.Left, d.X < -4);
                In.SetKey(Key.Up, d.Y > 4);
                In.SetKey(Key.Down, d.Y < -4);
            }
            // Only sets the input: the caller must step the host, and the finger stays down until
            // LetGo.
            In.SetKey(pad ? Key.PadA : Key.Space, true);
        }

        /// <summary>
        /// Releases the keys of both modes, whichever is in use, and runs a frame so that the game
        /// sees the finger lift.
        /// </summary>
        private void LetGo()
        {
            In.SetStick(Vector2.Zero);
            foreach (var k in new[] { Key.Right, Key.Left, Key.Up, Key.Down, Key.Space, Key.PadA }) In.ReleaseKey(k);
            host.Step();
        }

        /// <summary>Pipes every guide of the nozzle whose turn it is, then a little more, which opens the tools.</summary>
        public void Pipe(PlayerController nozzle, SceneObject spatula)
        {
            Assert.True(host.RunUntil(() => nozzle.isMoving, 8), "the nozzle never got its turn");
            var guides = nozzle.colliders.Transform;
            // A piped guide leaves its parent, so child 0 is the next one still to do and the
            // count falls to zero. At 60 frames a second the limit is one minute.
            for (int frame = 0; guides.ChildCount > 0; frame++)
            {
                Assert.True(frame < 60 * 60, $"{guides.ChildCount} guides still to pipe after a minute");
                Steer(PipingAim.ScreenPointFor(scene.MainCamera!, guides.GetChild(0).Position));
                host.Step();
            }
            // Ten frames towards a point 30 pixels to the right, then ten back, keep the finger
            // moving until the spatula button appears.
            var past = Controls.Pointer + new Vector2(30, 0);
            for (int frame = 0; !spatula.ActiveInHierarchy; frame++)
            {
                Assert.True(frame < 120, "the tools did not open after the last guide");
                Steer(frame % 20 < 10 ? past : past - new Vector2(30, 0));
                host.Step();
            }
            LetGo();
        }
    }

    private static (byte[] File, PlayState State) PlayAndRecord(bool pad)
    {
        var saved = new MemoryPreferenceStore();
        // Coins for the nozzle and a key for the prize, put in before the recorder starts to watch
        // the store.
        saved.SetInt(SavedProgress.TotalCoins, 400);
        saved.SetInt(SavedProgress.Keys, 1);
        var file = new MemoryStream();
        // A fixed date keeps the clock out of the recorded file.
        var recorder = ReplayRecorder.To(file, new ReplayHeader(ReplayVersion.Current, Seed, DateTimeOffset.UnixEpoch));
        var (host, built) = GameSetup.Headless(new SceneServices { Preferences = recorder.Watch(saved), Random = new RandomSource(Seed) }, TestGame.Levels);
        // Attached before the first Step, so that no frame is missing from the recording.
        recorder.Attach(host.Game);
        recorder.StateHash = () => PlayState.Of(built.Scene).Hash;
        host.Step();
        var scene = built.Scene;
        var pilot = new Pilot(host, scene, pad);
        var p = built.Parts;
        var handles = built.Handles;

        // A whole cake: the tap that starts it, every nozzle piped and smoothed, the tip and the next cake.
        Assert.True(host.RunUntil(() => p.Managers.Input.nextcamactive && p.Managers.Input.cameradone, 5));
        pilot.Tap(pad ? Key.PadA : Key.Space);
        Assert.True(host.RunUntil(() => p.Managers.Game.gameState == GameState.Running, 3), "the keys did not start the cake");
        var level = handles.Level!.Level;
        foreach (var nozzle in level.players)
        {
            pilot.Pipe(nozzle, p.Shapes.SpatulaButton);
            pilot.PressButton(p.Shapes.SpatulaButton);
            Assert.True(host.RunUntil(() => nozzle.finishedPath, 8), "the spatula did not finish the nozzle");
        }
        Assert.True(host.RunUntil(() => p.LevelComplete.Panel.ActiveInHierarchy, 12), "the cake was never complete");
        // Read before the tip is collected, since the wait below looks for a rise and not for a
        // fixed sum.
        int coins = Wallet.Coins(scene);
        pilot.PressButton(p.LevelComplete.Reward);
        Assert.True(host.RunUntil(() => Wallet.Coins(scene) > coins, 5), "the tip was not paid");
        pilot.PressButton(handles.Buttons.NextLevel);
        // Waits until the next cake is in place but not yet started, and only then goes to the
        // shop.
        Assert.True(host.RunUntil(() => handles.LevelIndex == 1 && p.Managers.Game.gameState == GameState.None, 6));

        // A nozzle bought in the shop.
        var shop = p.Shop.Shop;
        pilot.PressButton(handles.Buttons.ShopOpen);
        // The shop picks the nozzle at random, so the purchase is recognised by the count going up
        // by one and not by a name.
        int owned = OwnedItems(scene, shop);
        pilot.PressButton(shop.RandomButton);
        Assert.True(host.RunUntil(() => !shop.isRandomLocked && OwnedItems(scene, shop) == owned + 1, 8), "no nozzle was bought");

        // A prize opened with the key.
        pilot.PressButton(handles.Buttons.PrizesOpen);
        // Read afresh because the cake may have earned a key on top of the first; a missing entry
        // reads as -1 and fails the next check.
        int keys = scene.Preferences.GetInt(SavedProgress.Keys, -1);
        Assert.True(keys >= 1, $"no key to open a prize with ({keys})");
        var prizes = p.Reward.Manager;
        // The slots must have been dealt and the panel ready to open one, or the press would be
        // ignored.
        Assert.True(host.RunUntil(() => prizes.itemBtn.Count > 0 && prizes.canItemOpenNow, 5));
        pilot.PressButton(prizes.itemBtn.First(b => !b.IsDestroyed));
        Assert.True(host.RunUntil(() => prizes.collectedItemsArray.Any(s => s.opened == 1), 5), "no prize was opened");
        host.Advance(3);
        // B (or Esc) closes the panels on top.
        pilot.Tap(pad ? Key.PadB : Key.Escape);
        host.Advance(1);

        var state = PlayState.Of(scene);
        Assert.Equal(keys - 1, scene.Preferences.GetInt(SavedProgress.Keys, -1));
        // No frame may run between taking the state and Finish, or the two hashes would describe
        // different moments.
        Assert.Equal(state.Hash, recorder.Finish());
        return (file.ToArray(), state);
    }

    /// <summary>
    /// Checks nine preference entries; a missing one counts as not owned.
    /// </summary>
    private static int OwnedItems(Scene scene, ShopPanelUpgrade shop) =>
        Enumerable.Range(0, 9).Count(i => scene.Preferences.GetInt(shop.getKeyName(i), 0) == 1);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cake_a_purchase_and_a_prize_with_keys_alone_or_a_pad_alone_replay_to_the_same_state(bool pad)
    {
        var (file, recorded) = PlayAndRecord(pad);
        var player = ReplayPlayer.Read(file, pad ? "pad" : "keys", ReplayVersion.Current);
        // Store and seed come from the file alone; the levels must be the same ones the recording
        // used.
        var (host, built) = GameSetup.Headless(new SceneServices { Preferences = player.StartingStore(), Random = new RandomSource(player.Header.Seed) }, TestGame.Levels);
        // PlayFrame does the work and returns false once the recording has run out.
        while (player.PlayFrame(host.Game)) { }
        // Compared as text, so that a failure shows what differs and not just two unequal hashes.
        Assert.Equal(recorded.ToString(), PlayState.Of(built.Scene).ToString());
        // Two games in which nothing happened would match as well, so the recording must show
        // deposits or have reached level 1.
        Assert.True(recorded.Deposits > 0 || recorded.Level == 1, recorded.ToString());
    }

    [Fact]
    public void The_mouse_takes_over_again_when_it_moves_and_the_focus_ring_goes()
    {
        var g = new TestGame();
        var controls = (KeysAndPad)g.Scene.Input.Translator!;
        g.Host.HoldKey(Key.Tab);
        g.Host.Step();
        g.Host.ReleaseKey(Key.Tab);
        g.Host.Step();
        Assert.True(controls.Leading);
        Assert.NotNull(g.Scene.UI.Focused);
        g.Host.MoveTo(new Vector2(100, 100));
        g.Host.Step();
        Assert.False(controls.Leading);
        Assert.Null(g.Scene.UI.Focused);
        // The position is the mouse's own again and no longer that of the keys' pointer.
        Assert.Equal(new Vector2(100, 100), g.Scene.Input.MousePosition);
    }

    [Fact]
    public void Only_the_panel_on_top_can_be_reached()
    {
        var g = new TestGame();
        var reachable = new List<UIButton>();
        g.Scene.UI.ReachableButtons(reachable);
        var shopButton = g.Handles().Buttons.ShopOpen.RequireComponent<UIButton>();
        Assert.Contains(shopButton, reachable);
        g.Press(b => b.ShopOpen);
        g.Host.Advance(1);
        // The same list is passed again: its contents are replaced, otherwise the shop button from
        // the first call would still be in it.
        g.Scene.UI.ReachableButtons(reachable);
        Assert.DoesNotContain(shopButton, reachable);
        Assert.Contains(g.Built.Parts.Shop.Shop.RandomButton.RequireComponent<UIButton>(), reachable);
    }
}
