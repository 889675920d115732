using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

/// <summary>Input latency in the real window: the pointer is moved through the X server's test extension (as a mouse
/// would move it), each move stamped on the monotonic clock once the server has it, while the game's frame probe writes
/// each frame's stamp and where it drew the nozzle. A move's latency is the time from its stamp to the first frame
/// whose drawn nozzle is where that move left it, in frames of the run's median frame time.</summary>
static class Latency
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, bool discard);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, ulong delay);

    private static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>The 95th percentile of the moves' latencies in frames, or NaN when the run showed nothing to measure.</summary>
    public static double P95Frames(string dll, bool vsync, out string detail)
    {
        detail = "";
        var x = XOpenDisplay(IntPtr.Zero);
        if (x == IntPtr.Zero) { detail = "no display"; return double.NaN; }
        var dir = Directory.CreateTempSubdirectory("frosting-latency-").FullName;
        var probe = Path.Combine(dir, "probe.txt");
        var log = new System.Text.StringBuilder();
        using var game = Start(dll, vsync, dir, probe, log);
        List<double> moves;
        try { moves = Drive(x, log); }
        finally
        {
            if (!game.HasExited) game.Kill(true);
            game.WaitForExit(10_000);
            XCloseDisplay(x);
        }
        if (Environment.GetEnvironmentVariable("FROSTING_BENCH_LATENCIES") == "2") File.WriteAllText(Path.Combine(dir, "game.log"), log.ToString());
        if (!File.Exists(probe)) { detail = "no probe file"; return double.NaN; }
        var frames = ReadProbe(probe);
        if (frames.Count < 100) { detail = $"only {frames.Count} frames"; return double.NaN; }
        return Measure(frames, moves, out detail);
    }

    /// <summary>The game with its frame probe on the nozzle, its output collected into <paramref name="log"/>.</summary>
    private static Process Start(string dll, bool vsync, string dir, string probe, System.Text.StringBuilder log)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        // The benchmark flag turns vsync off; without it the game keeps its default, vsync on, paced at the display's
        // refresh. Both run at 60 frames a second, as a player's display would show them.
        var args = new List<string> { "--windowed", "1280x720", "--verbose", "--data-dir", Path.Combine(dir, "data") };
        if (!vsync) args.AddRange(new[] { "--benchmark", "--bench-frames", "1000000", "--max-fps", "60" });
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.Environment["FROSTING_PROBE"] = "nozzle 0";
        psi.Environment["FROSTING_PROBE_FILE"] = probe;
        var game = Process.Start(psi)!;
        game.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        return game;
    }

    /// <summary>Waits for the game's pictures, taps the table, waits for the nozzle's turn and drags it about in 40
    /// stamped moves; the stamps, on the monotonic clock.</summary>
    private static List<double> Drive(IntPtr x, System.Text.StringBuilder log)
    {
        var moves = new List<double>();
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until) { lock (log) if (log.ToString().Contains("pictures ready")) break; Thread.Sleep(100); }
        Thread.Sleep(1500);
        // The window is alone on the screen at its top left.
        void MoveTo(int px, int py) { XTestFakeMotionEvent(x, -1, px, py, 0); XSync(x, false); }
        void Button(bool down) { XTestFakeButtonEvent(x, 1, down, 0); XSync(x, false); }
        MoveTo(640, 400);
        Button(true); Thread.Sleep(60); Button(false);
        Thread.Sleep(4500);
        int cx = 640, cy = 360;
        MoveTo(cx, cy);
        Button(true);
        Thread.Sleep(300);
        var rng = new Random(7);
        for (int i = 0; i < 40; i++)
        {
            cx = Math.Clamp(cx + (rng.Next(2) == 0 ? 28 : -28), 520, 760);
            cy = Math.Clamp(cy + (rng.Next(2) == 0 ? 18 : -18), 260, 460);
            MoveTo(cx, cy);
            moves.Add(Now());
            Thread.Sleep(250);
        }
        Button(false);
        Thread.Sleep(400);
        return moves;
    }

    /// <summary>Each probed frame's stamp and where it drew the nozzle on the screen.</summary>
    private static List<(double Ts, double X, double Y)> ReadProbe(string probe)
    {
        var frames = new List<(double Ts, double X, double Y)>();
        var pattern = new Regex(@"ts=([0-9.]+).*?\| nozzle 0 .*? s=(-?[0-9.]+),(-?[0-9.]+)");
        foreach (var line in File.ReadLines(probe))
        {
            var m = pattern.Match(line);
            if (!m.Success) continue;
            double D(int g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            frames.Add((D(1), D(2), D(3)));
        }
        return frames;
    }

    /// <summary>For each move, the time to the first frame whose nozzle is where the move left it, in median frames.</summary>
    private static double Measure(List<(double Ts, double X, double Y)> frames, List<double> moves, out string detail)
    {
        var gaps = frames.Zip(frames.Skip(1), (a, b) => b.Ts - a.Ts).Where(g => g > 0).Order().ToList();
        double frame = gaps[gaps.Count / 2];
        var latencies = new List<double>();
        for (int k = 0; k < moves.Count; k++)
        {
            double next = k + 1 < moves.Count ? moves[k + 1] : moves[k] + 0.25;
            int before = frames.FindLastIndex(f => f.Ts < moves[k]);
            int settled = frames.FindLastIndex(f => f.Ts < next);
            if (before < 0 || settled <= before) continue;
            var (sx, sy) = (frames[settled].X, frames[settled].Y);
            // A move that left the nozzle where it was (it was not piping yet) says nothing.
            if (Math.Abs(frames[before].X - sx) + Math.Abs(frames[before].Y - sy) < 3) continue;
            int shown = frames.FindIndex(before + 1, f => Math.Abs(f.X - sx) <= 1 && Math.Abs(f.Y - sy) <= 1);
            if (shown < 0 || shown > settled) continue;
            latencies.Add((frames[shown].Ts - moves[k]) / frame);
            if (Environment.GetEnvironmentVariable("FROSTING_BENCH_LATENCIES") == "2")
                Console.WriteLine(FormattableString.Invariant($"  move {k}: {(moves[k] - frames[before].Ts) * 1000:0.0} ms after frame, next frame +{(frames[before + 1].Ts - frames[before].Ts) * 1000:0.0}, shown in {shown - before} at {(frames[shown].Ts - moves[k]) * 1000:0.0} ms"));
        }
        if (latencies.Count < 10) { detail = $"only {latencies.Count} of {moves.Count} moves showed"; return double.NaN; }
        latencies.Sort();
        // FROSTING_BENCH_LATENCIES=1: every move's latency, so the tail can be told from the median; =2 also each move
        // against the frames round it, and keeps the game's log beside the probe file.
        if (Environment.GetEnvironmentVariable("FROSTING_BENCH_LATENCIES") == "1")
            Console.WriteLine("  moves, frames: " + string.Join(" ", latencies.Select(l => l.ToString("0.00", CultureInfo.InvariantCulture))));
        double p95 = latencies[Math.Min(latencies.Count - 1, (int)(0.95 * latencies.Count))];
        detail = FormattableString.Invariant($"{latencies.Count} moves, frame {frame * 1000:0.0} ms, median {latencies[latencies.Count / 2]:0.00} frames, p95 {p95:0.00}");
        return p95;
    }
}
