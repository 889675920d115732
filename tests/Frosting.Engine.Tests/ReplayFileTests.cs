/*
 * Checks that a recorded game plays back exactly and that a bad replay file is refused with a
 * short, clear message. Record drives a GameHost with random input while a ReplayRecorder attached
 * to it writes to memory, and Seen turns each frame into a line of text. ReplayPlayer then feeds
 * the bytes to a fresh host, and the two lists of lines must match. Other tests cut or alter such
 * a recording, or work with real files in temporary folders. A recorder must be attached before
 * the frames run and finished before its bytes are read.
 */
using System.Numerics;
using Frosting.Engine;

namespace Frosting.Engine.Tests;

public class ReplayFileTests
{
    /// <summary>
    /// Written into the header and asked for again when reading. The messages expected in BadFiles
    /// spell this text out, so change them together.
    /// </summary>
    private const string Version = "test 1";

    /// <summary>What a scene saw each frame: its duration, screen and the input, written out so frames compare as text.</summary>
    private static string Seen(GameHost h, float seconds)
    {
        // The duration is written as its raw bits, so 0.3f becomes 3e99999a and a difference in
        // the last bit shows. Keys are sorted because the order in which a set lists them carries
        // no meaning.
        var f = h.Frame;
        return $"{BitConverter.SingleToUInt32Bits(seconds):x8} {h.Scene.Screen.Width}x{h.Scene.Screen.Height} " +
               $"{f.PointerPosition.X:R},{f.PointerPosition.Y:R} {f.PointerKind} {string.Concat(f.MouseDown.Concat(f.MouseHeld).Concat(f.MouseUp).Select(b => b ? 1 : 0))} " +
               $"[{string.Join(";", f.Touches)}] held {string.Join(",", f.KeysHeld.Order())} down {string.Join(",", f.KeysDown.Order())}";
    }

    /// <summary>Records frames with every kind of input and uneven durations; returns the file and what the scene saw.</summary>
    private static (byte[] File, List<string> Seen) Record(int frames = 400, MemoryPreferenceStore? saved = null)
    {
        var file = new MemoryStream();
        var rec = ReplayRecorder.To(file, new ReplayHeader(Version, 77, DateTimeOffset.UnixEpoch));
        // The game must use the store that Watch returns, since the recorder learns through it
        // which values are read.
        var store = rec.Watch(saved ?? new MemoryPreferenceStore());
        var scene = new Scene(new SceneServices { Preferences = store });
        var host = new GameHost(scene, new FixedClock(1 / 60f));
        var seen = new List<string>();
        rec.Attach(host);
        // Attach puts the recorder's own callback in Observe. The next line replaces it, so the
        // wrapper has to call it as well or nothing would be recorded.
        var recording = host.Observe!;
        host.Observe = (h, s) => { seen.Add(Seen(h, s)); recording(h, s); };
        // A fixed seed gives the same inputs on each run, so a failure can be repeated.
        var rng = new Random(3);
        for (int i = 0; i < frames; i++)
        {
            // The upper bound of Next is exclusive: fingers are 1 to 3, keys 0 to 14 and phases 0
            // to 4. The touch added directly uses id 9, which keeps it apart from the fingers. The
            // screen changes size in about one frame of 80.
            var input = host.Input;
            switch (rng.Next(8))
            {
                case 0: input.Press(new Vector2(rng.Next(0, 1280) + 0.25f, rng.Next(0, 720))); break;
                case 1: input.Release(); break;
                case 2: input.MoveTo(input.Pointer + new Vector2(rng.Next(-9, 10), rng.Next(-9, 10) * 0.5f)); break;
                case 3: input.PutFinger(rng.Next(1, 4), new Vector2(rng.Next(0, 1280), rng.Next(0, 720))); break;
                case 4: input.LiftFingers(); break;
                case 5: input.SetKey((Key)rng.Next(0, 15), rng.Next(2) == 0); break;
                case 6: if (rng.Next(10) == 0) { scene.Screen.Width = rng.Next(320, 3000); scene.Screen.Height = rng.Next(240, 2000); } break;
                case 7: input.AddTouch(new Touch(9, new Vector2(rng.Next(0, 99), rng.Next(0, 99)), (TouchPhase)rng.Next(0, 5))); break;
            }
            // Reads before it writes: with 120 saved, the game sees 120 and stores 125. Recordings
            // of 50 frames or fewer never get here and touch no key.
            if (i == 50) store.SetInt("coins", store.GetInt("coins", 0) + 5);
            // The player moves between the mouse and a touch screen now and then.
            if (i % 37 == 20) input.PointerKind = input.PointerKind == PointerKind.Mouse ? PointerKind.Touch : PointerKind.Mouse;
            // About one frame in six is a long 0.3 s, and the rest last between 0 and 0.05 s.
            host.RunFrame(rng.Next(6) == 0 ? 0.3f : (float)rng.NextDouble() / 20);
        }
        // Set before Finish, which returns the value and puts it in the file, where playback reads
        // it as RecordedState.
        rec.StateHash = () => 0xC0FFEEUL;
        Assert.Equal(0xC0FFEEUL, rec.Finish());
        return (file.ToArray(), seen);
    }

