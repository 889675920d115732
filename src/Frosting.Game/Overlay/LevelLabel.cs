using Frosting.Engine;
using Frosting.Game.Composition;
using Frosting.Game.Progress;

namespace Frosting.Game.Overlay;

/// <summary>Shows which level is being played, and beside its name the best stars the player has earned on it
/// (gold; the ones still to earn are faint).</summary>
public sealed class LevelLabel : GameBehaviour
{
    public UIText label = null!;
    public IReadOnlyList<string> names = new List<string>();
    public UIImage[] stars = Array.Empty<UIImage>();
    public static readonly Color Earned = Color.White, ToEarn = Color.Rgb(150, 120, 140, 0.35f);

    public override void Update()
    {
        int i = Handles.LevelIndex;
        // The text and the stars' key are made again only when the cake or its name changed.
        string? name = i >= 0 && i < names.Count ? names[i] : null;
        if (i != textIndex || !ReferenceEquals(name, textName) || text == null)
        {
            text = $"Cake {i + 1}" + (name != null ? " · " + name : "");
            starsKey = SavedProgress.StarsKey(i);
            textIndex = i;
            textName = name;
        }
        if (label.Text != text) label.Text = text;
        int best = SavedProgress.BestStars(Scene, starsKey!);
        for (int k = 0; k < stars.Length; k++) stars[k].Color = k < best ? Earned : ToEarn;
    }

    [NotCloned] private string? text, textName, starsKey;
    [NotCloned] private int textIndex;

    /// <summary>The stars the label shows now, as the player reads them.</summary>
    public int StarsShown => stars.Count(s => s.Color == Earned);
}
