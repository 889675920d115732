using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Flow;
using Frosting.Game.Ui;

namespace Frosting.Game.Overlay;

/// <summary>Where the current cake and its landed stencil are on screen: the projected boxes of their meshes.</summary>
public static class CakeOnScreen
{
    /// <summary>The screen rectangle (pixels, origin bottom left) covering the cake, its stand and the current
    /// nozzle's stencil sheet once it is in place; null when there is no level or camera.</summary>
    public static ScreenRect? Bounds(Scene scene)
    {
        var cam = scene.MainCamera;
        var level = LevelManager.Instance?.selectedLevel;
        if (cam == null || level == null || level.IsDestroyed) return null;
        // Asked every frame: the level's parts are kept, and looked up again once gone, renamed or moved.
        var kept = Kept.GetValue(level, static _ => new LevelParts());
        var box = Box.Empty;
        Include(ref box, cam, Child(level.Transform, "cake", ref kept.Cake)?.Object);
        Include(ref box, cam, Child(level.Transform, "stand", ref kept.Stand)?.Object);
        if (kept.Level == null) kept.Level = level.GetComponent<Level>();
        var lvl = kept.Level;
        if (lvl != null)
        {
            if (kept.StickerIndex != lvl.playerIndex || kept.StickerName == null)
            {
                kept.StickerName = "sticker" + lvl.playerIndex;
                kept.StickerIndex = lvl.playerIndex;
                kept.Sticker = null;
            }
            var sheet = ChildOrNull(Child(level.Transform, kept.StickerName, ref kept.Sticker), 1)?.Object;
            // A sheet still sliding in or being carried away is not where the cake is.
            if (sheet != null && MathF.Abs(sheet.Transform.Position.X - level.Transform.Position.X) < 1f) Include(ref box, cam, sheet);
        }
        return box.Rect;
    }

    private sealed class LevelParts
    {
        public Transform? Cake, Stand, Sticker;
        public Level? Level;
        public int StickerIndex = -1;
        public string? StickerName;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SceneObject, LevelParts> Kept = new();

    private static Transform? Child(Transform parent, string name, ref Transform? kept)
    {
        var t = kept;
        if (t == null || t.Object.IsDestroyed || t.Parent != parent || t.Object.Name != name) kept = t = parent.Find(name);
        return t;
    }

    public static Transform? ChildOrNull(Transform? t, int i) => t != null && t.ChildCount > i ? t.GetChild(i) : null;

    public static ScreenRect? Project(Camera cam, List<SceneObject> objects)
    {
        var box = Box.Empty;
        foreach (var o in objects) Include(ref box, cam, o);
        return box.Rect;
    }

    public static ScreenRect? Project(Camera cam, IEnumerable<SceneObject> objects)
    {
        var box = Box.Empty;
        foreach (var o in objects) Include(ref box, cam, o);
        return box.Rect;
    }

    private struct Box
    {
        public float X0, Y0, X1, Y1;
        public static Box Empty => new() { X0 = float.MaxValue, Y0 = float.MaxValue, X1 = float.MinValue, Y1 = float.MinValue };
        public readonly ScreenRect? Rect => X0 > X1 ? null : new ScreenRect(X0, Y0, X1 - X0, Y1 - Y0);
    }

    private static void Include(ref Box box, Camera cam, SceneObject? o)
    {
        if (o == null) return;
        var r = o.GetComponent<MeshRenderer>();
        var mesh = o.GetComponent<MeshFilter>()?.SharedMesh;
        if (r == null || !r.Enabled || mesh == null || !o.ActiveInHierarchy) return;
        var b = mesh.Bounds;
        var m = o.Transform.WorldMatrix;
        for (int k = 0; k < 8; k++)
        {
            var local = b.Center + b.Size * 0.5f * new Vector3((k & 1) == 0 ? -1 : 1, (k & 2) == 0 ? -1 : 1, (k & 4) == 0 ? -1 : 1);
            var s = cam.WorldToScreenPoint(Vector3.Transform(local, m));
            if (s.Z <= 0) continue;
            box.X0 = MathF.Min(box.X0, s.X); box.X1 = MathF.Max(box.X1, s.X);
            box.Y0 = MathF.Min(box.Y0, s.Y); box.Y1 = MathF.Max(box.Y1, s.Y);
        }
    }
}

/// <summary>Keeps the customer's wish bubble in the free strip between the cake colours and the cake, so it never
/// covers the cake or its stencil. Where that strip is too narrow (a squarish window) the bubble's card is not drawn.</summary>
public sealed class BubblePlacer : Behaviour
{
    /// <summary>The right edge of the cake colour column, in canvas units from the left.</summary>
    public float leftColumn = 126;
    public float margin = 12;
    public float heightFromTop = 330;
    /// <summary>The cake colours' group, when it is known: the bubble stays right of it.</summary>
    public UIRect? column;

