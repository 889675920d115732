/*
 * Drives the shop, the key prizes and the level reward through a headless TestGame and checks what
 * reaches the preference store, the labels and the buttons. The tests prepare a
 * MemoryPreferenceStore first, because a missing value and a stored zero are treated differently
 * when a panel opens. Panels are opened by clicking as a player would, and host time is then
 * advanced past the glow, the tap delay or the coin flight before results are read. Coins are the
 * link between the three parts: the shop spends the total that the prizes and the reward add to.
 */
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Artwork;
using Frosting.Game.Bot;
using Frosting.Game.Composition;
using Frosting.Game.Levels;
using Frosting.Game.Shop;
using Frosting.Game.KeyPrizes;
using Frosting.Game.Progress;

namespace Frosting.Game.Tests;

/// <summary>
/// Covers the shop's first-launch values, its random purchase, prices and selection. The key of an
/// item counts from one while its index counts from zero, so item 0 is stored under
/// "p1item1unlocked" and item 8 under "p1item9unlocked".
/// </summary>
public class ShopTests
{
    /// <summary>
    /// Values the test wants present must be in the store before this call, because opening the
    /// shop fills in the missing ones. The extra step gives the opened panel a frame to run before
    /// the test looks at it.
    /// </summary>
    private static (TestGame g, ShopPanelUpgrade shop) OpenShop(MemoryPreferenceStore? prefs = null)
    {
        var g = new TestGame(prefs);
        g.Click("shop button");
        g.Host.Step();
        return (g, ShopPanelUpgrade.Instance!);
    }

    [Fact]
    public void A_fresh_installation_gets_10_coins_price_50_and_item_0_owned_and_selected_in_that_order()
    {
        var prefs = new MemoryPreferenceStore();
        var (g, shop) = OpenShop(prefs);
        // The write log may hold a key more than once; Distinct keeps the first occurrence of
        // each, so this compares the order in which the keys were first written.
        Assert.Equal(new[] { "TotalCoinsCount", "basepricekey", "p1item1unlocked", "selectedBallNo" },
            prefs.Writes.Select(w => w.Key).Distinct().ToArray());
        Assert.Equal(10, prefs.GetInt("TotalCoinsCount"));
        Assert.Equal(50, prefs.GetInt("basepricekey"));
        Assert.Equal(1, prefs.GetInt("p1item1unlocked"));
        Assert.Equal("10", shop.coinLabel.Text);
        Assert.Equal("50", shop.menuBallPrice.Text);
        Assert.True(shop.allBallItem[0].Transform.Find("imgSelected")!.Object.ActiveSelf);
        Assert.Equal(Sprites.ShopItem(0), shop.ItemPreview.RequireComponent<UIImage>().Sprite!.Name);
        Assert.True(g.Host.Find("ImageRed").ActiveSelf);
        Assert.Equal(9, shop.allBallItem.Count);
        Assert.Equal(Enumerable.Range(0, 9).Select(i => i.ToString()), shop.allBallItem.Select(b => b.Name));
    }

    [Fact]
    public void An_existing_total_of_zero_gets_no_gift()
    {
        // A stored 0 is a total, not a missing one, so the ten first-launch coins are withheld
        // from a player who has spent everything.
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("TotalCoinsCount", 0);
        OpenShop(prefs);
        Assert.Equal(0, prefs.GetInt("TotalCoinsCount"));
    }

