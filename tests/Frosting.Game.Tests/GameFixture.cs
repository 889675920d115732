using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Content;
using Frosting.Game.Flow;
using Frosting.Game.Piping;
using Frosting.Game.Presentation;

namespace Frosting.Game.Tests;

/// <summary>The real game, headless, with an in-memory store and the real level files.</summary>
public sealed class TestGame
{
    public HeadlessHost Host { get; }
    public FrostingScene.Built Built { get; }
    public MemoryPreferenceStore Prefs { get; }
    public Scene Scene => Host.Scene;

    private static readonly Lazy<List<LevelSpec>> RealLevels = new(() => LevelLoader.LoadFolder());

    public TestGame(MemoryPreferenceStore? prefs = null, IReadOnlyList<LevelSpec>? levels = null, int seed = 7)
    {
        Prefs = prefs ?? new MemoryPreferenceStore();
        (Host, Built) = GameSetup.Headless(new SceneServices { Preferences = Prefs, Random = new RandomSource(seed) }, levels ?? RealLevels.Value);
        Host.Step();
    }

    public static IReadOnlyList<LevelSpec> Levels => RealLevels.Value;

    public LevelManager LM => LevelManager.Instance!;
    public Level Level => LM.selectedLevel.RequireComponent<Level>();
    public UIManager UI => Host.Get<UIManager>("Canvas");
    public InputHandler Input => Host.Get<InputHandler>("GameManager");
    public GameManager GM => GameManager.Instance!;
    public PlayerController Nozzle => Level.selectedplayer!;

    /// <summary>An empty spot of the screen (no UI there).</summary>
    public static readonly Vector2 Empty = new(640, 300);

    public void TapToStart()
    {
        Host.Tap(Empty);
    }

    /// <summary>The screen point that puts the nozzle over the world point (x, z).</summary>
    public Vector2 ScreenFor(Vector3 world) => PipingAim.ScreenPointFor(Scene.MainCamera!, world);

    /// <summary>Drags along the current nozzle's guide volumes until none is left, then a little more.</summary>
    public void PipeCurrentNozzle(float secondsPerUnit = 0.12f)
    {
        var nozzle = Nozzle;
        var points = nozzle.colliders.Transform.Children.Select(c => c.Position).ToList();
        var screen = points.Select(ScreenFor).ToList();
        screen.Add(screen[0]);
        float length = 0;
        for (int i = 1; i < points.Count; i++) length += Vector3.Distance(points[i - 1], points[i]);
        Host.Drag(screen, Math.Max(1f, length * secondsPerUnit), release: false);
        // A short wiggle inside the piping area so the first deposit after the last guide opens the tools.
        var last = screen[^1];
        Host.Drag(new[] { last, last + new Vector2(12, 0), last }, 0.2f);
    }

    public void Click(string objectName) => Host.TapUI(Host.Find(objectName));
}
