using Frosting.Engine;

namespace Frosting.Game.Ui;

/// <summary>Hides an object; for buttons whose handler leaves their panel open.</summary>
public sealed class PanelCloser : Behaviour
{
    public SceneObject target = null!;
    public void Close() => Panels.Set(target, false);
}
