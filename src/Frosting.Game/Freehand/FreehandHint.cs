using Frosting.Engine;
using Frosting.Game.Composition;
using Frosting.Game.Flow;

namespace Frosting.Game.Freehand;

/// <summary>The hint line under the cake speaks of the faint dots, not the stencil, when the cake is (or a tap now would
/// make it) a freehand one.</summary>
public sealed class FreehandHint : GameBehaviour
{
    public const string Text = "Freehand: pipe along the faint dots";

    public UIText label = null!;
    private string? _stencilText;
    private bool? _shown;

    public override void Update()
    {
        var h = HandlesOrNull;
        var lm = h?.LevelManager;
        if (lm?.selectedLevel == null) return;
        _stencilText ??= label.Text;
        bool freehand = FreehandCake.Of(lm.selectedLevel)?.On == true
            || (h!.GameManager.gameState == GameState.None && lm.FreehandWanted());
        if (_shown == freehand) return;
        _shown = freehand;
        label.Text = freehand ? Text : _stencilText;
    }
}
