// This file's lower-case names are the game's contract: the scene and the game's own lookups use them as they are.
#pragma warning disable IDE1006
using System.Collections;
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Freehand;
using Frosting.Game.Judging;
using Frosting.Game.Nozzle;
using Frosting.Game.Progress;

namespace Frosting.Game.Flow;

/// <summary>Owns the sequence of levels: builds the saved level, advances to the next one, and carries the small
/// steps that end one nozzle's turn.</summary>
public sealed class LevelManager : Behaviour
{
    public static LevelManager? Instance => Frosting.Engine.Scene.CurrentOrNull?.Singleton<LevelManager>();

    public Camera mainCam = null!;
    public Camera sideCam = null!;
    public IReadOnlyList<SceneObject> levelsList = new List<SceneObject>();
    public List<SceneObject> nosels = new();
    public SceneObject selectedLevel = null!;
    // The current level's Level, kept while selectedLevel stays the same object.
    [NotCloned] private Level? keptLevel;
    public int noselno;
    public Color laserem;
    public Vector3 levelOffset;
    public SceneObject? previousLevel;
    public int levelIndex;
    public List<Sprite> ref_Images = new();
    public UIImage ref_Image = null!;
    public int playerindex;
    public SceneObject marker1 = null!, marker2 = null!, marker3 = null!;
    /// <summary>Generated cakes that are special orders show the same marker as the sixth cake.</summary>
    public Func<int, bool> specialOrder = _ => false;
    /// <summary>Generated cakes that are always piped freehand; their banner says so.</summary>
    public Func<int, bool> freehandOrder = _ => false;
    public SceneObject? freehandBanner;

    public LevelManager()
    {
        var em = new Vector4(0.1255f, 0.1255f, 0.1255f, 0f) * 0.8f;
        laserem = new Color(em.X, em.Y, em.Z, em.W);
        levelOffset = new Vector3(15, 0, 0);
    }

    public override void Awake()
    {
        Scene.RegisterSingleton(this);
        if (Instance != this) Scene.Destroy(Object);
        mainCam = Scene.MainCamera ?? throw new SceneContractException("The scene has no main camera.");
    }

    public override void Start()
    {
        levelIndex = PlayerProgress.Of(Scene).LevelIndex(levelsList.Count);
        InitLevel();
        playerindex = selectedLevel.RequireComponent<Level>().playerIndex;
        Markers();
    }

    public override void Update()
    {
        var level = RequireComponent(selectedLevel, ref keptLevel);
        var gm = GameManager.Instance!;
        if (level.levelFinished && gm.gameState == GameState.Running) gm.LevelComplete();
    }

    public void InitLevel()
    {
        ref_Image.Sprite = ref_Images[levelIndex];
        selectedLevel = Scene.Instantiate(levelsList[levelIndex], Vector3.Zero, Quaternion.Identity, Transform);
        setnosel(90);
        setemmission();
    }

    public void setnosel(float rot)
    {
        noselno = PlayerProgress.Of(Scene).SelectedItem(nosels.Count);
        foreach (var nozzle in Scene.FindAllWithTag("Player"))
        {
            Scene.Destroy(nozzle.Transform.GetChild(0).Object);
            var model = Scene.Instantiate(nosels[noselno], nozzle.Transform.Position, Rotation.Euler(180, 0, rot));
            model.Transform.SetParent(nozzle.Transform, worldPositionStays: true);
            model.Transform.SetAsFirstSibling();
            model.SetActive(false);
        }
    }

    public void setemmission()
    {
        foreach (var cake in Scene.FindAllWithTag("cake"))
        {
            var mat = cake.RequireComponent<MeshRenderer>().Material;
            mat.EnableKeyword("_EMISSION");
            mat.SetVector("_EmissionColor", new Vector4(laserem.R, laserem.G, laserem.B, laserem.A));
        }
    }

    public void Initnosel() => noselno = PlayerProgress.Of(Scene).Selected;

    private void Markers()
    {
        bool special = levelIndex == 5 || specialOrder(levelIndex);
        marker3.SetActive(special);
        marker1.SetActive(!special);
        marker2.SetActive(!special);
        // Where it stands (beside or under the special order's) is the banner stack's to say.
        freehandBanner?.SetActive(freehandOrder(levelIndex));
    }

