using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Ui;

namespace Frosting.Game.Overlay;

/// <summary>Lays the screen out for the window's shape. A wide window keeps the picture it was made for (16:9): the
/// cake colours on the left, the cream colours on the right, the shapes and the drag hint along the bottom. A tall
/// window (narrower than <see cref="TallBelow"/>, as the canvas sees it) puts both palettes in rows below the cake,
/// the shapes above the Smooth button, the progress bar under the customer's picture and the comment below the cake.
/// A short window (less than <see cref="ColumnsFrom"/> canvas units high: a very wide or a low one) keeps the wide
/// picture but lays the palettes in rows too, low at the sides, clear of the picture and the buttons above them.
/// The cake's name is measured with the font and made smaller, never wider than the room before the gear.</summary>
public sealed class HudLayout : Behaviour
{
    /// <summary>Canvas shapes (width over height) narrower than this are laid out tall.</summary>
    public const float TallBelow = 0.8f;
    /// <summary>Canvas heights from which the palettes stand in columns at the sides.</summary>
    public const float ColumnsFrom = 680;

    public List<Placement> placements = new();
    public UIText levelName = null!;
    /// <summary>What the name must end before (the gear, the customer's picture).</summary>
    public List<UIRect> nameEndsBefore = new();
    public float nameFont = 22, smallestNameFont = 14, nameGap = 10;

    public bool Tall { get; private set; }
    /// <summary>The palettes are laid in rows (a tall or a short window).</summary>
    public bool Rows { get; private set; }
    [NotCloned] private bool _applied;
    [NotCloned] private UIRect? _ownRect, _nameRect;
    [NotCloned] private (string? Text, int W, int H) _nameFor;

    public override void Start() => Apply();

    public override void Update() => Apply();

    /// <summary>Places everything for the canvas's current shape; does nothing while neither it nor the name changed.</summary>
    public void Apply()
    {
        var own = GetComponent(Object, ref _ownRect);
        if (own == null) return;
        var size = own.EffectiveSize;
        bool tall = size.Y > 0 && size.X / size.Y < TallBelow;
        bool rows = tall || size.Y < ColumnsFrom;
        if (!_applied || tall != Tall || rows != Rows)
        {
            _applied = true;
            Tall = tall;
            Rows = rows;
            foreach (var p in placements) Put(p.rect, (p.palette ? rows : tall) ? p.tall : p.wide);
            _nameFor = default;
        }
        FitName(size);
    }

    private static void Put(UIRect r, Spot spot)
    {
        if (r.Size != spot.Size) r.Size = spot.Size;
        r.SetAnchored(spot.Anchor, spot.Offset);
    }

    /// <summary>The name keeps its left edge and its row; its box reaches to the first thing on its right, and its
    /// letters shrink (to no less than <see cref="smallestNameFont"/>) until they fit that box.</summary>
    private void FitName(Vector2 canvas)
    {
        var key = (levelName.Text, Scene.Screen.Width, Scene.Screen.Height);
        if (key == _nameFor) return;
        _nameFor = key;
        var rect = GetComponent(levelName.Object, ref _nameRect);
        if (rect == null) return;
        float s = MathF.Abs(Transform.LossyScale.X);
        if (s <= 0) return;
        float left = rect.ScreenRect.X / s;
        float end = canvas.X;
        foreach (var r in nameEndsBefore)
        {
            var box = r.ScreenRect;
            float top = Scene.Screen.Height - (box.Y + box.Height), bottom = Scene.Screen.Height - box.Y;
            var row = rect.ScreenRect;
            float rowTop = Scene.Screen.Height - (row.Y + row.Height), rowBottom = Scene.Screen.Height - row.Y;
            // Only what shares the name's row limits it.
            if (bottom <= rowTop || top >= rowBottom) continue;
            if (box.X / s > left) end = MathF.Min(end, box.X / s);
        }
        float room = MathF.Max(40, end - nameGap - left);
        var metrics = FontMetrics.Of(Scene);
        float font = nameFont;
        while (font > smallestNameFont && TextLayout.Size(metrics, levelName.Text, font, levelName.Bold, s).X > room) font -= 0.5f;
        if (levelName.FontSize != font) levelName.FontSize = font;
        var want = new Vector2(room, rect.Size.Y);
        if (rect.Size != want)
        {
            // Widened or narrowed about its left edge, which stays where it is.
            var p = rect.Transform.LocalPosition;
            rect.Transform.LocalPosition = p + new Vector3((want.X - rect.Size.X) / 2, 0, 0);
            rect.Size = want;
        }
    }
}
