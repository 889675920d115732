using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Composition;

namespace Frosting.Game.Freehand;

/// <summary>The HUD's part of freehand cakes: the "Freehand order!" banner, made like the special order's and stacked
/// with it by the screen's banner stack, and the hint line that says how a freehand cake is piped.</summary>
public static class FreehandBuilder
{
    public const string BannerText = "Freehand order!";

    public static SceneObject Banner(UiKit ui, SceneObject canvas, SceneObject besides)
    {
        var like = besides.RequireComponent<UIRect>();
        var banner = ui.Rect("freehand banner", canvas, like.AnchorMin, new Vector2(0, -96), like.Size);
        ui.Image(banner, Color.Rgb(150, 128, 214), 24, raycast: false);
        ui.Label("freehand banner text", banner, new Vector2(0.5f, 0.5f), Vector2.Zero, like.Size, BannerText, 26, Color.White);
        banner.SetActive(false);
        return banner;
    }

    public static void Hint(SceneObject canvas, UIText hint) => canvas.AddComponent<FreehandHint>().label = hint;
}
