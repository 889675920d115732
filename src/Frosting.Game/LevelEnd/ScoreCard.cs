using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Composition;
using Frosting.Game.Cues;
using Frosting.Game.Flow;
using Frosting.Game.Judging;

namespace Frosting.Game.LevelEnd;

/// <summary>The match line and stars of the level-complete panel. Each time the panel appears it shows the finished
/// cake's result: the percentage counts up from nothing and each star pops in as the count reaches what that star
/// needs, so the stars always agree with the figure beside them and neither ever goes back. The first star (every
/// finished cake earns one) pops at once; all is shown within <see cref="ShowTime"/>.</summary>
public sealed class ScoreCard : GameBehaviour
{
    /// <summary>How long the count takes, and a star's pop and settle.</summary>
    public const float CountUpTime = 0.9f, PopTime = 0.16f, SettleTime = 0.12f;
    /// <summary>The whole show, from the panel appearing to the last star settled.</summary>
    public const float ShowTime = CountUpTime + PopTime + SettleTime;

    public UIText percent = null!;
    /// <summary>The three gold stars, each in front of its empty slot.</summary>
    public UIImage[] stars = Array.Empty<UIImage>();

    [NotCloned] private float _elapsed;
    [NotCloned] private int _counted = -1, _popped;
    [NotCloned] private readonly List<Tween> _pops = new();

    /// <summary>The result being shown; null when the panel appears with no scored cake behind it.</summary>
    public CakeScore? Shown { get; private set; }

    /// <summary>The percentage shown now, and how many stars have popped.</summary>
    public int CountedPercent => Math.Max(0, _counted);
    public int StarsShown => _popped;

    public override void OnEnable()
    {
        foreach (var t in _pops) t.Kill();
        _pops.Clear();
        foreach (var s in stars) s.Transform.LocalScale = Vector3.Zero;
        _elapsed = 0;
        _counted = -1;
        _popped = 0;
        var judge = HandlesOrNull?.LevelManager.selectedLevel?.GetComponent<PipingJudge>();
        Shown = judge?.Result;
        if (Shown == null)
        {
            percent.Text = "";
            return;
        }
        Show(0);
        Scene.Cues.Raise(new ScoreShown(Handles.LevelIndex, Shown.Percent, Shown.Stars, Shown.Best));
    }

    public override void Update()
    {
        if (Shown == null || (_counted == Shown.Percent && _popped >= Shown.Stars)) return;
        _elapsed += Time.DeltaTime;
        float p = Math.Clamp(_elapsed / CountUpTime, 0, 1);
        // Eased out: quick at first, slowing into the result.
        Show(p >= 1 ? Shown.Percent : (int)MathF.Floor((1 - (1 - p) * (1 - p)) * Shown.Percent));
    }

    /// <summary>Shows <paramref name="pct"/> (never below what is shown already, never above the result) and pops the
    /// stars it has reached.</summary>
    private void Show(int pct)
    {
        var score = Shown!;
        pct = Math.Clamp(pct, Math.Max(0, _counted), score.Percent);
        if (pct != _counted)
        {
            _counted = pct;
            percent.Text = Line(pct, pct == score.Percent && score.KeyEarned);
        }
        // The stars the shown figure earns, never more than the cake's (a wrong colour costs one).
        int due = pct == score.Percent ? score.Stars : Math.Min(score.Stars, PipingScore.PipingStars(pct / 100f));
        while (_popped < due && _popped < stars.Length) Pop(_popped++);
    }

    private void Pop(int i)
    {
        var t = stars[i].Transform;
        var seq = Scene.Tweens.Sequence();
        // With reduced motion a star grows in to its size and does not overshoot; nor does the middle one, which sits
        // right under the title.
        var over = i == 1 ? Vector3.One : new Vector3(1.3f, 1.3f, 1);
        seq.Append(t.TweenScale(Handles.Settings.Swing(Vector3.One, over), PopTime).SetEase(Ease.OutQuad));
        seq.Append(t.TweenScale(Vector3.One, SettleTime).SetEase(Ease.InOutSine));
        _pops.Add(seq);
    }

    private static string Line(int pct, bool key) => key ? $"Match {pct}% · +1 key" : $"Match {pct}%";
}