    public bool Fits { get; private set; } = true;

    public override void Update()
    {
        var inner = CakeOnScreen.ChildOrNull(Transform, 0)?.Object;
        if (inner == null || !inner.ActiveSelf) return;
        var rect = GetComponent(inner, ref innerRect);
        if (rect == null) return;
        float s = Transform.LossyScale.X;
        var cake = CakeOnScreen.Bounds(Scene);
        float left = leftColumn * s, right = (cake?.X ?? Scene.Screen.Width) - margin * s;
        // Where the cake colours lie in a row low down instead of in a column, the bubble keeps clear of them only if
        // it would come down to them.
        if (column != null && column.Object.ActiveInHierarchy)
        {
            var c = column.ScreenRect;
            float y0 = Scene.Screen.Height - heightFromTop * s - rect.Height * s / 2;
            left = c.Y + c.Height + margin * s < y0 ? margin * s : c.X + c.Width + margin * s;
        }
        float w = rect.Width * s;
        bool fits = right - left >= w;
        if (fits)
        {
            float y = Scene.Screen.Height - heightFromTop * s;
            // Below the customer where they stand in its way (a short window), if there is room under them.
            var seen = Customer();
            float x = (left + right) / 2, half = rect.Height * s / 2;
            if (seen is { } c && c.X < x + w / 2 && c.X + c.Width > x - w / 2 && c.Y < y + half && c.Y + c.Height > y - half)
            {
                y = c.Y - margin * s - half;
                fits = y - half >= margin * s;
            }
            if (fits) Transform.Position = new Vector3(x, y, Transform.Position.Z);
        }
        if (fits == Fits) return;
        Fits = fits;
        foreach (var g in inner.GetComponentsInChildren<UIGraphic>()) g.Enabled = fits;
    }

    [NotCloned] private UIRect? innerRect;
    // Scratch lists, emptied after each use: a finished cake's customer must not be held here once the cake is gone.
    [NotCloned] private readonly List<SceneObject> _body = new();
    [NotCloned] private readonly List<MeshRenderer> _renderers = new();

    /// <summary>Where the customer's body (not the hearts above them) is on screen now.</summary>
    private ScreenRect? Customer()
    {
        var cam = Scene.MainCamera;
        var customer = Scene.Find("customer");
        if (cam == null || customer == null || !customer.ActiveInHierarchy) return null;
        _renderers.Clear();
        customer.GetComponentsInChildren(_renderers, includeInactive: false);
        _body.Clear();
        foreach (var r in _renderers)
            if (r.Object.Transform.Parent?.Object.Name != "hearts") _body.Add(r.Object);
        var seen = CakeOnScreen.Project(cam, _body);
        _renderers.Clear();
        _body.Clear();
        return seen;
    }
}

/// <summary>The drag hint (the text and the pointing hand) shows only while dragging over the stencil is what the
/// player should do next: the nozzle is ready and the stencil is not covered yet.</summary>
public sealed class DragHint : Behaviour
{
    public List<UIGraphic> graphics = new();
    public SceneObject tools = null!;

    public bool Showing { get; private set; } = true;

    public override void Update()
    {
        var lm = LevelManager.Instance;
        var level = lm?.selectedLevel;
        var nozzle = level != null ? GetComponent(level, ref keptLevel)?.selectedplayer : null;
        bool on = GameManager.Instance?.gameState == GameState.Running && nozzle != null && nozzle.isMoving && !nozzle.finishedPath
                  && !tools.ActiveInHierarchy;
        if (on == Showing) return;
        Showing = on;
        foreach (var g in graphics) g.Enabled = on;
    }

