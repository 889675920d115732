using Frosting.Engine;
using Frosting.Game.Customer;

namespace Frosting.Game.Tests;

/// <summary>Every cake has its own customer: skin, hair, clothes and a hat or none, chosen by the cake's number.</summary>
public class CustomerLookTests
{
    /// <summary>What a customer looks like as drawn: the colours of their meshes and the shape the meshes make.</summary>
    private static string Seen(Mesh body, Mesh head)
    {
        static string Of(Mesh m) =>
            string.Join(",", m.Colors!.Select(c => $"{c.R:0.00}/{c.G:0.00}/{c.B:0.00}").Distinct().Order()) +
            $"|{m.Vertices.Length}|{m.Bounds.Max.Y:0.00}|{m.Bounds.Min.X:0.00}|{m.Bounds.Max.Z:0.00}";
        return Of(body) + "#" + Of(head);
    }

    [Fact]
    public void Customers_vary_from_cake_to_cake_in_skin_hair_clothes_and_hat()
    {
        var cakes = Enumerable.Range(0, 40).ToList();
        var looks = cakes.Select(CustomerLook.For).ToList();
        var seen = looks.Select(l => Seen(CustomerArt.Body(l), CustomerArt.Head(false, l))).ToList();
        // Drawn, at least eight different people, and never the same one twice in a row.
        Assert.True(seen.Distinct().Count() >= 8, $"{seen.Distinct().Count()} different customers in 40 cakes");
        for (int i = 1; i < seen.Count; i++) Assert.NotEqual(seen[i - 1], seen[i]);
        // Each part of the look changes, not just one of them.
        Assert.True(looks.Select(l => l.Skin).Distinct().Count() >= 3, "skin");
        Assert.True(looks.Select(l => (l.Hair, l.Style)).Distinct().Count() >= 6, "hair");
        Assert.True(looks.Select(l => (l.Shirt, l.Outfit)).Distinct().Count() >= 6, "clothes");
        Assert.Contains(looks, l => l.Hat == Hat.None);
        Assert.True(looks.Select(l => l.Hat).Where(h => h != Hat.None).Distinct().Count() >= 3, "hats");
        // The number alone decides: asked again, cake 17 has the same customer.
        Assert.Equal(looks[17], CustomerLook.For(17));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(40)]
    public void The_cake_s_customer_in_the_scene_wears_that_cake_s_look(int cake)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("level", cake);
        var g = new TestGame(prefs, new Levels.LevelSequence(TestGame.Levels));
        g.Host.Frames(2);
        Assert.Equal(cake, g.LM.levelIndex);
        var customer = g.LevelParts().Customer.Transform;
        var look = CustomerLook.For(cake);
        Mesh MeshOf(string path) => customer.Find(path)!.Object.RequireComponent<MeshFilter>().SharedMesh!;
        Assert.Equal(Seen(CustomerArt.Body(look), CustomerArt.Head(false, look)), Seen(MeshOf("body"), MeshOf("head/face")));
        Assert.Equal(Seen(CustomerArt.Body(look), CustomerArt.Head(true, look)), Seen(MeshOf("body"), MeshOf("head/happy face")));
        // The next cake's customer is someone else.
        var next = CustomerLook.For(cake + 1);
        Assert.NotEqual(Seen(CustomerArt.Body(next), CustomerArt.Head(false, next)), Seen(MeshOf("body"), MeshOf("head/face")));
    }
}
