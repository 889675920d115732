/*
 * Runs the built game as a separate process and checks it from outside, through its exit code,
 * output, screenshot, probe file and progress store. GameProcess offers two ways: Run and RunDll
 * start a program, wait for its end and return a Result, while Running keeps a game alive beside
 * its own X server until it is closed or disposed. WindowTests uses Run, with a display for the
 * drawing tests and without one for the command-line tests. The game must be built first, in the
 * same configuration as the tests.
 */
using System.Diagnostics;
using System.Globalization;
using StbImageSharp;

namespace Frosting.Desktop.Tests;

/// <summary>Starts the real game as its own process, under a virtual X server where a display is needed.</summary>
public static class GameProcess
{
    /// <summary>
    /// Climbs from the test binaries' folder towards the drive root until a folder holds
    /// Frosting.slnx, so the result does not depend on the current directory; running out of
    /// parents throws.
    /// </summary>
    public static string RepoRoot
    {
        get
        {
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d != null && !File.Exists(Path.Combine(d.FullName, "Frosting.slnx"))) d = d.Parent;
            return d?.FullName ?? throw new InvalidOperationException("cannot find the repository root");
        }
    }

    // Same configuration as these tests were built in.
    private static string Config => AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";

    public static string GameDll => Built(Path.Combine(RepoRoot, "src", "Frosting.Desktop", "bin", Config, "net10.0", "Frosting.dll"));
    public static string SoakDll => Built(Path.Combine(RepoRoot, "tools", "Soak", "bin", Config, "net10.0", "Soak.dll"));

    private static string Built(string dll)
    {
        Assert.True(File.Exists(dll), $"not built: {dll}");
        return dll;
    }

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>A virtual X server of its own: Xvfb picks a free display itself and says which once it takes
    /// connections, so two servers never race for one number and nothing waits a fixed time for it.</summary>
    public static (Process Server, string Display) StartXvfb(string options)
    {
        // The -displayfd 1 option makes Xvfb write its display number to descriptor 1, the
        // redirected standard output read below. The caller owns the returned process and has to
        // kill it.
        var xvfb = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 " + options)
        { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true })!;
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var number = xvfb.StandardOutput.ReadLineAsync();
        // A null line means Xvfb closed its output without naming a display, which counts as a
        // failed start just like 30 seconds of silence.
        if (!number.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(number.Result))
        {
            try { xvfb.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("Xvfb did not start");
        }
        return (xvfb, ":" + number.Result.Trim());
    }

    /// <summary>The game under an X server of its own, with its output read line by line into <see cref="Running.Log"/>,
    /// so a test can wait for what the game says and end it as a player would.</summary>
    public sealed class Running : IDisposable
    {
        /// <summary>
        /// Output handlers run on pool threads while a test reads, so each builder is locked for
        /// every append and every read.
        /// </summary>
        private readonly System.Text.StringBuilder _out = new(), _err = new();
        public Process Game { get; }
        public Process Xvfb { get; }
        public string Display { get; }

        /// <summary>
        /// Starts the X server first, as the game needs its display name. Entries in env are
        /// applied after DISPLAY and ALSOFT_DRIVERS, so a caller can replace either; a null value
        /// removes the variable the child would otherwise inherit.
        /// </summary>
        public Running(string? workDir, IDictionary<string, string?>? env, params string[] args)
        {
            (Xvfb, Display) = StartXvfb("-screen 0 1280x720x24 -nolisten tcp");
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            if (workDir != null) psi.WorkingDirectory = workDir;
            psi.ArgumentList.Add(GameDll);
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = Display;
            psi.Environment["ALSOFT_DRIVERS"] = "null";
            if (env != null)
                foreach (var kv in env)
                    if (kv.Value == null) psi.Environment.Remove(kv.Key); else psi.Environment[kv.Key] = kv.Value;
            Game = Process.Start(psi)!;
            Game.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_out) _out.AppendLine(e.Data); };
            Game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_err) _err.AppendLine(e.Data); };
            Game.BeginOutputReadLine();
            Game.BeginErrorReadLine();
        }

        public string Log { get { lock (_out) return _out.ToString(); } }
        public string Errors { get { lock (_err) return _err.ToString(); } }

        /// <summary>Waits until the game's output holds <paramref name="text"/> (true), or it ends or a generous limit
        /// passes without it (false): a slow machine only makes the test slower.</summary>
        public bool WaitFor(string text, double seconds = 120) => WaitUntil(() => Log.Contains(text, StringComparison.Ordinal), seconds);

        /// <summary>
        /// Looks every 100 ms and stops once the game has ended, so a crash does not cost the whole
        /// limit. The result is then that of one last look, which lets text printed just before the
        /// exit or the deadline count.
        /// </summary>
        public bool WaitUntil(Func<bool> condition, double seconds = 120)
        {
            for (var until = DateTime.UtcNow.AddSeconds(seconds); DateTime.UtcNow < until; Thread.Sleep(100))
            {
                if (condition()) return true;
                if (Game.HasExited) break;
            }
            // Ended: its last words are read to the end before the last look.
            if (Game.HasExited) Game.WaitForExit();
            return condition();
        }

        /// <summary>Asks the game to close (SIGTERM, as a session ending does) and waits for it to finish.</summary>
        public int Close()
        {
            if (!Game.HasExited)
                using (var kill = Process.Start("kill", ["-TERM", Game.Id.ToString(CultureInfo.InvariantCulture)])) kill.WaitForExit();
            // The timed overload can return before the output handlers have finished; the call
            // without a limit below waits for them too, so Log and Errors are complete when this
            // method returns.
            Assert.True(Game.WaitForExit(120_000), "the game did not close when asked");
            Game.WaitForExit();
            return Game.ExitCode;
        }

        public void Dispose()
        {
            // The game goes before the server it draws on. Each kill has its own try, so a process
            // that ends between the check and the kill does not stop the other from being ended.
            foreach (var p in new[] { Game, Xvfb })
                try { if (!p.HasExited) p.Kill(true); } catch (InvalidOperationException) { }
            Game.Dispose();
            Xvfb.Dispose();
        }
    }

    public static Result RunDll(string dll, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read at the same time and before the wait: a program blocked on a full
        // pipe would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(600_000)) { p.Kill(true); Assert.Fail($"{Path.GetFileName(dll)} did not exit within 600 s"); }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Runs the game to its end, within 180 seconds. With a display it goes through xvfb-run, which
    /// starts a server, passes the game's exit code on and stops the server afterwards; without
    /// one, the game inherits whatever DISPLAY the test run has unless env removes it.
    /// </summary>
    public static Result Run(bool withDisplay, IDictionary<string, string?>? env, params string[] args)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (withDisplay)
        {
            Assert.True(File.Exists("/usr/bin/xvfb-run"), "xvfb-run is needed for the window tests (apt-get install -y xvfb)");
            psi.FileName = "/usr/bin/xvfb-run";
            // The -a option takes a free server number; the screen size given after -s is what the
            // screenshot test expects its picture to measure.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", GameDll }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = "dotnet";
            psi.ArgumentList.Add(GameDll);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        if (env != null)
            foreach (var kv in env)
                if (kv.Value == null) psi.Environment.Remove(kv.Key); else psi.Environment[kv.Key] = kv.Value;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000)) { p.Kill(true); Assert.Fail("the game did not exit within 180 s"); }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>
