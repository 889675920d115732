using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Presentation;

namespace Frosting.Game.Tests;

/// <summary>Every screen state at four window sizes: nothing drawn runs into anything else unless it was made to, and
/// nothing drawn leaves the screen.</summary>
public class LayoutTests
{
    public static readonly TheoryData<int, int, int> Cases = new()
    {
        { 1280, 720, 0 }, { 1920, 1080, 0 }, { 960, 540, 0 }, { 800, 800, 0 },
        { 1280, 720, 5 }, { 1920, 1080, 5 }, { 960, 540, 5 }, { 800, 800, 5 },
    };

    /// <summary>Overlaps made on purpose between elements that are not inside one another: the frame drawn behind the
    /// picked shape's button.</summary>
    private static readonly (string A, string B)[] Designed =
    {
        ("shape mark", "shape Star"), ("shape mark", "shape Pearl"), ("shape mark", "shape Shell"), ("shape mark", "shape Ribbon"),
    };

    private sealed record Drawn(SceneObject O, ScreenRect R, int Order);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_state_is_clear_at_each_window_size(int w, int h, int level)
    {
        var g = TestGame.AtLevel(level);
        g.Host.Resize(w, h);
        g.Host.Frames(3);
        Check(g, "start");

        g.Host.Tap(new Vector2(w / 2f, h * 0.45f));
        Assert.True(g.Host.RunUntil(() => g.Nozzle.isMoving && g.Host.Find("colour panel").ActiveSelf, 6f), "the nozzle never got its turn");
        g.Host.Advance(0.2f);
        Check(g, "piping");
        var dragHint = g.Built.Parts.Hud.Marker1;
        if (dragHint.ActiveSelf) Assert.True(dragHint.RequireComponent<UIText>().Enabled, "the drag hint is hidden while dragging is next");
        // In a wide window the wish bubble has room beside the cake and must be there.
        if ((float)w / h > 1.5f) Assert.True(g.Host.Get<BubblePlacer>("bubble_cake").Fits, "the wish bubble found no room beside the cake");

        int nozzles = g.Level.players.Count;
        for (int n = 0; n < nozzles; n++)
        {
            if (n > 0) Assert.True(g.Host.RunUntil(() => g.Nozzle.isMoving && !g.UI.stencilactivestart, 6f), "the next nozzle never got its turn");
            var nozzle = g.Nozzle;
            g.PipeCurrentNozzle();
            Assert.True(g.Host.Find("spatula button").ActiveInHierarchy, "the tools did not open");
            Check(g, $"tools panel, nozzle {n}");
            Assert.False(dragHint.RequireComponent<UIText>().Enabled && dragHint.ActiveInHierarchy, "the drag hint stays up once the stencil is covered");
            g.Click("spatula button");
            g.Host.Advance(0.6f);
            Check(g, $"spatula, nozzle {n}");
            Assert.True(g.Host.RunUntil(() => nozzle.finishedPath, 6f), "the nozzle did not finish");
        }

        var confetti = g.Built.Parts.Confetti;
        Assert.True(g.Host.RunUntil(() => confetti.ActiveSelf, 4f), "no confetti");
        g.Host.Advance(0.4f);
        Check(g, "comment and confetti");

        Assert.True(g.Host.RunUntil(() => g.Built.Parts.LevelComplete.Panel.ActiveSelf, 6f), "no level-complete panel");
        g.Host.Advance(0.5f);
        Check(g, "level complete");

        var shopGame = TestGame.AtLevel(level);
        shopGame.Host.Resize(w, h);
        shopGame.Host.Frames(2);
        shopGame.Click("shop button");
        shopGame.Host.Advance(0.3f);
        Check(shopGame, "shop open");
        shopGame.Click("keys button");
        shopGame.Host.Advance(0.3f);
        Check(shopGame, "key panel open");

