using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Presentation;

namespace Frosting.Game.Composition;

/// <summary>What keeps the screen clear at any window shape, and the small signs a player expects: the wish bubble
/// kept beside the cake, the drag hint only when dragging is next, stacked banners, confetti under the comment, the
/// shop's refusal line, the gift's "Tap to open" and the note on "Next cake" while the tip is still in the gift.</summary>
public static class ScreenFeedbackBuilder
{
    public static void Build(UiKit ui, SceneParts p)
    {
        var canvas = p.Canvas.Canvas;
        canvas.Transform.FindRequired("bubble_cake").Object.AddComponent<BubblePlacer>();

        var hint = canvas.AddComponent<DragHint>();
        hint.graphics.Add(p.Hud.Marker1.RequireComponent<UIText>());
        hint.graphics.Add(p.Hud.Marker2.RequireComponent<UIImage>());
        hint.tools = p.Shapes.Root.Transform.GetChild(0).Object;

        var stack = canvas.AddComponent<BannerStack>();
        stack.banners.Add(p.Hud.Marker3.RequireComponent<UIRect>());
        stack.banners.Add(p.Shapes.Root.Transform.GetChild(0).GetChild(1).Object.RequireComponent<UIRect>());

        var shapeHint = p.Shapes.Root.Transform.GetChild(0).GetChild(1).Object;
        var hintShown = shapeHint.AddComponent<ShownWith>();
        hintShown.graphic = shapeHint.RequireComponent<UIText>();
        hintShown.with = p.Shapes.Root.Transform.GetChild(0).GetChild(0).Object;

        // Confetti falls behind everything else on the canvas, so it never hides the comment or the buttons.
        p.Confetti.Transform.Parent!.SetAsFirstSibling();

        ShopRefusal(ui, p.Shop);
        Gift(ui, p);
    }

    private static void ShopRefusal(UiKit ui, ShopPanel shop)
    {
        var card = shop.Panel.Transform.FindRequired("card").Object;
        var line = ui.Label("refusal", card, new Vector2(0.5f, 0.5f), new Vector2(-260, -254), new Vector2(300, 32), "", 22, Color.Rgb(200, 70, 90));
        line.Object.SetActive(false);
        shop.Shop.refusalText = line;
    }

    private static void Gift(UiKit ui, SceneParts p)
    {
        var uim = p.Canvas.UI;
        var pill = ui.Rect("tap to open", p.LevelComplete.Reward, new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(150, 38));
        ui.Image(pill, UiKit.AccentDark, 19, raycast: false);
        ui.Label("tap to open text", pill, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140, 34), "Tap to open", 22, Color.White);
        uim.giftHint = pill;

        var next = p.LevelComplete.Panel.Transform.FindRequired("card").FindRequired("next level");
        next.FindRequired("next level caption").LocalPosition = new Vector3(0, 11, 0);
        var note = ui.Label("tip note", next.Object, new Vector2(0.5f, 0.5f), new Vector2(0, -24), new Vector2(280, 24),
            "and leave the tip in the gift", 17, Color.White);
        uim.tipNote = note.Object;
    }
}
