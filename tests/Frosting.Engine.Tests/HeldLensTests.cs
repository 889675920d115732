using Frosting.Engine;
using Xunit;

namespace Frosting.Engine.Tests;

/// <summary>The held picture stands in, magnified, while only the field of view moves: whole frames are drawn only when
/// it starts, comes to rest, or cannot be covered; a frame shown from the held picture never shows more than it holds.</summary>
public class HeldLensTests
{
    private const float Rest = 27.025f, Narrowest = 25.275f, Step = 0.125f;

    /// <summary>The camera's breath as the game drives it: one step of 0.125 degrees on most frames, none on every
    /// third (the display outruns the physics steps), then held still.</summary>
    private static List<float> Breath(float from, float to, int stillFrames = 10)
    {
        var fovs = new List<float> { from };
        float f = from;
        for (int frame = 1; MathF.Abs(f - to) > 1e-4f; frame++)
        {
            if (frame % 3 != 0) f = from > to ? MathF.Max(to, f - Step) : MathF.Min(to, f + Step);
            fovs.Add(f);
        }
        for (int i = 0; i < stillFrames; i++) fovs.Add(to);
        return fovs;
    }

    [Theory]
    // Piping starts: narrowing is inside the picture drawn at rest, so only the first frame and the rest are whole.
    [InlineData(Rest, Narrowest, 2)]
    // Piping stops: the first widening frame is drawn wider than asked, so the rest of the breath fits in it.
    [InlineData(Narrowest, Rest, 3)]
    public void A_breath_is_drawn_whole_only_where_it_starts_and_rests(float from, float to, int wholeFrames)
    {
        var lens = new HeldLens();
        int whole = 0, zoomed = 0;
        foreach (var fov in Breath(from, to))
        {
            var (drawAt, zoom) = lens.Next(fov, samePose: true, mayZoom: true, out bool redraw);
            if (redraw) whole++;
            if (zoom != 1) zoomed++;
            // What is shown is the camera's own view: the picture's lens magnified to the camera's.
            Assert.Equal(HeldLens.Magnification(drawAt, fov), zoom, 4);
            Assert.InRange(zoom, 1f, HeldLens.MostZoom);
        }
        Assert.Equal(wholeFrames, whole);
        Assert.True(zoomed > 10, $"only {zoomed} frames were shown magnified");
        // At rest the picture is the camera's own, sharp.
        var (at, z) = lens.Next(to, true, true, out bool again);
        Assert.False(again);
        Assert.Equal((to, 1f), (at, z));
    }

    [Theory]
    // Not allowed to magnify (a screenshot, a multisampled picture with no plain copy): every change is drawn whole.
    [InlineData(true, false)]
    // The camera moved otherwise (the glide in, a resize): a magnified picture would be of the wrong view.
    [InlineData(false, true)]
    public void Without_the_same_pose_or_leave_to_magnify_every_change_is_whole(bool samePose, bool mayZoom)
    {
        var lens = new HeldLens();
        lens.Next(Rest, true, true, out _);
        var fovs = Breath(Rest, Narrowest, stillFrames: 0);
        for (int i = 1; i < fovs.Count; i++)
        {
            bool changed = fovs[i] != fovs[i - 1];
            var (drawAt, zoom) = lens.Next(fovs[i], samePose, mayZoom, out bool redraw);
            Assert.Equal(1f, zoom, 4);
            Assert.Equal(fovs[i], drawAt);
            if (changed || !samePose) Assert.True(redraw, $"frame {i}: a new view was not drawn whole");
        }
    }

    [Fact]
    public void A_jump_past_the_most_it_may_magnify_is_drawn_whole()
    {
        var lens = new HeldLens();
        lens.Next(40, true, true, out _);
        var (_, zoom) = lens.Next(38, true, true, out bool small);
        Assert.False(small);
        Assert.True(zoom > 1);
        var (drawAt, far) = lens.Next(30, true, true, out bool big);
        Assert.True(big);
        Assert.Equal((30f, 1f), (drawAt, far));
    }

    [Fact]
    public void Any_walk_of_the_field_of_view_shows_only_what_the_held_picture_holds()
    {
        var rng = new Random(11);
        var lens = new HeldLens();
        float held = float.NaN, fov = 30;
        for (int i = 0; i < 5000; i++)
        {
            fov = Math.Clamp(fov + (float)(rng.NextDouble() - 0.5) * (rng.Next(20) == 0 ? 6 : 0.4f), 10, 80);
            if (rng.Next(4) == 0) fov = MathF.Round(fov);
            bool samePose = rng.Next(50) != 0;
            var (drawAt, zoom) = lens.Next(fov, samePose, mayZoom: true, out bool redraw);
            // Never a view wider than the picture drawn for it, nor magnified past the limit.
            Assert.InRange(zoom, 1f, HeldLens.MostZoom * 1.0001f);
            Assert.Equal(HeldLens.Magnification(drawAt, fov), zoom, 4);
            if (!redraw) Assert.Equal(held, drawAt);
            if (!samePose) Assert.True(redraw);
            held = drawAt;
        }
    }
}
