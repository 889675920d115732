namespace Frosting.Desktop.Tests;

/// <summary>Shorter versions of the soak and fuzz runs, and the kill test of the real preference store.</summary>
public class LongRunTests
{
    [Fact]
    public void Soak_plays_levels_without_growth_or_errors()
    {
        var r = GameProcess.RunDll(GameProcess.SoakDll, "soak", "--levels", "30", "--seed", "5");
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Contains("soak passed", r.Stdout);
        // Thirty cakes from the first take in three freehand orders (cakes 17, 22 and 27), each checked for its cream.
        Assert.Contains("(3 of them freehand)", r.Stdout);
    }

    [Fact]
    public void Fuzz_keeps_every_invariant()
    {
        var r = GameProcess.RunDll(GameProcess.SoakDll, "fuzz", "--frames", "40000", "--seed", "99");
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Contains("fuzz passed", r.Stdout);
    }

    [Fact]
    public void Fuzz_keeps_every_invariant_with_every_cake_freehand()
    {
        var r = GameProcess.RunDll(GameProcess.SoakDll, "fuzz", "--frames", "20000", "--seed", "7", "--freehand");
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Matches(@"fuzz passed: .* levels completed \([1-9]\d* cakes freehand\)", r.Stdout);
    }

    [Fact]
    public void Killing_the_writer_at_random_moments_never_loses_an_acknowledged_write()
    {
        // The same command that runs a thousand kills by hand; CI runs a dozen.
        var r = GameProcess.RunDll(GameProcess.SoakDll, "kill", "--kills", "12", "--seed", "1234");
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Contains("kill passed: 12 kills", r.Stdout);
    }

    [Fact]
    public void Killing_the_game_while_it_buys_and_opens_prizes_never_tears_an_operation()
    {
        // The same command that runs hundreds of kills by hand; CI runs a few, half of them at a write inside a frame.
        var r = GameProcess.RunDll(GameProcess.SoakDll, "kill", "--game", "--kills", "8", "--seed", "77");
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Contains("torn 0", r.Stdout);
        Assert.Contains("kill --game passed: 8 kills", r.Stdout);
    }

    [Theory]
    [InlineData("soak", "--levels", "abc")]
    [InlineData("soak", "--from", "-1")]
    [InlineData("fuzz", "--frames", "1e6")]
    [InlineData("kill", "--kills")]
    [InlineData("soak", "--level", "5")]
    public void A_bad_value_is_one_line_and_exit_code_2_never_a_default(params string[] args)
    {
        var r = GameProcess.RunDll(GameProcess.SoakDll, args);
        Assert.Equal(2, r.ExitCode);
        Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("", r.Stdout);
    }

    [Theory]
    [InlineData("4", 4)]
    [InlineData("15", 15)] // a generated cake
    [InlineData("1003", 3)] // past the last cake: wrapped
    public void The_soak_can_start_at_a_later_cake(string from, int played)
    {
        var r = GameProcess.RunDll(GameProcess.SoakDll, "soak", "--levels", "2", "--from", from, "--seed", "5");
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Contains($"starting at cake {played} of 1000", r.Stdout);
    }

    [Theory]
    [InlineData("fifo", "is a named pipe")]
    [InlineData("/dev/zero", "is a character device")]
    [InlineData("/dev/urandom", "is a character device")]
    public void A_level_file_that_is_not_a_plain_file_stops_the_soak_with_one_line(string kind, string says)
    {
        // A copy of the soak's build, so the level planted beside it is its own.
        var bin = Path.GetDirectoryName(GameProcess.SoakDll)!;
        var copy = Directory.CreateTempSubdirectory("frosting-soak-").FullName;
        foreach (var f in Directory.GetFiles(bin, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(copy, Path.GetRelativePath(bin, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        var planted = Path.Combine(copy, "levels", "99.json");
        if (kind == "fifo") System.Diagnostics.Process.Start("mkfifo", [planted])!.WaitForExit();
        else File.CreateSymbolicLink(planted, kind);
        var r = GameProcess.RunDll(Path.Combine(copy, Path.GetFileName(GameProcess.SoakDll)), "soak", "--levels", "1");
        Assert.Equal(1, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"soak: a level file is broken: 99.json: the file {says}, not a plain file", line);
        Directory.Delete(copy, true);
    }
}
