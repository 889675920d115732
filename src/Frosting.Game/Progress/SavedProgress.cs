using Frosting.Engine;

namespace Frosting.Game.Progress;

/// <summary>Every key the game keeps in the preference store, in one place, and the rules for reading values it did
/// not write itself. Code elsewhere names a key through these constants, never by its text.</summary>
public static class SavedProgress
{
    // ---- progress ----------------------------------------------------------------------------------------------
    public const string Level = "level";
    public const string SelectedBallNo = "selectedBallNo";
    public const string BasePrice = "basepricekey";
    public const string TotalCoins = "TotalCoinsCount";
    public const string Keys = "puzzleGameUnlockedKeysAmount";

    /// <summary>Shop items on a page, as the shop lays them out and names their keys.</summary>
    public const int ItemsPerPage = 9;

    /// <summary>The ownership key of shop item <paramref name="item"/> (0-based): "p", the page from 1, "item", the
    /// place on the page from 1, "unlocked"; item 0 is p1item1unlocked.</summary>
    public static string ItemKey(int item, int perPage = ItemsPerPage) =>
        "p" + (item / perPage + 1) + "item" + (item % perPage + 1) + "unlocked";

    /// <summary>Whether <paramref name="key"/> has the shape of an ownership key.</summary>
    public static bool IsItemKey(string key) =>
        key.Length > 11 && key[0] == 'p' && key.EndsWith("unlocked", StringComparison.Ordinal) && key.Contains("item", StringComparison.Ordinal);

    /// <summary>The best stars (1 to 3) earned on a cake, by its 0-based index in the cake list, as "level" counts.</summary>
    public static string StarsKey(int cake) => "stars" + cake;

    // ---- the player's settings -------------------------------------------------------------------------------
    public const string MusicVolume = "settingsMusicVolume";
    public const string EffectsVolume = "settingsEffectsVolume";
    public const string Muted = "settingsMuted";
    public const string FullScreen = "settingsFullScreen";
    public const string VSync = "settingsVSync";
    public const string ReducedMotion = "settingsReducedMotion";
    public const string ColourMarks = "settingsColourMarks";
    public const string Stencil = "settingsStencil";

    // ---- where the window was --------------------------------------------------------------------------------
    public const string WindowX = "windowX", WindowY = "windowY", WindowWidth = "windowWidth", WindowHeight = "windowHeight";

    // ---- reading rules ---------------------------------------------------------------------------------------
    /// <summary>The largest level index a saved game can hold: a thousand cakes.</summary>
    public const int MaxLevel = 999;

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
