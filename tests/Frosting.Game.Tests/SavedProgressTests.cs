/*
 * Runs whole games against a preference store and checks what a player keeps between runs. The
 * first class covers two kinds of store: a real SQLite file, closed and opened again to stand for
 * quitting, and a memory store seeded with odd values before the game is built. Most tests drive
 * the game by clicks and then compare three views of one value: the stored integer, what the game
 * reports and what a label shows. The second class checks that games in one process stay apart, by
 * reflection over static fields and by running two at once.
 */
using Frosting.Engine;
using Frosting.Game.Artwork;
using Frosting.Game.Bot;
using Frosting.Game.Levels;
using Frosting.Game.Flow;
using Frosting.Game.Shop;
using Frosting.Game.KeyPrizes;
using Frosting.Game.Progress;

namespace Frosting.Game.Tests;

public class SavedProgressTests
{
    /// <summary>
    /// The caller opens the store and disposes it, so one test can end a game's storage and begin
    /// another on the same path.
    /// </summary>
    private static TestGame Real(SqlitePreferenceStore store) => new(null, null, 7, 1f / 60f, store);

    [Fact]
    public void Quitting_and_starting_again_keeps_coins_keys_price_items_and_level()
    {
        // A new folder per run, so the first game starts with no saved progress and the amounts
        // below are predictable.
        var dir = Directory.CreateTempSubdirectory("frosting-save-").FullName;
        var path = Path.Combine(dir, "progress.db");
        int coins, keys, price, selected, level;
        // The block ends before the file is opened again, so the second game can only learn its
        // progress from the file. The locals are declared outside to carry the expected values
        // across.
        using (var store = SqlitePreferenceStore.Open(path))
        {
            var g = Real(store);
            g.PlayLevel();
            g.Click(g.Handles.Buttons.Reward);
            g.NextLevel();
            g.Click(g.Handles.Buttons.ShopOpen);
            g.Click(g.Handles.Buttons.ShopBuy);
            g.Host.Advance(3f);
            g.Click(g.Handles.Buttons.PrizesOpen);
            g.Host.Step();
            var panel = g.Handles.Prizes;
            g.Host.TapUI(panel.itemBtn[3]);
            g.Host.Advance(3f);
            // Coins and the chosen item are captured instead of being written as literals: the
            // test is about them surviving, not about how much a cake or a reward pays.
            coins = Wallet.Coins(g.Scene);
            keys = store.GetInt("puzzleGameUnlockedKeysAmount");
            price = store.GetInt("basepricekey");
            selected = store.GetInt("selectedBallNo");
            level = g.LM.levelIndex;
            Assert.Equal(1, level);
            // The first two keys, one for the three-star cake, one spent on the box.
            Assert.Equal(2, keys);
            // One purchase has doubled the price from 50 to 100.
            Assert.Equal(100, price);
            // Item 0 is also what a game falls back to when the saved choice is unusable, so a 0
            // here would let the second half pass with nothing restored.
            Assert.NotEqual(0, selected);
        }
        using (var store = SqlitePreferenceStore.Open(path))
        {
            var g = Real(store);
            Assert.Equal(1, g.LM.levelIndex);
            Assert.Equal(coins, Wallet.Coins(g.Scene));
            Assert.Equal(keys, store.GetInt("puzzleGameUnlockedKeysAmount"));
            var model = g.Built.NozzleModels[selected].RequireComponent<MeshFilter>().SharedMesh;
            g.Host.Step();
            // Compares mesh instances, so the nozzle must carry the very model built for the saved
            // item and not one that only looks alike.
            Assert.Same(model, g.Nozzle.Transform.GetChild(0).Object.RequireComponent<MeshFilter>().SharedMesh);
            g.Click(g.Handles.Buttons.ShopOpen);
            g.Host.Step();
            var shop = g.Handles.Shop;
            Assert.Equal(coins.ToString(), shop.coinLabel.Text);
            Assert.Equal("100", shop.menuBallPrice.Text);
            Assert.True(shop.allBallItem[selected].Transform.Find("imgSelected")!.Object.ActiveSelf);
            // A stored 1 means owned. Both the first item and the bought one must still be owned
            // after the restart.
            Assert.Equal(1, store.GetInt(shop.getKeyName(0)));
            Assert.Equal(1, store.GetInt(shop.getKeyName(selected)));
        }
    }

