/*
 * Checks the shop's coins, doubling price, random purchase, item selection and the nozzle model
 * that follows from it, by playing a TestGame over an in-memory preference store. Starting values
 * go into the store before OpenShop builds the game, and the results are read back from both the
 * store and the panel. Buying with the button takes game time: the tap sets isRandomLocked, the
 * candidates glow, and only then are the coins taken, so a test must advance the host before it
 * checks the outcome. Calling itemPurchase directly buys a chosen item without that wait.
 */
using Frosting.Engine;
using Frosting.Game.Artwork;
using Frosting.Game.Shop;

namespace Frosting.Game.Tests;

public class ShopTests
{
    /// <summary>
    /// Builds the game on the given store, so a test that needs its own coin total must set it
    /// before this call. One frame is run after the tap, and the returned shop is the game's own
    /// panel script, whose state the tests read directly.
    /// </summary>
    private static (TestGame g, ShopPanelUpgrade shop) OpenShop(MemoryPreferenceStore? prefs = null)
    {
        var g = new TestGame(prefs);
        g.Click(g.Handles.Buttons.ShopOpen);
        g.Host.Step();
        return (g, g.Handles.Shop);
    }

    [Fact]
    public void A_fresh_installation_gets_10_coins_price_50_and_item_0_owned_and_selected_in_that_order()
    {
        var prefs = new MemoryPreferenceStore();
        var (g, shop) = OpenShop(prefs);
        // Distinct keeps the first occurrence of each key, so this pins the order of the first
        // writes while allowing a key to be written again later.
        Assert.Equal(new[] { "TotalCoinsCount", "basepricekey", "p1item1unlocked", "selectedBallNo" },
            prefs.Writes.Select(w => w.Key).Distinct().ToArray());
        Assert.Equal(10, prefs.GetInt("TotalCoinsCount"));
        Assert.Equal(50, prefs.GetInt("basepricekey"));
        Assert.Equal(1, prefs.GetInt("p1item1unlocked"));
        Assert.Equal("10", shop.coinLabel.Text);
        Assert.Equal("50", shop.menuBallPrice.Text);
        Assert.True(shop.allBallItem[0].Transform.Find("imgSelected")!.Object.ActiveSelf);
        Assert.Equal(Sprites.ShopItem(0), shop.ItemPreview.RequireComponent<UIImage>().Sprite!.Name);
        // Ten coins do not cover the price of 50, so the buy button shows its red image.
        Assert.True(g.Host.Find("ImageRed").ActiveSelf);
        Assert.Equal(9, shop.allBallItem.Count);
        Assert.Equal(Enumerable.Range(0, 9).Select(i => i.ToString()), shop.allBallItem.Select(b => b.Name));
    }

    [Fact]
    public void An_existing_total_of_zero_gets_no_gift()
    {
        var prefs = new MemoryPreferenceStore();
        // Storing 0 makes the key exist. The gift must depend on the key being absent, not on its
        // value being zero, or a player who had spent everything would get 10 coins at each
        // opening.
        prefs.SetInt("TotalCoinsCount", 0);
        OpenShop(prefs);
        Assert.Equal(0, prefs.GetInt("TotalCoinsCount"));
    }

