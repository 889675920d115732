using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Levels;
using Frosting.Game.Album;
using Frosting.Game.Overlay;
using Frosting.Game.Ui;
using Frosting.Game.Customer;

namespace Frosting.Game.Tests;

/// <summary>Every screen state at every window shape a player may have, with the first cake and with the cakes whose
/// names come out widest in the game's font: nothing drawn runs into anything else unless it was made to, nothing
/// drawn leaves the screen, every label's letters fit their box, and no control covers the stencil's dots.</summary>
public class LayoutTests
{
    private static readonly (int W, int H)[] Sizes =
    {
        (540, 960), (600, 900), (800, 800), (960, 540), (1280, 720), (1920, 1080), (2560, 1080), (1280, 480),
    };

    /// <summary>The first cake, the cake whose name line is widest, and the widest special order (its banner shows).</summary>
    public enum Cake { First, LongestName, LongestSpecialOrder }

    public static TheoryData<int, int, Cake> Cases()
    {
        var data = new TheoryData<int, int, Cake>();
        foreach (var (w, h) in Sizes)
            foreach (var c in Enum.GetValues<Cake>()) data.Add(w, h, c);
        return data;
    }

    private static readonly Lazy<LevelSequence> AllCakes = new(() => LevelSequence.Load());

    /// <summary>The cakes' indices, found by measuring each name line as the game writes it, in the game's font.</summary>
    private static readonly Lazy<(int Longest, int LongestSpecial)> Widest = new(() =>
    {
        var cakes = AllCakes.Value;
        float best = -1, bestSpecial = -1;
        int longest = 0, special = -1;
        for (int i = 0; i < cakes.Count; i++)
        {
            var level = cakes[i];
            float w = FontMetrics.Shared.LineWidth($"Cake {i + 1} · {level.Name}", 22, bold: true);
            if (w > best) (best, longest) = (w, i);
            if (level.SpecialOrder && w > bestSpecial) (bestSpecial, special) = (w, i);
        }
        Assert.True(special >= 0, "no special order among the cakes");
        return (longest, special);
    });

    private static TestGame Game(Cake cake, int w, int h)
    {
        int index = cake switch { Cake.LongestName => Widest.Value.Longest, Cake.LongestSpecialOrder => Widest.Value.LongestSpecial, _ => 0 };
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("level", index);
        var g = new TestGame(prefs, AllCakes.Value);
        g.Host.Resize(w, h);
        g.Host.Frames(3);
        return g;
    }

    /// <summary>Overlaps made on purpose between elements that are not inside one another: the frame drawn behind the
    /// picked shape's button.</summary>
    private static readonly (string A, string B)[] Designed =
    {
        ("shape mark", "shape Star"), ("shape mark", "shape Pearl"), ("shape mark", "shape Shell"), ("shape mark", "shape Ribbon"),
    };

    private sealed record Drawn(SceneObject O, ScreenRect R, int Order);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_state_is_clear_at_each_window_shape(int w, int h, Cake cake)
    {
        var g = Game(cake, w, h);
        TitleAndFirstPiping(g, w, h, cake);
        EachNozzle(g);
        LevelEnd(g);
        Panels(Game(cake, w, h), w, h);
    }