/// WindowPlaceTests joins this collection as well, so the tests of both classes run one after
/// another, and not beside other collections.
/// </summary>
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection;

[Collection("window")]
public class WindowTests
{
    private static string TempDir() => Directory.CreateTempSubdirectory("frosting-window-").FullName;

    [Fact]
    public void The_real_game_draws_a_picture_that_is_not_blank()
    {
        var dir = TempDir();
        var png = Path.Combine(dir, "shot.png");
        var r = GameProcess.Run(true, null, "--screenshot", png, "--frames", "40", "--data-dir", dir);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        Assert.Equal(1280, img.Width);
        Assert.Equal(720, img.Height);
        var colours = new HashSet<int>();
        // The sums need 64 bits: a white pixel gives l = 765 and l squared = 585,225, and 921,600
        // such pixels add up to about 539 billion.
        long sum = 0, sumSq = 0;
        for (int i = 0; i < img.Data.Length; i += 3)
        {
            int rgb = img.Data[i] << 16 | img.Data[i + 1] << 8 | img.Data[i + 2];
            colours.Add(rgb);
            int l = img.Data[i] + img.Data[i + 1] + img.Data[i + 2];
            sum += l; sumSq += (long)l * l;
        }
        double n = img.Data.Length / 3.0;
        // Standard deviation as the root of the mean square less the squared mean: one flat colour
        // gives 0, half black and half white gives 382.5.
        double sd = Math.Sqrt(sumSq / n - Math.Pow(sum / n, 2));
        Assert.True(colours.Count > 500, $"only {colours.Count} colours: the picture is nearly flat");
        Assert.True(sd > 10, $"brightness spread {sd:0.0}: the picture is nearly one colour");
        Assert.True(File.Exists(Path.Combine(dir, "progress.db")), "the progress store was not created in --data-dir");
    }