    [Theory]
    [InlineData(99, 3)]
    [InlineData(-4, 0)] // below the allowed range: the fallback, level 0
    public void A_saved_level_outside_the_list_plays_a_real_level_and_is_left_alone(int stored, int played)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("level", stored);
        var g = new TestGame(prefs);
        Assert.Equal(played, g.LM.levelIndex);
        // The level played is a choice for this run only; the stored number stays as it was, so
        // nothing is lost by starting the game.
        Assert.Equal(stored, prefs.GetInt("level"));
        // The log has to name the rejected number. Either of two wordings will do for either case.
        Assert.Contains(g.Scene.Log.Recent, m => m.Contains($"Saved level {stored}") || m.Contains($"\"level\" is {stored}"));
    }

    [Fact]
    public void A_saved_item_without_a_model_uses_the_first_and_a_negative_total_shows_zero()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("selectedBallNo", 42);
        prefs.SetInt("TotalCoinsCount", -300);
        var g = new TestGame(prefs);
        g.Host.Step();
        var first = g.Built.NozzleModels[0].RequireComponent<MeshFilter>().SharedMesh;
        Assert.Same(first, g.Nozzle.Transform.GetChild(0).Object.RequireComponent<MeshFilter>().SharedMesh);
        // Falling back is a matter of reading: after a frame has run, both odd values are still in
        // the store unchanged.
        Assert.Equal(42, prefs.GetInt("selectedBallNo"));
        Assert.Equal(-300, prefs.GetInt("TotalCoinsCount"));
        Assert.Equal("0", g.Host.Find("coin count").RequireComponent<UIText>().Text);
        Assert.Equal(0, Wallet.Coins(g.Scene));
        // The first change the game makes starts from 0, never below.
        Wallet.AddCoins(g.Scene, 75);
        // Adding to the stored -300 would give -225; counting from the 0 that was shown gives 75.
        Assert.Equal(75, prefs.GetInt("TotalCoinsCount"));
    }

    [Fact]
    public void The_main_screen_coin_counter_follows_every_change()
    {
        var g = new TestGame();
        var label = g.Host.Find("coin count").RequireComponent<UIText>();
        g.Host.Step();
        Assert.Equal("0", label.Text);
        Wallet.AddCoins(g.Scene, 33);
        // The counter gets one frame to catch up with the wallet before it is read.
        g.Host.Step();
        Assert.Equal("33", label.Text);
    }

    /// <summary>
    /// A shop price is 50 doubled some number of times, and the recomputed one doubles once per
    /// item bought: two items give 50, 100, 200. So 75 is replaced, while 400, which is 50 times 8,
    /// is accepted even with nothing bought. The largest is 50 times 2 to the 25th, 1677721600;
    /// twice that is 3355443200, past the int limit, so it stays.
    /// </summary>
    [Theory]
    // stored price, items bought, coins -> price asked, price stored after one purchase
    [InlineData(-50, 0, 1000, 50, 100)]
    [InlineData(75, 2, 1000, 200, 400)]
    [InlineData(1, 0, 1000, 50, 100)]
    [InlineData(int.MinValue, 1, 1000, 100, 200)]
    [InlineData(400, 0, 1000, 400, 800)] // a shop price is taken as it is
    [InlineData(1677721600, 3, int.MaxValue, 1677721600, 1677721600)] // the largest: doubling would overflow
    public void A_stored_price_that_is_not_a_shop_price_is_recomputed_and_a_purchase_never_pays_the_player(
        int stored, int bought, int coins, int asked, int after)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("basepricekey", stored);
        prefs.SetInt("TotalCoinsCount", coins);
        prefs.SetInt("p1item1unlocked", 1);
        // Item 1 is owned from the start and does not count as bought, so purchases begin at item
        // 2: two bought means items 2 and 3.
        for (int i = 0; i < bought; i++) prefs.SetInt($"p1item{i + 2}unlocked", 1);
        var g = new TestGame(prefs);
        g.Click(g.Handles.Buttons.ShopOpen);
        g.Host.Step();
        var shop = g.Handles.Shop;
        Assert.Equal(asked.ToString(), shop.menuBallPrice.Text);
        Assert.Equal(stored, prefs.GetInt("basepricekey")); // reading never rewrites it
        g.Click(g.Handles.Buttons.ShopBuy);
        g.Host.Advance(3f);
        // Paying a stored price of -50 would raise 1000 coins to 1050; the player must end on 950.
        // The sum is done in long so the expected value cannot wrap.
        Assert.Equal((long)coins - asked, prefs.GetInt("TotalCoinsCount"));
        Assert.Equal(after, prefs.GetInt("basepricekey"));
        // A replaced price is logged exactly once, however often the shop reads it, and an
        // accepted one not at all.
        Assert.Equal(asked == stored ? 0 : 1, g.Scene.Log.Recent.Count(m => m.Contains($"Saved price {stored}")));
    }

    [Fact]
    public void A_failed_save_shows_the_notice_until_it_is_fixed_and_a_little_longer()
    {
        var prefs = new MemoryPreferenceStore();
        var g = new TestGame(prefs);
        var notice = g.Scene.Behaviours<SaveNotice>().Single();
        g.Host.Advance(1f);
        Assert.False(notice.Showing);
        // Only SaveProblem is cleared later on, so the notice has to go away while
        // FirstSaveFailure still holds its text.
        prefs.SaveProblem = prefs.FirstSaveFailure = "the disk is full";
        g.Host.Step();
        Assert.True(notice.Showing);
        Assert.Equal("Progress can't be saved: the disk is full", notice.Message);
        g.Host.Advance(20f);
        Assert.True(notice.Showing); // as long as saving fails
        prefs.SaveProblem = null;
        g.Host.Step();
        Assert.False(notice.Showing); // shown for far more than the minimum already
    }

    [Fact]
    public void Deleting_the_data_folder_mid_game_tells_the_player_and_keeps_every_value()
    {
        var root = Directory.CreateTempSubdirectory("frosting-save-").FullName;
        // The database sits one level below the temporary root, so its whole folder can be deleted
        // while the root remains.
        var folder = Path.Combine(root, "frosting");
        var path = Path.Combine(folder, "progress.db");
        int coins;
        using (var store = SqlitePreferenceStore.Open(path))
        {
            var g = Real(store);
            var notice = g.Scene.Behaviours<SaveNotice>().Single();
            g.PlayLevel();
            g.Click(g.Handles.Buttons.Reward);
            g.Host.Advance(3f);
            Assert.False(notice.Showing);
            Directory.Delete(folder, true);
            // Moving to the next level gives the store something to write after the folder has
            // gone, which is how the failure comes to light.
            g.NextLevel();
            g.Host.Step();
            Assert.True(notice.Showing);
            Assert.Equal("Progress can't be saved: the data folder was deleted", notice.Message);
            // The notice outlasts the repair by SecondsAfterFix; the extra second steps clear of
            // that boundary.
            g.Host.Advance(SaveNotice.SecondsAfterFix + 1);
            Assert.False(notice.Showing); // the folder was made again and everything written there
            Assert.Equal(1, g.LM.levelIndex);
            coins = Wallet.Coins(g.Scene);
        }
        using var reopened = SqlitePreferenceStore.Open(path);
        Assert.Equal(1, reopened.GetInt("level"));
        Assert.True(coins > 0);
        Assert.Equal(coins, reopened.GetInt("TotalCoinsCount")); // written again, in the re-made folder
    }
}

