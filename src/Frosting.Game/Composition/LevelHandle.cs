using Frosting.Engine;
using Frosting.Game.Customer;
using Frosting.Game.Flow;
using Frosting.Game.Freehand;
using Frosting.Game.Judging;
using Frosting.Game.Nozzle;

namespace Frosting.Game.Composition;

/// <summary>The parts of one level, kept on its root. It rides on the level template, so when the level manager
/// copies the template in, the copy's handle points into the copy: found once by cloning, never searched for.</summary>
public sealed class LevelHandle : Component
{
    // Fields, not records: cloning re-points component fields (and arrays of them) into the copy.
    private Level _level = null!;
    private SceneObject _cake = null!, _stand = null!, _spatula = null!, _customer = null!;
    private CustomerCharacter _character = null!;
    private PipingJudge _judge = null!;
    private FreehandCake _freehand = null!;
    private PlayerController[] _nozzles = [];
    private SceneObject[] _colliders = [], _stickers = [], _decorations = [], _stencils = [];

    public Level Level => _level;
    public SceneObject Root => Object;
    /// <summary>The sponge (tagged "cake"; the level manager lights it).</summary>
    public SceneObject Cake => _cake;
    public SceneObject Stand => _stand;
    public SceneObject Spatula => _spatula;
    public SceneObject Customer => _customer;
    public CustomerCharacter Character => _character;
    public PipingJudge Judge => _judge;
    public FreehandCake Freehand => _freehand;
    public int NozzleCount => _nozzles.Length;
    /// <summary>The nozzles in their turn order (the same list as the level's players).</summary>
    public IReadOnlyList<PlayerController> Nozzles => _nozzles;

    public NozzleHandle Nozzle(int n) => new(_nozzles[n], _colliders[n], _stickers[n], _decorations[n], _stencils[n]);

    /// <summary>The nozzle whose turn it is, if the level has started.</summary>
    public PlayerController? Current => _level.selectedplayer;

    internal void Fill(Level level, (SceneObject Cake, SceneObject Stand) cake, SceneObject spatula, IReadOnlyList<NozzlePart> nozzles, CustomerPart customer,
        PipingJudge judge, FreehandCake freehand)
    {
        (_level, _cake, _stand, _spatula, _judge, _freehand) = (level, cake.Cake, cake.Stand, spatula, judge, freehand);
        (_customer, _character) = (customer.Root, customer.Character);
        _nozzles = nozzles.Select(n => n.Controller).ToArray();
        _colliders = nozzles.Select(n => n.Colliders).ToArray();
        _stickers = nozzles.Select(n => n.Sticker).ToArray();
        _decorations = nozzles.Select(n => n.Decoration).ToArray();
        _stencils = nozzles.Select(n => n.Stencil).ToArray();
    }
}

/// <summary>One nozzle of a level and what belongs to it: its guide volumes, its sticker, the hidden icing band in
/// the sticker (revealed when the nozzle's turn ends) and the stencil sheet.</summary>
public readonly record struct NozzleHandle(PlayerController Controller, SceneObject Colliders, SceneObject Sticker, SceneObject Decoration,
    SceneObject Stencil)
{
    /// <summary>Whether the nozzle's icing band has been revealed.</summary>
    public bool Revealed => Decoration.ActiveSelf;
}
