namespace Frosting.Engine.Tests;

/// <summary>A list view hands its walker out again once a walk ends: every walk must still see the whole list as it
/// is now, whether walks nest, stop early or come after the list changed.</summary>
public class ListViewTests
{
    [Fact]
    public void Walks_that_nest_stop_early_or_follow_a_change_each_see_the_whole_list()
    {
        var items = new List<int> { 1, 2, 3 };
        IReadOnlyList<int> view = new ListView<int>(items);

        var pairs = new List<(int, int)>();
        foreach (var a in view)
            foreach (var b in view) pairs.Add((a, b));
        Assert.Equal(items.SelectMany(a => items.Select(b => (a, b))), pairs);

        foreach (var a in view)
            if (a == 2) break;
        items.Add(4);
        items.RemoveAt(0);
        Assert.Equal(new[] { 2, 3, 4 }, view.ToList());
        Assert.Equal(new[] { 2, 3, 4 }, view.ToList());
        Assert.Equal(3, view.Count);
        Assert.Equal(4, view[2]);
    }

    [Fact]
    public void Walking_the_view_again_allocates_nothing()
    {
        var view = (IReadOnlyList<int>)new ListView<int>(new List<int> { 5, 6, 7 });
        int Sum()
        {
            int s = 0;
            foreach (var x in view) s += x;
            return s;
        }
        Sum();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int total = Sum() + Sum();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(36, total);
    }
}
