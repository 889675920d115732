using System.Diagnostics;
using Frosting.Engine;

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
    }

    [Fact]
    public void Fuzz_keeps_every_invariant()
    {
        var r = GameProcess.RunDll(GameProcess.SoakDll, "fuzz", "--frames", "40000", "--seed", "99");
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Contains("fuzz passed", r.Stdout);
    }

    [Fact]
    public void Killing_the_writer_at_random_moments_never_loses_an_acknowledged_write()
    {
        var dir = Directory.CreateTempSubdirectory("frosting-kill-").FullName;
        var path = Path.Combine(dir, "progress.db");
        var rng = new Random(1234);
        int lastCoins = 0;
        for (int round = 0; round < 12; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(GameProcess.SoakDll);
            psi.ArgumentList.Add("store-writer");
            psi.ArgumentList.Add(path);
            using var p = Process.Start(psi)!;
            int ackCoins = -1, ackKeys = -1, lines = 0;
            var until = DateTime.UtcNow.AddMilliseconds(rng.Next(150, 700));
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                var parts = line.Split(' ');
                if (parts[0] == "coins") ackCoins = int.Parse(parts[1]);
                if (parts[0] == "keys") ackKeys = int.Parse(parts[1]);
                if (++lines > 3 && DateTime.UtcNow >= until) break;
            }
            p.Kill(); // SIGKILL: no chance to flush or close
            p.WaitForExit();
            // Lines still in the pipe were acknowledged too.
            string rest = p.StandardOutput.ReadToEnd();
            foreach (var l in rest.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = l.Split(' ');
                if (parts.Length != 2 || !int.TryParse(parts[1], out int v)) continue;
                if (parts[0] == "coins") ackCoins = v;
                if (parts[0] == "keys") ackKeys = v;
            }
            Assert.True(ackCoins > lastCoins, $"round {round}: no progress");
            using var store = SqlitePreferenceStore.Open(path);
            Assert.Null(store.MovedAsidePath);
            int coins = store.GetInt("TotalCoinsCount", -1);
            int keys = store.GetInt("puzzleGameUnlockedKeysAmount", -1);
            // Every acknowledged write is there; at most the one in flight went further.
            Assert.InRange(coins, ackCoins, ackCoins + 1);
            Assert.InRange(keys, 0, 3);
            if (ackKeys >= 0) Assert.True(keys == ackKeys || keys == (ackKeys + 1) % 4, $"keys {keys} after acknowledged {ackKeys}");
            lastCoins = coins;
        }
    }
}