    /// <summary>
    /// The two sides of the price check: 50 coins against 50 buys, leaving 0, a price of 100 and
    /// two owned items; 49 leaves the total, the price and the single owned item as they were.
    /// </summary>
    [Theory]
    [InlineData(50, true, 0)]
    [InlineData(49, false, 49)]
    public void A_total_equal_to_the_price_buys_and_one_coin_less_does_not(int coins, bool buys, int left)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("TotalCoinsCount", coins);
        var (g, shop) = OpenShop(prefs);
        g.Click(g.Handles.Buttons.ShopBuy);
        // Three seconds outlast the 2.4 seconds of glow, so a purchase that started has finished
        // by now.
        g.Host.Advance(3f);
        Assert.Equal(left, prefs.GetInt("TotalCoinsCount"));
        Assert.Equal(buys ? 100 : 50, prefs.GetInt("basepricekey"));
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
        var glowObjs = shop.allBallItem.Select(b => b.Transform.Find("imgGlow")!.Object).ToList();
        var wasOn = new bool[9];
        g.Click(g.Handles.Buttons.ShopBuy);
        double tap = g.Scene.Time.Now;
        Assert.True(shop.isRandomLocked);
        // Nine items less the owned item 0 leave eight candidates, and two glows for each make 16.
        Assert.Equal(16, shop.randomCountUnlocktoOpen);
        double boughtAt = -1;
        while (g.Scene.Time.Now - tap < 3)
        {
            g.Host.Step();
            for (int i = 0; i < 9; i++)
            {
                bool on = glowObjs[i].ActiveSelf;
                // Counts only the change from off to on. Two glows in a row on one item can merge
                // into a single long one, which is why the total may come out below 16.
                if (on && !wasOn[i]) glows++;
                wasOn[i] = on;
            }
            // Keeps the time of the first frame on which the total has dropped. Sixteen steps of 9
            // frames are 144 frames, or 2.4 seconds at 60 frames a second, and the range below
            // leaves a few frames of slack.
            if (boughtAt < 0 && prefs.GetInt("TotalCoinsCount") < 500) boughtAt = g.Scene.Time.Now - tap;
        }
        Assert.InRange(glows, 12, 16); // the same item may glow twice in a row
        Assert.Equal(0, glowObjs.Count(o => o.ActiveSelf));
        Assert.InRange(boughtAt, 2.38, 2.45);
        Assert.Equal(450, prefs.GetInt("TotalCoinsCount"));
        Assert.Equal(100, prefs.GetInt("basepricekey"));
        int bought = prefs.GetInt("selectedBallNo");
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
        g.Click(g.Handles.Buttons.ShopBuy);
        Assert.True(shop.isRandomLocked);
        // Opening the shop has already written the starting price and item 0's unlock. Remembering
        // the count here lets the checks below see only what the purchase wrote.
        int tapWrites = prefs.Writes.Count;
        g.Host.Frames(frames);
        switch (how)
        {
            case "close": g.Host.TapUI(g.UI.ShopPanel.Object.Transform.FindRequired("card/close").Object); break;
            case "esc":
                // The key is held for one frame and released in the next, so the game sees a
                // complete press.
                g.Host.HoldKey(Key.Escape);
                g.Host.Step();
                g.Host.ReleaseKey(Key.Escape);
                g.Host.Step();
                break;
            case "keys": g.Click(g.Handles.Buttons.PrizesOpen); break;
        }
        Assert.False(g.UI.ShopPanel.Object.ActiveSelf);
        g.Host.Advance(3f); // longer than the glow would have lasted: nothing more happens later
        var writes = prefs.Writes.Skip(tapWrites).ToList();
        // Comparing the whole list of writes, not just the final value, also catches a charge made
        // twice or a total written and then corrected.
        Assert.Equal(new[] { ("TotalCoinsCount", 450) }, writes.Where(w => w.Key == "TotalCoinsCount"));
        Assert.Equal(new[] { ("basepricekey", 100) }, writes.Where(w => w.Key == "basepricekey"));
        var unlocked = writes.Where(w => w.Key.EndsWith("unlocked")).ToList();
        Assert.Single(unlocked);
        Assert.Equal(1, unlocked[0].Value);
        int bought = prefs.GetInt("selectedBallNo");
        Assert.NotEqual(0, bought);
        Assert.Equal(shop.getKeyName(bought), unlocked[0].Key);
        Assert.Equal(2, Enumerable.Range(0, 9).Count(i => prefs.GetInt(shop.getKeyName(i)) == 1));

        // Going to the key prizes left the reward panel open over the shop's place, and closing it
        // brings the shop back. The other two ways ended with the shop closed, so it is opened by
        // its button.
        if (how == "keys") TapCloseOf(g, "RewardPanel"); // back to the shop
        else g.Click(g.Handles.Buttons.ShopOpen);
        g.Host.Step();
        Assert.True(g.UI.ShopPanel.Object.ActiveSelf);
        Assert.False(shop.isRandomLocked);
        Assert.Equal("450", shop.coinLabel.Text);
        Assert.Equal("100", shop.menuBallPrice.Text);
        Assert.DoesNotContain(shop.allBallItem, b => b.Transform.FindRequired("imgGlow").Object.ActiveSelf);
        var item = shop.allBallItem[bought].Transform;
        Assert.True(item.FindRequired("ballImage").Object.ActiveSelf && item.FindRequired("imgSelected").Object.ActiveSelf);
        Assert.False(item.FindRequired("imgUnlocked").Object.ActiveSelf);

