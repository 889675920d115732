using Frosting.Engine;

namespace Frosting.Game.Composition;

/// <summary>A behaviour of our own (not one the game's rules describe): it reaches the rest of the scene through the
/// game's typed handles, looked up once.</summary>
public abstract class GameBehaviour : Behaviour
{
    [NotCloned] private GameHandles? _handles;

    protected GameHandles Handles => _handles ??= GameHandles.Of(Scene);

    /// <summary>The handles, or null in a scene that is not the whole game (a part built alone for a test).</summary>
    protected GameHandles? HandlesOrNull => _handles ??= GameHandles.OrNull(Scene);
}