    [Theory]
    [InlineData(50, true, 0)]
    [InlineData(49, false, 49)]
    public void A_total_equal_to_the_price_buys_and_one_coin_less_does_not(int coins, bool buys, int left)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("TotalCoinsCount", coins);
        var (g, shop) = OpenShop(prefs);
        g.Click("RandomButton");
        // Three seconds outlast the 2.4 s of glowing, so a purchase that was going to happen has
        // happened by now.
        g.Host.Advance(3f);
        Assert.Equal(left, prefs.GetInt("TotalCoinsCount"));
        Assert.Equal(buys ? 100 : 50, prefs.GetInt("basepricekey"));
        // Item 0 is owned from the start, hence two owned items after a purchase and one without.
        // With 50 coins the total drops to 0 and the price doubles to 100; with 49 both stay as
        // they were.
        Assert.Equal(buys ? 2 : 1, Enumerable.Range(0, 9).Count(i => prefs.GetInt(shop.getKeyName(i)) == 1));
        Assert.False(shop.isRandomLocked);
    }

    [Fact]
    public void Eight_candidates_glow_16_times_over_2_4_seconds_then_one_is_bought_and_selected()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("TotalCoinsCount", 500);
        var (g, shop) = OpenShop(prefs);
        int glows = 0;
        // The glow objects are collected before the tap, so the loop below can watch each item for
        // the moment its glow turns on.
        var glowObjs = shop.allBallItem.Select(b => b.Transform.Find("imgGlow")!.Object).ToList();
        var wasOn = new bool[9];
        g.Click("RandomButton");
        double tap = g.Scene.Time.Now;
        Assert.True(shop.isRandomLocked);
        Assert.Equal(16, shop.randomCountUnlocktoOpen);
        double boughtAt = -1;
        while (g.Scene.Time.Now - tap < 3)
        {
            g.Host.Step();
            for (int i = 0; i < 9; i++)
            {
                bool on = glowObjs[i].ActiveSelf;
                // Counts only the change from off to on. Two glows in a row on one item can look
                // like a single long one, which is why fewer than 16 are accepted below.
                if (on && !wasOn[i]) glows++;
                wasOn[i] = on;
            }
            // Remembers only the first frame on which the total is below 500, which is the moment
            // of the purchase measured from the tap.
            if (boughtAt < 0 && prefs.GetInt("TotalCoinsCount") < 500) boughtAt = g.Scene.Time.Now - tap;
        }
        Assert.InRange(glows, 12, 16); // the same item may glow twice in a row
        Assert.Equal(0, glowObjs.Count(o => o.ActiveSelf));
        // 16 glows of 9 frames make 144 frames, or 2.4 s at 60 frames a second; the range leaves a
        // few frames of slack.
        Assert.InRange(boughtAt, 2.38, 2.45);
        Assert.Equal(450, prefs.GetInt("TotalCoinsCount"));
        Assert.Equal(100, prefs.GetInt("basepricekey"));
        int bought = prefs.GetInt("selectedBallNo");
        // Item 0 is already owned, so it is not among the eight candidates and can't be the one
        // bought.
        Assert.NotEqual(0, bought);
        Assert.Equal(1, prefs.GetInt(shop.getKeyName(bought)));
        Assert.Equal("100", shop.menuBallPrice.Text);
        Assert.Equal("450", shop.coinLabel.Text);
    }

    // Closed at these frames after the tap (the glow steps come every 9 frames, the purchase at frame 144), by the
    // close button, Esc, or by going over to the key prizes and back.
    [Theory]
    [InlineData(0, "close")]
    [InlineData(1, "esc")]
    [InlineData(9, "close")]
    [InlineData(10, "keys")]
    [InlineData(75, "esc")]
    [InlineData(140, "close")]
    public void Closing_the_shop_during_a_purchase_completes_it_once_and_the_button_buys_again_after_reopening(int frames, string how)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("TotalCoinsCount", 500);
        var (g, shop) = OpenShop(prefs);
        g.Click("RandomButton");
        Assert.True(shop.isRandomLocked);
        // Writes made while the shop opened and during the tap lie before this mark, so the checks
        // below see only what the purchase itself stored.
        int tapWrites = prefs.Writes.Count;
        // The cases fall on both sides of the first glow step at frame 9, in the middle of the
        // glowing at 75, and at 140, just before the purchase would have come by itself at 144.
        g.Host.Frames(frames);
        switch (how)
        {
            case "close": g.Host.TapUI(g.UI.ShopPanel.Object.Transform.FindRequired("card/close").Object); break;
            case "esc":
                // The key is held for one frame and released for another, so the game sees a
                // complete press.
                g.Host.HoldKey(Key.Escape);
                g.Host.Step();
                g.Host.ReleaseKey(Key.Escape);
                g.Host.Step();
                break;
            case "keys": g.Click("keys button"); break;
        }
        Assert.False(g.UI.ShopPanel.Object.ActiveSelf);
        g.Host.Advance(3f); // longer than the glow would have lasted: nothing more happens later
        var writes = prefs.Writes.Skip(tapWrites).ToList();
        // Comparing the whole list of writes, not just the final value, shows that the charge was
        // made once: 500 less 50 gives a single write of 450, and the price gets a single write of
        // 100.
        Assert.Equal(new[] { ("TotalCoinsCount", 450) }, writes.Where(w => w.Key == "TotalCoinsCount"));
        Assert.Equal(new[] { ("basepricekey", 100) }, writes.Where(w => w.Key == "basepricekey"));
        var unlocked = writes.Where(w => w.Key.EndsWith("unlocked")).ToList();
        Assert.Single(unlocked);
        Assert.Equal(1, unlocked[0].Value);
        int bought = prefs.GetInt("selectedBallNo");
        Assert.NotEqual(0, bought);
        Assert.Equal(shop.getKeyName(bought), unlocked[0].Key);
        // The item owned from the start and the one just bought.
        Assert.Equal(2, Enumerable.Range(0, 9).Count(i => prefs.GetInt(shop.getKeyName(i)) == 1));

        // Going to the key prizes hid the shop, and closing that panel brings it back; after the
        // other two ways of closing, the shop has to be opened from its button.
        if (how == "keys") TapCloseOf(g, "RewardPanel"); // back to the shop
        else g.Click("shop button");
        g.Host.Step();
        Assert.True(g.UI.ShopPanel.Object.ActiveSelf);
        Assert.False(shop.isRandomLocked);
        Assert.Equal("450", shop.coinLabel.Text);
        Assert.Equal("100", shop.menuBallPrice.Text);
        // The glow was cut short by the closing, so an item left lit would show up here.
        Assert.DoesNotContain(shop.allBallItem, b => b.Transform.FindRequired("imgGlow").Object.ActiveSelf);
        var item = shop.allBallItem[bought].Transform;
        Assert.True(item.FindRequired("ballImage").Object.ActiveSelf && item.FindRequired("imgSelected").Object.ActiveSelf);
        Assert.False(item.FindRequired("imgUnlocked").Object.ActiveSelf);

        // A second full purchase proves that the lock was released and that the new price counts:
        // 450 less 100 leaves 350, and a third item is owned.
        g.Click("RandomButton");
        Assert.True(shop.isRandomLocked);
        g.Host.Advance(3f);
        Assert.False(shop.isRandomLocked);
        Assert.Equal(350, prefs.GetInt("TotalCoinsCount"));
        Assert.Equal(3, Enumerable.Range(0, 9).Count(i => prefs.GetInt(shop.getKeyName(i)) == 1));
    }

    [Fact]
    public void A_purchase_closed_under_after_the_coins_fell_below_the_price_charges_nothing_and_unlocks_the_button()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("TotalCoinsCount", 60);
        var (g, shop) = OpenShop(prefs);
        g.Click("RandomButton");
        // Twenty frames lie after the second glow step and well before the purchase at frame 144,
        // so the coins change while the purchase is still pending.
        g.Host.Frames(20);
        prefs.SetInt("TotalCoinsCount", 30);
        // Closing completes a pending purchase at once, and the total is compared with the price
        // again at that point: 30 is below 50, so nothing is charged, unlocked or repriced.
        g.UI.hideShopPanel();
        g.Host.Advance(3f);
        Assert.Equal(30, prefs.GetInt("TotalCoinsCount"));
        Assert.Equal(1, Enumerable.Range(0, 9).Count(i => prefs.GetInt(shop.getKeyName(i)) == 1));
        Assert.Equal(50, prefs.GetInt("basepricekey"));
        Assert.False(shop.isRandomLocked);
    }

    /// <summary>
    /// Looks the close button up below the named panel, since "card/close" is a path that more than
    /// one panel has.
    /// </summary>
    private static void TapCloseOf(TestGame g, string panel) =>
        g.Host.TapUI(g.Host.Find(panel).Transform.FindRequired("card/close").Object);

    [Fact]
    public void Prices_double_with_each_purchase_and_nothing_is_sold_once_all_are_owned()
    {
        var prefs = new MemoryPreferenceStore();
        // Enough for all eight purchases, which cost 12750 together and leave 7250.
        prefs.SetInt("TotalCoinsCount", 20000);
        var (g, shop) = OpenShop(prefs);
        var paid = new List<int>();
        for (int k = 0; k < 8; k++)
        {
            int before = prefs.GetInt("TotalCoinsCount");
            g.Click("RandomButton");
            g.Host.Advance(3f);
            paid.Add(before - prefs.GetInt("TotalCoinsCount"));
        }
        // Each payment is the price before its doubling: 50 for the first, 50 times 2 to the 7th,
        // or 6400, for the eighth. The stored price has doubled once more, to 12800.
        Assert.Equal(new[] { 50, 100, 200, 400, 800, 1600, 3200, 6400 }, paid);
        Assert.Equal(12800, prefs.GetInt("basepricekey"));
        shop.checkPurchaseButtonHighlight();
        Assert.True(g.Host.Find("ImageRed").ActiveSelf);
        int coins = prefs.GetInt("TotalCoinsCount");
        g.Click("RandomButton");
        g.Host.Advance(1f);
        Assert.Equal(coins, prefs.GetInt("TotalCoinsCount"));
        Assert.False(shop.isRandomLocked);
    }

    [Fact]
    public void Right_after_a_purchase_the_button_compares_the_reduced_total_with_the_old_price()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("TotalCoinsCount", 90);
        var (g, shop) = OpenShop(prefs);
        Assert.True(g.Host.Find("ImageGreen") != null);
        // Buys the item directly, without the button and its glow, so the state right after the
        // purchase can be read without running a frame.
        shop.itemPurchase(3);
        // 40 coins left against the old price 50: red, while the label already shows 100.
        Assert.Equal(40, prefs.GetInt("TotalCoinsCount"));
        var red = shop.RandomButton.Transform.Find("ImageRed")!.Object;
        Assert.True(red.ActiveSelf);
        Assert.Equal("100", shop.menuBallPrice.Text);
    }

    [Fact]
    public void Tapping_an_owned_item_selects_it_and_a_locked_one_does_nothing()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("TotalCoinsCount", 100);
        var (g, shop) = OpenShop(prefs);
        // A purchase also selects the item, so tapping item 0 afterwards is a real change of
        // selection, from 4 back to 0.
        shop.itemPurchase(4);
        Assert.Equal(4, prefs.GetInt("selectedBallNo"));
        g.Host.TapUI(shop.allBallItem[0]);
        Assert.Equal(0, prefs.GetInt("selectedBallNo"));
        Assert.True(shop.allBallItem[0].Transform.Find("imgSelected")!.Object.ActiveSelf);
        Assert.False(shop.allBallItem[4].Transform.Find("imgSelected")!.Object.ActiveSelf);
        // Item 7 was not bought, so the selection and the preview must both stay with item 0.
        g.Host.TapUI(shop.allBallItem[7]);
        Assert.Equal(0, prefs.GetInt("selectedBallNo"));
        Assert.Equal("ShopItems/icon-0", shop.ItemPreview.RequireComponent<UIImage>().Sprite!.Name);
        Assert.Equal("p1item9unlocked", shop.getKeyName(8));
    }

    [Fact]
    public void The_selected_item_becomes_the_model_at_once_and_every_nozzles_model_from_the_next_level_on()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("TotalCoinsCount", 100);
        var (g, shop) = OpenShop(prefs);
        var cupcake = g.Built.NozzleModels[6].RequireComponent<MeshFilter>().SharedMesh;
        // Makes sure the nozzle starts with another mesh; otherwise the checks after the purchase
        // would pass without any change.
        Assert.NotSame(cupcake, g.Nozzle.Transform.GetChild(0).Object.RequireComponent<MeshFilter>().SharedMesh);
        shop.itemPurchase(6);
        g.UI.hideShopPanel();
        g.Host.Step();
        // Meshes are compared by reference: the nozzles share the model's own mesh.
        foreach (var p in g.Level.players)
            Assert.Same(cupcake, p.Transform.GetChild(0).Object.RequireComponent<MeshFilter>().SharedMesh);
        g.PlayLevel();
        // Moving on brings in the next level's nozzles, which must get the selected model without
        // another visit to the shop.
        g.NextLevel();
        foreach (var p in g.Level.players)
            Assert.Same(cupcake, p.Transform.GetChild(0).Object.RequireComponent<MeshFilter>().SharedMesh);
        // The vertex count together with the mesh name tells the models apart, so nine different
        // strings mean that no two items share a model.
        var meshes = g.Built.NozzleModels.Select(m => m.RequireComponent<MeshFilter>().SharedMesh!).ToList();
        Assert.Equal(9, meshes.Select(m => m.Vertices.Length + ":" + m.Name).Distinct().Count());
    }
}

