// This file's lower-case names are the game's contract: the scene and the game's own lookups use them as they are.
#pragma warning disable IDE1006
using System.Collections;
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Cues;
using Frosting.Game.Progress;
using Frosting.Game.Ui;

namespace Frosting.Game.Flow;

/// <summary>The director's level end: the progress bar, the confetti and the level-complete panel, the tip and the
/// animated icons.</summary>
public sealed partial class UIManager
{
    // ---- progress and level end ------------------------------------------------------------------------------

    public void progressbarupdate(float v)
    {
        var level = CurrentLevel;
        int n = level.players.Count, f = level.finishedPlayers.Count;
        if (progressvalue == 1f)
        {
            StartRoutine(nameof(doprogress));
            StartRoutine(nameof(progresseffect));
        }
        else if (progressvalue < 1f)
        {
            progressvalue = v / n + (float)f / n;
            if (progressvalue >= 1f) Scene.Cues.Raise(new ProgressFull());
            // Every deposit starts one, and nothing asks after it.
            StartRoutineAndForget(nameof(doprogress));
        }
    }

    // A wait only says how long; one serves every deposit's fill.
    private static readonly WaitForSeconds FillWait = new(0.5f);

    /// <summary>Fills the bar to the progress now, then waits out the fill. Every deposit starts one, so the steps are
    /// kept and handed out again once they have run to their end, rather than made afresh each time.</summary>
    public IEnumerator doprogress()
    {
        var step = _spareFill ?? new FillStep(this);
        _spareFill = step.Next;
        step.Next = null;
        step.Rewind();
        return step;
    }

    // Steps that have run to their end, ready for the next fill. A step stopped part-way is simply dropped.
    [NotCloned] private FillStep? _spareFill;

    protected override void OnCloned()
    {
        base.OnCloned();
        _spareFill = null; // the original's steps fill the original's bar
    }

    /// <summary>One fill of the bar: tweens the fill when first run, then waits half a second and ends.</summary>
    private sealed class FillStep(UIManager ui) : IEnumerator
    {
        private int _state;
        public FillStep? Next;

        public object? Current => _state == 1 ? FillWait : null;

        public void Rewind() => _state = 0;

        public bool MoveNext()
        {
            switch (_state)
            {
                case 0:
                    _state = 1;
                    ui.timerImage.TweenFillAmountAndForget(ui.progressvalue, 0.5f);
                    return true;
                case 1:
                    _state = 2;
                    Next = ui._spareFill;
                    ui._spareFill = this;
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();
    }

    public IEnumerator progresseffect()
    {
        progressvalue = 1.1f;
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

    public void confettiblast()
    {
        FindRequired("confettiobject").Transform.GetChild(0).Object.SetActive(true);
        Scene.Cues.Raise(new Confetti());
    }

    public void DelayedShowLevelCompletePanel()
    {
        Panels.Set(levelCompletePanel, true);
        giftmoveactive = true;
        ShowGiftHints(true);
        StartRoutine(nameof(giftMove));
        StartRoutine(nameof(giftPulse));
    }

    // ---- reward and icons ---------------------------------------------------------------------------------------

    public void givereward()
    {
        giftmoveactive = false;
        ShowGiftHints(false);
        claimtext.SetActive(false);
        int amount = RewardTable[Scene.Random.Range(0, 3)];
        rewardimg.Sprite = coin;
        rewardvalue.Text = amount.ToString();
        rewardimg.Transform.GetChild(0).Object.SetActive(true);
        rewardimg.Object.RequireComponent<UIButton>().Interactable = false;
        Scene.Cues.Raise(new GiftOpened(amount));
        Scene.Cues.Raise(new CoinsPaid(amount, PlayerProgress.Of(Scene).AddCoins(amount)));
    }

    public void refreshreward()
    {
        giftmoveactive = false;
        rewardimg.Sprite = gift;
        rewardvalue.Text = "0";
        rewardimg.Transform.GetChild(0).Object.SetActive(false);
        rewardimg.Object.RequireComponent<UIButton>().Interactable = true;
        claimtext.SetActive(true);
        ShowGiftHints(true);
    }

    private void ShowGiftHints(bool on)
    {
        giftHint?.SetActive(on);
        tipNote?.SetActive(on);
        // The button's caption makes room for the note while it shows.
        var caption = tipNote?.Transform.Parent?.Find("next level caption");
        if (caption != null) caption.LocalPosition = new Vector3(0, on ? 11 : 0, 0);
    }

    /// <summary>While the gift waits to be opened it swells and settles, beside its wobble, so it reads as the thing
    /// to tap.</summary>
    public IEnumerator giftPulse()
    {
        var g = giftIcon.Transform;
        while (giftmoveactive && levelCompletePanel.ActiveSelf)
        {
            g.TweenScale(Settings.GameSettings.Of(Scene).Swing(Vector3.One, new Vector3(1.1f, 1.1f, 1)), 0.45f);
            yield return new WaitForSeconds(0.45f);
            g.TweenScale(Vector3.One, 0.45f);
            yield return new WaitForSeconds(0.45f);
        }
        g.TweenScale(Vector3.One, 0.2f);
    }

    public IEnumerator giftMove()
    {
        var r = rotationst;
        var g = giftIcon.Transform;
        while (giftmoveactive)
        {
            foreach (var (e, d) in new[]
                     {
                         (new Vector3(0, 0, r.Z + 15), 0.15f), (new Vector3(0, 0, r.Z - 15), 0.15f), (new Vector3(r.X, 0, 0), 0.5f),
                         (new Vector3(0, 0, r.Z + 15), 0.15f), (new Vector3(0, 0, r.Z - 15), 0.15f),
                     })
            {
                // With reduced motion the steps keep their time but hold the gift upright.
                g.TweenRotate(Settings.GameSettings.Of(Scene).Swing(new Vector3(r.X, 0, 0), e), d);
                yield return new WaitForSeconds(d);
            }
        }
        foreach (var y in new[] { 180f, 360f, 180f, 360f })
        {
            g.TweenRotate(Settings.GameSettings.Of(Scene).Swing(new Vector3(0, r.Y, 0), new Vector3(0, r.Y + y, 0)), 0.25f);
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
        while (paintmoveactive)
        {
            var grow = Settings.GameSettings.Of(Scene).Swing(Vector3.Zero, new Vector3(0.2f, 0.6f, 0));
            paintIcon.Transform.TweenScale(psize + grow, 0.5f);
            finishIcon.Transform.TweenScale(psizef + grow, 0.5f);
            yield return new WaitForSeconds(0.4f);
            paintIcon.Transform.TweenScale(psize, 0.5f);
            finishIcon.Transform.TweenScale(psizef, 0.5f);
            yield return new WaitForSeconds(0.4f);
        }
    }
}