        // The second purchase costs the doubled price: 450 - 100 = 350, and three items are then
        // owned. It would not start if the first had left the lock set.
        g.Click(g.Handles.Buttons.ShopBuy);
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
        g.Click(g.Handles.Buttons.ShopBuy);
        g.Host.Frames(20);
        // The 60 coins covered the price of 50 at the tap, but 30 do not when the panel closes 20
        // frames later. Completing the purchase early must therefore check the total again.
        prefs.SetInt("TotalCoinsCount", 30);
        g.UI.hideShopPanel();
        g.Host.Advance(3f);
        Assert.Equal(30, prefs.GetInt("TotalCoinsCount"));
        Assert.Equal(1, Enumerable.Range(0, 9).Count(i => prefs.GetInt(shop.getKeyName(i)) == 1));
        Assert.Equal(50, prefs.GetInt("basepricekey"));
        Assert.False(shop.isRandomLocked);
    }

    private static void TapCloseOf(TestGame g, string panel) =>
        g.Host.TapUI(g.Host.Find(panel).Transform.FindRequired("card/close").Object);

    [Fact]
    public void Prices_double_with_each_purchase_and_nothing_is_sold_once_all_are_owned()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("TotalCoinsCount", 20000);
        var (g, shop) = OpenShop(prefs);
        // Each price is measured as the drop in the total, so the list shows what was really
        // charged and not what the label said.
        var paid = new List<int>();
        for (int k = 0; k < 8; k++)
        {
            int before = prefs.GetInt("TotalCoinsCount");
            g.Click(g.Handles.Buttons.ShopBuy);
            g.Host.Advance(3f);
            paid.Add(before - prefs.GetInt("TotalCoinsCount"));
        }
        Assert.Equal(new[] { 50, 100, 200, 400, 800, 1600, 3200, 6400 }, paid);
        Assert.Equal(12800, prefs.GetInt("basepricekey"));
        shop.checkPurchaseButtonHighlight();
        Assert.True(g.Host.Find("ImageRed").ActiveSelf);
        // The eight prices add up to 12750, so 7250 of the 20000 coins are left here.
        int coins = prefs.GetInt("TotalCoinsCount");
        g.Click(g.Handles.Buttons.ShopBuy);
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
        // Buys item 3 directly, with no glow, so the button can be checked in the same frame,
        // before anything else refreshes it.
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
        shop.itemPurchase(4);
        Assert.Equal(4, prefs.GetInt("selectedBallNo"));
        g.Host.TapUI(shop.allBallItem[0]);
        Assert.Equal(0, prefs.GetInt("selectedBallNo"));
        Assert.True(shop.allBallItem[0].Transform.Find("imgSelected")!.Object.ActiveSelf);
        Assert.False(shop.allBallItem[4].Transform.Find("imgSelected")!.Object.ActiveSelf);
        // Item 7 was never bought, so the tap must leave item 0 selected and in the preview.
        g.Host.TapUI(shop.allBallItem[7]);
        Assert.Equal(0, prefs.GetInt("selectedBallNo"));
        Assert.Equal("ShopItems/icon-0", shop.ItemPreview.RequireComponent<UIImage>().Sprite!.Name);
        // Item indexes start at 0 but the stored key names count from 1, so index 8 gives item9.
        Assert.Equal("p1item9unlocked", shop.getKeyName(8));
    }

    [Fact]
    public void The_selected_item_becomes_the_model_at_once_and_every_nozzles_model_from_the_next_level_on()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("TotalCoinsCount", 100);
        var (g, shop) = OpenShop(prefs);
        var cupcake = g.Built.NozzleModels[6].RequireComponent<MeshFilter>().SharedMesh;
        // The starting model must differ from the one bought below, or the later checks would pass
        // without any change.
        Assert.NotSame(cupcake, g.Nozzle.Transform.GetChild(0).Object.RequireComponent<MeshFilter>().SharedMesh);
        shop.itemPurchase(6);
        g.UI.hideShopPanel();
        g.Host.Step();
        foreach (var p in g.Level.players)
            Assert.Same(cupcake, p.Transform.GetChild(0).Object.RequireComponent<MeshFilter>().SharedMesh);
        g.PlayLevel();
        g.NextLevel();
        // The players are read from the level again, since this loop is about the nozzles of the
        // next level and not those checked above.
        foreach (var p in g.Level.players)
            Assert.Same(cupcake, p.Transform.GetChild(0).Object.RequireComponent<MeshFilter>().SharedMesh);
        var meshes = g.Built.NozzleModels.Select(m => m.RequireComponent<MeshFilter>().SharedMesh!).ToList();
        // Vertex count and name together tell the nine models apart, so matching one mesh above
        // really identifies one item.
        Assert.Equal(9, meshes.Select(m => m.Vertices.Length + ":" + m.Name).Distinct().Count());
    }
}
