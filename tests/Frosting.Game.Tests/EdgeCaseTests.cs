/*
 * Plays out rare situations in the level flow, the shop and the key prizes that depend on timing
 * or on what is already saved. The shop and prize tests fill a MemoryPreferenceStore before they
 * build the TestGame on it, then act through presses and read the screen and the store. The flow
 * and camera tests start from an empty game and run the host until a state is reached or a set
 * time has passed.
 */
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Flow;
using Frosting.Game.Shop;
using Frosting.Game.KeyPrizes;

namespace Frosting.Game.Tests;

public class EdgeCaseTests
{
    [Fact]
    public void A_finger_resting_when_tap_to_play_is_rearmed_starts_the_level_at_once()
    {
        var g = new TestGame();
        g.PlayLevel();
        g.Press(b => b.NextLevel);
        // The finger goes down here and is lifted only at the end, so no new press follows the
        // return to None. The level must start from a finger that is merely resting.
        g.Host.Press(TestGame.Empty);
        Assert.True(g.Host.RunUntil(() => g.GM.gameState == GameState.None, 3f));
        g.Host.Advance(0.1f);
        Assert.Equal(GameState.Running, g.GM.gameState);
        Assert.True(g.Input.started);
        g.Host.Release();
    }

    [Fact]
    public void Both_cameras_glide_to_the_main_cameras_x_plus_15()
    {
        var g = new TestGame();
        var main = g.Scene.MainCamera!.Transform;
        var side = g.LM.sideCam.Transform;
        // Moves the side camera away from the main one, so the two possible targets differ:
        // counted from its own x it would end at 8, not at the main camera's x plus 15.
        side.Position = new Vector3(-7, side.Position.Y, side.Position.Z);
        float x = main.Position.X;
        g.PlayLevel();
        g.NextLevel();
        g.Host.Advance(1.5f);
        Assert.Equal(x + 15, main.Position.X, 3);
        Assert.Equal(x + 15, side.Position.X, 3);
    }

    [Fact]
    public void The_return_move_control_does_nothing_until_the_last_nozzle_is_smoothed()
    {
        var g = new TestGame();
        g.TapToStart();
        Assert.True(g.Host.RunUntil(() => !g.UI.moveactive, 2f));
        // Taken once the opening camera move is over, so any later change could come only from the
        // call below.
        var pose = g.Scene.MainCamera!.Transform.Position;
        g.UI.sidecamactv();
        Assert.False(g.UI.moveactive);
        g.Host.Advance(0.5f);
        Assert.Equal(pose, g.Scene.MainCamera!.Transform.Position);
    }

    [Fact]
    public void With_one_locked_item_the_glow_steps_twice_on_it_and_buys_it()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("TotalCoinsCount", 100000);
        // Unlocks items 1 to 8 and leaves the ninth as the only one the draw can land on. The
        // saved keys count from 1 and the shop's list from 0, so "p1item9unlocked" is
        // allBallItem[8] and is saved as selectedBallNo 8.
        for (int i = 1; i <= 8; i++) prefs.SetInt("p1item" + i + "unlocked", 1);
        prefs.SetInt("basepricekey", 6400);
        var g = new TestGame(prefs);
        g.Press(b => b.ShopOpen);
        g.Host.Step();
        var shop = g.Handles().Shop;
        // The glow is found under its item by the name the shop itself uses for it.
        var glow = shop.allBallItem[8].Transform.Find("imgGlow")!.Object;
        int lit = 0;
        bool was = false;
        g.Press(b => b.ShopBuy);
        Assert.Equal(2, shop.randomCountUnlocktoOpen);
        for (int i = 0; i < 60; i++)
        {
            g.Host.Step();
            // Counts only the change from dark to lit, so a glow that stays on for several frames
            // counts once.
            if (glow.ActiveSelf && !was) lit++;
            was = glow.ActiveSelf;
        }
        Assert.Equal(2, lit);
        Assert.Equal(1, prefs.GetInt("p1item9unlocked"));
        Assert.Equal(8, prefs.GetInt("selectedBallNo"));
        // The purchase doubles the saved price, from 6400 to 12800.
        Assert.Equal(12800, prefs.GetInt("basepricekey"));
    }

    [Fact]
    public void Holding_three_keys_the_first_key_flies_from_the_third_place_and_the_next_from_the_second()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("puzzleGameUnlockedKeysAmount", 3);
        var g = new TestGame(prefs);
        g.Press(b => b.ShopOpen);
        g.Press(b => b.PrizesOpen);
        g.Host.Step();
        var p = g.Handles().Prizes;
        // The key places and a slot's amount go by the names the prize panel itself finds them by.
        Vector3 Place(int k) => p.KeyHolder.Transform.Find("Keyplace" + k + "/key")!.Position;
        // A flying key is a direct child of the panel, while the resting ones sit deeper, under
        // their key places, so this search cannot return a resting key.
        SceneObject? Flying() => p.Object.Transform.Children.Select(c => c.Object).FirstOrDefault(o => o.Name == "key" && o.ActiveSelf);
        // Read before the tap, while the key is still at rest in its place.
        var place3 = Place(3);
        g.Host.TapUI(p.itemBtn[0]);
        var first = Flying();
        Assert.NotNull(first);
        // Its flight starts at the third key place.
        Assert.True(Vector3.Distance(place3, first!.Transform.Position) < 60f);
        // Lets the first flight end and its key be destroyed, so that Flying finds the second key
        // next time.
        g.Host.Advance(0.75f);
        Assert.True(first.IsDestroyed);
        var place2 = Place(2);
        g.Host.TapUI(p.itemBtn[1]);
        var second = Flying()!;
        Assert.True(Vector3.Distance(place2, second.Transform.Position) < 60f);
        // The 60 above allows for the distance flown since the tap; this lower bound makes sure
        // the start was not the third place again.
        Assert.True(Vector3.Distance(place3, second.Transform.Position) > 40f);
    }

    [Fact]
    public void A_one_coin_prize_flies_one_coin_and_the_counter_ends_on_the_total()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("TotalCoinsCount", 7);
        prefs.SetInt("puzzleGameUnlockedKeysAmount", 1);
        var g = new TestGame(prefs);
        g.Press(b => b.ShopOpen);
        g.Press(b => b.PrizesOpen);
        g.Host.Step();
        var p = g.Handles().Prizes;
        // Prizes are handed out in the order of itemsArray, whichever box is tapped. Swapping the
        // one-coin amount into entry 0 makes the first box opened, here number 5, pay one coin.
        int at = Array.FindIndex(p.itemsArray, r => r.amount == 1);
        (p.itemsArray[0].amount, p.itemsArray[at].amount) = (p.itemsArray[at].amount, p.itemsArray[0].amount);
        g.Host.TapUI(p.itemBtn[5]);
        g.Host.Advance(1.1f);
        var effect = g.Scene.Behaviours<CoinAnimation>().Single(c => c.Enabled && c.totalRemove > 0);
        Assert.Equal(1, effect.totalRemove);
        g.Host.Advance(2f);
        Assert.True(effect.Object.IsDestroyed);
        // The 7 saved coins and the 1 won.
        Assert.Equal("8", p.coinCounterText.Text);
        Assert.Equal("1", p.itemBtn[5].Transform.Find("lblAmount")!.Object.RequireComponent<UIText>().Text);
    }
}
