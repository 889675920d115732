/*
 * Builds the level-complete panel and the nozzle shop in code, from UiKit rectangles, images and
 * labels laid on a card. LevelComplete and Shop take the same path: UiKit.Modal makes the panel
 * and its card, the children are added, the parts that change during play are handed to
 * components, the panel is hidden, and a record of references goes back to the caller. Buttons are
 * tied by method name to UIManager, to the shop component or to the panel closer. Private helpers
 * build the score stars, the shop's templates and the random-buy button.
 */
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Artwork;
using Frosting.Game.Shop;
using Frosting.Game.Flow;
using Frosting.Game.LevelEnd;
using Frosting.Game.Overlay;
using Frosting.Game.Ui;

namespace Frosting.Game.Composition;

/// <summary>The modal panels: level complete with its gift, the nozzle shop and the key prizes. Each starts hidden.</summary>
public static class Panels
{
    /// <summary>
    /// Returns the gift, its image, its value label and the hint along with the panel, so that
    /// later code holds them directly and need not search a hidden panel for them.
    /// </summary>
    public static LevelCompletePanel LevelComplete(UiKit ui, CanvasPart c)
    {
        var (lcp, card) = ui.Modal("level complete", c.Canvas, new Vector2(560, 590));
        ui.Label("title", card, new Vector2(0.5f, 0.5f), new Vector2(0, 240), new Vector2(520, 64), "Cake complete!", 48, UiKit.AccentDark);
        MatchScore(ui, card);
        // The gift is itself the button: its image keeps the default raycast, so a tap on it
        // reaches the UIButton bound to givereward. The shine laid over it turns raycast off so as
        // not to catch that tap.
        var reward = ui.Rect("reward", card, new Vector2(0.5f, 0.5f), new Vector2(0, -34), new Vector2(156, 156));
        var rewardImg = ui.Image(reward, Color.White, 0, Sprites.Gift);
        reward.AddComponent<UIButton>().Bind(c.UI, nameof(UIManager.givereward));
        // The shine and the value label are children of this object, so the one SetActive(false)
        // below hides both, and switching it on shows both. It hangs under the gift and moves with
        // it.
        var paid = ui.Rect("paid", reward, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(176, 176));
        ui.Image(ui.Rect("shine", paid, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200)), Color.Rgb(255, 230, 120, 0.8f), 0, Sprites.Shine, raycast: false);
        var rewardValue = ui.Label("rewardvalue", paid, new Vector2(0.5f, 0.5f), new Vector2(0, -112), new Vector2(300, 50), "0", 44, Color.Rgb(230, 160, 40));
        paid.SetActive(false);
        var claim = ui.Label("claim", card, new Vector2(0.5f, 0.5f), new Vector2(0, -144), new Vector2(520, 40), "Tap the gift to collect your tip!", 26).Object;
        var next = ui.Button("next level", card, new Vector2(0.5f, 0.5f), new Vector2(0, -230), new Vector2(300, 84), UiKit.Accent, caption: "Next cake",
            target: c.UI, method: nameof(UIManager.OnClickNextLevel), fontSize: 34);
        // The closer sits on the panel and has the same panel as its target. The target is set
        // before the button is bound to Close.
        var closer = lcp.AddComponent<PanelCloser>();
        closer.target = lcp;
        ui.Bind(next, closer, nameof(PanelCloser.Close));
        lcp.SetActive(false);
        return new LevelCompletePanel(lcp, reward, rewardImg, rewardValue, claim);
    }

    /// <summary>Under the title: three star slots, each with the gold star that pops in when it is earned, and the
    /// match percentage below them.</summary>
    private static void MatchScore(UiKit ui, SceneObject card)
    {
        // The row is 300 wide. The outer stars sit 96 either side of the centre and are 72 across,
        // so they reach 96 + 36 = 132 each way and fit inside its half width of 150.
        var row = ui.Rect("match stars", card, new Vector2(0.5f, 0.5f), new Vector2(0, 158), new Vector2(300, 100));
        var gold = new UIImage[3];
        for (int i = 0; i < 3; i++)
        {
            // The middle star sits a little higher and larger, as on a podium.
            float size = i == 1 ? 88 : 72;
            // For i = 0, 1, 2 the x offset is -96, 0, 96. The middle slot reaches 44 from the
            // centre and the outer ones begin at 60, which leaves a gap of 16; a larger star needs
            // a wider step.
            var slot = ui.Rect("star slot " + (i + 1), row, new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 96, i == 1 ? 6 : -6), new Vector2(size, size));
            ui.Image(slot, StarSlot, 0, Sprites.Badge, raycast: false);
            var star = ui.Rect("star " + (i + 1), slot, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
            gold[i] = ui.Image(star, Color.White, 0, Sprites.Badge, raycast: false);
            // Scaled to nothing rather than switched off: the star stays active but can't be seen
            // until its scale grows, and the faint slot behind it shows meanwhile.
            star.Transform.LocalScale = Vector3.Zero;
        }
        var pct = ui.Label("match", card, new Vector2(0.5f, 0.5f), new Vector2(0, 88), new Vector2(400, 40), "", 30, UiKit.Ink);
        // The score card gets the stars from left to right, so index 0 is the left one. The
        // percentage label starts empty.
        var sc = card.AddComponent<ScoreCard>();
        sc.percent = pct;
        sc.stars = gold;
    }

    /// <summary>An empty star slot: the star's shape, faint on the card.</summary>
    private static readonly Color StarSlot = Color.Rgb(150, 120, 140, 0.28f);

    /// <summary>
    /// The templates and the random button are built first and wired afterwards, because their
    /// handlers live on the ShopPanelUpgrade component, which is added near the end.
    /// </summary>
    public static ShopPanel Shop(Scene scene, UiKit ui, CanvasPart c)
    {
        var (panel, card) = ui.Modal("ShopPanel", c.Canvas, new Vector2(840, 600));
        ui.Label("title", card, new Vector2(0.5f, 0.5f), new Vector2(-150, 250), new Vector2(400, 60), "Nozzle Shop", 44, UiKit.AccentDark);
        var (_, coinLabel) = ui.CoinPill("shop coins", card, new Vector2(0.5f, 0.5f), new Vector2(230, 250), Color.Rgb(255, 240, 200), labelName: "coinLabel");
        ui.Button("close", card, new Vector2(0.5f, 0.5f), new Vector2(386, 266), new Vector2(60, 60), UiKit.Accent, icon: Sprites.Close,
            target: c.UI, method: nameof(UIManager.hideShopPanel));

        var previewBack = ui.Rect("preview back", card, new Vector2(0.5f, 0.5f), new Vector2(-260, 50), new Vector2(250, 250));
        ui.Image(previewBack, Color.Rgb(255, 236, 242), 36, raycast: false);
        var preview = ui.Rect("ItemPreview", previewBack, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 220));
        ui.Image(preview, Color.White, 0, Sprites.ShopItem(0), raycast: false);
        ui.Label("preview caption", previewBack, new Vector2(0.5f, 0), new Vector2(0, -22), new Vector2(260, 34), "Your nozzle", 24);

        // The view, the holder, PageWidth and the OnlyPanel template are all 420 wide. Change them
        // together, or a page step no longer matches a page.
        var view = ui.Rect("ScrollSnap", card, new Vector2(0.5f, 0.5f), new Vector2(140, 10), new Vector2(420, 420));
        var snap = view.AddComponent<ScrollSnap>();
        var holder = scene.CreateObject("PanelHolder", view);
        holder.AddComponent<UIRect>().Size = new Vector2(420, 420);
        snap.Content = holder.Transform;
        snap.PageWidth = 420;

        var (page, ballButton) = ShopTemplates(ui, card);
        var (random, price) = RandomButton(ui, card);
        ui.Button("keys button", card, new Vector2(0.5f, 0.5f), new Vector2(140, -255), new Vector2(280, 64), Color.Rgb(255, 190, 90),
            caption: "Key prizes", icon: Sprites.Key, target: c.UI, method: nameof(UIManager.showRewardPanel), fontSize: 28);

        // The component's references are filled in before the buttons are bound to it. PanelHolder
        // takes the pages, OnlyPanel and ballButton are the templates, and ScrollSnap is given the
        // view object, not the component on it.
        var shop = panel.AddComponent<ShopPanelUpgrade>();
        shop.ItemPreview = preview;
        shop.coinLabel = coinLabel;
        shop.menuBallPrice = price;
        shop.ballButton = ballButton;
        shop.PanelHolder = holder;
        shop.OnlyPanel = page;
        shop.ScrollSnap = view;
        shop.RandomButton = random;
        // The template already has its UIButton, so it is fetched here, while the random button
        // gets its own on the next line. Both pass the pressed button to the handler, which
        // matters for the item button because one handler serves the copies.
        ballButton.RequireComponent<UIButton>().Bind(shop, nameof(ShopPanelUpgrade.ButtonBallCallBack), passButton: true);
        random.AddComponent<UIButton>().Bind(shop, nameof(ShopPanelUpgrade.purchaseItemCallBack), passButton: true);
        panel.SetActive(false);
        return new ShopPanel(panel, shop);
    }

    /// <summary>The page and item button the shop copies once per page and item.</summary>
    private static (SceneObject Page, SceneObject Item) ShopTemplates(UiKit ui, SceneObject card)
    {
        // Only this holder is switched off; the page and the item button keep their own active
        // state, so a copy placed under an active parent can show.
        var templates = ui.Rect("shop templates", card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1, 1));
        templates.SetActive(false);
        var page = ui.Rect("OnlyPanel", templates, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 420));
        var ballButton = ui.Rect("ballButton", templates, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(112, 112));
        // This image alone takes the taps. The pictures laid over it turn raycast off, so a tap
        // anywhere on the tile reaches the button.
        ui.Image(ballButton, Color.Rgb(255, 244, 236), 28);
        ballButton.AddComponent<UIButton>();
        var ballImage = ui.Rect("ballImage", ballButton, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        ui.Image(ballImage, Color.White, 0, Sprites.ShopItem(0), raycast: false);
        var locked = ui.Rect("imgUnlocked", ballButton, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(112, 112));
        ui.Image(locked, Color.Rgb(220, 206, 214), 28, raycast: false);
        ui.Image(ui.Rect("lock", locked, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(54, 54)), Color.White, 0, Sprites.Lock, raycast: false);
        // The ring is 126 across on a button of 112, so it stands out 7 on each side; the glow, at
        // 150, stands out 19.
        var selected = ui.Rect("imgSelected", ballButton, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(126, 126));
        ui.Image(selected, UiKit.Good, 0, Sprites.Ring, raycast: false);
        var glowImg = ui.Rect("imgGlow", ballButton, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 150));
        ui.Image(glowImg, Color.Rgb(255, 230, 120), 0, Sprites.Glow, raycast: false);
        // These four are switched off themselves, unlike the page and the button, so a fresh copy
        // shows only the plain tile until the shop turns on what applies.
        foreach (var o in new[] { ballImage, locked, selected, glowImg }) o.SetActive(false);
        return (page, ballButton);
    }

    /// <summary>
    /// Returns the button without a UIButton, which Shop adds once the handler's component exists,
    /// and the price label, which Shop hands to that component.
    /// </summary>
    private static (SceneObject Button, UIText Price) RandomButton(UiKit ui, SceneObject card)
    {
        var random = ui.Rect("RandomButton", card, new Vector2(0.5f, 0.5f), new Vector2(-260, -180), new Vector2(260, 96));
        // A clear image draws nothing but keeps raycast on, so it is the tap area; the red and
        // green faces above it let taps through.
        ui.Image(random, Color.Clear, 30);
        // Two faces of the same size share one place. Red shows at first and green is hidden, so
        // the look changes by switching them and not by recolouring.
        var red = ui.Rect("ImageRed", random, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 96));
        ui.Image(red, Color.Rgb(226, 120, 130), 30, raycast: false);
        var green = ui.Rect("ImageGreen", random, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 96));
        ui.Image(green, UiKit.Good, 30, raycast: false);
        green.SetActive(false);
        ui.Label("random caption", random, new Vector2(0.5f, 0.5f), new Vector2(0, 16), new Vector2(250, 40), "Buy random", 30, Color.White);
        ui.Image(ui.Rect("price coin", random, new Vector2(0.5f, 0.5f), new Vector2(-34, -22), new Vector2(30, 30)), Color.White, 0, Sprites.Coin, raycast: false);
        var price = ui.Label("menuBallPrice", random, new Vector2(0.5f, 0.5f), new Vector2(20, -22), new Vector2(100, 32), "50", 26, Color.White);
        return (random, price);
    }
}
