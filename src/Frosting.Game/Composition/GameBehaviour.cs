using Frosting.Engine;

namespace Frosting.Game.Composition;

/// <summary>A behaviour of our own (not one the game's rules describe): it reaches the rest of the scene through the
/// game's typed handles, looked up once.</summary>
public abstract class GameBehaviour : Behaviour
{
    [NotCloned] private GameHandles? _handles;

    protected GameHandles Handles => _handles ??= GameHandles.Of(Scene);
}