    [NotCloned] private Level? keptLevel;
}

/// <summary>Stacks the banners at the top of the screen so two shown at once never run into each other: each shown
/// banner sits under the one before it. A banner also keeps clear of the controls along the top (the coins, the
/// cake's name as long as it is measured, the buttons, the customer's picture, the progress bar): it moves right,
/// past the name, when there is room beside it, and otherwise down until it is clear. A banner also gives way to what
/// the player is looking at: the dots of the line a nozzle is piping and the customer's comment card. Where its place
/// would cover them it goes beside the banner before it, and where there is no room there it is not drawn until they
/// are out of its way. Each banner's parent fills the canvas, so local heights are canvas units.</summary>
public sealed class BannerStack : Behaviour
{
    public List<UIRect> banners = new();
    /// <summary>What the banners keep clear of; labels count by the letters they show.</summary>
    public List<UIRect> avoid = new();
    /// <summary>The first shown banner's highest centre, in canvas units from the top.</summary>
    public float top = 96;
    public float gap = 6;
    /// <summary>The customer's comment card, when it is known: no banner is drawn over it.</summary>
    public UIRect? comment;

    public override void Update()
    {
        var own = GetComponent(Object, ref ownRect);
        var size = own?.EffectiveSize ?? new Vector2(1280, 720);
        float s = MathF.Abs(Transform.LossyScale.Y);
        if (s <= 0) return;
        var metrics = FontMetrics.Of(Scene);
        placed.Clear();
        var dots = PipingDots();
        if (cards == null || cards.Length != banners.Count) cards = banners.ConvertAll(b => b.Object.GetComponent<UIImage>()).ToArray();
        float y = top, previousX = 0, previousY = top;
        UIRect? previous = null;
        for (int i = 0; i < banners.Count; i++)
        {
            var b = banners[i];
            if (!b.Object.ActiveInHierarchy) continue;
            if (previous != null) y += previous.Height / 2 + gap + b.Height / 2;
            var (x, at) = Clear(b, size, s, y, metrics);
            y = at;
            bool shown = true;
            // Only a banner on a card of its own is ever left out; a bare line (the shapes' hint) is drawn by its own rule.
            if (cards[i] != null && GivesWay(Rect(size, s, x, y, b.EffectiveSize), dots))
            {
                // Beside the banner before it, on its row, if that is clear; else not drawn for now.
                shown = false;
                if (previous != null)
                {
                    float reach = previous.EffectiveSize.X / 2 + gap + b.EffectiveSize.X / 2;
                    for (int k = 0; k < 2; k++)
                    {
                        float side = k == 0 ? previousX + reach : previousX - reach;
                        var r = Rect(size, s, side, previousY, b.EffectiveSize);
                        if (MathF.Abs(side) + b.EffectiveSize.X / 2 > size.X / 2 - gap || Hit(r, metrics) != null || GivesWay(r, dots)) continue;
                        (x, y, shown) = (side, previousY, true);
                        break;
                    }
                }
            }
            if (cards[i] is { } drawn) Show(b, drawn, shown);
            // Left out, it takes no room: the next banner stacks as if it were not there.
            if (!shown) { y = previousY; continue; }
            var p = b.Transform.LocalPosition;
            var want = new Vector3(x, size.Y / 2 - y, p.Z);
            if (Vector3.DistanceSquared(p, want) > 1e-4f) b.Transform.LocalPosition = want;
            placed.Add(Rect(size, s, x, y, b.EffectiveSize));
            previous = b;
            (previousX, previousY) = (x, y);
        }
    }

    /// <summary>The guides still to pipe of the nozzle now piping (their transforms); null while none pipes.</summary>
    private Transform? PipingDots()
    {
        var level = LevelManager.Instance?.selectedLevel;
        var nozzle = level != null && !level.IsDestroyed ? GetComponent(level, ref keptLevel)?.selectedplayer : null;
        if (nozzle == null || !nozzle.isMoving || nozzle.finishedPath || nozzle.colliders == null || !nozzle.colliders.ActiveInHierarchy) return null;
        return nozzle.colliders.Transform;
    }

    /// <summary>Whether a banner at <paramref name="r"/> would cover the piping's dots or the comment card.</summary>
    private bool GivesWay(ScreenRect r, Transform? dots) =>
        (dots != null && CoversDot(r, dots)) || (comment != null && comment.Object.ActiveInHierarchy && Overlaps(r, comment.ScreenRect, 0));

