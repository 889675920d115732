/*
 * Records a scripted headless game with a ReplayRecorder, plays the bytes back through a
 * ReplayPlayer in a newly built scene, and compares the PlayState the two runs end in. Two tests
 * share the recording helper: one replays from the progress carried in the file, the other feeds
 * the same frames to a game with an empty store and expects another hash. The last test records
 * nothing; it changes one part of the state at a time and expects the hash to move, since the
 * other comparisons prove only as much as the hash covers.
 */
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Composition;
using Frosting.Game.Replays;
using Frosting.Game.Progress;

namespace Frosting.Game.Tests;

/// <summary>A game recorded headless, with uneven frame times like a window's, replays to the same state.</summary>
public class ReplayTests
{
    /// <summary>
    /// Goes into both the replay header and the recorded game's random source, so a replay can
    /// rebuild the same source from the header alone.
    /// </summary>
    private const int Seed = 31;

    /// <summary>A scripted game: a saved player (coins, a later level), taps, piping over the guides, the spatula, a
    /// resized window and frames of every length from a fast monitor's to a stall longer than the step cap.</summary>
    private static (byte[] File, PlayState State, long Frames) RecordScriptedGame()
    {
        var saved = new MemoryPreferenceStore();
        saved.SetInt(SavedProgress.TotalCoins, 480);
        saved.SetInt(SavedProgress.Level, 2);
        var file = new MemoryStream();
        var recorder = ReplayRecorder.To(file, new ReplayHeader(ReplayVersion.Current, Seed, DateTimeOffset.UnixEpoch));
        // The recorder must wrap the store before the scene is built, because the scene receives
        // its preferences here. It can attach to the game only afterwards, once the host exists.
        var (host, built) = GameSetup.Headless(new SceneServices { Preferences = recorder.Watch(saved), Random = new RandomSource(Seed) }, TestGame.Levels);
        recorder.Attach(host.Game);
        recorder.StateHash = () => PlayState.Of(built.Scene).Hash;
        var rng = new Random(5);
        // About one frame in twenty lasts 0.25 s; the others fall between 1/144 and 1/30 s. The
        // lengths come from their own generator with a fixed seed, so they repeat from run to run
        // and draw nothing from the game's random source.
        host.BeforeFrame += h => h.FrameTime = rng.Next(20) == 0 ? 0.25f : (float)(1 / 144.0 + rng.NextDouble() * (1 / 30.0 - 1 / 144.0));
        host.Step();
        host.Tap(TestGame.Empty);
        Assert.True(host.RunUntil(() => built.Handles.Deposits == 0 && built.Handles.Level != null, 8));
        var g = new Piping(host, built.Handles);
        g.Pipe();
        host.Resize(1600, 900);
        host.Advance(1);
        g.Pipe();
        host.Advance(2);
        // No frame runs between this snapshot and Finish, so the two hashes compared below
        // describe the same moment.
        var state = PlayState.Of(built.Scene);
        Assert.True(state.Deposits > 0, "the script piped nothing, so the replay would prove little");
        Assert.Equal(state.Hash, recorder.Finish());
        return (file.ToArray(), state, recorder.Frames);
    }

    /// <summary>Drags over the current nozzle's guides, as a player would.</summary>
    private sealed class Piping(HeadlessHost host, GameHandles handles)
    {
        public void Pipe()
        {
            var level = handles.Level!.Level;
            // The result of the wait is ignored: without a nozzle or guide points the method
            // returns without dragging, and the deposit check in the recording helper catches a
            // script that piped nothing at all.
            host.RunUntil(() => level.selectedplayer is { isMoving: true }, 6);
            var nozzle = level.selectedplayer;
            if (nozzle == null) return;
            var points = nozzle.colliders.Transform.Children.Select(c => Frosting.Game.Bot.PipingAim.ScreenPointFor(handles.MainCamera, c.Position)).ToList();
            if (points.Count == 0) return;
            host.Drag(points, 2f);
        }
    }

    /// <summary>
    /// Takes the seed and the starting preferences from the file rather than from the constants of
    /// the recording, then plays frames until PlayFrame returns false.
    /// </summary>
    private static PlayState Replay(byte[] file, out ReplayPlayer player)
    {
        player = ReplayPlayer.Read(file, "scripted", ReplayVersion.Current);
        var (host, built) = GameSetup.Headless(new SceneServices { Preferences = player.StartingStore(), Random = new RandomSource(player.Header.Seed) }, TestGame.Levels);
        while (player.PlayFrame(host.Game)) { }
        return PlayState.Of(built.Scene);
    }

    [Fact]
    public void A_scripted_game_replays_to_the_same_state()
    {
        var (file, recorded, frames) = RecordScriptedGame();
        var replayed = Replay(file, out var player);
        Assert.Equal(frames, player.FramesPlayed);
        Assert.Equal(recorded.ToString(), replayed.ToString());
        Assert.Equal(recorded.Hash, player.RecordedState);
        // The saved progress it started from travelled with it.
        Assert.Equal(480, player.StartingValues[SavedProgress.TotalCoins]);
        Assert.Equal(2, player.StartingValues[SavedProgress.Level]);
    }

    [Fact]
    public void The_same_input_from_other_progress_ends_elsewhere()
    {
        // Without the progress the recording started from, the same frames land somewhere else: the replay carries it.
        var (file, recorded, _) = RecordScriptedGame();
        var p = ReplayPlayer.Read(file, "scripted", ReplayVersion.Current);
        // The seed equals the recorded one, so the empty store is what sets this game apart from
        // the recorded one at the start.
        var (host, built) = GameSetup.Headless(new SceneServices { Preferences = new MemoryPreferenceStore(), Random = new RandomSource(Seed) }, TestGame.Levels);
        while (p.PlayFrame(host.Game)) { }
        Assert.NotEqual(recorded.Hash, PlayState.Of(built.Scene).Hash);
    }

    [Fact]
    public void The_state_hash_sees_each_part_of_the_state()
    {
        var g = new TestGame();
        var before = PlayState.Of(g.Scene).Hash;
        var changes = new (string, Action)[]
        {
            ("coins", () => g.Prefs.SetInt(SavedProgress.TotalCoins, 999)),
            ("keys", () => g.Prefs.SetInt(SavedProgress.Keys, 2)),
            ("level", () => g.Prefs.SetInt(SavedProgress.Level, 5)),
            ("owned", () => g.Prefs.SetInt("p1item4unlocked", 1)),
            ("selected", () => g.Prefs.SetInt(SavedProgress.SelectedBallNo, 3)),
            ("stars", () => g.Prefs.SetInt(SavedProgress.StarsKey(0), 2)),
            ("objects", () => g.Scene.CreateObject("something new")),
            ("deposit", () => { var d = g.Scene.CreateObject(GameHandles.DepositTag); d.Tag = GameHandles.DepositTag; d.Transform.Position = new Vector3(1, 2, 3); }),
            ("deposit moved", () => g.DepositObjects()[0].Transform.Position = new Vector3(1, 2, 3.01f)),
        };
        // The changes pile up on one game and each hash is compared with the one just before it,
        // so the order matters: "deposit moved" shifts the deposit that the entry before it
        // created, from z 3 to 3.01.
        foreach (var (what, change) in changes)
        {
            change();
            var after = PlayState.Of(g.Scene).Hash;
            Assert.True(after != before, $"changing the {what} left the hash as it was");
            before = after;
        }
    }
}
