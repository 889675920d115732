// This file's lower-case names are the game's contract: the scene and the game's own lookups use them as they are.
#pragma warning disable IDE1006
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Cues;
using Frosting.Game.Choosers;
using Frosting.Game.Nozzle;
using Frosting.Game.Ui;

namespace Frosting.Game.Flow;

/// <summary>The presentation director on the canvas: camera moves, stencil entry, spatula pass and stencil lift,
/// the progress bar, the level end, the level reward, the animated icons, restart, next level and the panels.
/// This file holds its state, level start, restart, next level and the panels; the timed moves are in
/// UIManager.Moves.cs and the level end in UIManager.LevelEnd.cs.</summary>
public sealed partial class UIManager : Behaviour
{
    public UIText tapToPlayText = null!;
    public SceneObject levelCompletePanel = null!;
    public UIImage timerImage = null!;
    public Transform ShopPanel = null!;
    public Transform RewardPanel = null!;
    public UIButton ref_image = null!;
    public UIImage rewardimg = null!;
    public Sprite coin = null!;
    public Sprite gift = null!;
    public UIText rewardvalue = null!;
    public Camera mainCam = null!;
    public Camera sideCam = null!;
    public Vector3 start;
    public Vector3 startR;
    private Vector3 front = new(0, 7, 25.5f);
    private Vector3 frontR = new(47, 0, 0);
    public Vector3 Difference;
    public Vector3 DifferenceR;
    private float timespan = 1.0f;
    public float timer;
    public float percent;
    public bool moveactive;
    public bool mainactive;
    private float timespanst = 1.5f;
    private float timespetula = 1.5f;
    public float timerst;
    public float percentst;
    public Transform? stencilpos;
    public Transform? spatula;
    public Vector3 startspatula;
    public bool stencilactive;
    public bool spatulaactive;
    public SceneObject giftIcon = null!;
    public SceneObject paintIcon = null!;
    public SceneObject finishIcon = null!;
    private bool giftmoveactive = true;
    public bool paintmoveactive;
    public SceneObject claimtext = null!;
    public bool finished;
    public int playerindex;
    public SceneObject resetbtn = null!;
    private float timespanststart = 1.0f;
    public bool stencilactivestart;
    private Vector3 stencilfront = new(-14.8f, 0, 0);
    public Vector3 startstencil;
    public Vector3 psize;
    public Vector3 psizef;
    public Vector3 rotationst;
    public float progressvalue;
    public bool zoomed;
    /// <summary>The "Tap to open" pill on the gift and the note on "Next cake" that the tip stays behind; both show
    /// only while the gift is unopened.</summary>
    public SceneObject? giftHint;
    public SceneObject? tipNote;

    public static readonly int[] RewardTable = { 50, 75, 100 };
    public static readonly Color BarWhite = new(1, 1, 1, 1);
    public static readonly Color BarGreen = new(0.12156f, 0.8784f, 0.231f, 1);

    public bool GiftMoveActive => giftmoveactive;

    // ---- lookups, by name each time -------------------------------------------------------------------------

    private Level CurrentLevel => FindRequired("LevelManager").RequireComponent<LevelManager>().selectedLevel.RequireComponent<Level>();
    private PlayerController SelectedNozzle => CurrentLevel.selectedplayer!;
    private InputHandler TurnSequencer => FindRequired("GameManager").RequireComponent<InputHandler>();
    private chooserscript ColourChooser => FindRequired("ChooserColor").RequireComponent<chooserscript>();
    private Transform ShapePanel => FindRequired("ChooserCream").Transform.GetChild(0);

    // ---- dispatcher ------------------------------------------------------------------------------------------

    private Action<UIButton>? _announceClick;

    public override void Awake()
    {
        // Every click on the canvas becomes a cue, before the button's own handlers raise theirs.
        _announceClick = b => Scene.Cues.Raise(new ButtonPressed(b.Object.Name));
        Scene.UI.Clicked += _announceClick;
        // The bar's fill at each deposit lives half a second: about this many run at once while the player pipes.
        Scene.Routines.KeepSpareRecords(FillsAtOnce);
        Scene.Tweens.KeepSpareFills(FillsAtOnce);
        for (int i = 0; i < FillsAtOnce; i++) _spareFill = new FillStep(this) { Next = _spareFill };
        // Started by name while the player pipes: the bar's fill, its flash when full, the tools' icons' swing.
        Scene.Routines.Prepare(this, nameof(doprogress));
        Scene.Routines.Prepare(this, nameof(progresseffect));
        Scene.Routines.Prepare(this, nameof(painticonMove));
    }

