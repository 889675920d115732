using System.Diagnostics;
using System.Globalization;
using Frosting.Engine;
using Frosting.Game.Progress;
using static GameKillTest;

/// <summary>One run of the kill test: starts the headless game, kills it (from outside, or at one of its own writes),
/// and checks what the store holds against the last frame the game finished.</summary>
sealed class GameKillRun(int kills, int seed)
{
    private readonly Random _rng = new(seed);
    private readonly string _self = typeof(GameKillTest).Assembly.Location;
    private readonly Dictionary<string, int> _seen = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private string _dir = "", _path = "", _journal = "";
    private int _folders, _torn, _selfKills, _outsideKills, _restarts, _journalLinesRead = 1;
    private Saved _last;

    public int Run()
    {
        NewFolder();
        Console.WriteLine($"kill --game: {kills} kills of the headless game, seed {seed}");
        for (int round = 0; round < kills; round++)
        {
            var failure = Round(round);
            if (failure != null) return GameKillTest.Fail(round, failure);
            if ((round + 1) % 50 == 0) Console.WriteLine($"  {round + 1} kills, torn {_torn} ({_clock.Elapsed.TotalSeconds:0} s)");
        }
        Console.WriteLine($"operations seen whole: {string.Join(", ", _seen.OrderBy(k => k.Key).Select(k => $"{k.Key} {k.Value}"))}");
        Console.WriteLine($"kills {kills} ({_outsideKills} from outside, {_selfKills} at a write), restarts {_restarts}, folders {_folders}, in {_clock.Elapsed.TotalSeconds:0} s");
        Console.WriteLine($"torn {_torn}");
        if (_torn > 0) { Console.Error.WriteLine($"FAIL: {_torn} operations were torn by a kill"); return 1; }
        Console.WriteLine($"kill --game passed: {kills} kills, none torn");
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        return 0;
    }

    // Each folder starts with savings enough for all eight items and three keys, so the bot buys and opens prizes
    // often; once everything is bought the next runs go on in a fresh folder.
    private void NewFolder()
    {
        if (_dir.Length > 0) try { Directory.Delete(_dir, true); } catch (IOException) { }
        _dir = Directory.CreateTempSubdirectory("frosting-game-kill-").FullName;
        _path = Path.Combine(_dir, SqlitePreferenceStore.FileName);
        _journal = Path.Combine(_dir, JournalName);
        using (var seeded = SqlitePreferenceStore.Open(_path))
        using (seeded.Batch())
        {
            seeded.SetInt(SavedProgress.TotalCoins, 20_000);
            seeded.SetInt(SavedProgress.Keys, 3);
            _last = Saved.Of(seeded);
        }
        File.WriteAllText(_journal, _last + "\n");
        _folders++;
        _journalLinesRead = 1;
    }

    /// <summary>One start and kill; the reason when the run cannot go on, else null.</summary>
    private string? Round(int round)
    {
        bool inside = round % 2 == 1;
        int exitCode = StartAndKill(round, ref inside);
        // 128 + 9: ended by SIGKILL. Anything else means the game stopped by itself, which a kill would hide.
        if (exitCode != 137) return $"the game ended with code {exitCode} instead of being killed";
        var journalFault = ReadJournal();
        if (journalFault != null) return journalFault;
        Saved stored;
        using (var store = SqlitePreferenceStore.Open(_path))
        {
            if (store.MovedAsidePath != null) return $"the store was moved aside to {store.MovedAsidePath}";
            if (store.SaveProblem != null) return $"the store cannot be saved: {store.SaveProblem}";
            stored = Saved.Of(store);
        }
        _restarts++;
        bool whole = Judge(round, inside, stored);
        // The next run starts from what is stored.
        _last = stored;
        File.AppendAllText(_journal, stored + "\n");
        _journalLinesRead++;
        // A torn state would be found again after every later kill: it is counted once and play goes on afresh.
        if (stored.Owned == 0x1FF || !whole) NewFolder();
        return null;
    }

    private int StartAndKill(int round, ref bool inside)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { _self, "game-player", _dir, "--seed", (seed + round).ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        if (inside)
        {
            psi.ArgumentList.Add("--die-at-write");
            psi.ArgumentList.Add(_rng.Next(1, 12).ToString(CultureInfo.InvariantCulture));
        }
        using var p = Process.Start(psi)!;
        // Started: the scene is built and its first frame ran.
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null && line != "playing") { }
        if (inside && p.WaitForExit(TimeSpan.FromSeconds(8))) _selfKills++;
        else
        {
            // Nothing left that writes twice in a frame (all bought, no keys): killed from outside instead.
            if (!inside) Thread.Sleep(_rng.Next(50, 2500));
            p.Kill(); // SIGKILL: no chance to finish a frame, flush or close
            p.WaitForExit();
            inside = false;
            _outsideKills++;
        }
        return p.ExitCode;
    }

    /// <summary>Follows the frames the game finished since the last check; each step must be a whole operation.</summary>
    private string? ReadJournal()
    {
        var lines = File.Exists(_journal) ? File.ReadAllLines(_journal) : [];
        for (int i = _journalLinesRead; i < lines.Length; i++)
        {
            if (Saved.Parse(lines[i]) is not { } s) continue; // a line cut short by the kill
            var step = WholeStep(_last, s);
            if (step == null) return $"between two finished frames: {_last} -> {s}";
            if (step != "nothing") _seen[step] = _seen.GetValueOrDefault(step) + 1;
            _last = s;
        }
        _journalLinesRead = lines.Length;
        return null;
    }

    /// <summary>Whether what the store holds after the kill is the last finished frame, or that plus one whole operation.</summary>
    private bool Judge(int round, bool inside, Saved stored)
    {
        var verdict = WholeStep(_last, stored);
        var broken = Broken(stored);
        if (verdict == null || broken != null)
        {
            _torn++;
            if (_torn <= 10) Console.WriteLine($"  torn after kill {round + 1} ({(inside ? "at a write" : "from outside")}): last finished frame {_last}, stored {stored}{(broken != null ? $" ({broken})" : "")}");
            return false;
        }
        if (verdict != "nothing") _seen["finished by the kill: " + verdict] = _seen.GetValueOrDefault("finished by the kill: " + verdict) + 1;
        return true;
    }
}
