/*
 * Drives a TestGame through the reward at the end of a level and reads back the coins, the gift's
 * rotation and the paint icon's scale. Some tests call the UI methods directly, while the claim
 * test goes through PlayLevel, a click and NextLevel. Motion is checked by stepping or advancing
 * the host before the transform is read.
 */
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Artwork;
using Frosting.Game.Progress;

namespace Frosting.Game.Tests;

public class LevelRewardTests
{
    [Fact]
    public void Claiming_pays_50_75_or_100_about_a_third_each_and_exactly_what_is_shown()
    {
        var g = new TestGame(seed: 11);
        // The three keys are the allowed payouts; any other amount makes the increment below
        // throw.
        var counts = new Dictionary<int, int> { [50] = 0, [75] = 0, [100] = 0 };
        for (int i = 0; i < 3000; i++)
        {
            int before = Wallet.Coins(g.Scene);
            g.UI.refreshreward();
            g.UI.givereward();
            int shown = int.Parse(g.UI.rewardvalue.Text);
            Assert.Equal(before + shown, Wallet.Coins(g.Scene));
            counts[shown]++;
        }
        // An even split of 3000 claims is 1000 each with a standard deviation near 26, so 880 to
        // 1120 leaves over four deviations of room.
        Assert.All(counts.Values, c => Assert.InRange(c, 880, 1120));
        Assert.False(g.UI.rewardimg.Object.RequireComponent<UIButton>().Interactable);
        Assert.Equal(Sprites.Coin, g.UI.rewardimg.Sprite!.Name);
    }

    [Fact]
    public void First_claim_without_a_total_stores_the_amount_itself_and_moving_on_pays_nothing()
    {
        var prefs = new MemoryPreferenceStore();
        var g = new TestGame(prefs);
        g.PlayLevel();
        Assert.True(g.UI.GiftMoveActive);
        Assert.True(g.UI.claimtext.ActiveSelf);
        g.Click(g.Handles.Buttons.Reward);
        int paid = int.Parse(g.UI.rewardvalue.Text);
        Assert.Contains(paid, new[] { 50, 75, 100 });
        Assert.Equal(paid, prefs.GetInt("TotalCoinsCount"));
        g.NextLevel();
        Assert.Equal("0", g.UI.rewardvalue.Text);
        Assert.True(g.UI.rewardimg.Object.RequireComponent<UIButton>().Interactable);
        Assert.Null(g.Scene.Find("level complete"));
        g.PlayLevel();
        // This second level ends without a click on the reward, so the total must still equal the
        // first payment.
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
        Assert.Contains(zs, z => z > 10 && z < 20);
        // The angles are read as 0 to 360, so a tilt of -15 degrees shows as 345; this is the
        // swing to the other side.
        Assert.Contains(zs, z => z > 340 && z < 350);
        g.UI.givereward();
        g.Host.Advance(2.5f);
        Assert.True(Rotation.Angle(Quaternion.Identity, gift.Rotation) < 1f);
    }

    [Fact]
    public void The_icon_pulse_grows_and_shrinks_until_the_spatula()
    {
        var g = new TestGame();
        g.TapToStart();
        var icon = g.UI.paintIcon.Transform;
        var rest = icon.LocalScale;
        g.UI.paintmove();
        g.Host.Advance(0.45f);
        Assert.True(icon.LocalScale.Y > rest.Y + 0.3f);
        g.UI.sidecamactive();
        g.Host.Advance(1.5f);
        // The comparison is exact, so the pulse must end on the scale saved before it began, with
        // no drift left over.
        Assert.Equal(rest, icon.LocalScale);
        Assert.False(g.UI.paintmoveactive);
    }
}
