using System.Numerics;

namespace Frosting.Engine.Tests;

/// <summary>A clone keeps one or two components in itself and more in an array: however many there are, the clone
/// has copies of all of them, in order, on itself, and a component added later joins them.</summary>
public class CloneComponentsTests
{
    public static TheoryData<int> Counts => new() { 0, 1, 2, 3 };

    [Theory]
    [MemberData(nameof(Counts))]
    public void A_clone_has_every_component_of_its_original_in_order_and_takes_one_more(int count)
    {
        var scene = new Scene();
        var original = scene.CreateObject("model");
        var made = new Func<SceneObject, Component>[]
        {
            o => o.AddComponent<MeshFilter>(),
            o => o.AddComponent<MeshRenderer>(),
            o => o.AddComponent<Recorder>(),
        };
        for (int i = 0; i < count; i++) made[i](original);
        var clone = scene.Instantiate(original, Vector3.One, Quaternion.Identity);

        // Walked the way the scene walks them, and through the public list and lookups.
        var walked = new List<Component>();
        foreach (var c in clone.ComponentList) walked.Add(c);
        Assert.Equal(original.Components.Select(c => c.GetType()), walked.Select(c => c.GetType()));
        Assert.Equal(walked, clone.Components);
        Assert.All(walked, c => Assert.Same(clone, c.Object));
        Assert.All(walked, c => Assert.DoesNotContain(c, original.Components));
        Assert.Equal(count >= 2, clone.GetComponent<MeshRenderer>() is { Filter: { } f } && ReferenceEquals(f.Object, clone));

        var added = clone.AddComponent<Holder>();
        Assert.Equal(walked.Append(added), clone.Components);
        Assert.Same(added, clone.GetComponents<Holder>().Single());
        Assert.Equal(count + 1, clone.ComponentCount);
    }

    [Fact]
    public void A_component_added_while_the_clones_components_are_walked_leaves_that_walk_as_it_was()
    {
        var scene = new Scene();
        var original = scene.CreateObject("model");
        original.AddComponent<MeshFilter>();
        original.AddComponent<MeshRenderer>();
        var clone = scene.Instantiate(original);
        int seen = 0;
        foreach (var c in clone.ComponentList)
        {
            seen++;
            if (seen == 1) clone.AddComponent<Holder>();
        }
        Assert.Equal(2, seen);
        Assert.Equal(3, clone.Components.Count);
    }
}
