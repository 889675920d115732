using Frosting.Game.Artwork;
using Frosting.Game.Cream;
using E = Frosting.Engine;

namespace Frosting.Desktop;

/// <summary>The benchmark's side of the window: deposits laid as a long session would, and frame times.</summary>
public sealed partial class FrostingGame
{
    /// <summary>Covers the first cake with deposits as a long piping session would: rings and waves over the top at a
    /// drag's pace, one deposit a physics step, each fed to the strokes the way the nozzle feeds them.</summary>
    private void BenchDeposits(int n)
    {
        // Each shape's deposits are copies of its own cream model, as the nozzle makes them.
        var cream = PipedCream.Of(Scene)!;
        var models = new[] { Scene.FindRequired("designplainuneven") }
            .Concat(new[] { "model1", "model2", "model3", "model4" }.Select(m => _built.Templates.Transform.FindRequired(m).Object)).ToArray();
        var material = models[0].GetComponent<E.MeshRenderer>()?.SharedMaterial;
        var strokes = cream.Strokes;
        var rng = new Random(5);
        long step = 0;
        int laid = 0, path = 0;
        while (laid < n)
        {
            // A stroke of 60 to 180 steps at about the bot's pace (0.27 a step): a ring round the middle or a wave across.
            int steps = Math.Min(n - laid, 60 + rng.Next(121));
            float pace = 0.2f + 0.15f * (float)rng.NextDouble();
            float r0 = 0.8f + 3.2f * (float)rng.NextDouble(), a0 = (float)(rng.NextDouble() * Math.Tau);
            float z0 = -3.5f + 7f * (float)rng.NextDouble(), amp = 0.3f + 0.8f * (float)rng.NextDouble();
            bool ring = path % 2 == 0;
            var ball = models[path % models.Length];
            var shape = CreamProfile.ForModel(ball.Name);
            float along = 0;
            for (int i = 0; i < steps; i++, along += pace)
            {
                System.Numerics.Vector3 p;
                if (ring)
                {
                    float a = a0 + along / r0;
                    p = new(r0 * MathF.Cos(a), Art.TopY, r0 * MathF.Sin(a));
                }
                else
                {
                    float x = -4f + along % 8f;
                    p = new(x, Art.TopY, z0 + amp * MathF.Sin(along * 1.3f));
                    if (p.X * p.X + p.Z * p.Z > 4.2f * 4.2f) p *= new System.Numerics.Vector3(0.5f, 1, 0.5f);
                }
                cream.Plant(ball, p, E.Rotation.Euler(0, (float)(rng.NextDouble() * 360), 0));
                strokes.Deposit(p, shape, material, 0, step++);
            }
            strokes.Lift(0);
            step += 100; // the next stroke is a new drag
            laid += steps;
            path++;
        }
        strokes.Update(1); // at rest
    }

    private readonly List<double> _frameMs = new(4096);
    private readonly System.Diagnostics.Stopwatch _frameWatch = new();
    private long _lastAlloc, _allocPiping, _allocMaxOther;
    private int _pipingFrames;

