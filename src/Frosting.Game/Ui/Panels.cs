using Frosting.Engine;
using Frosting.Game.Cues;

namespace Frosting.Game.Ui;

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
