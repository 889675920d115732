/*
 * Checks the piping judgement on plain numbers, without a game. A StrokeMeter is given the guide
 * as points, is fed cream through Lay, and yields coverage (how much of the guide has cream) and
 * neatness (how much of the cream belongs to the guide). PipingScore combines these over a cake's
 * nozzles into a match, a percentage and stars, and PipingRemark picks the customer's words from
 * the finished score. The later tests skip the meter and build NozzleResult values by hand, so
 * each scoring rule can be worked out on paper.
 */
using System.Numerics;
using Frosting.Game.Judging;

namespace Frosting.Game.Tests;

public class PipingScoreTests
{
    /// <summary>A ring of radius 3 sampled every 0.1 units, like a guide on the cake top.</summary>
    private static Vector2[] Ring(float r = 3, float step = 0.1f)
    {
        // Rounding up keeps the spacing at or below the step: radius 3 and step 0.1 give 189
        // points. The last point stops one step before the first, so none is doubled.
        int n = (int)MathF.Ceiling(MathF.Tau * r / step);
        return Enumerable.Range(0, n).Select(i => new Vector2(r * MathF.Cos(i * MathF.Tau / n), r * MathF.Sin(i * MathF.Tau / n))).ToArray();
    }

    [Fact]
    public void A_careful_trace_covers_the_guide_neatly()
    {
        var m = new StrokeMeter(Ring());
        // The trace runs 0.1 outside the guide, so a small steady offset must cost nothing.
        foreach (var p in Ring(3.1f, 0.2f)) m.Lay(p);
        Assert.Equal(1f, m.Coverage, 3);
        Assert.Equal(1f, m.Neatness, 3);
    }

    [Fact]
    public void A_scribble_that_also_covers_the_guide_loses_on_neatness()
    {
        var rng = new Random(3);
        var m = new StrokeMeter(Ring());
        foreach (var p in Ring(3f, 0.2f)) m.Lay(p);
        // The fixed seed makes the scatter repeatable. The ring trace is 95 dabs, so even if all
        // 600 stray ones missed, neatness would be 95 / 695, about 0.14.
        for (int i = 0; i < 600; i++) m.Lay(new Vector2((float)rng.NextDouble() * 8 - 4, (float)rng.NextDouble() * 8 - 4));
        Assert.Equal(1f, m.Coverage, 3);
        Assert.InRange(m.Neatness, 0.1f, 0.5f);
        Assert.True(PipingScore.Match(m.Coverage, m.Neatness) < PipingScore.TwoStars);
    }

    [Fact]
    public void Half_a_trace_covers_half_the_guide_and_cream_far_away_covers_nothing()
    {
        var guide = Ring();
        var m = new StrokeMeter(guide);
        // Keeps 94 of the 189 points; the threshold drops the one at Y = 0. Coverage may pass one
        // half a little, because the end dabs reach beyond themselves.
        foreach (var p in guide.Where(p => p.Y > 0.001f)) m.Lay(p);
        Assert.InRange(m.Coverage, 0.45f, 0.6f);
        var far = new StrokeMeter(guide);
        far.Lay(new Vector2(0, 0));
        // A position that is not a number must be ignored, so Laid stays at 1. The dab at the
        // centre is 3 units from the whole guide, and neatness is then 0.
        far.Lay(new Vector2(float.NaN, 1));
        Assert.Equal(0f, far.Coverage);
        Assert.Equal(0f, far.Neatness);
        Assert.Equal(1, far.Laid);
    }

    /// <summary>
    /// The match is coverage times neatness: 0.95 × 0.95 = 0.9025 earns three stars, 0.9 × 0.95 =
    /// 0.855 only two, and 1.0 × 0.3 one. A wrong colour takes one away, but the last row shows
    /// that a single star is not lost.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.0f, true, 3)]
    [InlineData(0.95f, 0.95f, true, 3)]
    [InlineData(0.9f, 0.95f, true, 2)]
    [InlineData(0.9f, 0.8f, true, 2)]
    [InlineData(1.0f, 0.3f, true, 1)]
    [InlineData(1.0f, 1.0f, false, 2)]
    [InlineData(0.9f, 0.8f, false, 1)]
    [InlineData(0.2f, 0.2f, false, 1)]
    public void Stars_follow_the_match_and_a_wrong_colour_costs_one(float coverage, float neatness, bool rightColour, int stars)
    {
        Assert.Equal(stars, PipingScore.Stars(new[] { new NozzleResult(coverage, neatness, 10, rightColour) }));
    }

