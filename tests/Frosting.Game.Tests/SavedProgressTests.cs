using Frosting.Engine;
using Frosting.Game.Artwork;
using Frosting.Game.Bot;
using Frosting.Game.Composition;
using Frosting.Game.Levels;
using Frosting.Game.Flow;
using Frosting.Game.Rewards;
using Frosting.Game.Shop;

namespace Frosting.Game.Tests;

public class SavedProgressTests
{
    private static TestGame Real(SqlitePreferenceStore store) => new(null, null, 7, 1f / 60f, store);

    [Fact]
    public void Quitting_and_starting_again_keeps_coins_keys_price_items_and_level()
    {
        var dir = Directory.CreateTempSubdirectory("frosting-save-").FullName;
        var path = Path.Combine(dir, "progress.db");
        int coins, keys, price, selected, level;
        using (var store = SqlitePreferenceStore.Open(path))
        {
            var g = Real(store);
            g.PlayLevel();
            g.Click("reward");
            g.NextLevel();
            g.Click("shop button");
            g.Click("RandomButton");
            g.Host.Advance(3f);
            g.Click("keys button");
            g.Host.Step();
            var panel = RandomRewardPanelManager.Instance!;
            g.Host.TapUI(panel.itemBtn[3]);
            g.Host.Advance(3f);
            coins = Wallet.Coins(g.Scene);
            keys = store.GetInt("puzzleGameUnlockedKeysAmount");
            price = store.GetInt("basepricekey");
            selected = store.GetInt("selectedBallNo");
            level = g.LM.levelIndex;
            Assert.Equal(1, level);
            Assert.Equal(1, keys);
            Assert.Equal(100, price);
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
            Assert.Same(model, g.Nozzle.Transform.GetChild(0).Object.RequireComponent<MeshFilter>().SharedMesh);
            g.Click("shop button");
            g.Host.Step();
            var shop = ShopPanelUpgrade.Instance!;
            Assert.Equal(coins.ToString(), shop.coinLabel.Text);
            Assert.Equal("100", shop.menuBallPrice.Text);
            Assert.True(shop.allBallItem[selected].Transform.Find("imgSelected")!.Object.ActiveSelf);
            Assert.Equal(1, store.GetInt(shop.getKeyName(0)));
            Assert.Equal(1, store.GetInt(shop.getKeyName(selected)));
        }
    }

    [Theory]
    [InlineData(99, 3)]
    [InlineData(-4, 8)]
    public void A_saved_level_outside_the_list_plays_a_real_level_and_is_left_alone(int stored, int played)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("level", stored);
        var g = new TestGame(prefs);
        Assert.Equal(played, g.LM.levelIndex);
        Assert.Equal(stored, prefs.GetInt("level"));
        Assert.Contains(g.Scene.Log.Recent, m => m.Contains($"Saved level {stored}"));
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
        Assert.Equal(42, prefs.GetInt("selectedBallNo"));
        Assert.Equal(-300, prefs.GetInt("TotalCoinsCount"));
        Assert.Equal("0", g.Host.Find("coin count").RequireComponent<UIText>().Text);
        Assert.Equal(0, Wallet.Coins(g.Scene));
        // The first change the game makes starts from 0, never below.
        Wallet.AddCoins(g.Scene, 75);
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
        g.Host.Step();
        Assert.Equal("33", label.Text);
    }
}
