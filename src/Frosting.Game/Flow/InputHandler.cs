// This file's lower-case names are the game's contract: the scene and the game's own lookups use them as they are.
#pragma warning disable IDE1006
using Frosting.Engine;
using Frosting.Game.Settings;
using Frosting.Game.Album;
using Frosting.Game.Nozzle;
using Frosting.Game.Ui;

namespace Frosting.Game.Flow;

/// <summary>Waits for the tap that starts a level, then releases the level's nozzles one after another.</summary>
public sealed class InputHandler : Behaviour
{
    public PlayerController? selectedPlayer;
    public UIManager uIManager = null!;
    public SettingsPanel? settingsPanel;
    public int playerIndex;
    public bool started;
    public int playercount;
    public float delay;
    public bool cameradone;
    public bool nextcamactive;

    private static Level CurrentLevel => LevelManager.Instance!.selectedLevel.RequireComponent<Level>();

    public override void Start()
    {
        SelectPlayerToMove();
        playercount = CurrentLevel.players.Count;
        cameradone = true;
        started = false;
        nextcamactive = true;
    }

    public override void Update()
    {
        // Esc closes the top-most panel: the settings (drawn over everything), the album, then the director's panels.
        if (Input.GetKeyDown(Key.Escape) && settingsPanel?.CloseTop() != true && Scene.Singleton<AlbumPanel>()?.Close() != true)
            uIManager.closeTopPanel();
        if (Input.GetKeyDown(Key.M))
        {
            var settings = GameSettings.Of(Scene);
            settings.Muted = !settings.Muted;
            Scene.Log.Write(settings.Muted ? "sound off" : "sound on");
        }
        if (selectedPlayer != null) ProcessInput();
        if (selectedPlayer != null && selectedPlayer.finishedPath && playerIndex != playercount)
        {
            selectedPlayer = CurrentLevel.players[playerIndex];
            selectedPlayer.Transform.GetChild(0).Object.SetActive(true);
        }
    }

    private bool OverOpenPanel()
    {
        var hits = Scene.UI.Raycast(Input.PrimaryPointer);
        if (hits.Count == 0) return false;
        for (Transform? t = hits[0].Transform; t != null; t = t.Parent)
            if (t.Object.GetComponent<ModalPanel>() != null) return true;
        return false;
    }

    public void SelectPlayerToMove()
    {
        playerIndex = 0;
        started = false;
        var players = CurrentLevel.players;
        selectedPlayer = players[0];
        playercount = players.Count;
    }

    public void nextlvl()
    {
        nextcamactive = false;
        started = false;
        delay = 0;
    }

    private void ProcessInput()
    {
        var player = selectedPlayer!;
        if (!started)
        {
            bool noUiSelected = Scene.UI.CurrentSelected == null;
            bool pressed = Input.GetMouseButtonDown(0) || Input.TouchCount > 0;
            if (!(noUiSelected && pressed && cameradone && nextcamactive)) return;
            // A tap on an open panel (its card or the dimmed screen around it) is not a tap on the cake.
            if (OverOpenPanel()) return;
            uIManager.maincamactive();
            var gm = GameManager.Instance!;
            if (gm.gameState == GameState.None) gm.StartGame();
            delay = 0;
            started = true;
            FindRequired("bubble_cake").Transform.GetChild(0).Object.SetActive(true);
            FindRequired("bubble_text").Transform.GetChild(0).Object.SetActive(false);
            return;
        }

        if (delay >= 1.5f && delay <= 2.0f) player.isMoving = true;
        delay += Time.DeltaTime;
        if (player.finishedPath)
        {
            player.isMoving = false;
            player.Transform.GetChild(0).Object.SetActive(false);
            if (playerIndex != playercount)
            {
                delay = 0;
                playerIndex += 1;
            }
        }
    }
}