    [Fact]
    public void Longer_guides_weigh_more_and_each_wrong_colour_costs_a_star()
    {
        // Coverage over the whole guide (30 + 2 of 40 units), neatness over all the cream.
        var results = new[] { new NozzleResult(1, 1, 30, true), new NozzleResult(0.2f, 0.5f, 10, true) };
        // Without deposit counts neatness is weighed by guide length: (30 × 1 + 10 × 0.5) / 40 =
        // 0.875, so the match is 0.7.
        Assert.Equal(0.8f * 0.875f, PipingScore.CakeMatch(results), 3);
        // With the deposits known, a nozzle that laid three times the cream weighs three times in neatness.
        var counted = new[] { new NozzleResult(1, 1, 30, true, 100), new NozzleResult(1, 0.5f, 10, true, 300) };
        // Coverage is full, and neatness is (100 × 1 + 300 × 0.5) / 400 = 0.625.
        Assert.Equal(0.625f, PipingScore.CakeMatch(counted), 3);
        var wrong = new[] { new NozzleResult(1, 1, 10, false), new NozzleResult(1, 1, 10, false), new NozzleResult(1, 1, 10, true) };
        // The match is perfect, so three stars less two wrong colours leave one.
        Assert.Equal(1, PipingScore.Stars(wrong));
        Assert.Equal(0, PipingScore.CakeMatch(Array.Empty<NozzleResult>()));
        Assert.Equal(78, PipingScore.Percent(0.775f));
    }

    [Fact]
    public void A_fast_stroke_covers_the_guide_between_its_deposits_but_separate_dabs_do_not()
    {
        // A straight guide 6 units long, and deposits 2 units apart along it.
        var guide = Enumerable.Range(0, 61).Select(i => new Vector2(i * 0.1f, 0)).ToArray();
        var stroke = new StrokeMeter(guide);
        stroke.Lay(new Vector2(0, 0));
        // The second argument is where the stroke came from, and the cream is laid along the whole
        // way between. The first segment starts at height 0, where the opening dab was put.
        for (int i = 1; i <= 3; i++) stroke.Lay(new Vector2(i * 2, 0.2f), new Vector2((i - 1) * 2, i == 1 ? 0 : 0.2f));
        Assert.Equal(1f, stroke.Coverage, 3);
        var dabs = new StrokeMeter(guide);
        for (int i = 0; i <= 3; i++) dabs.Lay(new Vector2(i * 2, 0.2f));
        // If a dab covers w to each side, the two end dabs give w each and the two inner ones 2w,
        // so 6w of 6 units.
        Assert.InRange(dabs.Coverage, 0.3f, 0.65f); // each dab covers only the guide within its own reach
        Assert.Equal(stroke.Neatness, dabs.Neatness);
    }

    /// <summary>
    /// Only two passes count as on the line, so five give 2 / 5 = 0.4 and ten give 2 / 10 = 0.2.
    /// </summary>
    [Theory]
    [InlineData(1, 1.0f)]
    [InlineData(2, 1.0f)]
    [InlineData(5, 0.4f)]
    [InlineData(10, 0.2f)]
    public void A_line_takes_two_passes_and_cream_heaped_on_it_beyond_them_counts_as_beside_it(int passes, float neatness)
    {
        var guide = Enumerable.Range(0, 101).Select(i => new Vector2(i * 0.1f, 0)).ToArray();
        var m = new StrokeMeter(guide);
        var at = new Vector2(0, 0);
        m.Lay(at);
        for (int p = 0; p < passes; p++)
        {
            var to = new Vector2(p % 2 == 0 ? 10 : 0, 0);
            m.Lay(to, at);
            at = to;
        }
        Assert.Equal(1f, m.Coverage, 3);
        Assert.Equal(neatness, m.Neatness, 1);
        // Each pass adds its 10 units of length, and the opening dab, which has no length, counts
        // as one Step.
        Assert.Equal(passes * 10 + StrokeMeter.Step, m.Cream, 2);
    }

    /// <summary>
    /// A match of 0.5 or less is messy here, whichever part is to blame. Above that the weaker part
    /// decides: 0.85 coverage with 0.8 neatness is wobbly. The colour does not change the remark,
    /// though it costs a star.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.0f, true, PipingRemark.Clean)]
    [InlineData(1.0f, 1.0f, false, PipingRemark.Clean)]
    [InlineData(0.93f, 1.0f, true, PipingRemark.Gaps)] // three stars, but the gap shows
    [InlineData(0.75f, 1.0f, true, PipingRemark.Gaps)]
    [InlineData(1.0f, 0.7f, true, PipingRemark.Wobbly)]
    [InlineData(0.85f, 0.8f, true, PipingRemark.Wobbly)]
    [InlineData(1.0f, 0.4f, true, PipingRemark.Messy)]
    [InlineData(0.5f, 1.0f, true, PipingRemark.Messy)]
    public void The_customer_speaks_of_what_the_revealed_piping_shows(float coverage, float neatness, bool rightColour, string remark)
    {
        var nozzles = new[] { new NozzleResult(coverage, neatness, 10, rightColour, 100, 12) };
        var match = PipingScore.CakeMatch(nozzles);
        var score = new CakeScore(match, PipingScore.Percent(match), PipingScore.Stars(nozzles), 3, nozzles);
        Assert.Equal(remark, PipingRemark.For(score));
    }

    [Fact]
    public void A_meter_needs_a_guide_and_a_real_reach()
    {
        Assert.Throws<ArgumentException>(() => new StrokeMeter(Array.Empty<Vector2>()));
        // NaN needs its own case, since every ordered comparison with it is false and a plain test
        // for zero or less would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => new StrokeMeter(Ring(), float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => new StrokeMeter(Ring(), 0));
    }
}
