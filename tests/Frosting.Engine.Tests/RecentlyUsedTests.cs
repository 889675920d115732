/*
 * Checks a size-limited cache that forgets the value used longest ago. The tests pass a callback
 * that collects what the cache drops, so both the choice and the order of the drops can be
 * compared.
 */
using Frosting.Engine;

namespace Frosting.Engine.Tests;

public class RecentlyUsedTests
{
    [Fact]
    public void The_least_recently_used_value_is_dropped_and_a_lookup_counts_as_a_use()
    {
        var dropped = new List<string>();
        var cache = new RecentlyUsed<string, int>(2, (k, _) => dropped.Add(k));
        cache.Add("a", 1);
        cache.Add("b", 2);
        // This lookup leaves b as the one used longest ago, so adding c at the limit of 2 drops b
        // and keeps a.
        Assert.True(cache.TryGet("a", out var a));
        Assert.Equal(1, a);
        cache.Add("c", 3);
        Assert.Equal(new[] { "b" }, dropped);
        Assert.False(cache.TryGet("b", out _));
        Assert.True(cache.TryGet("a", out _));
        Assert.True(cache.TryGet("c", out _));
        Assert.Equal(2, cache.Count);
    }

    [Fact]
    public void Replacing_a_value_drops_the_old_one_and_a_limit_below_one_is_refused()
    {
        var dropped = new List<int>();
        var cache = new RecentlyUsed<string, int>(3, (_, v) => dropped.Add(v));
        cache.Add("a", 1);
        cache.Add("a", 2);
        Assert.Equal(new[] { 1 }, dropped);
        Assert.True(cache.TryGet("a", out var v));
        Assert.Equal(2, v);
        Assert.Equal(1, cache.Count);
        cache.Add("b", 3);
        // Clear reports what it drops too: 2 and 3 follow the 1 that was replaced.
        cache.Clear();
        Assert.Equal(new[] { 1, 2, 3 }, dropped);
        Assert.Equal(0, cache.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => new RecentlyUsed<string, int>(0));
    }
}
