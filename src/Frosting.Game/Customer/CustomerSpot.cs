using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Composition;
using Frosting.Game.Ui;

namespace Frosting.Game.Customer;

/// <summary>Where the customer stands so that the resting camera sees all of them at the window's shape, clear of
/// their comment's card. The customer keeps their own spot beside the cake while it is in view and clear (16:9 and
/// other shapes near it); in a narrower window they walk round the cake towards its back, at the same distance from
/// it, just far enough to be seen whole: in a tall window they look over the cake's back from its left. In a very
/// wide window they step a little towards the front, below the comment. Where no spot on the way is clear (a
/// phone-shaped window) they are also drawn smaller, no smaller than needed.</summary>
public static class CustomerSpot
{
    /// <summary>The main camera's field of view at rest, as the scoring moment sees it.</summary>
    public const float RestFieldOfView = 26.9f;
    /// <summary>How far the customer may walk round, in degrees: at most to straight behind the cake.</summary>
    public const float MaxTurn = 90f;
    /// <summary>How far the customer may walk round towards the front, in degrees: short of the candies there.</summary>
    public const float MaxFrontTurn = 25f;
    /// <summary>The room kept free between the customer and the screen's edges, in pixels.</summary>
    public const float MarginPixels = 12f;
    /// <summary>Where no spot round the cake is clear, the customer may stand up to this many steps of this share of
    /// their distance further out, before they are drawn smaller.</summary>
    public const int FartherSteps = 4;
    public const float FartherStep = 0.12f;
    /// <summary>The smallest the customer is drawn to make room, as a share of their size.</summary>
    public const float MinScale = 0.6f;

    /// <summary>The customer's extent around their feet, turned any way: how far out from their middle they reach,
    /// their lowest and highest points (the hearts above the head included), the top of the head alone, and how high
    /// a happy hop lifts all of it. Only the head is kept clear of the comment: the hearts float up past it.</summary>
    public readonly record struct Extent(float Radius, float Bottom, float Top, float HeadTop, float Hop = 0)
    {
        /// <summary>The extent of the customer drawn at <paramref name="scale"/>, scaled about their feet; the hop
        /// stays as high.</summary>
        public Extent Scaled(float scale) => this with { Radius = Radius * scale, Bottom = Bottom * scale, Top = Top * scale, HeadTop = HeadTop * scale };
    }

    /// <summary>The spot, in the level's own space (the cake's centre at its origin, the resting camera at
    /// <see cref="FrostingScene.CameraRest"/>), and the size to draw the customer at, for a window of
    /// <paramref name="width"/> by <paramref name="height"/> with the comment's card at <paramref name="keepOut"/>
    /// (screen pixels, origin bottom left).</summary>
    public static (Vector3 Spot, float Scale) For(Vector3 home, Extent extent, int width, int height, ScreenRect? keepOut = null) =>
        For(home, extent, width, height, keepOut is { } k ? new[] { k } : Array.Empty<ScreenRect>());

    /// <summary>As above, clear of every rectangle in <paramref name="keepOut"/> (the comment's card and the controls
    /// drawn over the view).</summary>
    public static (Vector3 Spot, float Scale) For(Vector3 home, Extent extent, int width, int height, IReadOnlyList<ScreenRect> keepOut) =>
        For(home, extent, width, height, keepOut, Array.Empty<ScreenRect>());

