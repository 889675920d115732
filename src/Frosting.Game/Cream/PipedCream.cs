using System.Numerics;
using Frosting.Engine;

namespace Frosting.Game.Cream;

/// <summary>The piped cream as the window sees it: the strokes to draw and which scene objects are deposits. Made once
/// when the scene is built and kept on the scene (<see cref="Of"/>), so a renderer, a benchmark or a tool reaches the
/// cream without knowing the names and tags the piping rules give it.</summary>
public sealed class PipedCream
{
    // The piping rules name and tag every deposit so; it is theirs to say, here only read.
    public const string DepositMark = "clone";

    private readonly Scene _scene;

    public PipedCream(Scene scene, CreamStrokeLayer layer)
    {
        _scene = scene;
        Layer = layer;
    }

    /// <summary>The scene's piped cream, or null for a scene built without it (a preview, a test fixture).</summary>
    public static PipedCream? Of(Scene scene) => scene.Singleton<PipedCream>();

    /// <summary>Registers the cream of a freshly built scene.</summary>
    public static PipedCream Register(Scene scene, CreamStrokeLayer layer)
    {
        var cream = new PipedCream(scene, layer);
        scene.RegisterSingleton(cream);
        scene.ReserveClones(DepositMark, DepositMark, ReservedDeposits);
        return cream;
    }

    /// <summary>Deposits the scene's lists have room for from the start: about two cakes' worth, so piping the first
    /// cakes grows no list (about 32 KB of room).</summary>
    public const int ReservedDeposits = 1024;

    public CreamStrokeLayer Layer { get; }
    public CreamStrokes Strokes => Layer.Strokes;

    /// <summary>False once the object holding the strokes is gone (the scene is being torn down).</summary>
    public bool Alive => !Layer.Object.IsDestroyed;

    /// <summary>True for a deposit of piped cream (drawn by the strokes, kept in the scene for the piping rules).</summary>
    public bool IsDeposit(SceneObject o) => o.Tag == DepositMark;

    /// <summary>Each deposit in the scene now, in the order laid.</summary>
    public List<SceneObject> Deposits() => _scene.FindAllWithTag(DepositMark);

    /// <summary>Deposits in the scene now.</summary>
    public int DepositCount => _scene.CountWithTag(DepositMark);

    /// <summary>Places a deposit the way the nozzle does: a clone of <paramref name="model"/>, named and tagged as the
    /// piping rules expect (feeding it to <see cref="Strokes"/> is the caller's part). For the benchmark and tools that
    /// fill a cake without a player.</summary>
    public SceneObject Plant(SceneObject model, Vector3 at, Quaternion rotation)
    {
        var deposit = _scene.Instantiate(model, at, rotation);
        deposit.Name = DepositMark;
        deposit.Tag = DepositMark;
        return deposit;
    }
}
