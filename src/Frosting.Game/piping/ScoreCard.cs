using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Cues;
using Frosting.Game.Flow;

namespace Frosting.Game.Piping;

/// <summary>The match line and stars of the level-complete panel. Each time the panel appears it shows the finished
/// cake's result: the percentage counts up while the earned stars pop in over their empty slots one after another.</summary>
public sealed class ScoreCard : Behaviour
{
    /// <summary>When the first star pops after the panel appears, and how far apart the next ones follow.</summary>
    public const float FirstStarAt = 0.35f, StarGap = 0.3f, PopTime = 0.16f, SettleTime = 0.12f, CountUpTime = 0.7f;

    public UIText percent = null!;
    /// <summary>The three gold stars, each in front of its empty slot.</summary>
    public UIImage[] stars = Array.Empty<UIImage>();

    [NotCloned] private Tween? _show;

    /// <summary>The result being shown; null when the panel appears with no scored cake behind it.</summary>
    public CakeScore? Shown { get; private set; }

    public override void OnEnable()
    {
        _show?.Kill();
        foreach (var s in stars) s.Transform.LocalScale = Vector3.Zero;
        var judge = LevelManager.Instance?.selectedLevel?.GetComponent<PipingJudge>();
        Shown = judge?.Result;
        if (Shown == null)
        {
            percent.Text = "";
            return;
        }
        var score = Shown;
        percent.Text = Line(0);
        var seq = Scene.Tweens.Sequence();
        seq.Insert(0, Scene.TweenFloat(Object, () => 0, v => percent.Text = Line((int)MathF.Round(v * score.Percent)), 1, CountUpTime).SetEase(Ease.OutQuad));
        for (int i = 0; i < score.Stars && i < stars.Length; i++)
        {
            var t = stars[i].Transform;
            float at = FirstStarAt + i * StarGap;
            // With reduced motion a star grows in to its size and does not overshoot.
            seq.Insert(at, t.TweenScale(Settings.GameSettings.Of(Scene).Swing(Vector3.One, new Vector3(1.3f, 1.3f, 1)), PopTime).SetEase(Ease.OutQuad));
            seq.Insert(at + PopTime, t.TweenScale(Vector3.One, SettleTime).SetEase(Ease.InOutSine));
        }
        _show = seq;
        Scene.Cues.Raise(new ScoreShown(LevelManager.Instance!.levelIndex, score.Percent, score.Stars, score.Best));
    }

    private static string Line(int pct) => $"Match {pct}%";
}