    [Fact]
    public void Playback_feeds_the_scene_exactly_what_it_saw_when_recorded()
    {
        var saved = new MemoryPreferenceStore();
        saved.SetInt("coins", 120);
        saved.SetInt("never read", 4);
        var (file, recorded) = Record(saved: saved);
        var player = ReplayPlayer.Read(file, "t", Version);
        Assert.Equal(77, player.Header.Seed);
        Assert.Equal(recorded.Count, player.FrameCount);
        Assert.Equal(0xC0FFEEUL, player.RecordedState);
        // The value the game first read, not the one it wrote later; keys it never touched are not carried.
        Assert.Equal(new Dictionary<string, int> { ["coins"] = 120 }, player.StartingValues);
        // The clock's 1 s matches none of the recorded durations, so the comparison fails if
        // playback takes its time from the host instead of the file.
        var host = new GameHost(new Scene(new SceneServices { Preferences = player.StartingStore() }), new FixedClock(1));
        var played = new List<string>();
        host.Observe = (h, s) => played.Add(Seen(h, s));
        // PlayFrame returns false once the recording is used up. A frame run beyond the end would
        // make the lists differ in length.
        while (player.PlayFrame(host)) { }
        Assert.Equal(recorded, played);
    }

    public static TheoryData<string, string> BadFiles()
    {
        var (good, _) = Record(40);
        // Changes a copy, so that the good bytes stay intact for the rows that follow.
        byte[] With(Action<byte[]> change) { var b = (byte[])good.Clone(); change(b); return b; }
        string B64(byte[] b) => Convert.ToBase64String(b);
        var otherVersion = new MemoryStream();
        var r = ReplayRecorder.To(otherVersion, new ReplayHeader("test 2", 1, DateTimeOffset.UnixEpoch));
        r.Finish();
        // Each row breaks one thing and names the words expected. Byte 8 holds the format number,
        // which the message repeats. A file cut to 4 bytes counts as truncated, not as a foreign
        // file. One flipped bit in the middle, or one extra byte at the end, counts as damage.
        return new TheoryData<string, string>
        {
            { "", "is empty" },
            { B64("PNG and other things entirely"u8.ToArray()), "is not a Frosting replay" },
            { B64(otherVersion.ToArray()), "recorded by another version of Frosting (test 2); this is test 1" },
            { B64(With(b => b[8] = 9)), "another version of Frosting (replay format 9" },
            { B64(good[..(good.Length - 20)]), "is truncated" },
            { B64(good[..20]), "is truncated" },
            { B64(good[..4]), "is truncated" },
            { B64(With(b => b[b.Length / 2] ^= 0x10)), "is damaged" },
            { B64([.. good, 0]), "is damaged" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_replay_is_refused_with_one_line(string base64, string says)
    {
        var e = Assert.Throws<ReplayException>(() => ReplayPlayer.Read(Convert.FromBase64String(base64), "x.replay", Version));
        Assert.Contains(says, e.Message);
        Assert.StartsWith("replay x.replay ", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Every_cut_of_a_replay_is_refused_and_only_the_whole_file_plays()
    {
        var (good, _) = Record(60);
        // Tries every length from 0 to one byte short of the whole. Where a cut falls decides
        // whether it reads as truncated or damaged, so either is accepted.
        for (int n = 0; n < good.Length; n++)
        {
            var e = Assert.Throws<ReplayException>(() => ReplayPlayer.Read(good[..n], "x", Version));
            Assert.Matches(n == 0 ? "is empty" : "is truncated|is damaged", e.Message);
        }
        Assert.Equal(60, ReplayPlayer.Read(good, "x", Version).FrameCount);
    }

    [Fact]
    public void Missing_files_and_folders_are_refused_with_one_line()
    {
        var dir = Directory.CreateTempSubdirectory("frosting-replay-").FullName;
        Assert.Contains("does not exist", Assert.Throws<ReplayException>(() => ReplayPlayer.Load(Path.Combine(dir, "none.replay"), Version)).Message);
        Assert.Contains("is a folder", Assert.Throws<ReplayException>(() => ReplayPlayer.Load(dir, Version)).Message);
    }

    /// <summary>
    /// Opening a pipe can wait for a writer and the two devices never run out of data, so these
    /// must be refused for what they are, before their content is read. Links are judged by what
    /// they point to.
    /// </summary>
    [Theory]
    [InlineData("fifo", "is a named pipe")]
    [InlineData("link to /dev/zero", "is a character device")]
    [InlineData("link to /dev/urandom", "is a character device")]
    [InlineData("large", "is too large")]
    public void A_replay_that_is_not_a_plain_file_is_refused_at_once_with_one_line(string kind, string says)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("frosting-replay-").FullName, "x.replay");
        // The size puts the large file 8192 bytes over the limit.
        Planted.Make(path, kind, size: ReplayFormat.MaxBytes + 8192);
        var e = Planted.Soon(() => Assert.Throws<ReplayException>(() => ReplayPlayer.Load(path, Version)));
        Assert.StartsWith($"replay {path} {says}", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void The_data_folder_keeps_the_last_20_replays_and_nothing_else_is_touched()
    {
        var data = Directory.CreateTempSubdirectory("frosting-replay-").FullName;
        var dir = Path.Combine(data, ReplayFormat.FolderName);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "mine");
        var made = new List<string>();
        var start = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        for (int i = 0; i < 26; i++)
        {
            var rec = ReplayRecorder.InFolder(data, new ReplayHeader(Version, i, start.AddMinutes(i)));
            Assert.NotNull(rec);
            rec.Finish();
            // Finish comes first, because writing to the file afterwards would replace this time.
            // Stamps a minute apart leave no doubt which replays are oldest.
            File.SetLastWriteTimeUtc(rec.Path!, start.AddMinutes(i).UtcDateTime);
            made.Add(rec.Path!);
        }
        var left = Directory.GetFiles(dir, "*" + ReplayFormat.Extension).Order().ToList();
        // 26 made less 20 kept means the first six, 0 to 5, are gone. Both sides are sorted
        // because GetFiles promises no order.
        Assert.Equal(made.Skip(6).Order(), left);
        Assert.True(File.Exists(Path.Combine(dir, "notes.txt")));
        Assert.All(left, f => ReplayPlayer.Load(f, Version));
    }

    [Fact]
    public void A_replay_that_cannot_be_written_stops_and_the_game_goes_on()
    {
        var log = new DiagnosticLog();
        var rec = ReplayRecorder.To(new FailingStream(), new ReplayHeader(Version, 1, DateTimeOffset.UnixEpoch), log);
        var host = new GameHost(new Scene(), new FixedClock(1 / 60f));
        rec.Attach(host);
        for (int i = 0; i < 10; i++) host.RunFrame();
        // All ten frames must count although the stream fails on each write: the error goes to the
        // log and never reaches the game loop.
        Assert.Equal(10, host.Scene.Time.FrameCount);
        Assert.Null(rec.Finish());
        Assert.Contains(log.Recent, m => m.Contains("recording stopped"));
    }

    /// <summary>
    /// Both forms of Write throw, so it fails whether the recorder writes spans or arrays.
    /// </summary>
    private sealed class FailingStream : MemoryStream
    {
        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("No space left on device");
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");
    }
}
