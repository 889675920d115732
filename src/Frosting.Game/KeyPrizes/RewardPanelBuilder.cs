/*
 * Builds the key prizes panel and leaves it hidden. Build opens the modal, has Header fill the
 * card and SlotTemplates make the objects to be copied, then passes their references to a
 * RandomRewardPanelManager placed on the panel itself. The two private records only carry those
 * references back to Build. Clicks that go to the manager are bound in Build, after both helpers
 * have run, while clicks that go to UIManager are bound as the buttons are made.
 */
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Artwork;
using Frosting.Game.Composition;
using Frosting.Game.Flow;

namespace Frosting.Game.KeyPrizes;

/// <summary>The key prizes panel: the top prize, the coin total, three key places, the box grid's templates and the
/// buttons under it.</summary>
public static class RewardPanelBuilder
{
    /// <summary>
    /// Holds just the parts of the card that the manager needs; the title, the close button and the
    /// key places are reached through the card or KeyHolder instead.
    /// </summary>
    private sealed record Controls(UIText TopPrize, SceneObject CoinImage, UIText Counter, SceneObject KeyHolder, UIText TapToOpen,
        SceneObject AdWatch, UIText NoAd, SceneObject Complete);

    private sealed record Templates(SceneObject Slot, SceneObject CoinFly, SceneObject Burst);

    public static RewardPanel Build(UiKit ui, CanvasPart c)
    {
        var (panel, card) = ui.Modal("RewardPanel", c.Canvas, new Vector2(780, 660));
        var controls = Header(ui, card, c.UI);
        var t = SlotTemplates(ui, panel, c.Canvas);
        var mgr = panel.AddComponent<RandomRewardPanelManager>();
        mgr.btnItems = t.Slot;
        mgr.KeyHolder = controls.KeyHolder;
        mgr.adWatchBtn = controls.AdWatch;
        mgr.unlockDragonBtn = controls.Complete;
        mgr.lblReward = controls.TopPrize;
        mgr.tapToOpen = controls.TapToOpen;
        mgr.coinCounterText = controls.Counter;
        mgr.lblNoAd = controls.NoAd;
        mgr.CoinImage = controls.CoinImage;
        mgr.CoinFly = t.CoinFly;
        mgr.imgKeys = t.Burst;
        // Needs the UIButton that SlotTemplates adds to the box. The handler sits on the template
        // and is passed the button, so one method can tell which box was clicked.
        t.Slot.RequireComponent<UIButton>().Bind(mgr, nameof(RandomRewardPanelManager.OnClickedItemBtnClicked), passButton: true);
        // Header makes this button without a target, since the manager does not exist by then;
        // without this line a press would do nothing.
        ui.Bind(controls.AdWatch, mgr, nameof(RandomRewardPanelManager.watchForKeys));
        panel.SetActive(false);
        return new RewardPanel(panel, mgr);
    }