    /// <summary>Whether the cake now in play is, or a tap now would make it, a freehand cake.</summary>
    public bool FreehandWanted() => FreehandCake.Wanted(Scene, freehandOrder(levelIndex));

    public IEnumerator NextLevelRoutine(float waitTime)
    {
        previousLevel = selectedLevel;
        levelIndex += 1;
        if (levelIndex >= levelsList.Count) levelIndex = 0;
        ref_Image.Sprite = ref_Images[levelIndex];
        selectedLevel = Scene.Instantiate(levelsList[levelIndex], previousLevel.Transform.Position + levelOffset, Quaternion.Identity, Transform);
        setnosel(90);
        setemmission();
        PlayerProgress.Of(Scene).SaveLevel(levelIndex);
        float to = mainCam.Transform.Position.X + levelOffset.X;
        float glide = Settings.GameSettings.Of(Scene).Glide(1.25f);
        mainCam.Transform.TweenMoveX(to, glide);
        sideCam.Transform.TweenMoveX(to, glide);
        Markers();
        yield return new WaitForSeconds(waitTime);

        GameManager.Instance!.ResetGameState();
        clonedestroy();
        Scene.Destroy(previousLevel);
        // Replaced: held on to, the old cake (and all it holds) would stay in memory until the next one is replaced.
        previousLevel = null;
        FindRequired("GameManager").RequireComponent<InputHandler>().nextcamactive = true;
    }

    private PlayerController SelectedNozzle =>
        FindRequired("LevelManager").RequireComponent<LevelManager>().selectedLevel.RequireComponent<Level>().selectedplayer!;

    public void finishlevelactive()
    {
        if (FreehandCake.Of(selectedLevel) is { On: true } freehand) { FreehandNozzleEnd(freehand); return; }
        clonedestroy();
        PipedIcing(playerindex);
        FindRequired("sticker" + playerindex).Transform.GetChild(0).Object.SetActive(true);
        Invoke(nameof(finishlevelactivetrigger), 1.5f);
        playerindex = FindRequired("Canvas").RequireComponent<UIManager>().playerindex;
    }

    /// <summary>The end of a nozzle on a freehand cake: its cream is the decoration, so nothing is cleared and no band
    /// is revealed; the nozzle finishes as on a stencil cake.</summary>
    private void FreehandNozzleEnd(FreehandCake freehand)
    {
        freehand.KeepCream(SelectedNozzle.ball.Object.GetComponent<MeshRenderer>()?.SharedMaterial);
        Invoke(nameof(finishlevelactivetrigger), 1.5f);
        playerindex = FindRequired("Canvas").RequireComponent<UIManager>().playerindex;
    }

    public void finishlevelactivetrigger()
    {
        var nozzle = SelectedNozzle;
        nozzle.isMoving = false;
        nozzle.done = true;
    }

    public void plainer()
    {
        var nozzle = SelectedNozzle;
        nozzle.isMoving = false;
        nozzle.Transform.GetChild(0).Object.SetActive(false);
        Invoke(nameof(plainertrigger), 0.6f);
    }

    public void plainertrigger()
    {
        playerindex = selectedLevel.RequireComponent<Level>().playerIndex;
        // A freehand cake keeps its cream and shows no band.
        if (FreehandCake.Of(selectedLevel) is { On: true }) return;
        PipedIcing(playerindex);
        FindRequired("sticker" + playerindex).Transform.GetChild(0).Object.SetActive(true);
        Invoke(nameof(clonedestroy), 3f);
    }

    /// <summary>The revealed icing of nozzle <paramref name="nozzle"/> shows how it was piped: full where the cream
    /// covered its line, missing where it did not.</summary>
    private void PipedIcing(int nozzle)
    {
        var judge = selectedLevel.GetComponent<PipingJudge>();
        var sticker = Scene.Find("sticker" + nozzle);
        if (judge == null || sticker == null || sticker.Transform.ChildCount == 0) return;
        Stencil.RevealedIcing.On(sticker.Transform.GetChild(0).Object, judge, nozzle);
    }

    public void clonedestroy()
    {
        foreach (var c in Scene.FindAllWithTag("clone")) Scene.Destroy(c);
        // The drawn cream goes with the deposits it shows.
        Scene.Find("GameManager")?.GetComponent<Cream.CreamStrokeLayer>()?.Strokes.Clear();
    }

    public void fillcheck() { }
}