    /// <summary>One line per drawn frame from the game's frame probe (FROSTING_PROBE).</summary>
    private sealed record ProbeFrame(int Steps, double Fraction, bool Down, Dictionary<string, (double[] World, double[] Drawn)> Objects);

    /// <summary>
    /// Plays a seeded autoplay run with the frame probe on and returns one entry per frame, in file
    /// order. A null hz leaves FROSTING_PROBE_HZ unset, because Run removes variables whose value
    /// is null.
    /// </summary>
    private static List<ProbeFrame> RunWithProbe(string objects, int frames, string? hz = null)
    {
        var dir = TempDir();
        var file = Path.Combine(dir, "probe.txt");
        var env = new Dictionary<string, string?> { ["FROSTING_PROBE"] = objects, ["FROSTING_PROBE_FILE"] = file, ["FROSTING_PROBE_HZ"] = hz };
        var r = GameProcess.Run(true, env, "--screenshot", Path.Combine(dir, "s.png"), "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--autoplay", "--seed", "3", "--data-dir", dir);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        double[] Vec(string v) => v.Split(',').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        var list = new List<ProbeFrame>();
        foreach (var line in File.ReadLines(file))
        {
            var parts = line.Split(" | ");
            var head = parts[0].Split(' ').Select(kv => kv.Split('=')).ToDictionary(kv => kv[0], kv => kv[1]);
            var objs = new Dictionary<string, (double[], double[])>();
            foreach (var part in parts.Skip(1))
            {
                // Object names can contain spaces, as in nozzle 0, so the name is cut at the w=
                // marker instead of the first space. For "spatula w=1,2 d=3,4 s=5" the markers
                // start at 7, 13 and 19, giving World 1,2 and Drawn 3,4; the s= part is ignored.
                int w = part.IndexOf(" w=", StringComparison.Ordinal), d = part.IndexOf(" d=", StringComparison.Ordinal), s = part.IndexOf(" s=", StringComparison.Ordinal);
                objs[part[..w]] = (Vec(part[(w + 3)..d]), Vec(part[(d + 3)..s]));
            }
            list.Add(new ProbeFrame(int.Parse(head["steps"], CultureInfo.InvariantCulture), double.Parse(head["frac"], CultureInfo.InvariantCulture), head["down"] == "1", objs));
        }
        Assert.Equal(frames, list.Count);
        return list;
    }

    [Fact]
    public void The_window_steps_physics_at_0_02_s_and_the_spatula_sweeps_19_units()
    {
        // Long enough for the bot to reach its first spatula pass whatever hand it pipes with.
        var frames = RunWithProbe("spatula", 900);
        // 60 frames a second against 50 physics steps a second.
        Assert.Equal(750, frames.Sum(f => f.Steps));
        // A pass ends when the spatula snaps back to where it started; the jump is the sweep.
        var sweeps = new List<double>();
        // Pairs of frames where the spatula is missing from either one are skipped. A drop in X of
        // more than 5 between neighbouring frames counts as the snap back; smaller drops are taken
        // as ordinary motion.
        for (int i = 1; i < frames.Count; i++)
            if (frames[i - 1].Objects.TryGetValue("spatula", out var a) && frames[i].Objects.TryGetValue("spatula", out var b) && a.World[0] - b.World[0] > 5)
                sweeps.Add(a.World[0] - b.World[0]);
        Assert.NotEmpty(sweeps);
        Assert.All(sweeps, s => Assert.Equal(19.0, s, 3));
    }

