using Frosting.Engine;
using Frosting.Game.Composition;
using Frosting.Game.Flow;

namespace Frosting.Game.Overlay;

/// <summary>The drag hint (the text and the pointing hand) shows only while dragging over the stencil is what the
/// player should do next: the nozzle is ready and the stencil is not covered yet.</summary>
public sealed class DragHint : GameBehaviour
{
    public List<UIGraphic> graphics = new();
    public SceneObject tools = null!;

    public bool Showing { get; private set; } = true;

    public override void Update()
    {
        var nozzle = Handles.Nozzle;
        bool on = Handles.GameManager.gameState == GameState.Running && nozzle != null && nozzle.isMoving && !nozzle.finishedPath
                  && !tools.ActiveInHierarchy;
        if (on == Showing) return;
        Showing = on;
        foreach (var g in graphics) g.Enabled = on;
    }
}
