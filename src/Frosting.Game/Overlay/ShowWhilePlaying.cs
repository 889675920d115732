using Frosting.Engine;
using Frosting.Game.Composition;
using Frosting.Game.Flow;

namespace Frosting.Game.Overlay;

/// <summary>Shows its targets only while a level is being played (between the tap and the level's end).</summary>
public sealed class ShowWhilePlaying : GameBehaviour
{
    public List<SceneObject> targets = new();
    public override void Update()
    {
        bool on = Handles.GameManager.gameState == GameState.Running;
        foreach (var t in targets) if (t.ActiveSelf != on) t.SetActive(on);
    }
}
