using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Artwork;
using Frosting.Game.Bot;
using Frosting.Game.Composition;
using Frosting.Game.Levels;
using Frosting.Game.Flow;
using Frosting.Game.Nozzle;

namespace Frosting.Game.Tests;

/// <summary>The real game, headless, with an in-memory store and the real level files.</summary>
public sealed class TestGame
{
    public HeadlessHost Host { get; }
    public FrostingScene.Built Built { get; }
    public IPreferenceStore Prefs { get; }
    public Scene Scene => Host.Scene;

    private static readonly Lazy<List<LevelData>> RealLevels = new(() => LevelLoader.LoadFolder());

    public TestGame(MemoryPreferenceStore? prefs = null, IReadOnlyList<LevelData>? levels = null, int seed = 7, float frameTime = 1f / 60f,
        IPreferenceStore? store = null)
    {
        Prefs = store ?? prefs ?? new MemoryPreferenceStore();
        (Host, Built) = GameSetup.Headless(new SceneServices { Preferences = Prefs, Random = new RandomSource(seed) }, levels ?? RealLevels.Value, frameTime);
        Host.Step();
    }

    public static IReadOnlyList<LevelData> Levels => RealLevels.Value;

    /// <summary>The scene's typed handles.</summary>
    public GameHandles Handles => Built.Handles;
    public LevelManager LM => Handles.LevelManager;
    public Level Level => Handles.Level?.Level ?? throw new InvalidOperationException("No level has been built yet.");
    public UIManager UI => Handles.UI;
    public InputHandler Input => Handles.Input;
    public GameManager GM => Handles.GameManager;
    public PlayerController Nozzle => Level.selectedplayer!;

    /// <summary>An empty spot of the screen (no UI there).</summary>
    public static readonly Vector2 Empty = new(640, 300);

    public void TapToStart()
    {
        Host.Tap(Empty);
    }

    /// <summary>The screen point that puts the nozzle over the world point (x, z).</summary>
    public Vector2 ScreenFor(Vector3 world) => PipingAim.ScreenPointFor(Scene.MainCamera!, world, Host.PointerKind);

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

    /// <summary>Taps a button the handles hold, as a player would; it must be showing.</summary>
    public void Click(SceneObject button)
    {
        Assert.True(button.ActiveInHierarchy, $"\"{button.Name}\" is not showing");
        Host.TapUI(button);
    }

    /// <summary>Whether the level-complete panel is showing.</summary>
    public bool LevelCompleteShown => PanelHandles.Showing(Handles.Panels.LevelComplete);

    /// <summary>Plays the current nozzle through: waits for its turn, picks a colour (0 = leave red), pipes every guide,
    /// smooths with the spatula and waits until the nozzle has finished.</summary>
    public void PlayNozzle(int colourCode = 0)
    {
        var buttons = Handles.Buttons;
        Assert.True(Host.RunUntil(() => Nozzle.isMoving && Handles.Panels.Colour is { ActiveInHierarchy: true, IsPendingDestroy: false }, 6f),
            "the nozzle never got its turn");
        var nozzle = Nozzle;
        if (colourCode > 0) Click(buttons.CreamColours[colourCode - 1]);
        PipeCurrentNozzle();
        Assert.True(buttons.Spatula.ActiveInHierarchy, "the tools did not open after the last guide");
        Click(buttons.Spatula);
        Assert.True(Host.RunUntil(() => nozzle.finishedPath, 6f), "the nozzle did not finish after the spatula pass");
        Host.Step();
    }

    /// <summary>Plays a whole level from the tap to the level-complete panel.</summary>
    public void PlayLevel(params int[] colours)
    {
        TapToStart();
        int n = Level.players.Count;
        for (int i = 0; i < n; i++) PlayNozzle(i < colours.Length ? colours[i] : 0);
        Assert.True(Host.RunUntil(() => LevelCompleteShown, 8f), "the level-complete panel did not show");
    }

    public void NextLevel()
    {
        Click(Handles.Buttons.NextLevel);
        Assert.True(Host.RunUntil(() => Input.nextcamactive && GM.gameState == Flow.GameState.None, 3f));
        Host.Advance(0.1f);
    }

    /// <summary>Starts a level other than the first: the saved index decides what is built.</summary>
    public static TestGame AtLevel(int index, MemoryPreferenceStore? prefs = null)
    {
        prefs ??= new MemoryPreferenceStore();
        prefs.SetInt("level", index);
        return new TestGame(prefs);
    }
}
