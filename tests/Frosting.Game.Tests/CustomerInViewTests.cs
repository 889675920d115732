using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Customer;
using Frosting.Game.Overlay;

namespace Frosting.Game.Tests;

/// <summary>The customer who comments on a finished cake, and the comment, are seen whole at any window shape.</summary>
public class CustomerInViewTests
{
    private sealed record Seen(ScreenRect Customer, ScreenRect Head, ScreenRect Comment, Vector3 Spot, float Scale);

    /// <summary>Plays the first cake at the window size and gathers, every frame the comment is up, where the customer
    /// and the comment's card are on screen.</summary>
    private static List<Seen> WatchTheComment(int w, int h, bool perfect)
    {
        var g = TestGame.AtLevel(0);
        g.Host.Resize(w, h);
        g.Host.Frames(3);
        var customer = g.LevelParts().Customer;
        var card = g.SpeechCard();
        var seen = new List<Seen>();
        g.Host.BeforeFrame += host =>
        {
            if (!card.ActiveInHierarchy) return;
            var meshes = customer.GetComponentsInChildren<MeshRenderer>(includeInactive: false).Select(r => r.Object).ToList();
            var at = CakeOnScreen.Project(g.Scene.MainCamera!, meshes);
            // The hearts float up past the comment; the customer's head stays clear of it.
            var head = CakeOnScreen.Project(g.Scene.MainCamera!, meshes.Where(o => o.Transform.Parent!.Name != "hearts"));
            Assert.NotNull(at); // in front of the camera
            seen.Add(new Seen(at.Value, head!.Value, card.RequireComponent<UIRect>().ScreenRect, customer.Transform.LocalPosition,
                customer.Transform.LocalScale.X));
        };
        g.Host.Tap(new Vector2(w / 2f, h * 0.45f));
        var want = g.Level.correctcolorscheck;
        // Every colour right brings the hearts and the hops; the first one wrong, neither.
        for (int n = 0; n < g.Level.players.Count; n++) g.PlayNozzle(perfect || n > 0 ? want[n] : want[n] % 10 + 1);
        Assert.True(g.Host.RunUntil(() => g.LevelCompleteShowing(), 8f), "the level-complete panel did not show");
        Assert.True(seen.Count > 30, $"the comment was up for {seen.Count} frames only");
        return seen;
    }

    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        MathF.Min(a.X + a.Width, b.X + b.Width) > MathF.Max(a.X, b.X) && MathF.Min(a.Y + a.Height, b.Y + b.Height) > MathF.Max(a.Y, b.Y);

    private static string Fmt(ScreenRect r) => $"({r.X:0},{r.Y:0} {r.Width:0}×{r.Height:0})";

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(1024, 768)]
    [InlineData(800, 800)]
    [InlineData(720, 800)]
    [InlineData(600, 900)]
    [InlineData(540, 960)]
    public void The_customer_and_the_comment_are_on_screen_at_each_window_shape(int w, int h)
    {
        foreach (bool perfect in new[] { true, false })
        {
            var faults = new List<string>();
            foreach (var s in WatchTheComment(w, h, perfect))
            {
                foreach (var (what, r) in new[] { ("the customer", s.Customer), ("the comment", s.Comment) })
                    if (r.X < 0 || r.Y < 0 || r.X + r.Width > w || r.Y + r.Height > h) faults.Add($"{what} is cut at {Fmt(r)}");
                if (Overlap(s.Head, s.Comment)) faults.Add($"the comment {Fmt(s.Comment)} covers the customer {Fmt(s.Head)}");
            }
            Assert.True(faults.Count == 0, $"{w}×{h}, {(perfect ? "hearts" : "no hearts")}:\n" + string.Join("\n", faults.Distinct().Take(8)));
        }
    }

    [Fact]
    public void At_16_by_9_the_customer_stands_at_their_own_spot()
    {
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
            foreach (var s in WatchTheComment(w, h, perfect: true))
            {
                Assert.Equal(-9.6f, s.Spot.X, 1e-4f);
                Assert.Equal(2.6f, s.Spot.Z, 1e-4f);
                Assert.Equal(1f, s.Scale);
            }
    }

    [Fact]
    public void The_spot_moves_smoothly_with_the_window_shape_and_only_once_it_would_be_cut()
    {
        var home = new Vector3(-9.6f, 0, 2.6f);
        var extent = new CustomerSpot.Extent(1.4f, 0, 7f, 5f);
        Vector3? last = null;
        for (int w = 1400; w >= 500; w -= 10)
        {
            var spot = CustomerSpot.For(home, extent, w, 800).Spot;
            Assert.True(CustomerSpot.Overflow(spot, extent, w, 800) <= 1e-4f, $"cut at {w}×800");
            // The same distance from the cake's centre: the customer walks round it, never into it.
            Assert.Equal(home.Length(), new Vector2(spot.X, spot.Z).Length(), 1e-3f);
            if (CustomerSpot.Overflow(home, extent, w, 800) <= 0) Assert.Equal(home, spot);
            else Assert.True(CustomerSpot.Overflow(home, extent, w, 800) > 0 && spot.Z > home.Z);
            if (last is { } l) Assert.True(Vector3.Distance(l, spot) < 0.5f, $"jumps at {w}×800: {l} to {spot}");
            last = spot;
        }
    }
}
