using System.Runtime.CompilerServices;
using Frosting.Engine;

namespace Frosting.Engine.Tests;

/// <summary>Frames for a bare scene built by a test: each runs through a <see cref="GameHost"/> kept with the scene,
/// so its physics steps come from the host's accumulator, the one every other path uses.</summary>
public static class SceneFrames
{
    private static readonly ConditionalWeakTable<Scene, GameHost> Hosts = new();

    /// <summary>Runs one frame of <paramref name="frameDuration"/> seconds, with as many physics steps as it owes.</summary>
    public static void Step(this Scene scene, float frameDuration) =>
        Hosts.GetValue(scene, s => new GameHost(s, new FixedClock(frameDuration))).RunFrame(frameDuration);
}
