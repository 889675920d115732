using Frosting.Engine;

namespace Frosting.Game.Overlay;

/// <summary>Draws a label only while another object is shown: the "pick a shape" line only while the shapes can be
/// picked, not through the spatula pass that follows.</summary>
public sealed class ShownWith : Behaviour
{
    public UIGraphic graphic = null!;
    public SceneObject with = null!;

    public override void Update()
    {
        bool on = with.ActiveInHierarchy;
        if (graphic.Enabled != on) graphic.Enabled = on;
    }
}
