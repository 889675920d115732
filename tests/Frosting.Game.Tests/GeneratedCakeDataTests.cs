using System.Globalization;
using System.Text;
using Frosting.Game.Levels;

namespace Frosting.Game.Tests;

/// <summary>A generated cake is built without writing it out, but it must be the very cake its level file text reads
/// as: saved progress lands on the same cakes only while every number, point and colour is the same to the bit.</summary>
public class GeneratedCakeDataTests
{
    [Fact]
    public void Every_generated_cake_is_the_cake_its_level_file_reads_as()
    {
        var different = new List<int>();
        for (int index = CakeGenerator.FirstGenerated; index < CakeGenerator.TotalCakes; index++)
        {
            var made = CakeGenerator.Make(index);
            var read = LevelLoader.Parse(CakeGenerator.FileName(index), CakeGenerator.Json(index));
            if (Canonical(made, withOrders: false) != Canonical(read, withOrders: false)) different.Add(index);
        }
        Assert.Empty(different);
    }

    [Fact]
    public void The_canonical_form_tells_apart_what_a_cake_is_made_of()
    {
        var cake = CakeGenerator.Make(40);
        string c = Canonical(cake);
        Assert.Equal(c, Canonical(CakeGenerator.Make(40)));
        var changed = new[]
        {
            cake with { Name = cake.Name + "!" },
            cake with { Cake = cake.Cake with { Radius = BitStep(cake.Cake.Radius) } },
            cake with { Paste = cake.Paste.Select(p => p with { X = p.X + 0.01f }).ToList() },
            cake with { Nozzles = cake.Nozzles.Select(n => n with { Closed = !n.Closed }).ToList() },
            cake with { SpecialOrder = !cake.SpecialOrder },
        };
        Assert.All(changed, x => Assert.NotEqual(c, Canonical(x)));
        // Zero and minus zero are told apart too: a file's "-0.0" reads as minus zero.
        var zero = cake with { Paste = [new(0f, 0f)] };
        Assert.NotEqual(Canonical(zero), Canonical(zero with { Paste = [new(-0f, 0f)] }));
    }

    private static float BitStep(float f) => BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(f) + 1);

    /// <summary>Every value of the cake, floats by their bits.</summary>
    private static string Canonical(LevelData l, bool withOrders = true)
    {
        var s = new StringBuilder();
        void F(float f) => s.Append(BitConverter.SingleToInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture)).Append(' ');
        s.Append(l.File).Append('|').Append(l.Name).Append('|').Append(l.Cake.Shape).Append(' ').Append(l.Cake.Tiers).Append(' ');
        F(l.Cake.Radius);
        foreach (var c in new[] { l.Cake.Color, l.Cake.Board }) { F(c.R); F(c.G); F(c.B); F(c.A); }
        s.Append("|paste ");
        foreach (var p in l.Paste) { F(p.X); F(p.Y); }
        foreach (var n in l.Nozzles)
        {
            s.Append("|nozzle ").Append(n.Closed).Append(' ').Append(n.ExpectedColor).Append(' ');
            foreach (var a in n.Anchors) { F(a.X); F(a.Y); }
        }
        if (withOrders) s.Append('|').Append(l.SpecialOrder).Append(' ').Append(l.FreehandOrder);
        return s.ToString();
    }
}
