using Frosting.Engine;
using Frosting.Game.Artwork;
using Frosting.Game.Composition;

namespace Frosting.Game.Settings;

/// <summary>Shows the colour-blind marks while they are switched on: on every cream swatch, and on the customer's
/// picture for the colours the current cake asks for.</summary>
public sealed class ColourMarkView : GameBehaviour
{
    public const int PictureSlots = 4;
    public List<SceneObject> swatchMarks = new();
    public List<UIImage> pictureMarks = new();
    public SceneObject row = null!;
    /// <summary>The colour codes a cake asks for, by its index.</summary>
    public Func<int, IReadOnlyList<int>> colours = _ => Array.Empty<int>();

    private int _shownLevel = -1;
    private bool? _shownOn;

    public override void Update()
    {
        bool on = Handles.Settings.ColourMarks;
        int level = Handles.LevelIndex;
        if (_shownOn == on && _shownLevel == level) return;
        _shownOn = on;
        _shownLevel = level;
        foreach (var m in swatchMarks) m.SetActive(on);
        row.SetActive(on);
        var codes = colours(Math.Max(0, level));
        int n = Math.Min(codes.Count, PictureSlots);
        for (int k = 0; k < pictureMarks.Count; k++)
        {
            var img = pictureMarks[k];
            img.Object.SetActive(k < n);
            if (k >= n) continue;
            img.Sprite = Scene.Assets.Load<Sprite>(Sprites.ColourMark(codes[k]));
            img.Object.RequireComponent<UIRect>().SetAnchored(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2((k - (n - 1) / 2f) * 34, 0));
        }
    }

    /// <summary>The codes whose marks are on the picture now (for the tests and the screenshots).</summary>
    public IEnumerable<string> PictureMarkSprites() => pictureMarks.Where(m => m.Object.ActiveInHierarchy).Select(m => m.Sprite!.Name);
}
