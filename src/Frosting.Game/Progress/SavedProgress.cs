using Frosting.Engine;

namespace Frosting.Game.Progress;

/// <summary>Every key the game keeps in the preference store, in one place, and the shop's price rules. Code elsewhere
/// names a key through these constants, never by its text; the values are read and changed through
/// <see cref="PlayerProgress"/>.</summary>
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

    /// <summary>The best stars earned on a cake so far: 0 when it was never finished, at most 3.</summary>
    public static int BestStars(Scene scene, int cake) => PlayerProgress.Of(scene).BestStars(StarsKey(cake));

    /// <summary>The same, by the cake's key from <see cref="StarsKey"/>, for code that reads it every frame.</summary>
    public static int BestStars(Scene scene, string starsKey) => PlayerProgress.Of(scene).BestStars(starsKey);

    /// <summary>Keeps <paramref name="stars"/> as the cake's best when they beat it; written only then. Returns the best.</summary>
    public static int RecordStars(Scene scene, int cake, int stars) => PlayerProgress.Of(scene).RecordStars(cake, stars);

    /// <summary>The shop's first price; each purchase doubles it.</summary>
    public const int FirstPrice = 50;

    /// <summary>50 × 2^25 is the largest doubling of 50 that fits an int.</summary>
    public const int MaxDoublings = 25;

    /// <summary>The next price after a purchase; at the largest price an int holds, the price stays there.</summary>
    public static int Raised(int price, int factor)
    {
        long next = (long)price * factor;
        return next > int.MaxValue ? price : (int)next;
    }

    /// <summary>Whether the shop can ask this price: 50 doubled any number of times.</summary>
    public static bool IsShopPrice(int price) =>
        price >= FirstPrice && price % FirstPrice == 0 && System.Numerics.BitOperations.IsPow2(price / FirstPrice);
}
