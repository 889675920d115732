/*
 * Lays out the nozzle shop's modal and connects it to a ShopPanelUpgrade, which does the buying
 * and selecting. Only the frame is made here: the page holder stays empty, and the shop later
 * fills it with copies of a hidden page and item button. The shop finds parts of those copies and
 * of the buy button by object name, so the names given here must match its lookups. Build makes
 * the widgets first, then hands them to the shop's fields, binds the clicks and hides the panel.
 */
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Artwork;
using Frosting.Game.Composition;
using Frosting.Game.Flow;

namespace Frosting.Game.Shop;

/// <summary>The nozzle shop's panel: the preview, the pages of items, the random purchase and the way to the key
/// prizes. It starts hidden.</summary>
public static class ShopPanelBuilder
{
    public static ShopPanel Build(Scene scene, UiKit ui, CanvasPart c)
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

        // The view, the holder, the page template and PageWidth all measure 420, so one page fills
        // the view and one snap moves by one page. Change them together: the shop spaces its pages
        // by the template's width.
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

        var shop = panel.AddComponent<ShopPanelUpgrade>();
        shop.ItemPreview = preview;
        shop.coinLabel = coinLabel;
        shop.menuBallPrice = price;
        shop.ballButton = ballButton;
        shop.PanelHolder = holder;
        shop.OnlyPanel = page;
        // This field takes the object; the shop fetches the ScrollSnap component from it when
        // needed.
        shop.ScrollSnap = view;
        shop.RandomButton = random;
        // Bound on the template, as loadBalls binds nothing on the copies it makes. The clicked
        // button is passed along because its object's name tells the shop which item was meant.
        ballButton.RequireComponent<UIButton>().Bind(shop, nameof(ShopPanelUpgrade.ButtonBallCallBack), passButton: true);
        // RandomButton makes only the pictures and the price, so the clickable part is added here,
        // once the shop exists to receive the click.
        random.AddComponent<UIButton>().Bind(shop, nameof(ShopPanelUpgrade.purchaseItemCallBack), passButton: true);
        panel.SetActive(false);
        return new ShopPanel(panel, shop);
    }

    /// <summary>The page and item button the shop copies once per page and item.</summary>
    private static (SceneObject Page, SceneObject Item) ShopTemplates(UiKit ui, SceneObject card)
    {
        var templates = ui.Rect("shop templates", card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1, 1));
        // The inactive parent keeps both templates off the screen; copies are placed under other
        // parents and switched on there.
        templates.SetActive(false);
        var page = ui.Rect("OnlyPanel", templates, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 420));
        // The shop's grid is worked out from this height: 112 + 20 = 132 between columns and 112 +
        // 15 = 127 between rows, so three columns take 2 * 132 + 112 = 376 of the page's 420.
        var ballButton = ui.Rect("ballButton", templates, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(112, 112));
        // The item's only picture that takes clicks; those laid over it have raycast off so they
        // don't get in the way.
        ui.Image(ballButton, Color.Rgb(255, 244, 236), 28);
        ballButton.AddComponent<UIButton>();
        var ballImage = ui.Rect("ballImage", ballButton, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        ui.Image(ballImage, Color.White, 0, Sprites.ShopItem(0), raycast: false);
        // The grey cover with the padlock: shown while the item is not owned, and hidden once it
        // is bought or selected.
        var locked = ui.Rect("imgUnlocked", ballButton, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(112, 112));
        ui.Image(locked, Color.Rgb(220, 206, 214), 28, raycast: false);
        ui.Image(ui.Rect("lock", locked, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(54, 54)), Color.White, 0, Sprites.Lock, raycast: false);
        // Larger than the 112 button, like the glow below, so that both show around its edge.
        var selected = ui.Rect("imgSelected", ballButton, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(126, 126));
        ui.Image(selected, UiKit.Good, 0, Sprites.Ring, raycast: false);
        var glowImg = ui.Rect("imgGlow", ballButton, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 150));
        ui.Image(glowImg, Color.Rgb(255, 230, 120), 0, Sprites.Glow, raycast: false);
        // Everything starts hidden, so a fresh copy needs only the parts that apply to it switched
        // on: loadBalls shows the picture or the cover, highLightSelectedButton the ring, and
        // coinUpdater the glow.
        foreach (var o in new[] { ballImage, locked, selected, glowImg }) o.SetActive(false);
        return (page, ballButton);
    }

    private static (SceneObject Button, UIText Price) RandomButton(UiKit ui, SceneObject card)
    {
        var random = ui.Rect("RandomButton", card, new Vector2(0.5f, 0.5f), new Vector2(-260, -180), new Vector2(260, 96));
        // Invisible, but it is what catches the click: the red and green pictures over it have
        // raycast off.
        ui.Image(random, Color.Clear, 30);
        // Red and green share one size and place; checkPurchaseButtonHighlight shows one of them,
        // green when a purchase is possible.
        var red = ui.Rect("ImageRed", random, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 96));
        ui.Image(red, Color.Rgb(226, 120, 130), 30, raycast: false);
        var green = ui.Rect("ImageGreen", random, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 96));
        ui.Image(green, UiKit.Good, 30, raycast: false);
        green.SetActive(false);
        ui.Label("random caption", random, new Vector2(0.5f, 0.5f), new Vector2(0, 16), new Vector2(250, 40), "Buy random", 30, Color.White);
        ui.Image(ui.Rect("price coin", random, new Vector2(0.5f, 0.5f), new Vector2(-34, -22), new Vector2(30, 30)), Color.White, 0, Sprites.Coin, raycast: false);
        // Returned to the caller because the shop rewrites this text whenever it reads or raises
        // the price.
        var price = ui.Label("menuBallPrice", random, new Vector2(0.5f, 0.5f), new Vector2(20, -22), new Vector2(100, 32), "50", 26, Color.White);
        return (random, price);
    }
}
