/*
 * Tests that store writes survive sudden process death. Each round of Run starts this same program
 * as a store-writer child, reads the lines it prints after each write, kills it, then opens the
 * store and compares its values with the last lines read. One store file serves all rounds, so
 * each writer continues from the values the previous kill left behind. Note keeps the newest
 * printed values, and the first mismatch ends the run through Fail with exit code 1.
 */
using System.Diagnostics;
using Frosting.Engine;
using Frosting.Game.Progress;

/// <summary>Starts the store writer again and again and kills it with SIGKILL at a random moment each time; after
/// every kill the store must hold every write the writer had acknowledged (at most the one in flight went further),
/// and must never have been moved aside.</summary>
static class KillTest
{
    public static int Run(int kills, int seed)
    {
        var dir = Directory.CreateTempSubdirectory("frosting-kill-").FullName;
        var path = Path.Combine(dir, SqlitePreferenceStore.FileName);
        // The seed fixes only the sequence of delays; where a kill lands among the writes still
        // depends on process timing.
        var rng = new Random(seed);
        var self = typeof(KillTest).Assembly.Location;
        int lastCoins = 0;
        long acknowledged = 0;
        var sw = Stopwatch.StartNew();
        Console.WriteLine($"kill: {kills} kills, seed {seed}, store {path}");
        for (int round = 0; round < kills; round++)
        {
            // The started dotnet process runs this assembly itself, so killing it kills the writer
            // directly.
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(self);
            psi.ArgumentList.Add("store-writer");
            psi.ArgumentList.Add(path);
            using var p = Process.Start(psi)!;
            int ackCoins = -1, ackKeys = -1, lines = 0;
            // The clock starts with the process, so start-up time counts towards the 150 to 699
            // ms.
            var until = DateTime.UtcNow.AddMilliseconds(rng.Next(150, 700));
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                Note(line, ref ackCoins, ref ackKeys);
                // The deadline is checked only when a line arrives, and from the fourth line on.
                // By then the writer has printed coins, keys, coins, coins, so both values have
                // been seen.
                if (++lines > 3 && DateTime.UtcNow >= until) break;
            }
            p.Kill(); // SIGKILL: no chance to flush or close
            p.WaitForExit();
            // Lines still in the pipe were acknowledged too.
            foreach (var l in p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)) Note(l, ref ackCoins, ref ackKeys);
            // The writer's first line is the stored coins plus one, so a smaller or equal value,
            // or the initial -1, means it acknowledged nothing new.
            if (ackCoins <= lastCoins) return Fail(round, $"no progress (acknowledged coins {ackCoins}, before {lastCoins})");
            acknowledged += ackCoins - lastCoins;
            using var store = SqlitePreferenceStore.Open(path);
            if (store.MovedAsidePath != null) return Fail(round, $"the store was moved aside to {store.MovedAsidePath}");
            if (store.SaveProblem != null) return Fail(round, $"the store cannot be saved: {store.SaveProblem}");
            int coins = store.GetInt(SavedProgress.TotalCoins, -1);
            int keys = store.GetInt(SavedProgress.Keys, -1);
            // The writer prints after SetInt returns, so a kill between the two leaves the store
            // one ahead: after "coins 140" both 140 and 141 pass.
            if (coins < ackCoins || coins > ackCoins + 1) return Fail(round, $"coins {coins} after acknowledged {ackCoins}");
            if (keys is < 0 or > 3) return Fail(round, $"keys {keys}");
            // Keys cycle through 0 to 3, so the one write in flight after an acknowledged 3 leaves
            // 0.
            if (ackKeys >= 0 && keys != ackKeys && keys != (ackKeys + 1) % 4) return Fail(round, $"keys {keys} after acknowledged {ackKeys}");
            // Takes the stored value, not the acknowledged one, because the next writer counts on
            // from it. With 140 acknowledged and 141 stored, the next round starts at 141 and the
            // unacknowledged write stays out of the total.
            lastCoins = coins;
            if ((round + 1) % 100 == 0) Console.WriteLine($"  {round + 1} kills, {acknowledged} acknowledged coin writes, none lost ({sw.Elapsed.TotalSeconds:0} s)");
        }
        Console.WriteLine($"kill passed: {kills} kills, {acknowledged} acknowledged coin writes, none lost, in {sw.Elapsed.TotalSeconds:0} s");
        // Reached only on success, so a failed run leaves its store on disk for inspection. A
        // folder that cannot be deleted does not fail the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }

    private static void Note(string line, ref int coins, ref int keys)
    {
        // Later lines overwrite earlier ones, so callers must pass them in printed order. Lines of
        // another shape are ignored.
        var parts = line.Split(' ');
        if (parts.Length != 2 || !int.TryParse(parts[1], out int v)) return;
        if (parts[0] == "coins") coins = v;
        if (parts[0] == "keys") keys = v;
    }

    private static int Fail(int round, string message)
    {
        Console.Error.WriteLine($"FAIL: kill {round + 1}: {message}");
        return 1;
    }
}
