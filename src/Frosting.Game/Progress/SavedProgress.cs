using Frosting.Engine;

namespace Frosting.Game.Progress;

/// <summary>The keys of everything the game remembers, and the rules for reading values it did not write itself.</summary>
public static class SavedProgress
{
    public const string Level = "level";
    public const string SelectedBallNo = "selectedBallNo";
    public const string BasePrice = "basepricekey";
    public const string TotalCoins = "TotalCoinsCount";
    public const string Keys = "puzzleGameUnlockedKeysAmount";
    /// <summary>The largest level index a saved game can hold: a thousand cakes.</summary>
    public const int MaxLevel = 999;

    /// <summary>The best stars (1 to 3) earned on a cake, by its 0-based index in the cake list, as "level" counts.</summary>
    public static string StarsKey(int cake) => "stars" + cake;

    /// <summary>The best stars earned on a cake so far: 0 when it was never finished; a stored value outside 0 to 3
    /// (another version's file, a hand edit) is brought into that range.</summary>
    public static int BestStars(Scene scene, int cake) => BestStars(scene, StarsKey(cake));

    /// <summary>The same, by the cake's key from <see cref="StarsKey"/>, for code that reads it every frame.</summary>
    public static int BestStars(Scene scene, string starsKey) => Math.Clamp(scene.Preferences.GetInt(starsKey, 0), 0, 3);

    /// <summary>Keeps <paramref name="stars"/> as the cake's best when they beat it; written only then. Returns the best.</summary>
    public static int RecordStars(Scene scene, int cake, int stars)
    {
        int best = BestStars(scene, cake);
        stars = Math.Clamp(stars, 0, 3);
        if (stars <= best) return best;
        scene.Preferences.SetInt(StarsKey(cake), stars);
        return stars;
    }

    /// <summary>The saved level index, brought into the template list when it is not (another version's file, a
    /// hand edit). The stored value stays as it is until the game itself advances.</summary>
    public static int LevelIndex(Scene scene, int templateCount)
    {
        int stored = scene.Preferences.GetInt(Level, 0);
        if (templateCount <= 0 || (stored >= 0 && stored < templateCount)) return stored;
        int used = ((stored % templateCount) + templateCount) % templateCount;
        scene.Log.Warn($"Saved level {stored} is not one of the {templateCount} levels; playing level {used}.");
        return used;
    }

    /// <summary>The shop's first price; each purchase doubles it.</summary>
    public const int FirstPrice = 50;

    /// <summary>The stored price when it is one the shop can ask (50 doubled any number of times), or 0 (not set
    /// yet: the shop's start stores 50). Anything else (a negative price, 75, a hand edit) is recomputed from
    /// the purchases made, so a bad file can never make a purchase pay the player.</summary>
    public static int Price(Scene scene, int stored, int purchasesMade)
    {
        if (stored == 0 || IsShopPrice(stored)) return stored;
        int price = FirstPrice << Math.Clamp(purchasesMade, 0, MaxDoublings);
        string message = $"Saved price {stored} is not one of the shop's prices; asking {price} after {purchasesMade} purchases.";
        if (!scene.Log.Contains("warning: " + message)) scene.Log.Warn(message);
        return price;
    }

    /// <summary>The next price after a purchase; at the largest price an int holds, the price stays there.</summary>
    public static int Raised(int price, int factor)
    {
        long next = (long)price * factor;
        return next > int.MaxValue ? price : (int)next;
    }

    // 50 × 2^25 is the largest doubling of 50 that fits an int.
    private const int MaxDoublings = 25;

    public static bool IsShopPrice(int price) =>
        price >= FirstPrice && price % FirstPrice == 0 && System.Numerics.BitOperations.IsPow2(price / FirstPrice);

    /// <summary>The selected shop item, or item 0 when the stored number has no model.</summary>
    public static int SelectedItem(Scene scene, int modelCount)
    {
        int stored = scene.Preferences.GetInt(SelectedBallNo, 0);
        if (stored >= 0 && stored < modelCount) return stored;
        scene.Log.Warn($"Saved item {stored} does not exist; using item 0.");
        return 0;
    }
}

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
