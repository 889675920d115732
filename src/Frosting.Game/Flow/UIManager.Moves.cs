// This file's lower-case names are the game's contract: the scene and the game's own lookups use them as they are.
#pragma warning disable IDE1006
using System.Collections;
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Cues;
using Frosting.Game.Freehand;

namespace Frosting.Game.Flow;

/// <summary>The director's timed moves: the camera glides, the reference zoom, the stencil entry, the spatula pass and
/// the stencil lift. Each runs from <see cref="FixedUpdate"/> one physics step at a time.</summary>
public sealed partial class UIManager
{
    /// <summary>One physics step of a timed move. While the clock has not passed the span it advances by one step,
    /// sets the fraction done and returns true (the caller moves); once past, it returns false (the caller finishes).</summary>
    private bool StepTimed(ref float clock, float span, ref float fraction)
    {
        if (clock > span) return false;
        clock += Time.FixedDeltaTime;
        fraction = clock / span;
        return true;
    }

    // ---- cameras ------------------------------------------------------------------------------------------------

    public void maincamactive()
    {
        // The accepted tap decides whether this cake is piped with the stencil or freehand, for the whole cake.
        var lm = FindRequired("LevelManager").RequireComponent<LevelManager>();
        FreehandCake.Of(lm.selectedLevel)?.Begin(lm.FreehandWanted());
        SelectedNozzle.isMoving = false;
        stencilpos = FindRequired("sticker0").Transform;
        startstencil = stencilpos.Position;
        mainCam.Enabled = true;
        sideCam.Enabled = false;
        start = mainCam.Transform.Position;
        startR = mainCam.Transform.EulerAngles;
        Difference = (start + front) - start;
        DifferenceR = (startR + frontR) - startR;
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
        if (StepTimed(ref timer, Settings.GameSettings.Of(Scene).Glide(timespan), ref percent))
        {
            mainCam.Transform.Position = start + Difference * percent;
            mainCam.Transform.Rotation = Rotation.Euler(startR + DifferenceR * percent);
            return;
        }
        moveactive = false;
        timer = 0;
        if (mainactive)
        {
            resetbtn.SetActive(true);
            mainactive = false;
        }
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

    public void unzoom()
    {
        StartRoutine(nameof(slowunzoom));
        zoomed = false;
    }

    public IEnumerator slowzoom() => Zoom(+1, 1.0f);
    public IEnumerator slowunzoom() => Zoom(-1, 0.5f);

    private IEnumerator Zoom(int dir, float duration)
    {
        duration = Settings.GameSettings.Of(Scene).Glide(duration);
        var t = ref_image.Transform;
        var s = t.LocalScale;
        var p = t.LocalPosition;
        ref_image.Interactable = false;
        t.TweenScale(s + new Vector3(2, 2, 2) * dir, duration);
        t.TweenLocalMove(new Vector3(p.X - 410 * dir, p.Y - 360 * dir, 0), duration);
        yield return new WaitForSeconds(duration);
        ref_image.Interactable = true;
    }

    // ---- stencil, spatula ----------------------------------------------------------------------------------------

    private void stencilmovestart()
    {
        // On a freehand cake the stencil stays where it waits: the nozzle's faint dots show on the cake instead, and
        // the entry keeps its time so the turn begins as it would.
        var freehand = Freehand;
        if (timerst == 0)
        {
            if (freehand != null) freehand.ShowGuide(CurrentLevel.playerIndex);
            else ShowStencilSheet(stencilpos!);
        }
        if (StepTimed(ref timerst, Settings.GameSettings.Of(Scene).Glide(timespanststart), ref percentst))
        {
            if (freehand == null) stencilpos!.Position = startstencil + stencilfront * percentst;
            return;
        }
        SelectedNozzle.fov = 26.9f;
        timerst = 0;
        if (!finished) FindRequired("ChooserColor").Transform.GetChild(0).Object.SetActive(true);
        stencilactivestart = false;
        if (freehand == null) stencilpos!.Position = startstencil + stencilfront * 1.013f;
        Scene.Cues.Raise(new StencilLanded(CurrentLevel.playerIndex));
        ColourChooser.red();
        var nozzle = SelectedNozzle;
        nozzle.isMoving = true;
        nozzle.Transform.GetChild(0).Object.SetActive(true);
    }

    /// <summary>The current cake's freehand part while it is piped freehand; null on a stencil cake.</summary>
    private FreehandCake? Freehand => FreehandCake.Of(FindRequired("LevelManager").RequireComponent<LevelManager>().selectedLevel) is { On: true } f ? f : null;

    /// <summary>A waiting stencil sheet is not drawn (it would peek in at the edge of a wide window); its entry
    /// shows it.</summary>
    private static void ShowStencilSheet(Transform sticker)
    {
        if (sticker.ChildCount < 2) return;
        foreach (var r in sticker.GetChild(1).Object.GetComponentsInChildren<MeshRenderer>()) r.Enabled = true;
    }

    public void plainertrigger()
    {
        spatula = FindRequired("spatula").Transform;
        startspatula = spatula.Position;
        spatula.GetChild(1).Object.SetActive(true);
        spatulaactive = true;
        ShapePanel.GetChild(0).Object.SetActive(false);
        Scene.Cues.Raise(new SpatulaPass(CurrentLevel.playerIndex));
    }

    private void spetulamove()
    {
        if (StepTimed(ref timerst, timespetula, ref percentst))
        {
            spatula!.Position += new Vector3(0.25f, 0, 0);
            // On a freehand cake the blade smooths the cream it passes, which stays where it was piped.
            Freehand?.Flatten(spatula.Position.X - 0.25f, spatula.Position.X);
            return;
        }
        timerst = 0;
        spatula!.GetChild(1).Object.SetActive(false);
        spatulaactive = false;
        spatula.Position = startspatula;
        // Let go of the level once its pass is done: held here, a finished cake stayed in memory until the next pass.
        spatula = null;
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
        var sheet = FindRequired("sticker" + playerindex).Transform.GetChild(1);
        sheet.GetChild(0).Object.SetActive(false);
        stencilpos = sheet;
        if (n == f + 1)
        {
            finished = true;
            sidecamactivetrigger();
        }
        stencilactive = true;
        Scene.Cues.Raise(new StencilLifted(playerindex));
    }

    private void stencilmove()
    {
        // Moved a step at a time: a shortened lift takes longer steps, so the sheet still leaves the picture.
        var motion = Settings.GameSettings.Of(Scene);
        if (StepTimed(ref timerst, motion.Glide(timespanst), ref percentst))
        {
            if (timerst <= motion.Glide(0.5f))
            {
                stencilpos!.Position += new Vector3(0, motion.GlideStep(0.2f), 0);
                stencilpos.Rotation = stencilpos.Rotation * Rotation.Euler(-motion.GlideStep(2), 0, 0);
            }
            else stencilpos!.Position += new Vector3(0, 0, -motion.GlideStep(0.6f));
            return;
        }
        stencilactive = false;
        timerst = 0;
        paintmoveactive = false;
        // The lifted sheet is done with (unless a hand-over already points at the next sticker); held here, it kept
        // its finished cake in memory until the next level began.
        if (!stencilactivestart) stencilpos = null;
    }

    public void stencildestroy()
    {
        foreach (var s in Scene.FindAllWithTag("stencil")) Scene.Destroy(s);
    }
}
