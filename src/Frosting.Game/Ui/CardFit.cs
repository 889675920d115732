using Frosting.Engine;

namespace Frosting.Game.Ui;

/// <summary>Keeps a panel inside a short or narrow window: the panel and everything on it (its card, and what its
/// behaviours put beside the card, such as the prize boxes) shrink together, evenly, until the card fits with
/// <see cref="Margin"/> to spare on every side; the dimmed backdrop grows to match, so it still fills the screen.
/// Nothing grows past the size it was made at.</summary>
public sealed class CardFit : Behaviour
{
    public const float Margin = 16;
    public SceneObject card = null!;
    [NotCloned] private UIRect? _panelRect, _cardRect, _parentRect;

    public override void OnEnable() => Fit();
    public override void Update() => Fit();

    /// <summary>How much the panel is shrunk now (1: not at all).</summary>
    public float Scale => Transform.LocalScale.X;

    public void Fit()
    {
        var panel = GetComponent(Object, ref _panelRect);
        var rect = GetComponent(card, ref _cardRect);
        var parent = Transform.Parent != null ? GetComponent(Transform.Parent.Object, ref _parentRect) : null;
        if (panel == null || rect == null || parent == null) return;
        var room = parent.EffectiveSize - new System.Numerics.Vector2(2 * Margin);
        var size = rect.EffectiveSize * new System.Numerics.Vector2(card.Transform.LocalScale.X, card.Transform.LocalScale.Y);
        if (size.X <= 0 || size.Y <= 0) return;
        float s = Math.Clamp(MathF.Min(room.X / size.X, room.Y / size.Y), 0.1f, 1f);
        if (Transform.LocalScale.X != s) Transform.LocalScale = new System.Numerics.Vector3(s, s, 1);
        // The backdrop spans the parent at the panel's scale.
        var delta = parent.EffectiveSize * (1 / s - 1);
        if (System.Numerics.Vector2.DistanceSquared(panel.SizeDelta, delta) > 1e-4f) panel.SizeDelta = delta;
    }
}
