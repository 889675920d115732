using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Flow;

namespace Frosting.Game.Presentation;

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
        float w = rect.Width * s;
        bool fits = right - left >= w;
        if (fits)
        {
            float y = Scene.Screen.Height - heightFromTop * s;
            Transform.Position = new Vector3((left + right) / 2, y, Transform.Position.Z);
        }
        if (fits == Fits) return;
        Fits = fits;
        foreach (var g in inner.GetComponentsInChildren<UIGraphic>()) g.Enabled = fits;
    }

    [NotCloned] private UIRect? innerRect;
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
/// banner sits under the one before it. Each banner's parent fills the canvas, so local heights are canvas units.</summary>
public sealed class BannerStack : Behaviour
{
    public List<UIRect> banners = new();
    /// <summary>The first shown banner's centre, in canvas units from the top.</summary>
    public float top = 96;
    public float gap = 6;

    public override void Update()
    {
        float half = (GetComponent(Object, ref ownRect)?.Height ?? 720) / 2;
        float y = top;
        UIRect? previous = null;
        foreach (var b in banners)
        {
            if (!b.Object.ActiveInHierarchy) continue;
            if (previous != null) y += previous.Height / 2 + gap + b.Height / 2;
            var p = b.Transform.LocalPosition;
            if (MathF.Abs(p.Y - (half - y)) > 0.01f) b.Transform.LocalPosition = new Vector3(p.X, half - y, p.Z);
            previous = b;
        }
    }

    [NotCloned] private UIRect? ownRect;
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
