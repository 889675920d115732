/*
 * Builds the two commands that record a bot-played game and replay it to check that it ends in the
 * same state. Both actions set up a headless game from a seed, a preference store and the loaded
 * levels, then advance it through GameSession.RunFrame. Recording puts the seed, flags and level
 * version in the replay's header; replaying takes the seed and starting store from the file and
 * compares the hash of the final PlayState with the recorded one. Errors in the replay file and
 * mismatches give exit code 1.
 */
using System.CommandLine;
using Frosting.Engine;
using Frosting.Game.Bot;
using Frosting.Game.Composition;
using Frosting.Game.Levels;
using Frosting.Game.Replays;
using Frosting.Game.Session;
using Frosting.Game.Settings;

/// <summary>replay FILE: plays a recorded game headless and prints the state it ends in (exit code 1 when that is not
/// the state the recording ended in, or the file is refused). record FILE: the bot plays and the game is recorded.</summary>
internal static class ReplayVerb
{
    public static Command Play()
    {
        var file = new Argument<string>("FILE") { Description = "the replay to play" };
        var c = new Command("replay", "plays a replay headless and prints the state it ends in") { file };
        c.SetAction(r => Run(r.GetValue(file)!));
        return c;
    }

    /// <summary>
    /// The seed and freehand options come from the caller, which shares the same objects with its
    /// other commands; the action must read its values through these very instances.
    /// </summary>
    public static Command Record(Option<int> seed, Option<bool> freehand)
    {
        var file = new Argument<string>("FILE") { Description = "where to write the replay" };
        var frames = new Option<int>("--frames") { HelpName = "N", Description = "frames the bot plays", DefaultValueFactory = _ => 3000 };
        // Rejects zero and negative counts while parsing, so the action never runs and no file is
        // created.
        frames.Validators.Add(r => { if (r.GetValueOrDefault<int>() < 1) r.AddError("--frames wants a whole number from 1"); });
        var c = new Command("record", "the bot plays headless and the game is recorded") { file, frames, seed, freehand };
        // Only a seed typed by the user counts: "--seed 0" records with 0, while leaving the
        // option out gives 7.
        c.SetAction(r => Record(r.GetValue(file)!, r.GetValue(frames), r.GetResult(seed) is { Implicit: false } ? r.GetValue(seed) : 7, r.GetValue(freehand)));
        return c;
    }

    private static int Run(string path)
    {
        // These levels serve both the version check and the game itself, so the replay runs on the
        // levels it was checked against.
        var levels = LevelSequence.Load();
        ReplayPlayer player;
        try { player = ReplayPlayer.Load(path, ReplayVersion.Of(levels)); }
        catch (ReplayException e)
        {
            Console.Error.WriteLine("soak: " + e.Message);
            return 1;
        }
        // Preferences and random seed both come from the recording, since a different start would
        // lead the same input to a different end.
        var services = new SceneServices { Preferences = player.StartingStore(), Random = new RandomSource(player.Header.Seed), Log = new DiagnosticLog { Capacity = 500 } };
        var (host, built) = GameSetup.Headless(services, levels);
        // The same session the window runs: it applies the recording's flags and plays its frames.
        using var session = new GameSession(host.Game, new GameSession.Parts { Player = player });
        // RunFrame returns false when the session is over, so all the work happens in the
        // condition.
        while (session.RunFrame()) { }
        var state = PlayState.Of(built.Scene);
        Console.WriteLine($"replayed {player.FramesPlayed} frames, seed {player.Header.Seed}{(player.Header.Flags.Count > 0 ? ", flags " + string.Join(' ', player.Header.Flags) : "")}: {state}");
        // Without a recorded state there is nothing to compare, which counts as success.
        if (player.RecordedState is not { } recorded)
        {
            Console.WriteLine("the recording did not say which state it ended in");
            return 0;
        }
        // Only hashes are compared; the full state printed above is there to help trace a
        // mismatch.
        if (recorded == state.Hash) { Console.WriteLine("matches the recording"); return 0; }
        Console.Error.WriteLine($"soak: the replay ended in another state than the recording ({recorded:x16})");
        return 1;
    }

    private static int Record(string path, int frames, int seed, bool freehand)
    {
        var store = new MemoryPreferenceStore();
        var levels = LevelSequence.Load();
        // File.Create empties an existing file at this path. The header's flags must equal those
        // handed to the session below, because a replay applies the header's.
        using var recorder = ReplayRecorder.To(File.Create(path), new ReplayHeader(ReplayVersion.Of(levels), seed, DateTimeOffset.UtcNow, RunFlags.For(freehand)));
        // The game gets the watched store, not the plain one, so its preference access goes
        // through the recorder.
        var services = new SceneServices { Preferences = recorder.Watch(store), Random = new RandomSource(seed), Log = new DiagnosticLog { Capacity = 500 } };
        var (host, built) = GameSetup.Headless(services, levels);
        using var session = new GameSession(host.Game, new GameSession.Parts { Recorder = recorder, Flags = RunFlags.For(freehand) });
        // The bot shares the game's seed, so one number sets both the game's randomness and the
        // bot's.
        var bot = new Autoplay(host.Scene, seed);
        host.Driver = f => bot.Drive(f, host.Scene);
        for (int f = 0; f < frames; f++) session.RunFrame();
        // Finish comes after the last frame and before the summary, which reads the recorder's
        // frame count and length.
        recorder.Finish();
        Console.WriteLine($"recorded {recorder.Frames} frames to {path} ({recorder.Length} bytes), seed {seed}: {PlayState.Of(built.Scene)}");
        return 0;
    }
}