    /// <summary>As above; seen from the piping camera over the cake, the customer also keeps out from under every
    /// rectangle of <paramref name="overPiping"/> (there they may leave the view: they wait while the cake is piped).</summary>
    public static (Vector3 Spot, float Scale) For(Vector3 home, Extent extent, int width, int height, IReadOnlyList<ScreenRect> keepOut,
        IReadOnlyList<ScreenRect> overPiping)
    {
        if (width <= 0 || height <= 0) return (home, 1);
        var (spot, overflow) = Walk(home, extent, width, height, keepOut, overPiping);
        if (overflow <= 0) return (spot, 1);
        // Further from the cake, still seen whole from the resting camera but out of the way of the piping one.
        for (int k = 1; k <= FartherSteps; k++)
        {
            var farther = home * new Vector3(1 + k * FartherStep, 1, 1 + k * FartherStep);
            var (at, o) = Walk(farther, extent, width, height, keepOut, overPiping);
            if (o <= 0) return (at, 1);
        }
        // Smaller, but no smaller than needed, at the nearest of those distances where the smallest size fits: halve
        // between a size that does not fit and one that does.
        var least = (Spot: spot, Scale: 1f, Overflow: overflow);
        for (int k = 0; k <= FartherSteps; k++)
        {
            var at = home * new Vector3(1 + k * FartherStep, 1, 1 + k * FartherStep);
            var (small, smallOverflow) = Walk(at, extent.Scaled(MinScale), width, height, keepOut, overPiping);
            if (smallOverflow > 0)
            {
                if (smallOverflow < least.Overflow) least = (small, MinScale, smallOverflow);
                continue;
            }
            float lo = MinScale, hi = 1;
            for (int i = 0; i < 10; i++)
            {
                float mid = (lo + hi) / 2;
                if (Walk(at, extent.Scaled(mid), width, height, keepOut, overPiping).Overflow <= 0) lo = mid; else hi = mid;
            }
            return (Walk(at, extent.Scaled(lo), width, height, keepOut, overPiping).Spot, lo);
        }
        return (least.Spot, least.Scale);
    }

    /// <summary>The nearest spot round the cake from <paramref name="home"/> where the customer fits, or the least
    /// cut-off one, with how far it still reaches out (zero or less: it fits). Towards the back makes room at the
    /// sides; a little towards the front clears the comment in a very wide window.</summary>
    private static (Vector3 Spot, float Overflow) Walk(Vector3 home, Extent extent, int width, int height, IReadOnlyList<ScreenRect> keepOut,
        IReadOnlyList<ScreenRect> overPiping)
    {
        float distance = MathF.Sqrt(home.X * home.X + home.Z * home.Z);
        float from = MathF.Atan2(home.Z, home.X);
        // The way round towards the back is the one that brings the spot nearest to straight behind.
        float towardBack = MathF.PI / 2 - from;
        float back = towardBack >= 0 ? 1 : -1;
        float maxBack = MathF.Min(MathF.Abs(towardBack), MaxTurn * Rotation.Deg2Rad), maxFront = MaxFrontTurn * Rotation.Deg2Rad;
        Vector3 At(float turn)
        {
            float a = from + back * turn;
            return new Vector3(distance * MathF.Cos(a), home.Y, distance * MathF.Sin(a));
        }
        float O(float turn) => MathF.Max(Overflow(At(turn), extent, width, height, keepOut), UnderFromAbove(At(turn), extent, width, height, overPiping));

        float atHome = O(0);
        if (atHome <= 0) return (home, atHome);
        float best = 0, bestOverflow = atHome;
        const int Steps = 180;
        float step = MathF.Max(maxBack, maxFront) / Steps;
        for (int i = 1; i <= Steps; i++)
        {
            foreach (float sign in new[] { 1f, -1f })
            {
                float turn = sign * step * i;
                if (turn > maxBack || -turn > maxFront) continue;
                float o = O(turn);
                if (o <= 0)
                {
                    // The first fitting step; halve back between it and the one before, so the spot changes
                    // smoothly with the window's shape.
                    float lo = turn - sign * step, hi = turn;
                    for (int k = 0; k < 12; k++)
                    {
                        float mid = (lo + hi) / 2;
                        if (O(mid) <= 0) hi = mid; else lo = mid;
                    }
                    return (At(hi), O(hi));
                }
                if (o < bestOverflow) { bestOverflow = o; best = turn; }
            }
        }
        return (At(best), bestOverflow);
    }