    private const int FillsAtOnce = 32;

    public override void OnDestroy()
    {
        if (_announceClick != null) Scene.UI.Clicked -= _announceClick;
    }

    public override void FixedUpdate()
    {
        if (moveactive) cameramove();
        else TurnSequencer.cameradone = true;
        if (spatulaactive) spetulamove();
        if (stencilactive) stencilmove();
        if (stencilactivestart) stencilmovestart();
    }

    // ---- level start, restart, next level, panels -------------------------------------------------------------

    public void StartGame()
    {
        hideShopPanel();
        tapToPlayText.Enabled = false;
        ref_image.Transform.LocalScale = Vector3.One;
        ref_image.Transform.LocalPosition = new Vector3(-10, 0, 0);
        playerindex = 0;
        finished = false;
        psize = paintIcon.Transform.LocalScale;
        psizef = finishIcon.Transform.LocalScale;
        rotationst = paintIcon.Transform.EulerAngles;
        timerImage.FillAmount = 0;
        progressvalue = 0;
    }

    public void Restart()
    {
        paintmoveactive = false;
        stencildestroy();
        AbandonLevelMoves();
        resetbtn.SetActive(false);
        TurnSequencer.cameradone = false;
        SelectedNozzle.isMoving = false;
        sidecamactivetrigger();
        LevelManager.Instance!.levelIndex -= 1;
        StartRoutine(LevelManager.Instance!.NextLevelRoutine(1.5f));
        FindRequired("bubble_cake").Transform.GetChild(0).Object.SetActive(false);
        FindRequired("ChooserColor").Transform.GetChild(0).Object.SetActive(false);
        ShapePanel.GetChild(1).Object.SetActive(false);
        ShapePanel.Object.SetActive(false);
        timerImage.FillAmount = 0;
        progressvalue = 0;
    }

    /// <summary>A restart throws the level away: a spatula pass, stencil lift or entry still running on it, and the
    /// level builder's pending nozzle steps, would otherwise reach into the rebuilt level (or its missing stencils).</summary>
    private void AbandonLevelMoves()
    {
        if (spatulaactive && spatula != null && !spatula.Object.IsDestroyed)
        {
            spatula.Position = startspatula;
            spatula.GetChild(1).Object.SetActive(false);
        }
        spatula = null;
        spatulaactive = false;
        stencilactive = false;
        stencilactivestart = false;
        timerst = 0;
        FindRequired("LevelManager").RequireComponent<LevelManager>().CancelInvoke();
    }

    public void OnClickNextLevel()
    {
        if (rewardimg.Object.RequireComponent<UIButton>().Interactable) Scene.Cues.Raise(new TipLeftBehind());
        timerImage.FillAmount = 0;
        FindRequired("bubble_text").Transform.GetChild(0).Object.SetActive(false);
        StartRoutine(LevelManager.Instance!.NextLevelRoutine(1.5f));
        refreshreward();
    }

    public void showShopPanel() => Panels.Set(ShopPanel.Object, true);
    public void hideShopPanel() => Panels.Set(ShopPanel.Object, false);

    public void showRewardPanel()
    {
        Panels.Set(RewardPanel.Object, true);
        hideShopPanel();
    }

    public void hideRewardPanel()
    {
        Panels.Set(RewardPanel.Object, false);
        showShopPanel();
    }

    public void ShowGameOverPanel() { }

    /// <summary>Esc: closes the top-most of the key prizes, the shop and the zoomed picture. True when one closed.</summary>
    public bool closeTopPanel()
    {
        if (RewardPanel.Object.ActiveSelf) { hideRewardPanel(); return true; }
        if (ShopPanel.Object.ActiveSelf) { hideShopPanel(); return true; }
        if (zoomed && ref_image.Interactable) { unzoom(); return true; }
        return false;
    }
}
