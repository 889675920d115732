/*
 * Keeps the state of play and hands each change on to uiManager, which must be set before any of
 * the game methods run; Awake looks up the inputHandler that ResetGameState relies on.
 */
using Frosting.Engine;
using Frosting.Game.Presentation;

namespace Frosting.Game.Flow;

public enum GameState { None = 0, Running = 1, Completed = 2 }

/// <summary>Holds the game state and tells the presentation director about its three changes.</summary>
public sealed class GameManager : Behaviour
{
    /// <summary>
    /// Looked up in the current scene on each read, and null while there is no current scene.
    /// </summary>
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
        uiManager.StartGame();
    }

    public void LevelComplete()
    {
        gameState = GameState.Completed;
        uiManager.ShowLevelCompletePanel();
    }

    public void ResetGameState()
    {
        gameState = GameState.None;
        inputHandler.SelectPlayerToMove();
        uiManager.tapToPlayText.Enabled = true;
    }

    /// <summary>
    /// Leaves gameState alone, unlike LevelComplete, so a game lost while Running still reads
    /// Running.
    /// </summary>
    public void GameOver() => uiManager.ShowGameOverPanel();
}