    /// <summary>How far (in screen halves) the customer standing at <paramref name="spot"/> reaches past the margins
    /// of the resting camera's view or into the card kept clear; zero or less when all of them is in view and clear.</summary>
    public static float Overflow(Vector3 spot, Extent extent, int width, int height, ScreenRect? keepOut = null) =>
        Overflow(spot, extent, width, height, keepOut is { } k ? new[] { k } : Array.Empty<ScreenRect>());

    public static float Overflow(Vector3 spot, Extent extent, int width, int height, IReadOnlyList<ScreenRect> keepOut) =>
        Seen(spot, extent, width, height, keepOut, FrostingScene.CameraRest, FrostingScene.CameraPitch, edges: true);

    /// <summary>How far (in screen halves) the customer at <paramref name="spot"/>, seen from the piping camera, reaches
    /// under the rectangles of <paramref name="over"/>; zero or less when under none.</summary>
    public static float UnderFromAbove(Vector3 spot, Extent extent, int width, int height, IReadOnlyList<ScreenRect> over) =>
        over.Count == 0 ? float.MinValue : Seen(spot, extent, width, height, over, PipingEye, PipingPitch, edges: false);

    /// <summary>The piping camera: the director's glide adds its front move (7 up, 25.5 ahead, 47° more down) to the
    /// rest pose, and ends one 0.02 s step past its span, at 1.02 of the move.</summary>
    public static readonly Vector3 PipingEye = FrostingScene.CameraRest + new Vector3(0, 7, 25.5f) * GlideEnd;
    public const float PipingPitch = FrostingScene.CameraPitch + 47f * GlideEnd;
    private const float GlideEnd = 1.02f;

    private static float Seen(Vector3 spot, Extent extent, int width, int height, IReadOnlyList<ScreenRect> keepOut, Vector3 eye, float pitch, bool edges)
    {
        float aspect = (float)width / height;
        float tan = MathF.Tan(Camera.ViewFieldOfView(RestFieldOfView, FrostingScene.CameraFitAspect, aspect) * 0.5f * Rotation.Deg2Rad);
        var toCamera = Quaternion.Inverse(Rotation.Euler(pitch, 0, 0));
        float mx = 1 - 2 * MarginPixels / width, my = 1 - 2 * MarginPixels / height;
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue, head = float.MinValue;
        // An octagon drawn round the customer's circle, at their feet, at the top of the head and at their top.
        float round = extent.Radius / MathF.Cos(MathF.PI / 8);
        for (int k = 0; k < 24; k++)
        {
            float a = (k % 8) * MathF.PI / 4;
            float y = k < 8 ? extent.Bottom : (k < 16 ? extent.HeadTop : extent.Top) + extent.Hop;
            var corner = spot + new Vector3(round * MathF.Cos(a), y, round * MathF.Sin(a));
            var local = Vector3.Transform(corner - eye, toCamera);
            if (local.Z <= 0.01f) return edges ? float.MaxValue : float.MinValue;
            float nx = local.X / (local.Z * tan * aspect), ny = local.Y / (local.Z * tan);
            x0 = MathF.Min(x0, nx); x1 = MathF.Max(x1, nx);
            y0 = MathF.Min(y0, ny); y1 = MathF.Max(y1, ny);
            if (k < 16) head = MathF.Max(head, ny);
        }
        float worst = edges ? MathF.Max(MathF.Max(-mx - x0, x1 - mx), MathF.Max(-my - y0, y1 - my)) : float.MinValue;
        foreach (var r in keepOut)
        {
            if (r.Width <= 0 || r.Height <= 0) continue;
            // Into the card by the shortest way out of it, margins included.
            // Seen from above, waiting beside the piping, they need only stay out from under the control.
            float gx = edges ? 2 * MarginPixels / width : 0, gy = edges ? 2 * MarginPixels / height : 0;
            float kx0 = 2 * r.X / width - 1 - gx, kx1 = 2 * (r.X + r.Width) / width - 1 + gx;
            float ky0 = 2 * r.Y / height - 1 - gy, ky1 = 2 * (r.Y + r.Height) / height - 1 + gy;
            float into = MathF.Min(MathF.Min(x1 - kx0, kx1 - x0), MathF.Min(head - ky0, ky1 - y0));
            worst = MathF.Max(worst, into);
        }
        return worst;
    }

