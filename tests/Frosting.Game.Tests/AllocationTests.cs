using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Artwork;
using Frosting.Game.Bot;
using Frosting.Game.Composition;
using Frosting.Game.Cream;
using Frosting.Game.Flow;

namespace Frosting.Game.Tests;

/// <summary>Steady frames allocate nothing on the game thread: no garbage builds up while the game sits or plays.
/// Measured in bytes allocated by this thread, so other tests running alongside do not count.</summary>
public class AllocationTests
{
    private static long[] BytesPerFrame(HeadlessHost host, int frames, Action<int, long>? each = null)
    {
        var bytes = new long[frames];
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            each?.Invoke(i, bytes[i]);
        }
        return bytes;
    }

    private static void AssertNone(long[] bytes, string what)
    {
        var allocating = bytes.Select((b, i) => (b, i)).Where(x => x.b != 0).Take(5).ToList();
        Assert.True(allocating.Count == 0,
            $"{what}: {bytes.Count(b => b != 0)} of {bytes.Length} frames allocated, e.g. "
            + string.Join(", ", allocating.Select(x => $"frame {x.i}: {x.b} B")));
    }

    public static TheoryData<string> SteadyScenes => new() { "title", "playing, hands off", "3000 deposits" };

    [Theory]
    [MemberData(nameof(SteadyScenes))]
    public void Steady_frames_allocate_nothing(string scene)
    {
        var g = new TestGame();
        if (scene == "playing, hands off")
        {
            g.TapToStart();
            Assert.True(g.Host.RunUntil(() => g.Nozzle.isMoving, 6f), "the nozzle never got its turn");
        }
        if (scene == "3000 deposits")
        {
            // Deposits as the nozzle leaves them: clones of the cream model over the cake's top.
            var ball = g.Handles().Parts.Creams.Plain;
            var rng = new Random(1);
            for (int i = 0; i < 3000; i++)
            {
                var c = g.Scene.Instantiate(ball, new Vector3(rng.NextSingle() * 8 - 4, Art.TopY, rng.NextSingle() * 8 - 4), Quaternion.Identity);
                c.Name = GameHandles.DepositTag;
                c.Tag = GameHandles.DepositTag;
            }
        }
        // Long enough for the entry animations and the first cues to settle, and for every path to have run once.
        g.Host.Advance(10f);
        var bytes = BytesPerFrame(g.Host, 300);
        // The runtime itself may allocate once on this thread while other tests run beside it (code being compiled
        // again, faster, for instance). A lone allocating frame is let through only if the next 300 frames allocate
        // nothing at all: waste in the game's own frames comes back frame after frame.
        if (bytes.Count(b => b != 0) == 1) bytes = BytesPerFrame(g.Host, 300);
        AssertNone(bytes, scene);
    }

    // What one deposit makes by design: its clone (the scene object holding its renderer and mesh filter itself, its
    // transform, the renderer and the filter, about 250 B); the progress bar's routine record, fill step and tween are
    // reused. About 250 B once warm (340 B when the clone had an array of its components and each fill a new
    // enumerator), more measured here, where the frames between deposits count too; anything else a piping frame
    // makes adds up against this bound, and the steady scenes above catch any per-frame waste outright.
    private const long PerDeposit = 560;

    /// <summary>Whether the bot is piping this frame: its finger on the cake, the nozzle moving, the game running.</summary>
    /// <summary>The bytes the game thread allocates in the piping frames of up to <paramref name="maxFrames"/> frames
    /// (frames between deposits count too: a deposit's routine and tween end in them), and the deposits laid.</summary>
    private static (long Bytes, int Frames, int Deposits) MeasurePiping(HeadlessHost host, GameHandles handles, int maxFrames, Func<bool> done)
    {
        long bytes = 0;
        int frames = 0, deposits = 0;
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            bool piping = Piping(host, handles);
            int before = handles.Deposits;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long b = GC.GetAllocatedBytesForCurrentThread() - b0;
            if (!piping) continue;
            frames++;
            deposits += Math.Max(0, handles.Deposits - before);
            bytes += b;
        }
        return (bytes, frames, deposits);
    }

    private static bool Piping(HeadlessHost host, GameHandles handles)
    {
        var nozzle = handles.Nozzle;
        return nozzle != null && nozzle.isMoving && handles.GameManager.gameState == GameState.Running && host.Scene.Input.TouchCount == 1;
    }

    // The bot's first two cakes from a fresh start, as the benchmark plays them: a piping frame lays about 0.8 deposits
    // and grows the cream's strokes, which draw on builders and list room made ready with the scene. About 240 B a
    // frame (350 B while a clone had an array of its components and each fill a new enumerator); it was 1.2 KB when
    // strokes, scene lists and the progress bar's fills grew or were made afresh as the player piped.
    private const long PerPipingFrame = 400;

    [Fact]
    public void Piping_the_first_two_cakes_allocates_little_more_than_the_deposits_themselves()
    {
        var (host, built) = GameSetup.Headless(new SceneServices());
        var handles = built.Handles;
        var bot = new Autoplay(host.Scene, 3) { ShopChance = 0 };
        host.Driver = f => bot.Drive(f, host.Scene);
        var (bytes, frames, deposits) = MeasurePiping(host, handles, 20_000, () => bot.LevelsCompleted >= 2);
        Assert.True(bot.LevelsCompleted >= 2, $"the bot finished {bot.LevelsCompleted} cakes");
        Assert.True(deposits > 300, $"the bot laid only {deposits} deposits in {frames} piping frames");
        Assert.True(bytes <= frames * PerPipingFrame,
            $"{bytes} B in {frames} piping frames with {deposits} deposits: {bytes / (double)frames:0} B a frame, {bytes / (double)deposits:0} B a deposit");
    }

    [Fact]
    public void Piping_allocates_only_what_its_deposits_make()
    {
        var (host, built) = GameSetup.Headless(new SceneServices());
        var handles = built.Handles;
        var bot = new Autoplay(host.Scene, 3) { ShopChance = 0 };
        host.Driver = f => bot.Drive(f, host.Scene);
        host.Frames(600); // into the first level and through its first strokes: every path has run once

        var (bytes, frames, deposits) = MeasurePiping(host, handles, 3000, () => false);
        Assert.True(deposits > 200, $"the bot laid only {deposits} deposits in {frames} piping frames");
        Assert.True(bytes <= deposits * PerDeposit,
            $"{bytes} B in {frames} piping frames with {deposits} deposits: {bytes / (double)deposits:0} B a deposit");
    }

    [Fact]
    public void A_cakes_cream_gathers_into_the_room_its_mesh_starts_with()
    {
        // The bot's first two cakes, as the benchmark plays them: whenever a stroke has come to rest, the cake's finished
        // strokes gathered again as lean copies seen from the camera, the way the window seals them. Outgrowing the room
        // would grow arrays while the player pipes.
        var (host, built) = GameSetup.Headless(new SceneServices());
        var bot = new Autoplay(host.Scene, 3) { ShopChance = 0 };
        host.Driver = f => bot.Drive(f, host.Scene);
        var strokes = built.Handles.PipedCream.Strokes;
        var mesh = new CreamMesh();
        var (positions, indices) = (mesh.Positions, mesh.Indices);
        var kept = new List<int>();
        int most = 0, finished = 0;
        for (int frame = 0; frame < 20_000 && bot.LevelsCompleted < 2; frame++)
        {
            host.Step();
            int now = strokes.Strokes.Count(s => s.Finished && !s.Settling);
            if (now == finished) continue;
            finished = now;
            mesh.Clear();
            var eye = host.Scene.MainCamera!.Transform.Position;
            foreach (var s in strokes.Strokes)
                if (s.Finished && !s.Settling) s.AppendLean(mesh, kept, eye);
            most = Math.Max(most, mesh.TriangleCount);
            Assert.True(ReferenceEquals(positions, mesh.Positions) && ReferenceEquals(indices, mesh.Indices),
                $"{mesh.VertexCount} vertices and {mesh.IndexCount} indices outgrew the room of {CreamMesh.StartVertices} and {CreamMesh.StartIndices}");
        }
        Assert.True(bot.LevelsCompleted >= 2, $"the bot finished {bot.LevelsCompleted} cakes");
        Assert.True(most > 500, $"a cake gathered at most {most} triangles");
    }
}