    /// <summary>Frame times for the benchmark command, after a warm-up of 60 frames: the wall time between drawn
    /// frames and the bytes the game's thread allocated in each. With the bot (--autoplay) only its piping frames are
    /// timed (a finger down on a nozzle that may pipe), until --bench-cakes cakes are finished or --bench-frames are
    /// timed; the largest allocation of any other frame (a level end, a photo) is reported beside.</summary>
    private void BenchmarkFrame()
    {
        if (!_options.Benchmark) return;
        long alloc = GC.GetAllocatedBytesForCurrentThread();
        long frameAlloc = alloc - _lastAlloc;
        _lastAlloc = alloc;
        double ms = _frameWatch.Elapsed.TotalMilliseconds;
        _frameWatch.Restart();
        if (_framesDrawn <= 60) return;
        bool piping = _bot == null || (Scene.Input.TouchCount > 0 && _built.Handles.Nozzle is { isMoving: true });
        if (_allocTypes != null) _allocTypes.On = piping;
        if (_allocSites)
        {
            // The frame just drawn was counted by place if the one before it was a piping frame.
            if (E.AllocationSites.On) { _sitesFrames++; _sitesBytes += frameAlloc; }
            E.AllocationSites.On = piping;
        }
        if (piping)
        {
            _frameMs.Add(ms);
            _allocPiping += frameAlloc;
            _pipingFrames++;
        }
        else _allocMaxOther = Math.Max(_allocMaxOther, frameAlloc);
        bool done = _options.BenchCakes > 0 && _bot != null ? _bot.LevelsCompleted >= _options.BenchCakes : _frameMs.Count >= _options.BenchFrames;
        if (!done && _framesDrawn <= _options.BenchFrames * 20 + 60 * 60 * 10) return;
        var sorted = _frameMs.OrderBy(x => x).ToList();
        double Pct(double q) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
        Console.WriteLine(System.FormattableString.Invariant(
            $"bench frames={sorted.Count} median_ms={Pct(0.5):0.00} p99_ms={Pct(0.99):0.00} draw_calls={_renderer.DrawCalls} vertices={_renderer.Vertices} triangles={_renderer.Triangles} deposits={PipedCream.Of(Scene)?.DepositCount ?? 0} first_frame_s={FirstFrameSeconds:0.000} first_scene_s={FirstSceneSeconds:0.000} msaa={_renderer.Multisample} alloc_bytes_per_frame={_allocPiping / (double)Math.Max(1, _pipingFrames):0} alloc_max_other_frame={_allocMaxOther} frames_drawn={_framesDrawn} held_frames={_renderer.HeldFrames} held_redraws={_renderer.HeldRedraws} held_off={(_renderer.HeldRefusal ?? (_renderer.HoldStill ? "no" : "off")).Replace(' ', '_')} cakes={_bot?.LevelsCompleted ?? 0}"));
        if (_allocTypes != null) Console.WriteLine(_allocTypes.Report());
        if (_allocSites)
            Console.WriteLine(System.FormattableString.Invariant(
                $"bench alloc_sites frames={_sitesFrames} outside_scene={(_sitesBytes - E.AllocationSites.Total) / (double)Math.Max(1, _sitesFrames):0.0} {E.AllocationSites.Report(_sitesFrames)}"));
        ExitCode = 0;
        Exit();
    }

    // FROSTING_BENCH_ALLOC_TYPES=1: which types the piping frames allocate, sampled by the runtime (one sample each
    // 100 KB or so), so a long run (--bench-cakes 10) says where the bytes go.
    // FROSTING_BENCH_ALLOC_SITES=1: the bytes of the piping frames by where in the scene's frame they were allocated
    // (each behaviour type's calls, the routines, the tweens...), exact, and what the window allocated outside it.
    private readonly bool _allocSites = Environment.GetEnvironmentVariable("FROSTING_BENCH_ALLOC_SITES") == "1";
    private long _sitesBytes;
    private int _sitesFrames;

    private readonly AllocationSampler? _allocTypes =
        Environment.GetEnvironmentVariable("FROSTING_BENCH_ALLOC_TYPES") == "1" ? new AllocationSampler() : null;
}

/// <summary>The runtime's allocation samples, by type, while <see cref="On"/>.</summary>
internal sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    public volatile bool On;
    private readonly Dictionary<string, long> _bytes = new();

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        // The runtime's own events; keyword 1 is the collector's, whose verbose level carries the allocation samples.
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (!On || e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || e.PayloadNames == null || e.Payload == null) return;
        int type = e.PayloadNames.IndexOf("TypeName"), amount = e.PayloadNames.IndexOf("AllocationAmount64");
        string name = type >= 0 ? e.Payload[type]?.ToString() ?? "?" : "?";
        long bytes = amount >= 0 ? Convert.ToInt64(e.Payload[amount], System.Globalization.CultureInfo.InvariantCulture) : 100_000;
        lock (_bytes) _bytes[name] = _bytes.GetValueOrDefault(name) + bytes;
    }

    public string Report()
    {
        lock (_bytes)
            return "bench alloc_types " + string.Join(' ', _bytes.OrderByDescending(kv => kv.Value).Take(30).Select(kv => $"{kv.Key.Replace(' ', '_')}={kv.Value}"));
    }
}
