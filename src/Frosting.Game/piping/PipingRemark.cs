using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Composition;
using Frosting.Game.Flow;

namespace Frosting.Game.Piping;

/// <summary>The customer's second line in the comment bubble, under the comment on the colours: a word on how the
/// cake was piped. Blank until the cake has been scored.</summary>
public sealed class PipingRemark : Behaviour
{
    public const string Clean = "Clean lines!", Gaps = "A few gaps…", Wobbly = "A little wobbly…", Messy = "Messy but tasty";

    /// <summary>Below this share of the lines covered, a two-star cake is spoken of by its gaps, else by its wobbles.</summary>
    public const float GappyBelow = 0.9f;

    public UIText label = null!;

    [NotCloned] private CakeScore? _shown;

    /// <summary>What the customer says of the piping of a scored cake.</summary>
    public static string For(CakeScore score)
    {
        switch (score.PipingStars)
        {
            case 3: return Clean;
            case 2:
                float length = 0, covered = 0;
                foreach (var n in score.Nozzles)
                {
                    float l = n.GuideLength > 0 && float.IsFinite(n.GuideLength) ? n.GuideLength : 1;
                    length += l;
                    covered += l * Math.Clamp(n.Coverage, 0, 1);
                }
                return length > 0 && covered / length < GappyBelow ? Gaps : Wobbly;
            default: return Messy;
        }
    }

    public override void Update()
    {
        var result = LevelManager.Instance?.selectedLevel?.GetComponent<PipingJudge>()?.Result;
        if (ReferenceEquals(result, _shown)) return;
        _shown = result;
        label.Text = result == null ? "" : For(result);
    }

    /// <summary>The label, inside the comment bubble and under its comment, so it moves and scales with the bubble.</summary>
    public static PipingRemark Build(UiKit ui, SceneObject bubble)
    {
        var text = ui.Label("piping remark", bubble, new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(520, 32), "", 24, Color.Rgb(150, 96, 120));
        var remark = bubble.AddComponent<PipingRemark>();
        remark.label = text;
        return remark;
    }
}
