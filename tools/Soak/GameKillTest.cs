using System.Diagnostics;
using System.Globalization;
using Frosting.Engine;
using Frosting.Game.Bot;
using Frosting.Game.Composition;
using Frosting.Game.Progress;

/// <summary>Kills the headless game itself, again and again, while the bot plays, shops and opens prizes on a real
/// store, and starts it again on the same folder. After every kill the saved coins, keys, price, items and selection
/// must be what they were at the end of the last frame the game finished, or that plus one whole operation: a
/// purchase (coins down by the old price, one new item, selected, the price doubled), a tip, a prize (coins up by a
/// prize amount and one key fewer), a selection, keys gained or the first start's gifts. Anything else is a torn
/// operation. Half the kills come from outside at a random moment; the other half the game deals itself, with
/// SIGKILL, at a random one of the writes that follow another in the same frame, which lands inside operations far more often
/// than a moment would.</summary>
static class GameKillTest
{
    public const string JournalName = "frames.journal";

    /// <summary>The saved values an operation changes; -1 for a key that does not exist.</summary>
    public readonly record struct Saved(int Coins, int Keys, int Price, int Owned, int Selected)
    {
        public static Saved Of(IPreferenceStore s)
        {
            int owned = 0;
            for (int i = 0; i < 9; i++)
            {
                string key = SavedProgress.ItemKey(i);
                if (s.HasKey(key) && s.GetInt(key, 0) == 1) owned |= 1 << i;
            }
            return new(Get(s, SavedProgress.TotalCoins), Get(s, SavedProgress.Keys), Get(s, SavedProgress.BasePrice), owned, Get(s, SavedProgress.SelectedBallNo));
        }

        private static int Get(IPreferenceStore s, string key) => s.HasKey(key) ? s.GetInt(key, -1) : -1;

        public override string ToString() => FormattableString.Invariant($"{Coins} {Keys} {Price} {Owned} {Selected}");

        public static Saved? Parse(string line)
        {
            var p = line.Split(' ');
            if (p.Length != 5) return null;
            var v = new int[5];
            for (int i = 0; i < 5; i++)
                if (!int.TryParse(p[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v[i])) return null;
            return new(v[0], v[1], v[2], v[3], v[4]);
        }

        public int Bought => System.Numerics.BitOperations.PopCount((uint)(Owned & ~1));
    }

    private static readonly int[] Tips = [50, 75, 100];
    private static readonly int[] Prizes = [1, 2, 4, 5, 6, 7, 18];

    /// <summary>The whole operation that leads from <paramref name="a"/> to <paramref name="b"/>, or null when none does.</summary>
    public static string? WholeStep(Saved a, Saved b)
    {
        if (a == b) return "nothing";
        bool FirstStart(int from, int to, int given) => from == to || (from == -1 && to == given);
        if (FirstStart(a.Coins, b.Coins, 10) && FirstStart(a.Keys, b.Keys, 2) && FirstStart(a.Price, b.Price, 50)
            && FirstStart(a.Selected, b.Selected, 0) && (a.Owned == b.Owned || (b.Owned == (a.Owned | 1) && b.Selected == 0)))
            return "first start";
        int coinsUp = b.Coins - Math.Max(0, a.Coins);
        bool sameShop = a.Price == b.Price && a.Owned == b.Owned && a.Selected == b.Selected;
        if (sameShop && a.Keys == b.Keys && Tips.Contains(coinsUp)) return "tip";
        if (sameShop && b.Keys == a.Keys - 1 && Prizes.Contains(coinsUp)) return "prize";
        if (sameShop && a.Coins == b.Coins && b.Keys > Math.Max(0, a.Keys) && b.Keys <= 3) return "key";
        if (sameShop && b.Keys > Math.Max(0, a.Keys) && b.Keys <= 3 && Tips.Contains(coinsUp)) return "tip and key";
        int added = b.Owned & ~a.Owned;
        if (a.Keys == b.Keys && a.Price > 0 && (b.Owned & a.Owned) == a.Owned && System.Numerics.BitOperations.PopCount((uint)added) == 1 && (added & 1) == 0)
        {
            int item = System.Numerics.BitOperations.TrailingZeroCount(added);
            if (b.Coins == a.Coins - a.Price && b.Price == SavedProgress.Raised(a.Price, 2) && b.Selected == item) return "purchase";
        }
        if (a.Coins == b.Coins && a.Keys == b.Keys && a.Price == b.Price && a.Owned == b.Owned && b.Selected >= 0 && (b.Owned & (1 << b.Selected)) != 0)
            return "selection";
        return null;
    }

    /// <summary>What must hold in any saved state: the price follows the items bought, keys 0 to 3, coins not below 0.</summary>
    public static string? Broken(Saved s)
    {
        if (s.Price != -1 && s.Price != SavedProgress.FirstPrice << s.Bought) return $"price {s.Price} after {s.Bought} items bought";
        if (s.Keys is < -1 or > 3) return $"keys {s.Keys}";
        if (s.Coins < -1) return $"coins {s.Coins}";
        return null;
    }

    public static int Run(int kills, int seed) => new GameKillRun(kills, seed).Run();

    /// <summary>The game, headless, on a real store in <paramref name="dir"/>; the bot plays, shops at every level's
    /// end and opens prizes. After each frame that changed the saved values they go to the journal, written through
    /// to the system before the next frame, so a kill loses none of it.</summary>
    public static int Play(string dir, int seed, int dieAtWrite)
    {
        var log = new DiagnosticLog { Capacity = 200 };
        using var store = SqlitePreferenceStore.Open(Path.Combine(dir, SqlitePreferenceStore.FileName), log);
        var prefs = new DyingStore(store, dieAtWrite);
        using var journal = new FileStream(Path.Combine(dir, JournalName), FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        var (host, _) = GameSetup.Headless(new SceneServices { Preferences = prefs, Random = new RandomSource(seed), Log = log });
        var bot = new Autoplay(host.Scene, seed) { ShopChance = 1 };
        host.Driver = f => bot.Drive(f, host.Scene);
        prefs.NewFrame();
        host.Step();
        var last = Saved.Of(store);
        Console.WriteLine("playing");
        Console.Out.Flush();
        for (long frame = 0; frame < 2_000_000; frame++)
        {
            prefs.NewFrame();
            host.Step();
            if (frame % 3000 == 0 && dieAtWrite < 0) Console.WriteLine($"frame {frame}: {prefs.LaterWrites} later writes");
            var now = Saved.Of(store);
            if (now == last) continue;
            last = now;
            journal.Write(System.Text.Encoding.ASCII.GetBytes(now + "\n"));
            journal.Flush();
        }
        return 0;
    }

    /// <summary>Passes everything to the real store, and kills its own process with SIGKILL as the given write
    /// arrives, before it reaches the store.</summary>
    private sealed class DyingStore(IPreferenceStore inner, int dieAt) : IPreferenceStore
    {
        private int _inFrame, _later;

        /// <summary>Writes that follow another in the same frame, the only places where a kill can land inside an
        /// operation; a kill at a frame's first write is no different from one between frames, which the kills from
        /// outside cover.</summary>
        public int LaterWrites => _later;

        public void NewFrame() => _inFrame = 0;

        public void SetInt(string key, int value)
        {
            if (_inFrame++ > 0 && ++_later == dieAt) Process.GetCurrentProcess().Kill();
            inner.SetInt(key, value);
        }

        public int GetInt(string key, int fallback = 0) => inner.GetInt(key, fallback);
        public bool HasKey(string key) => inner.HasKey(key);
        public IDisposable Batch() => inner.Batch();
        public void RetryIfDue() => inner.RetryIfDue();
        public string? SaveProblem => inner.SaveProblem;
        public string? FirstSaveFailure => inner.FirstSaveFailure;
    }

    public static int Fail(int round, string message)
    {
        Console.Error.WriteLine($"FAIL: kill {round + 1}: {message}");
        return 1;
    }
}
