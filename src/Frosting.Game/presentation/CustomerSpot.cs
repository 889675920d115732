using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Composition;

namespace Frosting.Game.Presentation;

/// <summary>Where the customer stands so that the resting camera sees all of them at the window's shape. The
/// customer keeps their own spot beside the cake while it is in view (any window as wide as 16:9 or wider); in a
/// narrower window they walk round the cake towards its back, at the same distance from it, just far enough to be
/// seen whole: in a tall window they look over the cake's back from its left.</summary>
public static class CustomerSpot
{
    /// <summary>The main camera's field of view at rest, as the scoring moment sees it.</summary>
    public const float RestFieldOfView = 26.9f;
    /// <summary>How far the customer may walk round, in degrees: at most to straight behind the cake.</summary>
    public const float MaxTurn = 90f;
    /// <summary>The room kept free between the customer and the screen's edges, in pixels.</summary>
    public const float MarginPixels = 12f;

    /// <summary>The customer's box around their feet, turned any way: half its width across, and its lowest and
    /// highest points (hops and the hearts above the head included).</summary>
    public readonly record struct Extent(float Radius, float Bottom, float Top);

    /// <summary>The spot, in the level's own space (the cake's centre at its origin, the resting camera at
    /// <see cref="FrostingScene.CameraRest"/>), for a window of <paramref name="width"/> by <paramref name="height"/>.</summary>
    public static Vector3 For(Vector3 home, Extent extent, int width, int height)
    {
        if (width <= 0 || height <= 0) return home;
        float distance = MathF.Sqrt(home.X * home.X + home.Z * home.Z);
        float from = MathF.Atan2(home.Z, home.X);
        // Round the cake towards its back: the turn that brings the spot nearest to straight behind.
        float towardBack = MathF.PI / 2 - from;
        float sign = towardBack >= 0 ? 1 : -1;
        float maxTurn = MathF.Min(MathF.Abs(towardBack), MaxTurn * Rotation.Deg2Rad);
        Vector3 At(float turn)
        {
            float a = from + sign * turn;
            return new Vector3(distance * MathF.Cos(a), home.Y, distance * MathF.Sin(a));
        }

        if (Overflow(At(0), extent, width, height) <= 0) return home;
        // Nothing on the way fits (a window far taller than a phone's): the least cut-off spot.
        float best = 0, bestOverflow = float.MaxValue;
        const int Steps = 180;
        for (int i = 1; i <= Steps; i++)
        {
            float turn = maxTurn * i / Steps;
            float o = Overflow(At(turn), extent, width, height);
            if (o <= 0)
            {
                // The first fitting step; halve back between it and the one before, so the spot changes smoothly
                // with the window's shape.
                float lo = maxTurn * (i - 1) / Steps, hi = turn;
                for (int k = 0; k < 12; k++)
                {
                    float mid = (lo + hi) / 2;
                    if (Overflow(At(mid), extent, width, height) <= 0) hi = mid; else lo = mid;
                }
                return At(hi);
            }
            if (o < bestOverflow) { bestOverflow = o; best = turn; }
        }
        return At(best);
    }

    /// <summary>How far (in screen halves) the customer standing at <paramref name="spot"/> reaches past the margins
    /// of the resting camera's view; zero or less when all of them is in view.</summary>
    public static float Overflow(Vector3 spot, Extent extent, int width, int height)
    {
        float aspect = (float)width / height;
        float tan = MathF.Tan(RestFieldOfView * 0.5f * Rotation.Deg2Rad);
        var toCamera = Quaternion.Inverse(Rotation.Euler(FrostingScene.CameraPitch, 0, 0));
        float mx = 1 - 2 * MarginPixels / width, my = 1 - 2 * MarginPixels / height;
        float worst = float.MinValue;
        for (int k = 0; k < 8; k++)
        {
            var corner = spot + new Vector3((k & 1) == 0 ? -extent.Radius : extent.Radius, (k & 2) == 0 ? extent.Bottom : extent.Top,
                (k & 4) == 0 ? -extent.Radius : extent.Radius);
            var local = Vector3.Transform(corner - FrostingScene.CameraRest, toCamera);
            if (local.Z <= 0.01f) return float.MaxValue;
            float nx = local.X / (local.Z * tan * aspect), ny = local.Y / (local.Z * tan);
            worst = MathF.Max(worst, MathF.Max(MathF.Abs(nx) - mx, MathF.Abs(ny) - my));
        }
        return worst;
    }

    /// <summary>The box of the meshes under <paramref name="customer"/>, measured in its own space, turned any way.</summary>
    public static Extent Measure(SceneObject customer, Transform? hearts, float heartsHeight, float hop)
    {
        float r = 0, bottom = float.MaxValue, top = float.MinValue;
        var toLocal = Matrix4x4.Invert(customer.Transform.WorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
        foreach (var f in customer.GetComponentsInChildren<MeshFilter>(includeInactive: true))
        {
            if (f.SharedMesh == null) continue;
            var m = f.Transform.WorldMatrix * toLocal;
            // The hearts are measured where they appear, above the head.
            if (hearts != null && f.Transform.IsChildOf(hearts))
                m *= Matrix4x4.CreateTranslation(0, heartsHeight - hearts.LocalPosition.Y, 0);
            var b = f.SharedMesh.Bounds;
            for (int k = 0; k < 8; k++)
            {
                var p = Vector3.Transform(b.Center + b.Size * 0.5f * new Vector3((k & 1) == 0 ? -1 : 1, (k & 2) == 0 ? -1 : 1, (k & 4) == 0 ? -1 : 1), m);
                r = MathF.Max(r, MathF.Sqrt(p.X * p.X + p.Z * p.Z));
                bottom = MathF.Min(bottom, p.Y);
                top = MathF.Max(top, p.Y);
            }
        }
        if (bottom > top) return new Extent(0, 0, 0);
        return new Extent(r, bottom, top + hop);
    }
}
