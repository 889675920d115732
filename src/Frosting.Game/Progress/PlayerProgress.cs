using Frosting.Engine;
using Frosting.Game.Cues;

namespace Frosting.Game.Progress;

/// <summary>The one way the game reads and changes the player's saved progress: coins, keys, the shop's price, the
/// owned and selected items, the stars of each cake and the level. An operation that changes several values (a
/// purchase, a prize opening, a cake's stars and key, the shop's first start) runs through <see cref="Whole"/>: its
/// writes are held back and reach the store together, in the order they were made, when it ends, so a kill at any
/// moment leaves all of it or none; one that throws part-way leaves nothing written at all. Reads made through here
/// during an operation see its writes.</summary>
public sealed class PlayerProgress
{
    /// <summary>The most keys a player can hold.</summary>
    public const int MostKeys = 3;
    /// <summary>The keys the prize panel gives the first time it opens, while no key count is stored yet.</summary>
    public const int FirstKeys = 2;
    /// <summary>The coins the shop gives the first time it opens, while no coin total is stored yet.</summary>
    public const int FirstCoins = 10;

    private readonly Scene _scene;
    // The writes of the operation under way, in order; null while none is.
    private List<(string Key, int Value)>? _open;
    private int _depth;
    // The price a purchase under way pays: it is worked out once, when the purchase starts.
    private int? _paying;

    private PlayerProgress(Scene scene) => _scene = scene;

    /// <summary>The progress of the scene's game; made the first time it is asked for.</summary>
    public static PlayerProgress Of(Scene scene)
    {
        if (scene.Singleton<PlayerProgress>() is { } made) return made;
        var progress = new PlayerProgress(scene);
        scene.RegisterSingleton(progress);
        return progress;
    }

    private IPreferenceStore Store => _scene.Preferences;

    // ---- reading and writing one value ------------------------------------------------------------------------

    /// <summary>A stored value as it is (through the stored ranges), or an operation's newer write of it.</summary>
    public int Read(string key, int fallback = 0)
    {
        if (_open != null)
            for (int i = _open.Count - 1; i >= 0; i--)
                if (_open[i].Key == key) return _open[i].Value;
        return Store.GetInt(key, fallback);
    }

    public bool Has(string key) => (_open?.Exists(w => w.Key == key) ?? false) || Store.HasKey(key);

    private void Write(string key, int value)
    {
        if (_open != null) _open.Add((key, value));
        else Store.SetInt(key, value);
    }

    // ---- whole operations ------------------------------------------------------------------------------------

    /// <summary>Runs <paramref name="operation"/> as one change of the progress: everything it writes through here
    /// reaches the store in one batch when it returns, or not at all when it throws. An operation started inside
    /// another is part of it.</summary>
    public void Whole(Action operation)
    {
        _open ??= new List<(string Key, int Value)>();
        _depth++;
        bool done = false;
        try
        {
            operation();
            done = true;
        }
        finally
        {
            if (--_depth == 0) End(done);
        }
    }

    private void End(bool done)
    {
        var writes = _open!;
        _open = null;
        _paying = null;
        if (!done)
        {
            if (writes.Count > 0) _scene.Log.Warn($"An operation stopped part-way; its {writes.Count} changes were not kept.");
            return;
        }
        if (writes.Count == 0) return;
        using (Store.Batch())
            foreach (var (key, value) in writes)
                Store.SetInt(key, value);
    }

    // ---- coins -------------------------------------------------------------------------------------------------

    /// <summary>The coin total for display and checks; a negative total written by something else counts as 0.</summary>
    public int Coins => Math.Max(0, Read(SavedProgress.TotalCoins));

    /// <summary>Adds (or, negative, takes) coins, never going below 0 or past the largest int. Returns the new total.</summary>
    public int AddCoins(int amount)
    {
        int total = (int)Math.Clamp((long)Coins + amount, 0, int.MaxValue);
        Write(SavedProgress.TotalCoins, total);
        return total;
    }

    /// <summary>The first start's coins: given only while no coin total exists at all, 0 included.</summary>
    public bool GiveFirstLaunchCoins()
    {
        if (Has(SavedProgress.TotalCoins)) return false;
        Write(SavedProgress.TotalCoins, FirstCoins);
        return true;
    }

    // ---- keys --------------------------------------------------------------------------------------------------

    /// <summary>The key count as stored (0 when absent), as the prize panel reads it.</summary>
    public int StoredKeys => Read(SavedProgress.Keys);

    /// <summary>The key count brought into 0 to <see cref="MostKeys"/>.</summary>
    public int KeyCount => Math.Clamp(StoredKeys, 0, MostKeys);

    public void SetKeys(int keys) => Write(SavedProgress.Keys, keys);

    /// <summary>Adds keys up to <paramref name="most"/>; returns the count before and after. A gain is announced.</summary>
    public (int Before, int After) AddKeys(int keys, int most = MostKeys)
    {
        int before = StoredKeys;
        int after = Math.Min(keys + before, most);
        Write(SavedProgress.Keys, after);
        if (after > before) _scene.Cues.Raise(new KeyGained(after - before, after));
        return (before, after);
    }

    /// <summary>One key for a well-piped cake, while the player holds fewer than 3; false (and nothing written) when
    /// they already hold 3. Earned before the prize panel ever opened, it comes on top of the panel's first two
    /// (which the panel then finds already given), so an early key is never lost to the first-time gift.</summary>
    public bool EarnKey()
    {
        int before = Has(SavedProgress.Keys) ? KeyCount : FirstKeys;
        if (before >= MostKeys) return false;
        Write(SavedProgress.Keys, before + 1);
        _scene.Cues.Raise(new KeyGained(1, before + 1));
        return true;
    }