/// <summary>
/// Covers the key prizes: how keys are given, capped and spent, which prize an opening pays, and
/// how the won coins fly to the counter.
/// </summary>
public class KeyPanelTests
{
    /// <summary>
    /// The way to this panel leads through the shop, so a store without a coin total has the shop's
    /// ten coins by the time the panel shows.
    /// </summary>
    private static (TestGame g, RandomRewardPanelManager p) OpenPanel(MemoryPreferenceStore? prefs = null)
    {
        var g = new TestGame(prefs);
        g.Click("shop button");
        g.Click("keys button");
        g.Host.Step();
        return (g, RandomRewardPanelManager.Instance!);
    }

    private static UIButton Slot(RandomRewardPanelManager p, int i) => p.itemBtn[i].RequireComponent<UIButton>();

    [Fact]
    public void First_showing_gives_two_keys_and_deals_nine_closed_slots()
    {
        var prefs = new MemoryPreferenceStore();
        var (g, p) = OpenPanel(prefs);
        Assert.False(g.UI.ShopPanel.Object.ActiveSelf);
        // The store held no key count, so the first showing wrote the gift of two.
        Assert.Equal(2, prefs.GetInt("puzzleGameUnlockedKeysAmount"));
        Assert.Equal(9, p.itemBtn.Count);
        Assert.Equal("18", p.lblReward.Text);
        Assert.True(p.tapToOpen.Object.ActiveSelf);
        Assert.False(p.adWatchBtn.ActiveSelf);
        var keys = Enumerable.Range(1, 3).Select(k => p.KeyHolder.Transform.Find("Keyplace" + k + "/key")!.Object.ActiveSelf).ToArray();
        Assert.Equal(new[] { true, true, false }, keys);
        // Both sides are sorted, so the check holds for whatever order the prizes were dealt in.
        // They add up to 50 coins.
        Assert.Equal(new[] { 1, 2, 4, 5, 18, 5, 6, 2, 7 }.OrderBy(x => x), p.itemsArray.Select(r => r.amount).OrderBy(x => x));
        Assert.Equal(new Vector3(-(112 + 20), 112 + 15, 0), p.getItemPosition(0));
    }

