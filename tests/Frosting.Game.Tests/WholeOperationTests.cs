/*
 * Plays purchases, tips, key prizes, first starts and finished cakes through TestGame and checks
 * what reaches the preference store. Watch gathers the groups a MemoryPreferenceStore commits, and
 * the moment it is attached decides which writes a test sees. The failure test works on a SQLite
 * file instead and compares a Snapshot from before the game with one from a reopened store. The
 * last two tests cover nested batches on the bare store and stored values that lie outside their
 * range.
 */
using Frosting.Engine;
using Frosting.Game.Shop;
using Frosting.Game.KeyPrizes;
using Frosting.Game.Progress;

namespace Frosting.Game.Tests;

/// <summary>Each operation that changes several saved values reaches the store as one group, with its writes in the
/// game's order, so a crash or a kill can never leave it half done; and stored values are read through their
/// ranges.</summary>
public class WholeOperationTests
{
    /// <summary>
    /// Assigning Committed replaces a handler set earlier, so a store has one watcher at a time.
    /// Groups committed before the call are not in the returned list, which goes on filling while
    /// the game runs.
    /// </summary>
    private static List<IReadOnlyList<(string Key, int Value)>> Watch(MemoryPreferenceStore prefs)
    {
        var groups = new List<IReadOnlyList<(string Key, int Value)>>();
        prefs.Committed = g => groups.Add(g.ToList());
        return groups;
    }

    [Theory]
    [InlineData("purchase")]
    [InlineData("tip")]
    [InlineData("prize")]
    public void An_operation_is_committed_as_one_group_in_the_games_order(string operation)
    {
        var prefs = new MemoryPreferenceStore();
        // Stored before the game is built, so the amounts below can be worked out as differences
        // from 500.
        prefs.SetInt(SavedProgress.TotalCoins, 500);
        var g = new TestGame(prefs);
        List<IReadOnlyList<(string Key, int Value)>> groups;
        (string Key, int Value)[] expected;
        switch (operation)
        {
            case "purchase":
                {
                    g.Click(g.Handles.Buttons.ShopOpen);
                    g.Host.Step();
                    var shop = g.Handles.Shop;
                    // Attached only now, because opening the shop may itself write first-start
                    // values, and those are not part of the purchase.
                    groups = Watch(prefs);
                    g.Click(g.Handles.Buttons.ShopBuy);
                    Assert.True(g.Host.RunUntil(() => groups.Count > 0, 5f));
                    // The game picks the item, so its number is read back from the store. Item 0
                    // is the one given free at the first start, so a 0 here would mean that
                    // nothing was bought.
                    int bought = prefs.GetInt(SavedProgress.SelectedBallNo);
                    Assert.NotEqual(0, bought);
                    // The first price is 50, so 500 coins become 450, and the price then doubles
                    // to 100 for the next purchase.
                    expected = [(SavedProgress.TotalCoins, 450), (shop.getKeyName(bought), 1), (SavedProgress.SelectedBallNo, bought), (SavedProgress.BasePrice, 100)];
                    break;
                }
            case "tip":
                {
                    g.PlayLevel();
                    Assert.True(g.Host.RunUntil(() => g.Host.Find("reward").ActiveInHierarchy, 6f));
                    groups = Watch(prefs);
                    g.Click(g.Handles.Buttons.Reward);
                    // The amount is the game's choice, so it is taken from the balance: a stored
                    // 575 means a tip of 75, which must be one of the three amounts allowed below.
                    int paid = prefs.GetInt(SavedProgress.TotalCoins) - 500;
                    Assert.Contains(paid, new[] { 50, 75, 100 });
                    expected = [(SavedProgress.TotalCoins, 500 + paid)];
                    break;
                }
            default:
                {
                    g.Click(g.Handles.Buttons.ShopOpen);
                    g.Click(g.Handles.Buttons.PrizesOpen);
                    g.Host.Step();
                    var panel = g.Handles.Prizes;
                    // No key count was seeded: the two keys come from opening the prize panel.
                    // Checking them here makes the expected count of 1 after one prize certain.
                    Assert.Equal(2, prefs.GetInt(SavedProgress.Keys));
                    groups = Watch(prefs);
                    g.Host.TapUI(panel.itemBtn[4]);
                    int paid = prefs.GetInt(SavedProgress.TotalCoins) - 500;
                    Assert.InRange(paid, 1, 18);
                    expected = [(SavedProgress.TotalCoins, 500 + paid), (SavedProgress.Keys, 1)];
                    break;
                }
        }
        // Runs on for half a second, so that a second group touching the coins would also be
        // collected and make Assert.Single fail.
        g.Host.Advance(0.5f);
        var group = Assert.Single(groups, x => x.Any(w => w.Key == SavedProgress.TotalCoins));
        // Other keys in the group are ignored, but the order of the expected ones counts, and a
        // second write to one of them would show up as an extra entry.
        Assert.Equal(expected, group.Where(w => expected.Any(e => e.Key == w.Key)).ToArray());
    }

