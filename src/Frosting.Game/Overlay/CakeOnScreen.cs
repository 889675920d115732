using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Flow;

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