    /// <summary>
    /// Both frame rates exceed the 50 physics steps a second, so some frames fall between steps and
    /// both branches of the loop get work.
    /// </summary>
    [Theory]
    [InlineData("60", 300)]
    [InlineData("144", 700)]
    public void A_dragged_nozzle_is_drawn_where_the_pointer_puts_it_not_behind_its_steps(string hz, int count)
    {
        var frames = RunWithProbe("nozzle 0", count, hz);
        int stepped = 0, ahead = 0;
        for (int i = 1; i < frames.Count; i++)
        {
            var f = frames[i];
            if (!f.Down || !f.Objects.TryGetValue("nozzle 0", out var now) || !frames[i - 1].Objects.TryGetValue("nozzle 0", out var before)) continue;
            double led = Dist(now.Drawn, now.World);
            double moved = Dist(now.World, before.World);
            // The floor of 0.05 leaves out steps that barely moved the nozzle; such frames count
            // in neither tally. A move of 1.0 allows the drawing to be less than 0.25 away.
            if (f.Steps > 0 && moved >= 0.05)
            {
                // A step this frame moved it to the pointer: drawn right there, not part-way behind (a hair off at
                // most, as the camera's breath after the step changes the aim a little).
                Assert.True(led < 0.25 * moved, $"frame {i}: drawn {led:0.000} from where its step just put it, which moved it {moved:0.000}");
                stepped++;
            }
            // Between steps the pointer moves on and the nozzle is drawn with it, ahead of its last step.
            else if (f.Steps == 0 && led > 0.01) ahead++;
        }
        // Without these minimums the test would pass on a run where the nozzle was never dragged.
        Assert.True(stepped > 20, $"only {stepped} frames moved the nozzle");
        Assert.True(ahead > 20, $"only {ahead} frames drew the nozzle ahead of its steps");
    }

    private static double Dist(double[] a, double[] b) => Math.Sqrt(a.Zip(b, (x, y) => (x - y) * (x - y)).Sum());

    [Fact]
    public void Reset_progress_moves_the_old_store_aside_and_starts_fresh()
    {
        var dir = TempDir();
        var db = Path.Combine(dir, "progress.db");
        // The store is disposed before the game starts, so the game does not share the file with
        // this connection.
        using (var store = Frosting.Engine.SqlitePreferenceStore.Open(db))
        {
            store.SetInt("TotalCoinsCount", 777);
            store.SetInt("level", 4);
        }
        var r = GameProcess.Run(true, null, "--screenshot", Path.Combine(dir, "s.png"), "--frames", "5", "--data-dir", dir, "--reset-progress");
        Assert.True(r.ExitCode == 0, r.Stderr);
        // SQLite may leave -wal and -shm companions beside the database; they are filtered out so
        // that one reset counts as one file.
        var aside = Directory.GetFiles(dir, "progress.db.before-reset-*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")).ToList();
        Assert.Single(aside);
        using (var old = Frosting.Engine.SqlitePreferenceStore.Open(aside[0])) Assert.Equal(777, old.GetInt("TotalCoinsCount"));
        using (var fresh = Frosting.Engine.SqlitePreferenceStore.Open(db))
        {
            Assert.False(fresh.HasKey("TotalCoinsCount"));
            Assert.False(fresh.HasKey("level"));
        }
    }

    [Fact]
    public void Without_a_display_it_says_so_in_one_line_and_fails()
    {
        // Both variables are removed, not emptied, so the child inherits neither an X nor a
        // Wayland display from the test run.
        var r = GameProcess.Run(false, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "--data-dir", TempDir());
        Assert.NotEqual(0, r.ExitCode);
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("display", lines[0]);
        // Lines of a .NET stack trace start with this text.
        Assert.DoesNotContain("   at ", r.Stderr);
    }

    [Theory]
    [InlineData("--frobnicate")]
    [InlineData("--windowed", "big")]
    [InlineData("--frames", "-3")]
    [InlineData("--screenshot")]
    public void Bad_arguments_give_one_line_and_exit_code_2(params string[] args)
    {
        var r = GameProcess.Run(false, null, args);
        Assert.Equal(2, r.ExitCode);
        Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Help_lists_the_options()
    {
        var r = GameProcess.Run(false, null, "--help");
        Assert.Equal(0, r.ExitCode);
        foreach (var o in new[] { "--data-dir", "--reset-progress", "--windowed", "--fullscreen", "--screenshot", "--frames", "--verbose", "--autoplay" })
            Assert.Contains(o, r.Stdout);
    }

    [Fact]
    public void Version_prints_one_line_and_starts_no_game()
    {
        // Run without a display: a game that started anyway would fail with "no display found" instead.
        var r = GameProcess.Run(false, null, "--version");
        Assert.Equal(0, r.ExitCode);
        // The bracket holds 7 to 40 lowercase hex digits or the words unknown commit, so a build
        // without a known commit passes too.
        Assert.Matches(@"^Frosting \d+\.\d+\.\d+ \(([0-9a-f]{7,40}|unknown commit)\)\r?\n$", r.Stdout);
        Assert.Equal("", r.Stderr);
    }
}