    /// <summary>A prize slot opened: its coins and the key it cost, together. Returns the new coin total.</summary>
    public int OpenPrize(int amount, int keysLeft)
    {
        int total = 0;
        Whole(() =>
        {
            total = AddCoins(amount);
            SetKeys(keysLeft);
        });
        return total;
    }

    // ---- the shop ----------------------------------------------------------------------------------------------

    public bool Owns(int item, int perPage = SavedProgress.ItemsPerPage) => Read(SavedProgress.ItemKey(item, perPage)) == 1;

    /// <summary>Whether the item's key reads anything but 0 (a purchase only buys what reads 0).</summary>
    public bool Claimed(int item, int perPage = SavedProgress.ItemsPerPage) => Read(SavedProgress.ItemKey(item, perPage)) != 0;

    public void Own(int item, int perPage = SavedProgress.ItemsPerPage) => Write(SavedProgress.ItemKey(item, perPage), 1);

    /// <summary>Item 0 is owned from the first time the shop shows it.</summary>
    public void GiveFirstItem(int perPage = SavedProgress.ItemsPerPage)
    {
        if (!Claimed(0, perPage)) Own(0, perPage);
    }

    /// <summary>The items bought: owned ones among 1 to <paramref name="itemCount"/> − 1 (item 0 is given).</summary>
    public int PurchasesMade(int itemCount, int perPage = SavedProgress.ItemsPerPage)
    {
        int made = 0;
        for (int i = 1; i < itemCount; i++)
            if (Owns(i, perPage)) made++;
        return made;
    }

    /// <summary>The stored price, with the given fallback when none is stored.</summary>
    public int StoredPrice(int fallback = 0) => Read(SavedProgress.BasePrice, fallback);

    /// <summary>The price of the next purchase: during a purchase the one it pays; otherwise the stored price when
    /// it is one the shop can ask (50 doubled any number of times), or 0 (not set yet: the shop's start stores 50).
    /// Anything else (a negative price, 75, a hand edit) is worked out from the purchases made, so a bad file can
    /// never make a purchase pay the player.</summary>
    public int Price(int itemCount, int perPage = SavedProgress.ItemsPerPage)
    {
        if (_paying is { } paying) return paying;
        int stored = StoredPrice();
        if (stored == 0 || SavedProgress.IsShopPrice(stored)) return stored;
        int made = PurchasesMade(itemCount, perPage);
        int price = SavedProgress.FirstPrice << Math.Clamp(made, 0, SavedProgress.MaxDoublings);
        string message = $"Saved price {stored} is not one of the shop's prices; asking {price} after {made} purchases.";
        if (!_scene.Log.Contains("warning: " + message)) _scene.Log.Warn(message);
        return price;
    }

    public void SetPrice(int price)
    {
        _paying = null;
        Write(SavedProgress.BasePrice, price);
    }

    /// <summary>A purchase at <paramref name="price"/>, worked out by the caller once: <paramref name="steps"/> pay,
    /// mark the item owned, select it and raise the price through here, and all of it is kept as one.</summary>
    public void Purchase(int price, Action steps) => Whole(() =>
    {
        _paying = price;
        steps();
    });

    /// <summary>Takes the price from the coin total, as a purchase does.</summary>
    public void Pay(int price) => Write(SavedProgress.TotalCoins, Coins - price);

    /// <summary>The selected item number as stored (0 when absent).</summary>
    public int Selected => Read(SavedProgress.SelectedBallNo);

    public void Select(int item) => Write(SavedProgress.SelectedBallNo, item);

    /// <summary>The selected shop item, or item 0 when the stored number has no model.</summary>
    public int SelectedItem(int modelCount)
    {
        int stored = Selected;
        if (stored >= 0 && stored < modelCount) return stored;
        _scene.Log.Warn($"Saved item {stored} does not exist; using item 0.");
        return 0;
    }

    // ---- cakes and the level -----------------------------------------------------------------------------------

    /// <summary>The best stars earned on a cake so far, by its stars key: 0 when it was never finished; a stored value
    /// outside 0 to 3 (another version's file, a hand edit) is brought into that range.</summary>
    public int BestStars(string starsKey) => Math.Clamp(Read(starsKey), 0, 3);

    /// <summary>Keeps <paramref name="stars"/> as the cake's best when they beat it; written only then. Returns the best.</summary>
    public int RecordStars(int cake, int stars)
    {
        int best = BestStars(SavedProgress.StarsKey(cake));
        stars = Math.Clamp(stars, 0, 3);
        if (stars <= best) return best;
        Write(SavedProgress.StarsKey(cake), stars);
        return stars;
    }

    /// <summary>A finished cake: its stars kept when they beat its best and, for three stars, a key, together.</summary>
    public (int Best, bool KeyEarned) FinishCake(int cake, int stars)
    {
        int best = 0;
        bool key = false;
        Whole(() =>
        {
            best = RecordStars(cake, stars);
            key = stars == 3 && EarnKey();
        });
        return (best, key);
    }

    /// <summary>The saved level index, brought into the template list when it is not (another version's file, a
    /// hand edit). The stored value stays as it is until the game itself advances.</summary>
    public int LevelIndex(int templateCount)
    {
        int stored = Read(SavedProgress.Level);
        if (templateCount <= 0 || (stored >= 0 && stored < templateCount)) return stored;
        int used = ((stored % templateCount) + templateCount) % templateCount;
        _scene.Log.Warn($"Saved level {stored} is not one of the {templateCount} levels; playing level {used}.");
        return used;
    }

    public void SaveLevel(int index) => Write(SavedProgress.Level, index);
}
