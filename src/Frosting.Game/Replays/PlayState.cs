using System.Globalization;
using Frosting.Engine;
using Frosting.Game.Composition;
using Frosting.Game.Progress;

namespace Frosting.Game.Replays;

/// <summary>What a replay must end in: the saved progress (coins, keys, level, owned and selected nozzle, the stars of
/// every cake up to the next), the cream on the cake and, as a catch-all, how many objects the scene holds. Two runs in
/// the same state have the same hash.</summary>
public sealed record PlayState(int Coins, int Keys, int Level, IReadOnlyList<int> Owned, int Selected, int Stars, int Deposits, int Objects, ulong Hash)
{
    /// <summary>The shop's nozzle balls.</summary>
    public const int Items = 9;
    /// <summary>Deposit positions are compared to a thousandth of a unit.</summary>
    public const float Grid = 1000f;

    public static PlayState Of(Scene scene)
    {
        var prefs = scene.Preferences;
        int coins = prefs.GetInt(SavedProgress.TotalCoins, 0), keys = prefs.GetInt(SavedProgress.Keys, 0);
        int level = prefs.GetInt(SavedProgress.Level, 0), selected = prefs.GetInt(SavedProgress.SelectedBallNo, 0);
        var owned = new List<int>();
        for (int i = 1; i <= Items; i++)
            if (prefs.GetInt(SavedProgress.ItemKey(i - 1), 0) == 1) owned.Add(i);
        var deposits = GameHandles.Of(scene).DepositObjects()
            .Select(c => c.Transform.Position)
            .Select(p => (X: Round(p.X), Y: Round(p.Y), Z: Round(p.Z)))
            .Order().ToList();
        var stars = new List<int>();
        for (int cake = 0; cake <= Math.Max(0, level) + 1; cake++) stars.Add(prefs.GetInt(SavedProgress.StarsKey(cake), 0));
        int objects = scene.LiveObjectCount;
        ulong h = 14695981039346656037UL;
        void Mix(long v)
        {
            for (int b = 0; b < 8; b++, v >>= 8) h = (h ^ (byte)v) * 1099511628211UL;
        }
        foreach (var v in new long[] { coins, keys, level, selected, owned.Count }) Mix(v);
        foreach (var o in owned) Mix(o);
        foreach (var st in stars) Mix(st);
        Mix(objects);
        Mix(deposits.Count);
        foreach (var (x, y, z) in deposits) { Mix(x); Mix(y); Mix(z); }
        return new PlayState(coins, keys, level, owned, selected, stars.Sum(), deposits.Count, objects, h);
    }

    private static long Round(float v) => float.IsFinite(v) ? (long)MathF.Round(v * Grid) : long.MinValue;

    public string HashText => Hash.ToString("x16", CultureInfo.InvariantCulture);

    public override string ToString() =>
        $"state {HashText} (coins {Coins}, keys {Keys}, level {Level}, owned {(Owned.Count == 0 ? "none" : string.Join(' ', Owned))}, " +
        $"selected {Selected}, stars {Stars}, deposits {Deposits}, objects {Objects})";
}
