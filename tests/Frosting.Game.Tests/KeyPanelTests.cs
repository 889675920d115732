/*
 * Drives the key prize panel through a whole TestGame, then reads coins and keys back from the
 * preference store and the panel's own labels. A test seeds its store before OpenPanel, because
 * what the store holds at the first showing decides whether keys are given. The deal puts nine
 * amounts in itemsArray, and openings take its rows in order whichever slot is tapped, while
 * collectedItemsArray is indexed by slot. Taps that follow an opening too soon are ignored, so the
 * tests advance the clock between them.
 */
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.KeyPrizes;

namespace Frosting.Game.Tests;

public class KeyPanelTests
{
    /// <summary>
    /// Goes through the shop, where the prizes button is, and runs one more frame before handing
    /// over the panel. A test that checks coins or keys passes in its own store so that it can read
    /// it afterwards.
    /// </summary>
    private static (TestGame g, RandomRewardPanelManager p) OpenPanel(MemoryPreferenceStore? prefs = null)
    {
        var g = new TestGame(prefs);
        g.Click(g.Handles.Buttons.ShopOpen);
        g.Click(g.Handles.Buttons.PrizesOpen);
        g.Host.Step();
        return (g, g.Handles.Prizes);
    }

    private static UIButton Slot(RandomRewardPanelManager p, int i) => p.itemBtn[i].RequireComponent<UIButton>();

    [Fact]
    public void First_showing_gives_two_keys_and_deals_nine_closed_slots()
    {
        var prefs = new MemoryPreferenceStore();
        var (g, p) = OpenPanel(prefs);
        Assert.False(g.UI.ShopPanel.Object.ActiveSelf);
        // The store began with no key entry, which is what earns the gift of two; a stored 0 earns
        // nothing.
        Assert.Equal(2, prefs.GetInt("puzzleGameUnlockedKeysAmount"));
        Assert.Equal(9, p.itemBtn.Count);
        Assert.Equal("18", p.lblReward.Text);
        Assert.True(p.tapToOpen.Object.ActiveSelf);
        Assert.False(p.adWatchBtn.ActiveSelf);
        // One flag for each of Keyplace1 to Keyplace3: with two keys held, the third icon is off.
        var keys = Enumerable.Range(1, 3).Select(k => p.KeyHolder.Transform.Find("Keyplace" + k + "/key")!.Object.ActiveSelf).ToArray();
        Assert.Equal(new[] { true, true, false }, keys);
        // Both sides are sorted because the order of the deal is not fixed; 2 and 5 each occur
        // twice, and the nine amounts add up to 50.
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
        // Read before any tap, as the deal differs from game to game. Slot 7 is tapped first and
        // pays row 0; with a 4 there, the 5 coins become 9.
        int row0 = p.itemsArray[0].amount, row1 = p.itemsArray[1].amount;
        g.Host.TapUI(p.itemBtn[7]);
        Assert.Equal(5 + row0, prefs.GetInt("TotalCoinsCount"));
        Assert.Equal(2, prefs.GetInt("puzzleGameUnlockedKeysAmount"));
        Assert.Equal(row0, p.collectedItemsArray[7].amount);
        // 0.3 after the opening is still too soon, so the tap on slot 2 changes nothing; another
        // 0.5 makes 0.8, which is enough.
        g.Host.Advance(0.3f);
        g.Host.TapUI(p.itemBtn[2]);
        Assert.Equal(5 + row0, prefs.GetInt("TotalCoinsCount"));
        g.Host.Advance(0.5f);
        g.Host.TapUI(p.itemBtn[7]); // already open: ignored, no key spent
        Assert.Equal(2, prefs.GetInt("puzzleGameUnlockedKeysAmount"));
        // Neither ignored tap used up a row: the second real opening pays row 1.
        g.Host.TapUI(p.itemBtn[2]);
        Assert.Equal(5 + row0 + row1, prefs.GetInt("TotalCoinsCount"));
        Assert.Equal(1, prefs.GetInt("puzzleGameUnlockedKeysAmount"));
        // The store is paid at the tap, but the label catches up only as the coins arrive, so it
        // is compared after a wait.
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
        // Waits out the delay between openings, so that the next tap can fail only for want of a
        // key.
        g.Host.Advance(1f);
        int coins = prefs.GetInt("TotalCoinsCount");
        g.Host.TapUI(p.itemBtn[4]);
        Assert.Equal(coins, prefs.GetInt("TotalCoinsCount"));
        g.Host.TapUI(p.adWatchBtn);
        Assert.True(p.lblNoAd.Object.ActiveSelf);
        Assert.Contains("3-star cake earns a key", p.lblNoAd.Text);
        g.Host.Advance(2.1f);
        Assert.False(p.lblNoAd.Object.ActiveSelf);
        Assert.Equal(0, prefs.GetInt("puzzleGameUnlockedKeysAmount"));
    }