    /// <summary>
    /// Places everything by its offset from the card's centre, with y growing upwards. On the 780
    /// by 660 card the edges are at 390 and 330, so the close button at (356, 296), 60 across, ends
    /// 4 units inside both.
    /// </summary>
    private static Controls Header(UiKit ui, SceneObject card, UIManager uim)
    {
        ui.Label("title", card, new Vector2(0.5f, 0.5f), new Vector2(-170, 290), new Vector2(400, 56), "Key Prizes", 42, UiKit.AccentDark);
        ui.Label("top prize", card, new Vector2(0.5f, 0.5f), new Vector2(-290, 226), new Vector2(160, 30), "Top prize", 20);
        var lblReward = ui.Label("lblReward", card, new Vector2(0.5f, 0.5f), new Vector2(-290, 196), new Vector2(160, 36), "18", 32, Color.Rgb(230, 160, 40));
        var (coinImage, counter) = ui.CoinPill("reward coins", card, new Vector2(0.5f, 0.5f), new Vector2(210, 290), Color.Rgb(255, 240, 200),
            iconName: "CoinImage", labelName: "coinCounterText");
        ui.Button("close", card, new Vector2(0.5f, 0.5f), new Vector2(356, 296), new Vector2(60, 60), UiKit.Accent, icon: Sprites.Close,
            target: uim, method: nameof(UIManager.hideRewardPanel));

        var keyHolder = ui.Rect("KeyHolder", card, new Vector2(0.5f, 0.5f), new Vector2(0, 226), new Vector2(240, 64));
        for (int k = 1; k <= 3; k++)
        {
            // The places are numbered from 1 and centred on the holder: k = 1, 2, 3 gives x = -80,
            // 0, 80. At 62 wide they stand 18 apart and span -111 to 111, inside the holder's 240.
            var place = ui.Rect("Keyplace" + k, keyHolder, new Vector2(0.5f, 0.5f), new Vector2(-80 + (k - 1) * 80, 0), new Vector2(62, 62));
            ui.Image(place, Color.Rgb(240, 226, 232), 31, raycast: false);
            // The key is a child of its place, so it can be hidden while the empty place stays
            // visible.
            ui.Image(ui.Rect("key", place, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(52, 52)), Color.White, 0, Sprites.Key, raycast: false);
        }
        // This hint, the "Get more keys" button and the "All opened!" button share the spot (0,
        // -246) and would overlap if shown together. All three are left active here and handed to
        // the manager.
        var tapToOpen = ui.Label("tapToOpen", card, new Vector2(0.5f, 0.5f), new Vector2(0, -246), new Vector2(600, 36), "Prize boxes: open one with a key for coins", 26);
        var adWatch = ui.Button("adWatchBtn", card, new Vector2(0.5f, 0.5f), new Vector2(0, -246), new Vector2(320, 62), Color.Rgb(255, 190, 90),
            caption: "Get more keys", icon: Sprites.Key, fontSize: 26);
        // The wording comes from the manager's own constant, so the rule is stated in one place.
        // The line spans y -277 to -307, starting exactly where the 62-high button above it ends.
        var noAd = ui.Label("lblNoAd", card, new Vector2(0.5f, 0.5f), new Vector2(0, -292), new Vector2(600, 30),
            RandomRewardPanelManager.HowKeysAreEarned, 22, Color.Rgb(200, 80, 100));
        noAd.Object.SetActive(false);
        var complete = ui.Button("unlockDragonBtn", card, new Vector2(0.5f, 0.5f), new Vector2(0, -246), new Vector2(340, 62), UiKit.Good,
            caption: "All opened!", target: uim, method: nameof(UIManager.hideRewardPanel), fontSize: 28);
        return new Controls(lblReward, coinImage, counter, keyHolder, tapToOpen, adWatch, noAd, complete);
    }

    /// <summary>The prize box the panel copies nine times, the flying coin and the key burst.</summary>
    private static Templates SlotTemplates(UiKit ui, SceneObject panel, SceneObject canvas)
    {
        // Only this holder is switched off, which hides all three templates while leaving their
        // own active flags alone, so a copy put under a visible parent is not switched off itself.
        var templates = ui.Rect("reward templates", panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1, 1));
        templates.SetActive(false);
        var slot = ui.Rect("btnItems", templates, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(112, 112));
        // The closed box is the layer that takes clicks. Each image laid over it turns raycasts
        // off, as otherwise it would catch the click before the slot's button.
        ui.Image(slot, Color.White, 0, Sprites.ClosedBox);
        slot.AddComponent<UIButton>();
        var lockedImg = ui.Rect("imgLocked", slot, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(112, 112));
        // Nearly transparent (alpha 0.01), so the closed box shows through and only the padlock is
        // seen.
        ui.Image(lockedImg, Color.Rgb(255, 255, 255, 0.01f), 0, raycast: false);
        ui.Image(ui.Rect("lock", lockedImg, new Vector2(0.5f, 0.5f), new Vector2(0, -4), new Vector2(40, 40)), Color.White, 0, Sprites.Lock, raycast: false);
        var unlockedImg = ui.Rect("imgUnlocked", slot, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(112, 112));
        ui.Image(unlockedImg, Color.White, 0, Sprites.OpenBox, raycast: false);
        var coinIcon = ui.Rect("coinImage", slot, new Vector2(0.5f, 0.5f), new Vector2(0, 14), new Vector2(48, 48));
        ui.Image(coinIcon, Color.White, 0, Sprites.Coin, raycast: false);
        var amount = ui.Label("lblAmount", slot, new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(100, 34), "", 28, Color.Rgb(230, 140, 30));
        // A fresh box therefore shows as closed and locked; the open box, coin and amount wait
        // until it is opened.
        foreach (var o in new[] { unlockedImg, coinIcon, amount.Object }) o.SetActive(false);

        var coinFly = ui.Rect("CoinFly", templates, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        // The flying coin is wired to the panel and canvas here, the one use this method has for
        // its canvas parameter.
        var ca = coinFly.AddComponent<CoinAnimation>();
        ca.parentClass = panel;
        ca.canvas = canvas;
        var burst = ui.Rect("imgKeys", templates, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(112, 112));
        ui.Image(burst, Color.White, 0, Sprites.Burst, raycast: false);
        return new Templates(slot, coinFly, burst);
    }
}
