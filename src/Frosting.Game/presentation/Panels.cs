using Frosting.Engine;
using Frosting.Game.Cues;

namespace Frosting.Game.Presentation;

/// <summary>Marks a panel that covers the whole screen (dimmed) while it is open: a tap on it is a tap on the panel,
/// never on the cake behind it.</summary>
public sealed class ModalPanel : Behaviour { }

/// <summary>Showing and hiding the game's panels (the shop, the key prizes, the level-complete card).</summary>
public static class Panels
{
    /// <summary>Shows or hides a panel, and announces it only when that changes what is on screen. The opening is
    /// announced before the panel wakes, so it comes ahead of anything the panel raises as it appears.</summary>
    public static void Set(SceneObject panel, bool on)
    {
        bool changed = panel.ActiveSelf != on;
        if (changed && on) panel.Scene.Cues.Raise(new PanelOpened(panel.Name));
        panel.SetActive(on);
        if (changed && !on) panel.Scene.Cues.Raise(new PanelClosed(panel.Name));
    }
}

/// <summary>Keeps a panel's card inside a short or narrow window: it shrinks, evenly, until it fits with
/// <see cref="Margin"/> to spare on every side, and never grows past the size it was made at.</summary>
public sealed class CardFit : Behaviour
{
    public const float Margin = 16;
    public SceneObject card = null!;
    [NotCloned] private UIRect? _panelRect, _cardRect;

    public override void OnEnable() => Fit();
    public override void Update() => Fit();

    public void Fit()
    {
        var panel = GetComponent(Object, ref _panelRect);
        var rect = GetComponent(card, ref _cardRect);
        if (panel == null || rect == null) return;
        var room = panel.EffectiveSize - new System.Numerics.Vector2(2 * Margin);
        var size = rect.EffectiveSize;
        if (size.X <= 0 || size.Y <= 0) return;
        float s = Math.Clamp(MathF.Min(room.X / size.X, room.Y / size.Y), 0.1f, 1f);
        if (card.Transform.LocalScale.X != s) card.Transform.LocalScale = new System.Numerics.Vector3(s, s, 1);
    }
}
