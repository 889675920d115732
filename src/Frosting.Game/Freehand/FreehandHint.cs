using Frosting.Engine;
using Frosting.Game.Flow;

namespace Frosting.Game.Freehand;

/// <summary>The hint line under the cake speaks of the faint dots, not the stencil, when the cake is (or a tap now would
/// make it) a freehand one.</summary>
public sealed class FreehandHint : Behaviour
{
    public const string Text = "Freehand: pipe along the faint dots";

    public UIText label = null!;
    private string? _stencilText;
    private bool? _shown;

    public override void Update()
    {
        var lm = LevelManager.Instance;
        if (lm?.selectedLevel == null) return;
        _stencilText ??= label.Text;
        bool freehand = FreehandCake.Of(lm.selectedLevel)?.On == true
            || (GameManager.Instance?.gameState == GameState.None && lm.FreehandWanted());
        if (_shown == freehand) return;
        _shown = freehand;
        label.Text = freehand ? Text : _stencilText;
    }
}