    /// <summary>Whether the screen rectangle lies over any of the guides, each taken as a dot about a third of a unit
    /// across as the camera sees it.</summary>
    private bool CoversDot(ScreenRect r, Transform guides)
    {
        var cam = Scene.MainCamera;
        if (cam == null) return false;
        for (int i = 0; i < guides.ChildCount; i++)
        {
            var at = guides.GetChild(i).Position;
            var c = cam.WorldToScreenPoint(at);
            if (c.Z <= 0) continue;
            float d = MathF.Max(4, MathF.Abs(cam.WorldToScreenPoint(at + new Vector3(DotRadius, 0, 0)).X - c.X));
            if (Overlaps(r, new ScreenRect(c.X - d, c.Y - d, 2 * d, 2 * d), 0)) return true;
        }
        return false;
    }

    /// <summary>Draws the banner or leaves it out, without touching whether it is active (the level's to say).</summary>
    private static void Show(UIRect banner, UIImage image, bool on)
    {
        if (image.Enabled == on) return;
        image.Enabled = on;
        for (int i = 0; i < banner.Transform.ChildCount; i++)
            if (banner.Transform.GetChild(i).Object.GetComponent<UIGraphic>() is { } g) g.Enabled = on;
    }

    /// <summary>A guide dot's radius, in world units.</summary>
    public const float DotRadius = 0.15f;

    /// <summary>The first spot at or below <paramref name="y"/> where the banner is clear: centred, or just right of
    /// whatever it would cover on its left.</summary>
    private (float X, float Y) Clear(UIRect b, Vector2 canvas, float s, float y, ITextMetrics metrics)
    {
        var bs = b.EffectiveSize;
        for (float at = y; at < canvas.Y / 2; at += 4)
        {
            var centred = Rect(canvas, s, 0, at, bs);
            var hit = Hit(centred, metrics);
            if (hit == null) return (0, at);
            // Beside what it runs into, if that leaves it on the screen and clear.
            float left = (hit.Value.X + hit.Value.Width) / s + gap - canvas.X / 2 + bs.X / 2;
            if (left > 0 && left + bs.X / 2 <= canvas.X / 2 - gap && Hit(Rect(canvas, s, left, at, bs), metrics) == null) return (left, at);
        }
        return (0, y);
    }

    private static ScreenRect Rect(Vector2 canvas, float s, float x, float y, Vector2 size) =>
        new((canvas.X / 2 + x - size.X / 2) * s, (canvas.Y - y - size.Y / 2) * s, size.X * s, size.Y * s);

    private ScreenRect? Hit(ScreenRect r, ITextMetrics metrics)
    {
        foreach (var a in avoid)
        {
            if (!a.Object.ActiveInHierarchy) continue;
            var text = a.Object.GetComponent<UIText>();
            var image = a.Object.GetComponent<UIImage>();
            ScreenRect box;
            if (text != null && text.Enabled && image == null)
            {
                if (text.Text.Length == 0) continue;
                box = TextLayout.Bounds(metrics, text);
            }
            else if (image != null && image.Enabled) box = a.ScreenRect;
            else continue;
            if (Overlaps(r, box, gap * MathF.Abs(Transform.LossyScale.Y))) return box;
        }
        foreach (var p in placed)
            if (Overlaps(r, p, 0)) return p;
        return null;
    }

    public static bool Overlaps(ScreenRect a, ScreenRect b, float margin) =>
        a.X < b.X + b.Width + margin && b.X < a.X + a.Width + margin && a.Y < b.Y + b.Height + margin && b.Y < a.Y + a.Height + margin;

    [NotCloned] private UIRect? ownRect;
    [NotCloned] private Level? keptLevel;
    [NotCloned] private UIImage?[]? cards;
    [NotCloned] private readonly List<ScreenRect> placed = new();
}

/// <summary>Draws a label only while another object is shown: the "pick a shape" line only while the shapes can be
/// picked, not through the spatula pass that follows.</summary>
public sealed class ShownWith : Behaviour
{
    public UIGraphic graphic = null!;
    public SceneObject with = null!;

    public override void Update()
    {
        bool on = with.ActiveInHierarchy;
        if (graphic.Enabled != on) graphic.Enabled = on;
    }
}

/// <summary>Where a rectangle sits on its parent: an anchor (a fraction of the parent), an offset from it and a size,
/// all in canvas units.</summary>
public readonly record struct Spot(Vector2 Anchor, Vector2 Offset, Vector2 Size);

/// <summary>One rectangle the layout moves: where it sits in a wide window and where in a tall one. A palette's
/// parts (<see cref="palette"/>) take their tall spot also in a short window, where the columns would not fit.</summary>
public sealed class Placement
{
    public UIRect rect = null!;
    public Spot wide, tall;
    public bool palette;
}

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