    /// <summary>The title, then the first nozzle's turn: the palettes, the hints and the banners.</summary>
    private static void TitleAndFirstPiping(TestGame g, int w, int h, Cake cake)
    {
        Check(g, "title");
        // A freehand order announces itself at the title (later its banner may give way to the dots and the comment).
        if (g.LM.freehandOrder(g.LM.levelIndex))
            Assert.True(g.LM.freehandBanner!.ActiveInHierarchy && g.LM.freehandBanner.RequireComponent<UIImage>().Enabled, "the freehand order's banner is not shown");

        g.Host.Tap(new Vector2(w / 2f, h * 0.45f));
        Assert.True(g.Host.RunUntil(() => g.Nozzle.isMoving && g.Showing(p => p.Colour) && !g.UI.stencilactivestart, 6f),
            "the nozzle never got its turn");
        g.Host.Advance(0.2f);
        Check(g, "piping");
        DotsClear(g, "piping");
        CustomerClear(g, "piping");
        var dragHint = g.Built.Parts.Hud.Marker1;
        if (dragHint.ActiveSelf) Assert.True(dragHint.RequireComponent<UIText>().Enabled, "the drag hint is hidden while dragging is next");
        // In a wide window the wish bubble has room beside the first cake and must be there.
        if ((float)w / h > 1.5f && cake == Cake.First) Assert.True(g.Only<BubblePlacer>().MustShow().Fits, "the wish bubble found no room beside the cake");
        if (cake == Cake.LongestSpecialOrder) Assert.True(g.Built.Parts.Hud.Marker3.ActiveInHierarchy, "the special order's banner is not shown");
    }

    /// <summary>Each nozzle piped, its shape choice and its smoothing.</summary>
    private static void EachNozzle(TestGame g)
    {
        var dragHint = g.Built.Parts.Hud.Marker1;
        int nozzles = g.Level.players.Count;
        for (int n = 0; n < nozzles; n++)
        {
            if (n > 0)
            {
                Assert.True(g.Host.RunUntil(() => g.Nozzle.isMoving && !g.UI.stencilactivestart, 6f), "the next nozzle never got its turn");
                DotsClear(g, $"piping, nozzle {n}");
            }
            var nozzle = g.Nozzle;
            g.PipeCurrentNozzle();
            Assert.True(g.SpatulaButtonShowing(), "the tools did not open");
            Check(g, $"shape choice, nozzle {n}");
            Assert.False(dragHint.RequireComponent<UIText>().Enabled && dragHint.ActiveInHierarchy, "the drag hint stays up once the stencil is covered");
            g.Press(b => b.Spatula);
            g.Host.Advance(0.6f);
            Check(g, $"smoothing, nozzle {n}");
            Assert.True(g.Host.RunUntil(() => nozzle.finishedPath, 6f), "the nozzle did not finish");
        }
    }

    /// <summary>The comment with the confetti, the level-complete panel and the tip collected.</summary>
    private static void LevelEnd(TestGame g)
    {
        var confetti = g.Built.Parts.Confetti;
        Assert.True(g.Host.RunUntil(() => confetti.ActiveSelf, 4f), "no confetti");
        g.Host.Advance(0.4f);
        Check(g, "comment and confetti");

        Assert.True(g.Host.RunUntil(() => g.Built.Parts.LevelComplete.Panel.ActiveSelf, 6f), "no level-complete panel");
        g.Host.Advance(0.5f);
        Check(g, "level end");
        g.Press(b => b.Reward);
        g.Host.Advance(0.5f);
        Check(g, "level end, tip collected");
    }

    /// <summary>Every panel in a fresh game, then piping with the colour marks on.</summary>
    private static void Panels(TestGame panels, int w, int h)
    {
        panels.Press(b => b.ShopOpen);
        panels.Host.Advance(0.3f);
        Check(panels, "shop");
        panels.Press(b => b.PrizesOpen);
        panels.Host.Advance(0.3f);
        Check(panels, "keys");
        // Esc closes the key prizes, then the shop.
        Esc(panels);
        Esc(panels);
        panels.Press(b => b.AlbumOpen);
        panels.Host.Advance(0.3f);
        Check(panels, "album");
        panels.Press(b => b.AlbumClose);
        panels.Host.Advance(0.2f);

        panels.Press(b => b.SettingsOpen);
        panels.Host.Advance(0.3f);
        Check(panels, "settings");
        panels.Press(panels.SettingsControl("start over"));
        panels.Host.Step();
        Check(panels, "start over confirmation");
        panels.Press(b => b.KeepPlaying);
        panels.Press(panels.Handles().SettingsPanel.colourMarks);
        panels.Press(b => b.SettingsClose);
        panels.Host.Step();
        panels.Host.Tap(new Vector2(w / 2f, h * 0.45f));
        Assert.True(panels.Host.RunUntil(() => panels.Nozzle.isMoving && panels.Showing(p => p.Colour) && !panels.UI.stencilactivestart, 6f),
            "the colours never showed");
        panels.Host.Advance(0.2f);
        Check(panels, "piping with colour marks");
        DotsClear(panels, "piping with colour marks");
    }