    [Theory]
    [InlineData("first start")]
    [InlineData("three-star cake")]
    public void The_first_start_and_a_finished_cake_are_committed_as_one_group_each(string operation)
    {
        var prefs = new MemoryPreferenceStore();
        // Watched before the game is built, so writes made while it starts are collected too.
        var groups = Watch(prefs);
        var g = new TestGame(prefs);
        (string Key, int Value)[] expected;
        if (operation == "first start")
        {
            g.Click(g.Handles.Buttons.ShopOpen);
            g.Host.Step();
            expected = [(SavedProgress.TotalCoins, PlayerProgress.FirstCoins), (SavedProgress.BasePrice, SavedProgress.FirstPrice), ("p1item1unlocked", 1), (SavedProgress.SelectedBallNo, 0)];
        }
        else
        {
            g.PlayLevel();
            // No key count stored yet: the key comes on top of the prize panel's first two.
            expected = [(SavedProgress.StarsKey(0), 3), (SavedProgress.Keys, PlayerProgress.FirstKeys + 1)];
        }
        // Other groups may be committed as well, but one must match exactly: unlike the test
        // above, an extra write inside it fails the comparison.
        Assert.Contains(groups, x => x.SequenceEqual(expected));
    }

    // A fault part-way through an operation (here a broken item button, found only after the coins were taken, or
    // a broken item template, found after the first gift) must leave the saved progress as it was, on disk too.
    [Theory]
    [InlineData("purchase")]
    [InlineData("first start")]
    public void An_operation_that_fails_part_way_keeps_none_of_its_changes(string operation)
    {
        var dir = Directory.CreateTempSubdirectory("frosting-whole-").FullName;
        var path = Path.Combine(dir, SqlitePreferenceStore.FileName);
        // Closed again before the game opens the same file. For a first start nothing is written,
        // so the game meets a store without progress.
        using (var seeded = SqlitePreferenceStore.Open(path))
        {
            // With these values stored, opening the shop must change nothing in the snapshot, so a
            // difference at the end can only come from the failed purchase or from a first-start
            // gift wrongly repeated.
            if (operation == "purchase")
                foreach (var (key, value) in new[] { (SavedProgress.TotalCoins, 500), (SavedProgress.BasePrice, 50), ("p1item1unlocked", 1), (SavedProgress.SelectedBallNo, 0) })
                    seeded.SetInt(key, value);
        }
        Dictionary<string, int> before;
        using (var store = SqlitePreferenceStore.Open(path))
        {
            // Taken before the game exists, so whatever its start and the failed operation leave
            // behind counts as a difference.
            before = Snapshot(store);
            var g = new TestGame(null, null, 7, 1f / 60f, store);
            if (operation == "purchase")
            {
                g.Click(g.Handles.Buttons.ShopOpen);
                g.Host.Step();
                var shop = g.Handles.Shop;
                // The lookup goes by name, so renaming the child makes the purchase throw when it
                // reaches this button.
                shop.allBallItem[3].Transform.FindRequired("ballImage").Object.Name = "broken";
                Assert.ThrowsAny<Exception>(() => shop.itemPurchase(3));
                // The game goes on from what was kept: the coins are still there to buy with.
                Assert.Equal(500, Wallet.Coins(g.Scene));
                Assert.False(PlayerProgress.Of(g.Scene).Owns(3));
            }
            else
            {
                g.Built.Parts.Shop.Shop.ballButton.Transform.FindRequired("ballImage").Object.Name = "broken";
                Assert.ThrowsAny<Exception>(() => g.Click(g.Handles.Buttons.ShopOpen));
                Assert.False(store.HasKey(SavedProgress.TotalCoins));
            }
            Assert.Contains(g.Scene.Log.Recent, m => m.Contains("changes were not kept"));
        }
        // Read through a new store after the first is disposed, so this compares what is on disk
        // and not values held in memory.
        using (var reopened = SqlitePreferenceStore.Open(path)) Assert.Equal(before, Snapshot(reopened));
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Covers four named values and items 0 to 8. A key that is not stored is left out, so a key
    /// newly written as 0 still differs from one that was never there.
    /// </summary>
    private static Dictionary<string, int> Snapshot(IPreferenceStore store) =>
        new[] { SavedProgress.TotalCoins, SavedProgress.BasePrice, SavedProgress.SelectedBallNo, SavedProgress.Keys }
            .Concat(Enumerable.Range(0, 9).Select(i => SavedProgress.ItemKey(i)))
            .Where(store.HasKey).ToDictionary(k => k, k => store.GetInt(k));

    [Fact]
    public void Reads_inside_a_batch_see_the_writes_already_made_and_nesting_commits_once()
    {
        var prefs = new MemoryPreferenceStore();
        var groups = Watch(prefs);
        using (prefs.Batch())
        {
            prefs.SetInt("a", 1);
            // Reads the 1 written just above and stores 2. Disposing this inner batch must commit
            // nothing, as the next line checks; only the outer one does.
            using (prefs.Batch()) prefs.SetInt("b", prefs.GetInt("a") + 1);
            Assert.Empty(groups);
            prefs.SetInt("a", prefs.GetInt("b") + 1);
        }
        // Both writes to "a" stay in the group, in the order made: 1, then 3, which is the 2 in
        // "b" plus 1.
        Assert.Equal([(IReadOnlyList<(string, int)>)[("a", 1), ("b", 2), ("a", 3)]], groups);
    }

    [Theory]
    [InlineData(SavedProgress.Keys, -7, "keys", 0)]
    [InlineData(SavedProgress.Keys, 99, "keys", 0)]
    [InlineData("p1item1unlocked", -7, "first item", 1)] // read as not owned, so the free first nozzle is given
    [InlineData(SavedProgress.Level, 5000, "level", 0)]
    [InlineData(SavedProgress.Level, -4, "level", 0)]
    [InlineData(SavedProgress.TotalCoins, -300, "coins", 0)]
    public void A_stored_value_outside_its_range_reads_as_the_fallback_and_is_logged_once(string key, int stored, string seen, int expected)
    {
        var prefs = new MemoryPreferenceStore();
        // Written straight to the store before the game starts, past the game's own rules, as a
        // damaged save would be.
        prefs.SetInt(key, stored);
        var g = new TestGame(prefs);
        g.Click(g.Handles.Buttons.ShopOpen);
        g.Host.Step();
        g.Click(g.Handles.Buttons.PrizesOpen);
        g.Host.Step();
        // Mostly reads what the game shows or uses. The first item is read from the store instead,
        // because the gift overwrites the bad value there with 1.
        int actual = seen switch
        {
            "keys" => g.Handles.Prizes.numberOfUnlockedKeys,
            "first item" => prefs.GetInt("p1item1unlocked"),
            "level" => g.LM.levelIndex,
            _ => int.Parse(g.Handles.Shop.coinLabel.Text),
        };
        Assert.Equal(expected, actual);
        // The key still exists: a first-time gift is not given on top.
        if (key == SavedProgress.Keys) Assert.NotEqual(2, g.Handles.Prizes.numberOfUnlockedKeys);
        // Fails on a second message too, so reading the same key again, here or in another panel,
        // must not repeat the warning.
        Assert.Single(g.Scene.Log.Recent, m => m.Contains($"\"{key}\" is {stored}, outside"));
    }
}
