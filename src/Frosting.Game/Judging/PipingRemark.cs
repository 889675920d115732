using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Composition;
using Frosting.Game.Flow;

namespace Frosting.Game.Judging;

/// <summary>The customer's second line in the comment bubble, under the comment on the colours: a word on how the
/// cake was piped. Blank until the cake has been scored.</summary>
public sealed class PipingRemark : GameBehaviour
{
    public const string Clean = "Clean lines!", Gaps = "A few gaps…", Wobbly = "A little wobbly…", Messy = "Messy but tasty";

    /// <summary>What "clean" takes: the lines covered (a gap any wider than a dot shows in the revealed icing) and the
    /// cream kept on them.</summary>
    public const float CleanCoverage = 0.97f, CleanNeatness = 0.9f;

    public UIText label = null!;

    [NotCloned] private CakeScore? _shown;

    /// <summary>What the customer says of the piping of a scored cake: what the revealed icing shows. A one-star piping is
    /// messy; otherwise clean lines, or whichever of gaps and wobbles costs it more.</summary>
    public static string For(CakeScore score)
    {
        if (score.PipingStars <= 1) return Messy;
        float length = 0, covered = 0, cream = 0, neat = 0;
        foreach (var n in score.Nozzles)
        {
            float l = n.GuideLength > 0 && float.IsFinite(n.GuideLength) ? n.GuideLength : 1;
            length += l;
            covered += l * Math.Clamp(n.Coverage, 0, 1);
            float w = n.Cream > 0 && float.IsFinite(n.Cream) ? n.Cream : l;
            cream += w;
            neat += w * Math.Clamp(n.Neatness, 0, 1);
        }
        float coverage = covered / length, neatness = cream > 0 ? neat / cream : 1;
        if (coverage >= CleanCoverage && neatness >= CleanNeatness) return Clean;
        return coverage < neatness ? Gaps : Wobbly;
    }

    public override void Update()
    {
        var result = HandlesOrNull?.LevelManager.selectedLevel?.GetComponent<PipingJudge>()?.Result;
        if (ReferenceEquals(result, _shown)) return;
        _shown = result;
        label.Text = result == null ? "" : For(result);
    }

    /// <summary>The label, inside the comment bubble and under its comment, so it moves and scales with the bubble.</summary>
    public static PipingRemark Build(UiKit ui, SceneObject bubble)
    {
        // Under the comment, in the room the comment's card keeps for it.
        var text = ui.Label("piping remark", bubble, new Vector2(0.5f, 0.5f), Overlay.HudBuilder.CommentSecondLineOffset,
            Overlay.HudBuilder.CommentSecondLineSize, "", 24, Color.Rgb(150, 96, 120));
        var remark = bubble.AddComponent<PipingRemark>();
        remark.label = text;
        return remark;
    }
}
