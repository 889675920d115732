using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Composition;
using Frosting.Game.Customer;

namespace Frosting.Game.Overlay;

/// <summary>What keeps the screen clear at any window shape, and the small signs a player expects: the wish bubble
/// kept beside the cake, the drag hint only when dragging is next, stacked banners, confetti under the comment, the
/// shop's refusal line, the gift's "Tap to open" and the note on "Next cake" while the tip is still in the gift.</summary>
public static class ScreenFeedbackBuilder
{
    public static void Build(UiKit ui, GameHandles h, SceneObject freehandBanner)
    {
        var p = h.Parts;
        var canvas = p.Canvas.Canvas;
        var bubble = canvas.Transform.FindRequired("bubble_cake").Object.AddComponent<BubblePlacer>();
        bubble.column = Deep(canvas.Transform, "CakeColors").Object.RequireComponent<UIRect>();
        bubble.card = bubble.Transform.FindRequired("cake bubble").Object;

        Layout(canvas, p);

        var hint = canvas.AddComponent<DragHint>();
        hint.graphics.Add(p.Hud.Marker1.RequireComponent<UIText>());
        hint.graphics.Add(p.Hud.Marker2.RequireComponent<UIImage>());
        hint.tools = h.Panels.Shape;

        var stack = canvas.AddComponent<BannerStack>();
        stack.banners.Add(p.Hud.Marker3.RequireComponent<UIRect>());
        stack.banners.Add(freehandBanner.RequireComponent<UIRect>());
        stack.comment = h.CommentCard;
        var shapeHint = h.Panels.Shape.Transform.FindRequired("shape hint").Object;
        stack.banners.Add(shapeHint.RequireComponent<UIRect>());
        foreach (var name in new[] { "coins", "level name", "restart", "settings button", "ref_image", "reference caption", "progress", "paint icon", "finish icon" })
            stack.avoid.Add(Deep(canvas.Transform, name).Object.RequireComponent<UIRect>());

        var hintShown = shapeHint.AddComponent<ShownWith>();
        hintShown.graphic = shapeHint.RequireComponent<UIText>();
        hintShown.with = h.Panels.Tools;

        // Confetti falls behind everything else on the canvas, so it never hides the comment or the buttons.
        p.Confetti.Transform.Parent!.SetAsFirstSibling();

        ShopRefusal(ui, p.Shop);
        Gift(ui, p, h.Buttons.NextLevel.Transform);
    }

    /// <summary>Where the screen's parts go in a tall window; in a wide one they stay where their builders put them.</summary>
    private static void Layout(SceneObject canvas, SceneParts p)
    {
        var layout = canvas.AddComponent<HudLayout>();
        var root = canvas.Transform;
        void Tall(string name, Vector2 anchor, Vector2 offset, Vector2? size = null, Transform? under = null, bool palette = false)
        {
            var r = Deep(under ?? root, name).Object.RequireComponent<UIRect>();
            layout.placements.Add(new Placement { rect = r, wide = Now(r), tall = new Spot(anchor, offset, size ?? r.Size), palette = palette });
        }
        Vector2 bottom = new(0.5f, 0), top = new(0.5f, 1), middle = new(0.5f, 0.5f);
        // The top rows: the gear beside the coins, the name alone on its row, the progress bar (shorter) beside
        // restart, leaving a band over the cake's back where the customer can stand.
        Tall("settings button", new Vector2(1, 1), new Vector2(-222, -42));
        Tall("progress", top, new Vector2(-60, -150), new Vector2(300, 30));
        var bar = Deep(root, "progress");
        Tall("progress fill", middle, Vector2.Zero, new Vector2(288, 20), under: bar);
        Tall("paint icon", middle, new Vector2(-180, 0), under: bar);
        Tall("finish icon", middle, new Vector2(180, 0), under: bar);
        Tall("tap to play", bottom, new Vector2(0, 300), new Vector2(680, 70));
        Tall("marker1", bottom, new Vector2(64, 62), new Vector2(560, 40));
        Tall("bubble_text", bottom, new Vector2(0, 330));
        // The palettes: two rows of five cream colours on the right, the cake colours in rows of three on the left.
        var cream = Deep(root, "cream colours");
        Tall("cream colours", new Vector2(1, 0), new Vector2(-212, 242), new Vector2(392, 204), palette: true);
        Tall("cream title", top, new Vector2(0, -24), under: cream, palette: true);
        for (int i = 0; i < 10; i++)
            Tall("colour " + Choosers.chooserscript.HandlerNames[i], middle, new Vector2(-144 + i % 5 * 72, 20 - i / 5 * 72), under: cream, palette: true);
        var cake = Deep(root, "CakeColors");
        Tall("CakeColors", new Vector2(0, 0), new Vector2(127, 242), new Vector2(222, 204), palette: true);
        Tall("cake title", top, new Vector2(0, -24), under: cake, palette: true);
        for (int i = 0; i < 5; i++)
            Tall("cake " + Choosers.choosercakecolor.HandlerNames[i], middle, i < 3 ? new Vector2(-66 + i * 66, 20) : new Vector2(-33 + (i - 3) * 66, -46),
                under: cake, palette: true);
        Tall("shapes", bottom, new Vector2(0, 232));
        layout.levelName = p.Hud.LevelName;
        foreach (var name in new[] { "settings button", "reference" })
            layout.nameEndsBefore.Add(Deep(root, name).Object.RequireComponent<UIRect>());
    }

    /// <summary>The first object of that name at any depth under <paramref name="t"/>.</summary>
    private static Transform Deep(Transform t, string name) =>
        GameHandles.Deep(t, name) ?? throw new SceneContractException($"\"{t.Object.Name}\" has nothing named \"{name}\" under it.");

    /// <summary>Where a rectangle was put by its builder: its anchor, its offset from it and its size.</summary>
    private static Spot Now(UIRect r)
    {
        var parent = r.Transform.Parent?.Object.GetComponent<UIRect>()?.EffectiveSize ?? Vector2.Zero;
        var p = r.Transform.LocalPosition;
        return new Spot(r.AnchorMin, new Vector2(p.X, p.Y) - (r.AnchorMin - new Vector2(0.5f)) * parent, r.Size);
    }

    private static void ShopRefusal(UiKit ui, ShopPanel shop)
    {
        var card = shop.Panel.Transform.FindRequired("card").Object;
        var line = ui.Label("refusal", card, new Vector2(0.5f, 0.5f), new Vector2(-260, -254), new Vector2(300, 32), "", 22, Color.Rgb(200, 70, 90));
        line.Object.SetActive(false);
        shop.Shop.refusalText = line;
    }

    private static void Gift(UiKit ui, SceneParts p, Transform next)
    {
        var uim = p.Canvas.UI;
        var pill = ui.Rect("tap to open", p.LevelComplete.Reward, new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(150, 38));
        ui.Image(pill, UiKit.AccentDark, 19, raycast: false);
        ui.Label("tap to open text", pill, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140, 34), "Tap to open", 22, Color.White);
        uim.giftHint = pill;

        next.FindRequired("next level caption").LocalPosition = new Vector3(0, 11, 0);
        var note = ui.Label("tip note", next.Object, new Vector2(0.5f, 0.5f), new Vector2(0, -24), new Vector2(280, 24),
            "and leave the tip in the gift", 17, Color.White);
        uim.tipNote = note.Object;
    }
}
