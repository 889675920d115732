using System.Numerics;
using Frosting.Engine;

namespace Frosting.Game.Overlay;

/// <summary>Where a rectangle sits on its parent: an anchor (a fraction of the parent), an offset from it and a size,
/// all in canvas units.</summary>
public readonly record struct Spot(Vector2 Anchor, Vector2 Offset, Vector2 Size);

/// <summary>One rectangle the layout moves: where it sits in a wide window and where in a tall one. A palette's
/// parts (<see cref="palette"/>) take their tall spot also in a short window, where the columns would not fit.</summary>
public sealed class Placement
{
    public UIRect rect = null!;
    public Spot wide, tall;
    public bool palette;
}