    [Fact]
    public void Keys_are_capped_at_three_and_the_gift_is_not_given_twice()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("puzzleGameUnlockedKeysAmount", 0);
        var (g, p) = OpenPanel(prefs);
        // A stored 0 is not the same as a missing entry: the gift is withheld.
        Assert.Equal(0, prefs.GetInt("puzzleGameUnlockedKeysAmount"));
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
            // The two gift keys would not last for nine openings, so a key is supplied before each
            // tap.
            p.provideContentForViewAdd(true);
            g.Host.TapUI(p.itemBtn[i]);
            g.Host.Advance(0.8f);
        }
        Assert.True(p.unlockDragonBtn.ActiveSelf);
        Assert.False(p.KeyHolder.ActiveSelf);
        Assert.Equal(10 + 50, prefs.GetInt("TotalCoinsCount")); // the shop's first-launch 10, then the nine prizes
        g.Host.Advance(3f);
        // A copy, because the new deal changes itemBtn and the old slots must still be at hand to
        // be checked.
        var oldSlots = p.itemBtn.ToList();
        g.UI.hideRewardPanel();
        g.UI.showRewardPanel();
        g.Host.Step();
        Assert.All(oldSlots, s => Assert.True(s.IsDestroyed));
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
        // Row 0 now holds 18 and is paid by the first opening, whichever slot is tapped: 100 + 18
        // = 118 is stored at once, before a coin has flown.
        g.Host.TapUI(p.itemBtn[4]);
        Assert.Equal(118, prefs.GetInt("TotalCoinsCount"));
        // Counted after the tap, so that only the vibrations of the flight enter the difference.
        int vib = g.Scene.Vibration.Count;
        g.Host.Advance(1.05f);
        // The flying coins carry a CoinAnimation too, but a disabled one; being enabled with
        // something left to remove singles out the effect that runs them.
        var effect = g.Scene.Behaviours<CoinAnimation>().Single(c => c.Enabled && c.totalRemove > 0);
        Assert.Equal(15, effect.totalRemove);
        var seen = new List<string>();
        var counts = new List<string>();
        // A time limit, so that a counter that never reaches 118 ends in a failed check and not in
        // an endless loop.
        double until = g.Scene.Time.Now + 4;
        while (p.coinCounterText.Text != "118" && g.Scene.Time.Now < until)
        {
            if (!effect.Object.IsDestroyed)
                foreach (var c in effect.parentClass.Transform.Children)
                    if (c.Object.GetComponent<CoinAnimation>() is { Enabled: false } && !seen.Contains(c.Name)) seen.Add(c.Name);
            // Sampled on each frame but noted only on a change: 100, 100, 101 is kept as 100, 101.
            if (counts.Count == 0 || counts[^1] != p.coinCounterText.Text) counts.Add(p.coinCounterText.Text);
            g.Host.Step();
        }
        // The loop ends as soon as the label reads 118, before noting it, so the last value is
        // added here.
        counts.Add(p.coinCounterText.Text);
        Assert.True(effect.Object.IsDestroyed, "the coin effect did not remove itself");
        Assert.Equal(Enumerable.Range(0, 15).Select(i => i.ToString()), seen);
        // Sixteen values from 100 to 115, one step for each of the fifteen coins, then 118 as the
        // remaining three are added together.
        Assert.Equal(Enumerable.Range(100, 16).Select(i => i.ToString()).Append("118"), counts);
        Assert.Equal("118", p.coinCounterText.Text);
        Assert.Equal(15, g.Scene.Vibration.Count - vib);
        Assert.All(g.Scene.Vibration.Recent.TakeLast(15), v => Assert.Equal(200, v.Ms));
    }

    [Fact]
    public void Coin_spread_stays_within_the_scaled_radius_at_depth_100()
    {
        var g = new TestGame();
        // Resized before the panel opens; the bounds below belong to this window size.
        g.Host.Resize(2560, 1440);
        g.Click(g.Handles.Buttons.ShopOpen);
        g.Click(g.Handles.Buttons.PrizesOpen);
        g.Host.Step();
        var p = g.Handles.Prizes;
        var fly = g.Scene.Instantiate(p.CoinFly, p.Transform);
        fly.SetActive(true);
        var ca = fly.RequireComponent<CoinAnimation>();
        var start = new Vector3(1000, 700, 0);
        ca.Initialize(1, 1, start, new Vector3(0, 0, 0));
        g.Host.Advance(0.1f);
        var s = Assert.Single(ca.SpreadPoints);
        // Both ends are allowed: X may run from 650 to 1349 and, on the next line, Y from 350 to
        // 1049.
        Assert.InRange(s.X, start.X - 350, start.X + 349);
        Assert.InRange(s.Y, start.Y - 350, start.Y + 349);
        Assert.Equal(100, s.Z);
        g.Host.Advance(1.6f);
        Assert.True(fly.IsDestroyed);
    }
}
