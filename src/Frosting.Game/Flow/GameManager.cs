/*
 * Moves the game state from None to Running to Completed and back, passing each change on to cues
 * or the UI. InputHandler's first tap starts play; LevelManager polls the level and reports
 * completion. Its next-level routine then resets the state, after selecting the new level, because
 * the reset picks that level's first nozzle.
 */
using Frosting.Engine;
using Frosting.Game.Cues;

namespace Frosting.Game.Flow;

public enum GameState { None = 0, Running = 1, Completed = 2 }

/// <summary>Holds the game state and tells the presentation director about its three changes.</summary>
public sealed class GameManager : Behaviour
{
    public static GameManager? Instance => Frosting.Engine.Scene.CurrentOrNull?.Singleton<GameManager>();

    public GameState gameState = GameState.None;
    public UIManager uiManager = null!;
    public InputHandler inputHandler = null!;

    public override void Awake()
    {
        if (!Scene.RegisterSingleton(this)) Scene.Destroy(Object);
        inputHandler = Object.RequireComponent<InputHandler>();
    }

    public void StartGame()
    {
        gameState = GameState.Running;
        Scene.Cues.Raise(new LevelStarted(LevelManager.Instance?.levelIndex ?? 0));
        uiManager.StartGame();
    }

    public void LevelComplete()
    {
        // LevelManager.Update calls this only while the state is Running, so leaving Running here
        // keeps the completion from repeating every frame.
        gameState = GameState.Completed;
        var level = LevelManager.Instance?.selectedLevel.GetComponent<Level>();
        Scene.Cues.Raise(new LevelCompleted(LevelManager.Instance?.levelIndex ?? 0, level?.points ?? 0, level?.players.Count ?? 0));
        uiManager.ShowLevelCompletePanel();
    }

    public void ResetGameState()
    {
        gameState = GameState.None;
        inputHandler.SelectPlayerToMove();
        uiManager.tapToPlayText.Enabled = true;
    }

    public void GameOver() => uiManager.ShowGameOverPanel();
}