    /// <summary>The measuring the layout relies on: the game's font gives each letter its own width (a narrow "i" is
    /// narrower than a wide "W"), widths grow with the size, and a line break starts a second line.</summary>
    [Fact]
    public void Text_is_measured_with_the_fonts_own_widths()
    {
        var m = FontMetrics.Shared;
        float i = m.LineWidth("iiiiiiiiii", 22, true), w = m.LineWidth("WWWWWWWWWW", 22, true);
        Assert.True(w > 2.5f * i, $"ten W ({w:0.0} px) are not much wider than ten i ({i:0.0} px)");
        Assert.InRange(m.LineWidth("Special order!", 44, true) / m.LineWidth("Special order!", 22, true), 1.9f, 2.1f);
        var one = TextLayout.Size(m, "Cream", 26, true, 1);
        var two = TextLayout.Size(m, "Cream\nCream", 26, true, 1);
        Assert.Equal(one.X, two.X, 2);
        Assert.Equal(2 * one.Y, two.Y, 2);
        // Measured in canvas units: the same label drawn at twice the pixels is as wide on the canvas, within the
        // whole pixels its letters are placed on.
        Assert.InRange(TextLayout.Size(m, "Cream", 26, true, 2).X - one.X, -2f, 2f);
    }

    private static void Esc(TestGame g)
    {
        g.Host.HoldKey(Key.Escape);
        g.Host.Step();
        g.Host.ReleaseKey(Key.Escape);
        g.Host.Advance(0.3f);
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
            // The letters fit the label's own box.
            if (e.O.GetComponent<UIText>() is { } text && e.O.GetComponent<UIRect>() is { } box)
            {
                var b = box.ScreenRect;
                if (r.Width > b.Width + 1 || r.Height > b.Height + 2)
                    faults.Add($"the text of \"{Path(e.O)}\" ({Fmt(r)}, \"{text.Text.Replace('\n', '/')}\") does not fit its box {Fmt(b)}");
            }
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
        var bubble = g.WishPicture();
        var card = bubble.RequireComponent<UIImage>();
        var cake = CakeOnScreen.Bounds(scene);
        if (bubble.ActiveInHierarchy && card.Enabled && cake is { } c && Overlap(bubble.RequireComponent<UIRect>().ScreenRect, c))
            faults.Add($"the wish bubble {Fmt(bubble.RequireComponent<UIRect>().ScreenRect)} covers the cake {Fmt(c)}");

        // A stencil waiting for its turn is not seen.
        var level = g.Level;
        var cam = scene.MainCamera!;
        for (int n = level.playerIndex + 1; n < level.players.Count; n++)
        {
            var sheet = g.NozzleParts(n).Stencil;
            var seen = CakeOnScreen.Project(cam, new[] { sheet });
            if (seen is { } s && Overlap(s, new ScreenRect(0, 0, w, h))) faults.Add($"the waiting stencil of nozzle {n} is seen at {Fmt(s)}");
        }
        Assert.True(faults.Count == 0, $"{state} at {w}×{h}, cake {level.Object.Name}:\n" + string.Join("\n", faults.Distinct()));
    }