    /// <summary>The controls drawn over the view that the customer stands clear of, by name: the coins, the cake's
    /// name and stars, restart, the gear, the customer's picture, the progress bar and the palettes. They count where
    /// they are laid out even while hidden, so the customer does not step aside each time one shows.</summary>
    public static readonly string[] ControlNames =
    {
        "coins", "level name", "level star 1", "restart", "settings button", "ref_image", "reference caption", "progress", "cream colours", "CakeColors",
    };

    /// <summary>Fills <paramref name="into"/> with the screen rectangles of <paramref name="card"/> and of the
    /// <paramref name="controls"/> (labels by their letters), and <paramref name="controlsOnly"/> with the controls'
    /// alone; returns a key that changes when any of them moves.</summary>
    public static int KeepOuts(Scene scene, UIRect? card, List<UIRect> controls, List<ScreenRect> into, List<ScreenRect>? controlsOnly = null)
    {
        into.Clear();
        controlsOnly?.Clear();
        var hash = new HashCode();
        if (card != null) { into.Add(card.ScreenRect); hash.Add(card.ScreenRect); }
        var metrics = FontMetrics.Of(scene);
        foreach (var c in controls)
        {
            var text = c.Object.GetComponent<UIText>();
            var r = text != null && c.Object.GetComponent<UIImage>() == null ? (text.Text.Length > 0 ? TextLayout.Bounds(metrics, text) : default) : c.ScreenRect;
            if (r.Width <= 0) continue;
            into.Add(r);
            controlsOnly?.Add(r);
            hash.Add(r);
        }
        return hash.ToHashCode();
    }

    /// <summary>Those of the controls (<see cref="ControlNames"/>, as the scene's handles hold them) shown now.</summary>
    public static List<UIRect> Controls(IReadOnlyList<UIRect> all)
    {
        var list = new List<UIRect>();
        foreach (var r in all)
            if (r.Object.ActiveInHierarchy) list.Add(r);
        return list;
    }

    /// <summary>The extent of the meshes under <paramref name="customer"/>, measured in its own space, turned any way.</summary>
    public static Extent Measure(SceneObject customer, Transform? hearts, float heartsHeight, float hop)
    {
        float r = 0, bottom = float.MaxValue, top = float.MinValue, headTop = float.MinValue;
        var toLocal = Matrix4x4.Invert(customer.Transform.WorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
        foreach (var f in customer.GetComponentsInChildren<MeshFilter>(includeInactive: true))
        {
            if (f.SharedMesh == null) continue;
            var m = f.Transform.WorldMatrix * toLocal;
            // The hearts are measured where they appear, above the head.
            bool heart = hearts != null && f.Transform.IsChildOf(hearts);
            if (heart) m *= Matrix4x4.CreateTranslation(0, heartsHeight - hearts!.LocalPosition.Y, 0);
            foreach (var v in f.SharedMesh.Vertices)
            {
                var p = Vector3.Transform(v, m);
                r = MathF.Max(r, MathF.Sqrt(p.X * p.X + p.Z * p.Z));
                bottom = MathF.Min(bottom, p.Y);
                top = MathF.Max(top, p.Y);
                if (!heart) headTop = MathF.Max(headTop, p.Y);
            }
        }
        if (bottom > top) return new Extent(0, 0, 0, 0, hop);
        return new Extent(r, bottom, top, MathF.Max(headTop, bottom), hop);
    }
}