public class SideBySideTests
{
    // Two games in one process (the tests, the soak's runs) must never share progress or timings through a static.
    [Theory]
    [InlineData(typeof(PlayerProgress))]
    [InlineData(typeof(ShopPanelUpgrade))]
    [InlineData(typeof(RandomRewardPanelManager))]
    public void The_progress_shop_and_prize_types_hold_no_writable_static_state(Type inRoom)
    {
        // Each case's type only picks an assembly and a namespace; every type in that namespace is
        // searched. Readonly and const fields pass, and names containing '<' are skipped because
        // C# source cannot declare them. A failure lists the culprits as Type.Field.
        var writable = inRoom.Assembly.GetTypes()
            .Where(t => t.Namespace == inRoom.Namespace)
            .SelectMany(t => t.GetFields(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
            .Where(f => !f.IsInitOnly && !f.IsLiteral && !f.Name.Contains('<'))
            .Select(f => f.DeclaringType!.Name + "." + f.Name);
        Assert.Empty(writable);
    }

    [Fact]
    public void Two_games_side_by_side_keep_their_own_coins_and_purchases()
    {
        var a = new TestGame(new MemoryPreferenceStore());
        var b = new TestGame(new MemoryPreferenceStore());
        Wallet.AddCoins(a.Scene, 200);
        Assert.Equal(200, Wallet.Coins(a.Scene));
        Assert.Equal(0, Wallet.Coins(b.Scene));
        Assert.NotSame(PlayerProgress.Of(a.Scene), PlayerProgress.Of(b.Scene));
        // Asking twice for one scene gives one object, so the difference above comes from the
        // scenes and not from a new object per call.
        Assert.Same(PlayerProgress.Of(a.Scene), PlayerProgress.Of(a.Scene));
    }
}