    [Fact]
    public void The_kth_opening_pays_draw_row_k_minus_1_and_a_quick_second_tap_is_ignored()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("TotalCoinsCount", 5);
        prefs.SetInt("puzzleGameUnlockedKeysAmount", 3);
        var (g, p) = OpenPanel(prefs);
        // Prizes belong to the order of opening, not to the slot: slot 7, opened first, pays row
        // 0, and slot 2, opened second, pays row 1. The rows are read before any slot is opened.
        int row0 = p.itemsArray[0].amount, row1 = p.itemsArray[1].amount;
        g.Host.TapUI(p.itemBtn[7]);
        Assert.Equal(5 + row0, prefs.GetInt("TotalCoinsCount"));
        Assert.Equal(2, prefs.GetInt("puzzleGameUnlockedKeysAmount"));
        // What was won is kept under the slot's own index, although it was drawn from row 0.
        Assert.Equal(row0, p.collectedItemsArray[7].amount);
        g.Host.Advance(0.3f);
        // 0.3 s after the first opening is too soon, so this tap pays nothing; 0.8 s after it, the
        // same slot opens.
        g.Host.TapUI(p.itemBtn[2]);
        Assert.Equal(5 + row0, prefs.GetInt("TotalCoinsCount"));
        g.Host.Advance(0.5f);
        g.Host.TapUI(p.itemBtn[7]); // already open: ignored, no key spent
        Assert.Equal(2, prefs.GetInt("puzzleGameUnlockedKeysAmount"));
        g.Host.TapUI(p.itemBtn[2]);
        Assert.Equal(5 + row0 + row1, prefs.GetInt("TotalCoinsCount"));
        Assert.Equal(1, prefs.GetInt("puzzleGameUnlockedKeysAmount"));
        // The stored total changes at the tap, but the counter follows the flying coins, so they
        // need time to land before the label is read.
        g.Host.Advance(4f);
        Assert.Equal((5 + row0 + row1).ToString(), p.coinCounterText.Text);
    }

    [Fact]
    public void With_no_key_left_the_watch_button_shows_and_explains_how_keys_are_earned()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("puzzleGameUnlockedKeysAmount", 1);
        var (g, p) = OpenPanel(prefs);
        g.Host.TapUI(p.itemBtn[0]);
        Assert.True(p.adWatchBtn.ActiveSelf);
        Assert.False(p.KeyHolder.ActiveSelf);
        // Lets the delay between two taps pass, so the next tap is refused for want of a key and
        // not for coming too early.
        g.Host.Advance(1f);
        int coins = prefs.GetInt("TotalCoinsCount");
        g.Host.TapUI(p.itemBtn[4]);
        Assert.Equal(coins, prefs.GetInt("TotalCoinsCount"));
        g.Host.TapUI(p.adWatchBtn);
        Assert.True(p.lblNoAd.Object.ActiveSelf);
        Assert.Contains("3-star cake earns a key", p.lblNoAd.Text);
        // The explanation hides itself after about two seconds, and asking for it has earned no
        // key.
        g.Host.Advance(2.1f);
        Assert.False(p.lblNoAd.Object.ActiveSelf);
        Assert.Equal(0, prefs.GetInt("puzzleGameUnlockedKeysAmount"));
    }

    [Fact]
    public void Keys_are_capped_at_three_and_the_gift_is_not_given_twice()
    {
        var prefs = new MemoryPreferenceStore();
        // A stored 0 counts as a key count, so the gift of two, meant for a store without one, is
        // not given.
        prefs.SetInt("puzzleGameUnlockedKeysAmount", 0);
        var (g, p) = OpenPanel(prefs);
        Assert.Equal(0, prefs.GetInt("puzzleGameUnlockedKeysAmount"));
        // A call with false leaves the count at 0, so the 3 reached below comes from the call with
        // true and the two keys added after it.
        p.provideContentForViewAdd(false);
        Assert.Equal(0, prefs.GetInt("puzzleGameUnlockedKeysAmount"));
        p.provideContentForViewAdd(true);
        p.addUnlockedKeysAmount(2);
        Assert.Equal(3, prefs.GetInt("puzzleGameUnlockedKeysAmount"));
        Assert.True(p.isUnlockedKeysFulled());
        Assert.Contains("amount -->3", g.Scene.Log.Recent);
    }

    [Fact]
    public void Nine_openings_show_the_completion_button_and_a_new_showing_deals_afresh()
    {
        var prefs = new MemoryPreferenceStore();
        var (g, p) = OpenPanel(prefs);
        for (int i = 0; i < 9; i++)
        {
            // Two keys would not last for nine openings, so one is earned before each tap. The 0.8
            // s after the tap keeps the next one from being ignored as too quick.
            p.provideContentForViewAdd(true);
            g.Host.TapUI(p.itemBtn[i]);
            g.Host.Advance(0.8f);
        }
        Assert.True(p.unlockDragonBtn.ActiveSelf);
        Assert.False(p.KeyHolder.ActiveSelf);
        Assert.Equal(10 + 50, prefs.GetInt("TotalCoinsCount")); // the shop's first-launch 10, then the nine prizes
        g.Host.Advance(3f);
        // A copy of the list, because the new showing fills the panel with new slots and the old
        // ones must still be at hand to check that they were destroyed.
        var oldSlots = p.itemBtn.ToList();
        g.UI.hideRewardPanel();
        g.UI.showRewardPanel();
        g.Host.Step();
        Assert.All(oldSlots, s => Assert.True(s.IsDestroyed));
        // -1 marks a slot that has not been opened since the deal.
        Assert.All(p.collectedItemsArray, r => Assert.Equal(-1, r.opened));
        Assert.False(p.unlockDragonBtn.ActiveSelf);
    }

    [Fact]
    public void Eighteen_coins_fly_as_fifteen_then_the_counter_jumps_by_three()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("TotalCoinsCount", 100);
        prefs.SetInt("puzzleGameUnlockedKeysAmount", 1);
        var (g, p) = OpenPanel(prefs);
        // Put 18 in the first draw row.
        int at = Array.FindIndex(p.itemsArray, r => r.amount == 18);
        (p.itemsArray[0].amount, p.itemsArray[at].amount) = (p.itemsArray[at].amount, p.itemsArray[0].amount);
        // The first opening pays row 0, so after the swap this tap wins 18 whichever slot is
        // chosen.
        g.Host.TapUI(p.itemBtn[4]);
        Assert.Equal(118, prefs.GetInt("TotalCoinsCount"));
        // Read after the tap, so the difference taken at the end counts only the vibrations that
        // come with the coins.
        int vib = g.Scene.Vibration.Count;
        g.Host.Advance(1.05f);
        // The running effect is the enabled component with coins to remove; the coins it sends out
        // carry the same component disabled, which is also how the loop below recognises them.
        var effect = g.Scene.Behaviours<CoinAnimation>().Single(c => c.Enabled && c.totalRemove > 0);
        Assert.Equal(15, effect.totalRemove);
        var seen = new List<string>();
        var counts = new List<string>();
        double until = g.Scene.Time.Now + 4;
        // The time limit keeps the test from hanging if the counter never gets to 118.
        while (p.coinCounterText.Text != "118" && g.Scene.Time.Now < until)
        {
            // The effect may be gone before the counter stops, so its children are read only while
            // it exists.
            if (!effect.Object.IsDestroyed)
                foreach (var c in effect.parentClass.Transform.Children)
                if (c.Object.GetComponent<CoinAnimation>() is { Enabled: false } && !seen.Contains(c.Name)) seen.Add(c.Name);
            if (counts.Count == 0 || counts[^1] != p.coinCounterText.Text) counts.Add(p.coinCounterText.Text);
            g.Host.Step();
        }
        // The loop ends as soon as the label shows 118, before that value is noted, so it is added
        // here.
        counts.Add(p.coinCounterText.Text);
        Assert.True(effect.Object.IsDestroyed, "the coin effect did not remove itself");
        Assert.Equal(Enumerable.Range(0, 15).Select(i => i.ToString()), seen);
        // Fifteen coins count singly from 100 to 115, then the three that had no coin of their own
        // come in one jump to 118.
        Assert.Equal(Enumerable.Range(100, 16).Select(i => i.ToString()).Append("118"), counts);
        Assert.Equal("118", p.coinCounterText.Text);
        Assert.Equal(15, g.Scene.Vibration.Count - vib);
        Assert.All(g.Scene.Vibration.Recent.TakeLast(15), v => Assert.Equal(200, v.Ms));
    }

    [Fact]
    public void Coin_spread_stays_within_the_scaled_radius_at_depth_100()
    {
        var g = new TestGame();
        g.Host.Resize(2560, 1440);
        g.Click("shop button");
        g.Click("keys button");
        g.Host.Step();
        var p = RandomRewardPanelManager.Instance!;
        // The coin effect is started by hand with a single coin, so exactly one spread point is
        // there to check.
        var fly = g.Scene.Instantiate(p.CoinFly, p.Transform);
        fly.SetActive(true);
        var ca = fly.RequireComponent<CoinAnimation>();
        var start = new Vector3(1000, 700, 0);
        ca.Initialize(1, 1, start, new Vector3(0, 0, 0));
        g.Host.Advance(0.1f);
        var s = Assert.Single(ca.SpreadPoints);
        // With the start at 1000 and 700, x has to lie from 650 to 1349 and y from 350 to 1049.
        Assert.InRange(s.X, start.X - 350, start.X + 349);
        Assert.InRange(s.Y, start.Y - 350, start.Y + 349);
        Assert.Equal(100, s.Z);
        g.Host.Advance(1.6f);
        Assert.True(fly.IsDestroyed);
    }
}

