using Frosting.Engine;

namespace Frosting.Game.Progress;

/// <summary>Every change of the coin total and the key count: a read–modify–write at the moment it happens.</summary>
public static class Wallet
{
    /// <summary>The coin total for display and checks; a negative total written by something else counts as 0.</summary>
    public static int Coins(Scene scene) => Math.Max(0, scene.Preferences.GetInt(SavedProgress.TotalCoins, 0));

    public static void AddCoins(Scene scene, int amount)
    {
        long total = (long)Coins(scene) + amount;
        scene.Preferences.SetInt(SavedProgress.TotalCoins, (int)Math.Clamp(total, 0, int.MaxValue));
    }

    public static bool GiveFirstLaunchCoins(Scene scene)
    {
        if (scene.Preferences.HasKey(SavedProgress.TotalCoins)) return false;
        scene.Preferences.SetInt(SavedProgress.TotalCoins, 10);
        return true;
    }

    public static int KeyCount(Scene scene) => Math.Clamp(scene.Preferences.GetInt(SavedProgress.Keys, 0), 0, 3);

    /// <summary>The keys the prize panel gives the first time it opens, while no key count is stored yet.</summary>
    public const int FirstKeys = 2;

    /// <summary>One key for a well-piped cake, while the player holds fewer than 3; false (and nothing written) when
    /// they already hold 3. Earned before the prize panel ever opened, it comes on top of the panel's first two
    /// (which the panel then finds already given), so an early key is never lost to the first-time gift.</summary>
    public static bool EarnKey(Scene scene)
    {
        int before = scene.Preferences.HasKey(SavedProgress.Keys) ? KeyCount(scene) : FirstKeys;
        if (before >= 3) return false;
        scene.Preferences.SetInt(SavedProgress.Keys, before + 1);
        scene.Cues.Raise(new Cues.KeyGained(1, before + 1));
        return true;
    }
}