        var settingsGame = TestGame.AtLevel(level);
        settingsGame.Host.Resize(w, h);
        settingsGame.Host.Frames(2);
        settingsGame.Click("settings button");
        settingsGame.Host.Advance(0.3f);
        Check(settingsGame, "settings open");
        settingsGame.Click("start over");
        settingsGame.Host.Step();
        Check(settingsGame, "start over confirmation");
        settingsGame.Click("keep playing");
        settingsGame.Click("colour marks toggle");
        settingsGame.Click("settings close");
        settingsGame.Host.Step();
        settingsGame.Host.Tap(new Vector2(w / 2f, h * 0.45f));
        Assert.True(settingsGame.Host.RunUntil(() => settingsGame.Nozzle.isMoving && settingsGame.Host.Find("colour panel").ActiveSelf, 6f), "the colours never showed");
        settingsGame.Host.Advance(0.2f);
        Check(settingsGame, "piping with colour marks");
    }

    private static void Check(TestGame g, string state)
    {
        var scene = g.Scene;
        var all = VisibleElements(scene);
        int w = scene.Screen.Width, h = scene.Screen.Height;
        // A dimmed backdrop that fills the screen hides what is under it on purpose: only the top-most modal counts.
        int from = 0;
        for (int i = all.Count - 1; i >= 0; i--)
            if (all[i].R.Width >= w - 1 && all[i].R.Height >= h - 1 && all[i].O.GetComponent<UIImage>() != null) { from = i + 1; break; }
        var shown = all.Skip(from).ToList();

        var faults = new List<string>();
        foreach (var e in shown)
        {
            if (IsConfetti(e.O)) continue;
            var r = e.R;
            if (r.X < -1 || r.Y < -1 || r.X + r.Width > w + 1 || r.Y + r.Height > h + 1) faults.Add($"\"{Path(e.O)}\" is off screen at {Fmt(r)}");
        }
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
            {
                var (a, b) = (shown[i], shown[j]);
                if (!Overlap(a.R, b.R) || Inside(a.O, b.O) || Inside(b.O, a.O) || IsDesigned(a.O, b.O) || LiesOnCard(a, b)) continue;
                // Confetti may pass behind anything; drawn over something it hides it.
                if (IsConfetti(a.O) && !IsConfetti(b.O)) continue;
                if (IsConfetti(a.O) || IsConfetti(b.O)) { if (IsConfetti(b.O) && !IsConfetti(a.O)) faults.Add($"confetti is drawn over \"{Path(a.O)}\""); continue; }
                faults.Add($"\"{Path(a.O)}\" {Fmt(a.R)} and \"{Path(b.O)}\" {Fmt(b.R)} overlap");
            }

        // The wish bubble never covers the cake or its stencil.
        var bubble = scene.FindRequired("bubble_cake").Transform.GetChild(0).Object;
        var card = bubble.RequireComponent<UIImage>();
        var cake = CakeOnScreen.Bounds(scene);
        if (bubble.ActiveInHierarchy && card.Enabled && cake is { } c && Overlap(bubble.RequireComponent<UIRect>().ScreenRect, c))
            faults.Add($"the wish bubble {Fmt(bubble.RequireComponent<UIRect>().ScreenRect)} covers the cake {Fmt(c)}");

        // A stencil waiting for its turn is not seen.
        var level = g.Level;
        var cam = scene.MainCamera!;
        for (int n = level.playerIndex + 1; n < level.players.Count; n++)
        {
            var sheet = level.Object.Transform.FindRequired("sticker" + n).GetChild(1).Object;
            var seen = CakeOnScreen.Project(cam, new[] { sheet });
            if (seen is { } s && Overlap(s, new ScreenRect(0, 0, w, h))) faults.Add($"the waiting stencil of nozzle {n} is seen at {Fmt(s)}");
        }
        Assert.True(faults.Count == 0, $"{state} at {w}×{h}:\n" + string.Join("\n", faults.Distinct()));
    }

    private static List<Drawn> VisibleElements(Scene scene)
    {
        var list = new List<Drawn>();
        foreach (var canvas in scene.Canvases.OrderBy(c => c.SortOrder))
            if (canvas.IsActiveAndEnabled) Walk(canvas.Transform, list);
        return list;
    }