/// <summary>
/// Covers the gift at the end of a level: its amount, when it can be claimed, and how its icons
/// move.
/// </summary>
public class LevelRewardTests
{
    [Fact]
    public void Claiming_pays_50_75_or_100_about_a_third_each_and_exactly_what_is_shown()
    {
        // The fixed seed makes the 3000 draws the same in each run, so the ranges checked below
        // can't fail by chance.
        var g = new TestGame(seed: 11);
        var counts = new Dictionary<int, int> { [50] = 0, [75] = 0, [100] = 0 };
        for (int i = 0; i < 3000; i++)
        {
            int before = Wallet.Coins(g.Scene);
            g.UI.refreshreward();
            g.UI.givereward();
            int shown = int.Parse(g.UI.rewardvalue.Text);
            Assert.Equal(before + shown, Wallet.Coins(g.Scene));
            // The dictionary holds only the three amounts, so any other one throws here and fails
            // the test.
            counts[shown]++;
        }
        // An even split would give 1000 each; the range allows 120 either way.
        Assert.All(counts.Values, c => Assert.InRange(c, 880, 1120));
        Assert.False(g.UI.rewardimg.Object.RequireComponent<UIButton>().Interactable);
        Assert.Equal(Sprites.Coin, g.UI.rewardimg.Sprite!.Name);
    }

