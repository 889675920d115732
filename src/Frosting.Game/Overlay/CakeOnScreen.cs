using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Composition;

namespace Frosting.Game.Overlay;

/// <summary>Where the current cake and its landed stencil are on screen: the projected boxes of their meshes.</summary>
public static class CakeOnScreen
{
    /// <summary>The screen rectangle (pixels, origin bottom left) covering the cake, its stand and the current
    /// nozzle's stencil sheet once it is in place; null when there is no level or camera.</summary>
    public static ScreenRect? Bounds(Scene scene)
    {
        var cam = scene.MainCamera;
        var level = GameHandles.OrNull(scene)?.Level;
        if (cam == null || level == null) return null;
        var box = Box.Empty;
        Include(ref box, cam, level.Cake);
        Include(ref box, cam, level.Stand);
        int turn = level.Level.playerIndex;
        if (turn >= 0 && turn < level.NozzleCount)
        {
            var sheet = level.Nozzle(turn).Stencil;
            // A sheet still sliding in or being carried away is not where the cake is.
            if (MathF.Abs(sheet.Transform.Position.X - level.Root.Transform.Position.X) < 1f) Include(ref box, cam, sheet);
        }
        return box.Rect;
    }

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
