/*
 * Builds the level-complete panel: a card with the title, match stars, gift and next button. Build
 * calls MatchScore for the stars and percentage, which a ScoreCard on the card then drives by
 * itself each time the panel is enabled. The gift's parts go back to the caller in a
 * LevelCompletePanel, and clicks on the gift and the next button go to UIManager.
 */
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Artwork;
using Frosting.Game.Composition;
using Frosting.Game.Flow;
using Frosting.Game.Ui;

namespace Frosting.Game.LevelEnd;

/// <summary>The level-complete panel with its match stars and its gift. It starts hidden.</summary>
public static class LevelCompletePanelBuilder
{
    public static LevelCompletePanel Build(UiKit ui, CanvasPart c)
    {
        var (lcp, card) = ui.Modal("level complete", c.Canvas, new Vector2(560, 590));
        ui.Label("title", card, new Vector2(0.5f, 0.5f), new Vector2(0, 240), new Vector2(520, 64), "Cake complete!", 48, UiKit.AccentDark);
        MatchScore(ui, card);
        var reward = ui.Rect("reward", card, new Vector2(0.5f, 0.5f), new Vector2(0, -34), new Vector2(156, 156));
        var rewardImg = ui.Image(reward, Color.White, 0, Sprites.Gift);
        reward.AddComponent<UIButton>().Bind(c.UI, nameof(UIManager.givereward));
        // Groups the shine and the amount under one hidden parent, so switching that on reveals
        // both over the gift.
        var paid = ui.Rect("paid", reward, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(176, 176));
        ui.Image(ui.Rect("shine", paid, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200)), Color.Rgb(255, 230, 120, 0.8f), 0, Sprites.Shine, raycast: false);
        var rewardValue = ui.Label("rewardvalue", paid, new Vector2(0.5f, 0.5f), new Vector2(0, -112), new Vector2(300, 50), "0", 44, Color.Rgb(230, 160, 40));
        paid.SetActive(false);
        var claim = ui.Label("claim", card, new Vector2(0.5f, 0.5f), new Vector2(0, -144), new Vector2(520, 40), "Tap the gift to collect your tip!", 26).Object;
        var next = ui.Button("next level", card, new Vector2(0.5f, 0.5f), new Vector2(0, -230), new Vector2(300, 84), UiKit.Accent, caption: "Next cake",
            target: c.UI, method: nameof(UIManager.OnClickNextLevel), fontSize: 34);
        var closer = lcp.AddComponent<PanelCloser>();
        closer.target = lcp;
        // A second handler beside OnClickNextLevel, so one press both asks for the next level and
        // calls the closer on this panel.
        UiKit.OnClick(next, closer.Close);
        lcp.SetActive(false);
        return new LevelCompletePanel(lcp, reward, rewardImg, rewardValue, claim);
    }

    /// <summary>Under the title: three star slots, each with the gold star that pops in when it is earned, and the
    /// match percentage below them.</summary>
    private static void MatchScore(UiKit ui, SceneObject card)
    {
        var row = ui.Rect("match stars", card, new Vector2(0.5f, 0.5f), new Vector2(0, 158), new Vector2(300, 100));
        var gold = new UIImage[3];
        for (int i = 0; i < 3; i++)
        {
            // The middle star sits a little higher and larger, as on a podium.
            float size = i == 1 ? 88 : 72;
            // For i = 0, 1, 2 the centres are x = -96, 0, 96 and y = -6, 6, -6. The side stars end
            // 60 from the middle and the large one 44, leaving gaps of 16.
            var slot = ui.Rect("star slot " + (i + 1), row, new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 96, i == 1 ? 6 : -6), new Vector2(size, size));
            ui.Image(slot, StarSlot, 0, Sprites.Badge, raycast: false);
            var star = ui.Rect("star " + (i + 1), slot, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
            gold[i] = ui.Image(star, Color.White, 0, Sprites.Badge, raycast: false);
            // At zero scale only the faint slot is seen. ScoreCard grows the star to full scale,
            // where it covers the slot exactly, having the same sprite and size.
            star.Transform.LocalScale = Vector3.Zero;
        }
        var pct = ui.Label("match", card, new Vector2(0.5f, 0.5f), new Vector2(0, 88), new Vector2(400, 40), "", 30, UiKit.Ink);
        var sc = card.AddComponent<ScoreCard>();
        sc.percent = pct;
        // Order matters: ScoreCard pops the stars from index 0 up, left to right, and treats index
        // 1 as the middle one, which must not overshoot into the title.
        sc.stars = gold;
    }

    /// <summary>An empty star slot: the star's shape, faint on the card.</summary>
    private static readonly Color StarSlot = Color.Rgb(150, 120, 140, 0.28f);
}
