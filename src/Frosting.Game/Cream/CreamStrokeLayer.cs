using Frosting.Engine;

namespace Frosting.Game.Cream;

/// <summary>Holds the current cake's cream strokes for the renderer and lets fresh cream settle once a frame. The nozzle
/// feeds it a deposit at a time; the deposits themselves stay in the scene for the piping rules.</summary>
public sealed class CreamStrokeLayer : Behaviour
{
    public readonly CreamStrokes Strokes = new();

    public override void Update() => Strokes.Update(Scene.Time.TimeSinceStart);
}
