using Frosting.Engine;
using Frosting.Game.Composition;
using Frosting.Game.Flow;

namespace Frosting.Game.Nozzle;

/// <summary>While the player drags the nozzle, it is drawn where the pointer puts it in the very frame the pointer
/// moved: the nozzle itself moves at the physics steps, which would show it a step or two behind the hand. Only the
/// picture leads; the cream is laid where the steps put the nozzle, as ever.</summary>
public sealed class NozzleLead : GameBehaviour
{
    public override void Update()
    {
        var nozzle = HandlesOrNull?.LevelManager.selectedLevel?.GetComponent<Level>()?.selectedplayer;
        var cam = Scene.MainCamera;
        if (nozzle == null || cam == null || !nozzle.Enabled || !nozzle.isMoving || nozzle.finishedPath) return;
        // The same test the nozzle's own step makes before it follows the pointer.
        if (Input.TouchCount != 1 || nozzle.IsPointerOverUIObject()) return;
        Scene.Motion.Lead(nozzle.Transform, nozzle.TargetFor(cam, Input.PrimaryPointer));
    }
}