    private static void Walk(Transform t, List<Drawn> into)
    {
        if (!t.Object.ActiveSelf) return;
        var rect = t.Object.GetComponent<UIRect>();
        if (rect != null)
        {
            var r = rect.ScreenRect;
            var img = t.Object.GetComponent<UIImage>();
            if (img != null && img.Enabled && img.Color.A > 0.02f && r.Width > 0.5f && r.Height > 0.5f) into.Add(new Drawn(t.Object, r, into.Count));
            var text = t.Object.GetComponent<UIText>();
            if (text != null && text.Enabled && text.Text.Trim().Length > 0) into.Add(new Drawn(t.Object, TextExtent(text, r), into.Count));
        }
        foreach (var c in t.Children) Walk(c, into);
    }

    /// <summary>Where the letters of a label fall: a generous estimate of the font's widths, placed by its alignment.</summary>
    private static ScreenRect TextExtent(UIText text, ScreenRect r)
    {
        var lines = text.Text.Split('\n');
        float scale = MathF.Abs(text.Transform.LossyScale.Y);
        float tw = lines.Max(l => l.Length) * text.FontSize * 0.45f * scale;
        float th = MathF.Min(r.Height, lines.Length * text.FontSize * 1.15f * scale);
        float x = text.Align switch { TextAlign.Left => r.X, TextAlign.Right => r.X + r.Width - tw, _ => r.X + (r.Width - tw) / 2 };
        return new ScreenRect(x, r.Y + (r.Height - th) / 2, tw, th);
    }

    private static bool Overlap(ScreenRect a, ScreenRect b)
    {
        float ix = MathF.Min(a.X + a.Width, b.X + b.Width) - MathF.Max(a.X, b.X);
        float iy = MathF.Min(a.Y + a.Height, b.Y + b.Height) - MathF.Max(a.Y, b.Y);
        return ix > 1 && iy > 1;
    }

    private static bool Inside(SceneObject inner, SceneObject outer)
    {
        for (var t = inner.Transform.Parent; t != null; t = t.Parent)
            if (t.Object == outer) return true;
        return false;
    }

    private static bool IsDesigned(SceneObject a, SceneObject b)
    {
        var (na, nb) = (Owner(a), Owner(b));
        // The layers of one button (its faces, caption, icon and marks) are made to lie on each other.
        if (OwnerObject(a) is { } oa && oa == OwnerObject(b)) return true;
        return Designed.Any(d => (d.A == na && d.B == nb) || (d.A == nb && d.B == na));
    }

    /// <summary>A caption or icon counts as its button.</summary>
    private static string Owner(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.Object.GetComponent<UIButton>() != null || t.Object.Name == "shape mark") return t.Object.Name;
        return o.Name;
    }

    /// <summary>Something drawn wholly on a plain card drawn before it (the prize boxes on the key panel's card).</summary>
    private static bool LiesOnCard(Drawn under, Drawn over)
    {
        var img = under.O.GetComponent<UIImage>();
        if (img == null || img.Sprite != null || under.O.GetComponent<UIButton>() != null || OwnerObject(over.O) == under.O) return false;
        var (u, o) = (under.R, over.R);
        return o.X >= u.X - 0.5f && o.Y >= u.Y - 0.5f && o.X + o.Width <= u.X + u.Width + 0.5f && o.Y + o.Height <= u.Y + u.Height + 0.5f;
    }

    private static SceneObject? OwnerObject(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.Object.GetComponent<UIButton>() != null) return t.Object;
        return null;
    }

    private static bool IsConfetti(SceneObject o) => o.Name == "confetti" && o.Transform.Parent?.Object.Name == "confetti";

    private static string Path(SceneObject o) =>
        o.Transform.Parent == null || o.Transform.Parent.Object.GetComponent<Canvas>() != null ? o.Name : Path(o.Transform.Parent.Object) + "/" + o.Name;

    private static string Fmt(ScreenRect r) => $"({r.X:0},{r.Y:0} {r.Width:0}×{r.Height:0})";
}
