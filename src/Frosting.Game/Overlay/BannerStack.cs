using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Composition;
using Frosting.Game.Ui;

namespace Frosting.Game.Overlay;

/// <summary>Stacks the banners at the top of the screen so two shown at once never run into each other: each shown
/// banner sits under the one before it. A banner also keeps clear of the controls along the top (the coins, the
/// cake's name as long as it is measured, the buttons, the customer's picture, the progress bar): it moves right,
/// past the name, when there is room beside it, and otherwise down until it is clear. A banner also gives way to what
/// the player is looking at: the dots of the line a nozzle is piping and the customer's comment card. Where its place
/// would cover them it goes beside the banner before it, and where there is no room there it is not drawn until they
/// are out of its way. Each banner's parent fills the canvas, so local heights are canvas units.</summary>
public sealed class BannerStack : GameBehaviour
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
        var nozzle = Handles.Nozzle;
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
        // By index: asked every frame, and an enumerator would be made each time.
        var each = guides.Children;
        for (int i = 0; i < each.Count; i++)
        {
            var at = each[i].Position;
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
        var children = banner.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Object.GetComponent<UIGraphic>() is { } g) g.Enabled = on;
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
    [NotCloned] private UIImage?[]? cards;
    [NotCloned] private readonly List<ScreenRect> placed = new();
}
