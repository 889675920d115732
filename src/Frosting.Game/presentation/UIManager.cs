/*
 * Runs a level's staged moves from FixedUpdate: a trigger method records where the camera, stencil
 * or spatula stands and raises a flag, and the matching step method advances it until its time is
 * up, then lowers the flag. A level opens with maincamactive, whose stencil entry ends by freeing
 * the nozzle; each spatula pass begun by plainertrigger ends in sidecamactive, which starts the
 * stencil's lift. Entry, pass and lift share one clock, so they have to run one after another. The
 * icon, bar and reward animations run beside them as routines.
 */
using System.Collections;
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Decoration;
using Frosting.Game.Flow;
using Frosting.Game.Piping;
using Frosting.Game.Rewards;

namespace Frosting.Game.Presentation;

/// <summary>The presentation director on the canvas: camera moves, stencil entry, spatula pass and stencil lift,
/// the progress bar, the level end, the level reward, the animated icons, restart, next level and the panels.</summary>
public sealed class UIManager : Behaviour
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
    /// <summary>
    /// Offset maincamactive adds to the camera's position: 7 up and 25.5 along Z.
    /// sidecamactivetrigger subtracts the same offset, so a change here alters both directions
    /// together.
    /// </summary>
    private Vector3 front = new(0, 7, 25.5f);
    private Vector3 frontR = new(47, 0, 0);
    /// <summary>
    /// The whole travel of the current camera move, which cameramove scales by percent: it works
    /// out to front for maincamactive and minus front for sidecamactivetrigger.
    /// </summary>
    public Vector3 Difference;
    public Vector3 DifferenceR;
    private float timespan = 1.0f;
    public float timer;
    public float percent;
    public bool moveactive;
    public bool mainactive;
    private float timespanst = 1.5f;
    private float timespetula = 1.5f;
    /// <summary>
    /// Elapsed seconds of the stencil entry, spatula pass or stencil lift, whichever is running.
    /// Their triggers do not reset it, so each move has to leave it at 0 for the next.
    /// </summary>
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
    /// <summary>
    /// Share of the level done, from 0 to 1. The value 1.1 marks that progresseffect is flashing
    /// the bar.
    /// </summary>
    public float progressvalue;
    public bool zoomed;

    public static readonly int[] RewardTable = { 50, 75, 100 };
    public static readonly Color BarWhite = new(1, 1, 1, 1);
    public static readonly Color BarGreen = new(0.12156f, 0.8784f, 0.231f, 1);

    public bool GiftMoveActive => giftmoveactive;

    // ---- lookups, by name each time -------------------------------------------------------------------------

    private Level CurrentLevel => FindRequired("LevelManager").RequireComponent<LevelManager>().selectedLevel.RequireComponent<Level>();
    /// <summary>
    /// Needs a nozzle to be selected already: the null check is only silenced here, so a caller
    /// that comes too early gets null.
    /// </summary>
    private PlayerController SelectedNozzle => CurrentLevel.selectedplayer!;
    private InputHandler TurnSequencer => FindRequired("GameManager").RequireComponent<InputHandler>();
    private chooserscript ColourChooser => FindRequired("ChooserColor").RequireComponent<chooserscript>();
    private static void Show(Transform t, bool on) => t.Object.SetActive(on);
    private Transform ShapePanel => FindRequired("ChooserCream").Transform.GetChild(0);

    // ---- dispatcher ------------------------------------------------------------------------------------------

    public override void FixedUpdate()
    {
        // cameradone turns true on the first fixed step after a camera move has ended, not on the
        // ending step itself, and is set again on each step without a move.
        if (moveactive) cameramove();
        else TurnSequencer.cameradone = true;
        if (spatulaactive) spetulamove();
        // Comes after the spatula step, so when that pass ends and calls sidecamactive, the lift
        // takes its first step within the same FixedUpdate.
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
        // These resting scales are what painticonMove grows from and returns to, so they have to
        // be read while the icons are not mid-pulse.
        psize = paintIcon.Transform.LocalScale;
        psizef = finishIcon.Transform.LocalScale;
        rotationst = paintIcon.Transform.EulerAngles;
        timerImage.FillAmount = 0;
        progressvalue = 0;
    }

    /// <summary>
    /// Tears down the running turn before the level is rebuilt: the stencils go first, then the
    /// flags of moves that would still touch them, all within one call so no fixed step falls
    /// between.
    /// </summary>
    public void Restart()
    {
        paintmoveactive = false;
        stencildestroy();
        AbandonLevelMoves();
        resetbtn.SetActive(false);
        // Stays false until the camera is back, because sidecamactivetrigger raises moveactive
        // below before FixedUpdate can set this true again.
        TurnSequencer.cameradone = false;
        SelectedNozzle.isMoving = false;
        sidecamactivetrigger();
        // OnClickNextLevel starts the same routine without stepping the index back; this decrement
        // is what makes a restart differ from going on.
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
        // Only a pass cut short needs undoing, since a completed one has already put the spatula
        // back and hidden its child.
        if (spatulaactive && spatula != null && !spatula.Object.IsDestroyed)
        {
            spatula.Position = startspatula;
            spatula.GetChild(1).Object.SetActive(false);
        }
        spatulaactive = false;
        stencilactive = false;
        stencilactivestart = false;
        // A move cut short leaves part of its time on the shared clock; without this the next
        // stencil entry would start partway along.
        timerst = 0;
        FindRequired("LevelManager").RequireComponent<LevelManager>().CancelInvoke();
    }

    public void OnClickNextLevel()
    {
        timerImage.FillAmount = 0;
        FindRequired("bubble_text").Transform.GetChild(0).Object.SetActive(false);
        StartRoutine(LevelManager.Instance!.NextLevelRoutine(1.5f));
        refreshreward();
    }

    public void showShopPanel() => ShopPanel.Object.SetActive(true);
    public void hideShopPanel() => ShopPanel.Object.SetActive(false);

    public void showRewardPanel()
    {
        RewardPanel.Object.SetActive(true);
        hideShopPanel();
    }

    public void hideRewardPanel()
    {
        RewardPanel.Object.SetActive(false);
        showShopPanel();
    }

    public void ShowGameOverPanel() { }

    // ---- cameras ------------------------------------------------------------------------------------------------

    public void maincamactive()
    {
        // Holds the nozzle still until stencilmovestart has the stencil in place and sets this
        // true again.
        SelectedNozzle.isMoving = false;
        stencilpos = FindRequired("sticker0").Transform;
        startstencil = stencilpos.Position;
        mainCam.Enabled = true;
        sideCam.Enabled = false;
        start = mainCam.Transform.Position;
        startR = mainCam.Transform.EulerAngles;
        Difference = (start + front) - start;
        DifferenceR = (startR + frontR) - startR;
        // The entry and the camera move both last one second and start on the same fixed step, so
        // they run side by side.
        stencilactivestart = true;
        moveactive = true;
        mainactive = true;
        ShapePanel.GetChild(0).Object.SetActive(true);
    }

    public void sidecamactivetrigger()
    {
        start = mainCam.Transform.Position;
        startR = mainCam.Transform.EulerAngles;
        Difference = start - (start + front);
        DifferenceR = startR - (startR - frontR);
        resetbtn.SetActive(false);
        moveactive = true;
    }

    public void sidecamactv()
    {
        if (finished) sidecamactivetrigger();
    }

    private void cameramove()
    {
        // Tested before the clock advances, so the last placed percent lies just above 1, by at
        // most one fixed step, and the ending step moves nothing.
        if (timer > timespan)
        {
            moveactive = false;
            timer = 0;
            // Only a move begun by maincamactive brings up the restart button;
            // sidecamactivetrigger hides it again as the camera leaves.
            if (mainactive)
            {
                resetbtn.SetActive(true);
                mainactive = false;
            }
            return;
        }
        timer += Time.FixedDeltaTime;
        percent = timer / timespan;
        mainCam.Transform.Position = start + Difference * percent;
        mainCam.Transform.Rotation = Rotation.Euler(startR + DifferenceR * percent);
    }

    public void zoom()
    {
        if (zoomed)
        {
            StartRoutine(nameof(slowunzoom));
            zoomed = false;
        }
        else
        {
            StartRoutine(nameof(slowzoom));
            zoomed = true;
        }
    }

    /// <summary>
    /// Shrinks without testing zoomed. The change is relative, so the image has to be at its
    /// enlarged size when this is called.
    /// </summary>
    public void unzoom()
    {
        StartRoutine(nameof(slowunzoom));
        zoomed = false;
    }

    public IEnumerator slowzoom() => Zoom(+1, 1.0f);
    public IEnumerator slowunzoom() => Zoom(-1, 0.5f);

    /// <summary>
    /// Scale and position change relative to where the image is, so a zoom in and a zoom out
    /// cancel: from StartGame's layout the scale goes 1, 3, 1 and the position (-10, 0), (-420,
    /// -360), (-10, 0).
    /// </summary>
    private IEnumerator Zoom(int dir, float duration)
    {
        var t = ref_image.Transform;
        var s = t.LocalScale;
        var p = t.LocalPosition;
        // A tap during the tween would start the next zoom from a halfway scale and position, and
        // the pair would no longer cancel.
        ref_image.Interactable = false;
        t.TweenScale(s + new Vector3(2, 2, 2) * dir, duration);
        t.TweenLocalMove(new Vector3(p.X - 410 * dir, p.Y - 360 * dir, 0), duration);
        yield return new WaitForSeconds(duration);
        ref_image.Interactable = true;
    }

    // ---- stencil, spatula ----------------------------------------------------------------------------------------

    private void stencilmovestart()
    {
        if (timerst <= timespanststart)
        {
            timerst += Time.FixedDeltaTime;
            percentst = timerst / timespanststart;
            // Placed from the recorded start rather than by adding to the last position, so the
            // path does not depend on the step length.
            stencilpos!.Position = startstencil + stencilfront * percentst;
            return;
        }
        SelectedNozzle.fov = 26.9f;
        timerst = 0;
        if (!finished) FindRequired("ChooserColor").Transform.GetChild(0).Object.SetActive(true);
        stencilactivestart = false;
        // Sets the resting place outright, whatever percent the last step reached: -14.8 times
        // 1.013, about 14.99 units towards negative X from the start.
        stencilpos!.Position = startstencil + stencilfront * 1.013f;
        ColourChooser.red();
        var nozzle = SelectedNozzle;
        nozzle.isMoving = true;
        nozzle.Transform.GetChild(0).Object.SetActive(true);
    }

    public void plainertrigger()
    {
        spatula = FindRequired("spatula").Transform;
        startspatula = spatula.Position;
        spatula.GetChild(1).Object.SetActive(true);
        spatulaactive = true;
        ShapePanel.GetChild(0).Object.SetActive(false);
    }

    private void spetulamove()
    {
        if (timerst <= timespetula)
        {
            timerst += Time.FixedDeltaTime;
            percentst = timerst / timespetula;
            // A fixed distance per step, not per second: at a step of 0.02 s the 1.5 s pass covers
            // about 19 units, and another step length would change that reach.
            spatula!.Position += new Vector3(0.25f, 0, 0);
            return;
        }
        // Has to be cleared before sidecamactive raises stencilactive, or the lift would find its
        // time already used up and end at once.
        timerst = 0;
        spatula!.GetChild(1).Object.SetActive(false);
        spatulaactive = false;
        spatula.Position = startspatula;
        sidecamactive();
        FindRequired("LevelManager").RequireComponent<LevelManager>().finishlevelactive();
    }

    public void sidecamactive()
    {
        paintmoveactive = false;
        ShapePanel.GetChild(1).Object.SetActive(false);
        var level = CurrentLevel;
        playerindex = level.playerIndex;
        int f = level.finishedPlayers.Count, n = level.players.Count;
        // Only the sheet, the sticker's second child, is lifted; the entry moved the whole
        // sticker0 object.
        var sheet = FindRequired("sticker" + playerindex).Transform.GetChild(1);
        sheet.GetChild(0).Object.SetActive(false);
        stencilpos = sheet;
        // The current nozzle is not counted as finished yet. With 3 nozzles and 2 finished, 3 == 2
        // + 1 makes this the last one and the camera pulls back; with 1 finished only the sheet
        // lifts.
        if (n == f + 1)
        {
            finished = true;
            sidecamactivetrigger();
        }
        stencilactive = true;
    }

    private void stencilmove()
    {
        if (timerst <= timespanst)
        {
            timerst += Time.FixedDeltaTime;
            percentst = timerst / timespanst;
            // The first half second raises and tilts the sheet, and the remaining second slides it
            // away along negative Z. Both are per-step amounts, so they also scale with the number
            // of fixed steps.
            if (timerst <= 0.5f)
            {
                stencilpos!.Position += new Vector3(0, 0.2f, 0);
                stencilpos.Rotation = stencilpos.Rotation * Rotation.Euler(-2, 0, 0);
            }
            else stencilpos!.Position += new Vector3(0, 0, -0.6f);
            return;
        }
        stencilactive = false;
        timerst = 0;
        paintmoveactive = false;
    }

    public void stencildestroy()
    {
        foreach (var s in Scene.FindAllWithTag("stencil")) Scene.Destroy(s);
    }

    // ---- progress and level end ------------------------------------------------------------------------------

    public void progressbarupdate(float v)
    {
        var level = CurrentLevel;
        int n = level.players.Count, f = level.finishedPlayers.Count;
        // Reaching 1 only fills the bar; the flashing starts on the next call after that. While
        // the value is 1.1 neither branch applies and calls are ignored.
        if (progressvalue == 1f)
        {
            StartRoutine(nameof(doprogress));
            StartRoutine(nameof(progresseffect));
        }
        else if (progressvalue < 1f)
        {
            // Each nozzle owns an equal share, of which v is the part done: with 4 nozzles, 1
            // finished and v at 0.5, this gives 0.125 + 0.25 = 0.375.
            progressvalue = v / n + (float)f / n;
            StartRoutine(nameof(doprogress));
        }
    }

    public IEnumerator doprogress()
    {
        timerImage.TweenFillAmount(progressvalue, 0.5f);
        yield return new WaitForSeconds(0.5f);
    }

    public IEnumerator progresseffect()
    {
        progressvalue = 1.1f;
        // Eight half-second tweens take 4 seconds and end on green, as the last k, 7, is odd.
        for (int k = 0; k < 8; k++)
        {
            timerImage.TweenColor(k % 2 == 0 ? BarWhite : BarGreen, 0.5f);
            yield return new WaitForSeconds(0.5f);
        }
        progressvalue = 1f;
    }

    public void ShowLevelCompletePanel()
    {
        Invoke(nameof(confettiblast), 0.5f);
        Invoke(nameof(DelayedShowLevelCompletePanel), 4.5f);
    }

    public void confettiblast() => FindRequired("confettiobject").Transform.GetChild(0).Object.SetActive(true);

    public void DelayedShowLevelCompletePanel()
    {
        levelCompletePanel.SetActive(true);
        // Set before the routine starts, because giftMove tests it first and the previous claim or
        // refresh left it false.
        giftmoveactive = true;
        StartRoutine(nameof(giftMove));
    }

    // ---- reward and icons ---------------------------------------------------------------------------------------

    public void givereward()
    {
        giftmoveactive = false;
        claimtext.SetActive(false);
        // The bound is written apart from the table, so it has to change together with
        // RewardTable's length.
        int amount = RewardTable[Scene.Random.Range(0, 3)];
        rewardimg.Sprite = coin;
        rewardvalue.Text = amount.ToString();
        rewardimg.Transform.GetChild(0).Object.SetActive(true);
        // Blocks a second claim until refreshreward enables the button for the next level.
        rewardimg.Object.RequireComponent<UIButton>().Interactable = false;
        Wallet.AddCoins(Scene, amount);
    }

    public void refreshreward()
    {
        giftmoveactive = false;
        rewardimg.Sprite = gift;
        rewardvalue.Text = "0";
        rewardimg.Transform.GetChild(0).Object.SetActive(false);
        rewardimg.Object.RequireComponent<UIButton>().Interactable = true;
        claimtext.SetActive(true);
    }

    public IEnumerator giftMove()
    {
        var r = rotationst;
        var g = giftIcon.Transform;
        // The flag is read only between passes of 1.1 seconds, so after a claim the gift finishes
        // its current rocking before the closing one-second spin.
        while (giftmoveactive)
        {
            foreach (var (e, d) in new[]
                     {
                         (new Vector3(0, 0, r.Z + 15), 0.15f), (new Vector3(0, 0, r.Z - 15), 0.15f), (new Vector3(r.X, 0, 0), 0.5f),
                         (new Vector3(0, 0, r.Z + 15), 0.15f), (new Vector3(0, 0, r.Z - 15), 0.15f),
                     })
            {
                g.TweenRotate(e, d);
                yield return new WaitForSeconds(d);
            }
        }
        foreach (var y in new[] { 180f, 360f, 180f, 360f })
        {
            g.TweenRotate(new Vector3(0, r.Y + y, 0), 0.25f);
            yield return new WaitForSeconds(0.25f);
        }
    }

    public void paintmove()
    {
        paintmoveactive = true;
        StartRoutine(nameof(painticonMove));
    }

    public IEnumerator painticonMove()
    {
        // Clearing the flag lets the current pass finish, so the last tween started heads back to
        // the resting size.
        while (paintmoveactive)
        {
            var grow = new Vector3(0.2f, 0.6f, 0);
            paintIcon.Transform.TweenScale(psize + grow, 0.5f);
            finishIcon.Transform.TweenScale(psizef + grow, 0.5f);
            yield return new WaitForSeconds(0.4f);
            paintIcon.Transform.TweenScale(psize, 0.5f);
            finishIcon.Transform.TweenScale(psizef, 0.5f);
            yield return new WaitForSeconds(0.4f);
        }
    }
}