    [Fact]
    public void First_claim_without_a_total_stores_the_amount_itself_and_moving_on_pays_nothing()
    {
        var prefs = new MemoryPreferenceStore();
        // The shop is not opened here, so the store has no total and no first-launch coins: the
        // claim must write its amount as the whole total.
        var g = new TestGame(prefs);
        g.PlayLevel();
        Assert.True(g.UI.GiftMoveActive);
        Assert.True(g.UI.claimtext.ActiveSelf);
        g.Click("reward");
        int paid = int.Parse(g.UI.rewardvalue.Text);
        Assert.Contains(paid, new[] { 50, 75, 100 });
        Assert.Equal(paid, prefs.GetInt("TotalCoinsCount"));
        g.NextLevel();
        Assert.Equal("0", g.UI.rewardvalue.Text);
        Assert.True(g.UI.rewardimg.Object.RequireComponent<UIButton>().Interactable);
        Assert.Null(g.Scene.Find("level complete"));
        // The second level's gift is left unclaimed, so the total must still be what the first
        // claim paid.
        g.PlayLevel();
        g.NextLevel();
        Assert.Equal(paid, prefs.GetInt("TotalCoinsCount"));
        Assert.False(g.UI.GiftMoveActive);
    }

    [Fact]
    public void The_gift_rocks_then_flips_after_the_claim()
    {
        var g = new TestGame();
        g.UI.rotationst = Vector3.Zero;
        g.UI.DelayedShowLevelCompletePanel();
        var gift = g.UI.giftIcon.Transform;
        var zs = new List<float>();
        for (int i = 0; i < 66; i++) { g.Host.Step(); zs.Add(gift.EulerAngles.Z); }
        // Euler angles are read from 0 to 360, so a tilt of 10 to 20 degrees one way shows as it
        // is and the same tilt the other way as 340 to 350. Both must occur within the 66 frames.
        Assert.Contains(zs, z => z > 10 && z < 20);
        Assert.Contains(zs, z => z > 340 && z < 350);
        g.UI.givereward();
        g.Host.Advance(2.5f);
        // After the flip the gift has to be back upright, within one degree.
        Assert.True(Rotation.Angle(Quaternion.Identity, gift.Rotation) < 1f);
    }

    [Fact]
    public void The_icon_pulse_grows_and_shrinks_until_the_spatula()
    {
        var g = new TestGame();
        g.TapToStart();
        var icon = g.UI.paintIcon.Transform;
        // The scale at rest is kept to measure the growth against, and to check that the pulse
        // leaves no trace once it ends.
        var rest = icon.LocalScale;
        g.UI.paintmove();
        g.Host.Advance(0.45f);
        Assert.True(icon.LocalScale.Y > rest.Y + 0.3f);
        g.UI.sidecamactive();
        // Gives the pulse time to run out after being told to stop, so the scale can be compared
        // exactly.
        g.Host.Advance(1.5f);
        Assert.Equal(rest, icon.LocalScale);
        Assert.False(g.UI.paintmoveactive);
    }
}
