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
    [InlineData("1003", 3)] // past the last cake: wrapped, as a saved level is
    public void The_soak_can_start_at_a_later_cake(string from, int played)
    {
        var r = GameProcess.RunDll(GameProcess.SoakDll, "soak", "--levels", "2", "--from", from, "--seed", "5");
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Contains($"starting at cake {played} of 1000", r.Stdout);
    }
}