    /// <summary>Every guide point of the nozzle piping now, projected to the screen, lies on the screen and under no
    /// control: the palettes, the buttons and the hints leave every dot of the stencil in sight.</summary>
    private static void DotsClear(TestGame g, string state)
    {
        var scene = g.Scene;
        var cam = scene.MainCamera!;
        int w = scene.Screen.Width, h = scene.Screen.Height;
        // A dot's own size on the screen: the guides are about a third of a unit across.
        float dot = MathF.Max(4, DotRadius(g));
        var controls = VisibleElements(scene).Where(e => !IsConfetti(e.O) && e.R.Width < w - 1).ToList();
        var faults = new List<string>();
        foreach (var guide in g.Nozzle.colliders.Transform.Children)
        {
            var s = cam.WorldToScreenPoint(guide.Position);
            var spot = new ScreenRect(s.X - dot, s.Y - dot, 2 * dot, 2 * dot);
            if (s.Z <= 0 || s.X < 0 || s.Y < 0 || s.X > w || s.Y > h) { faults.Add($"the dot at {Fmt(spot)} is off screen"); continue; }
            foreach (var e in controls)
                if (Overlap(spot, e.R)) faults.Add($"\"{Path(e.O)}\" {Fmt(e.R)} covers the dot at {Fmt(spot)}");
        }
        Assert.True(faults.Count == 0, $"{state} at {w}×{h}:\n" + string.Join("\n", faults.Distinct()));
    }

    /// <summary>The customer, waiting beside the piping, is not drawn under any control: where the piping camera sees
    /// them, nothing on the canvas covers them (they may stand outside the view).</summary>
    private static void CustomerClear(TestGame g, string state)
    {
        var scene = g.Scene;
        int w = scene.Screen.Width, h = scene.Screen.Height;
        var customer = g.LevelParts().Customer;
        // Where the body's vertices land, the hearts above them left out: a box round what is drawn.
        var cam = scene.MainCamera!;
        var points = customer.GetComponentsInChildren<MeshFilter>(includeInactive: false)
            .Where(f => f.SharedMesh != null && f.Object.Transform.Parent?.Object.Name != "hearts" && f.Object.GetComponent<MeshRenderer>() is { Enabled: true })
            .SelectMany(f => f.SharedMesh!.Vertices.Select(v => cam.WorldToScreenPoint(Vector3.Transform(v, f.Transform.WorldMatrix))))
            .Where(p => p.Z > 0).ToList();
        if (points.Count == 0) return;
        var seen = new ScreenRect(points.Min(p => p.X), points.Min(p => p.Y), points.Max(p => p.X) - points.Min(p => p.X), points.Max(p => p.Y) - points.Min(p => p.Y));
        if (!Overlap(seen, new ScreenRect(0, 0, w, h))) return;
        // A control covers the customer where their drawn points fall inside it (more than a pixel in).
        bool Under(ScreenRect r) => points.Any(p => p.X > r.X + 1 && p.X < r.X + r.Width - 1 && p.Y > r.Y + 1 && p.Y < r.Y + r.Height - 1 && p.Y <= h && p.X >= 0 && p.X <= w);
        var over = VisibleElements(scene).Where(e => !IsConfetti(e.O) && e.R.Width < w - 1 && Overlap(e.R, seen) && Under(e.R))
            .Select(e => $"\"{Path(e.O)}\" {Fmt(e.R)}").ToList();
        Assert.True(over.Count == 0, $"{state} at {w}×{h}: the customer {Fmt(seen)} is under " + string.Join(", ", over.Distinct()));
    }

    private static float DotRadius(TestGame g)
    {
        var cam = g.Scene.MainCamera!;
        var p = g.Nozzle.colliders.Transform.GetChild(0).Position;
        var a = cam.WorldToScreenPoint(p);
        var b = cam.WorldToScreenPoint(p + new Vector3(0.15f, 0, 0));
        return MathF.Abs(b.X - a.X);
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
            // Where the letters fall, measured with the game font's advances as the canvas draws them.
            if (text != null && text.Enabled && text.Text.Trim().Length > 0) into.Add(new Drawn(t.Object, TextLayout.Bounds(FontMetrics.Shared, text), into.Count));
        }
        foreach (var c in t.Children) Walk(c, into);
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
