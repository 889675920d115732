using Frosting.Engine;
using Frosting.Game.Flow;

namespace Frosting.Game.Overlay;

/// <summary>The drag hint (the text and the pointing hand) shows only while dragging over the stencil is what the
/// player should do next: the nozzle is ready and the stencil is not covered yet.</summary>
public sealed class DragHint : Behaviour
{
    public List<UIGraphic> graphics = new();
    public SceneObject tools = null!;

    public bool Showing { get; private set; } = true;

    public override void Update()
    {
        var lm = LevelManager.Instance;
        var level = lm?.selectedLevel;
        var nozzle = level != null ? GetComponent(level, ref keptLevel)?.selectedplayer : null;
        bool on = GameManager.Instance?.gameState == GameState.Running && nozzle != null && nozzle.isMoving && !nozzle.finishedPath
                  && !tools.ActiveInHierarchy;
        if (on == Showing) return;
        Showing = on;
        foreach (var g in graphics) g.Enabled = on;
    }

    [NotCloned] private Level? keptLevel;
}
