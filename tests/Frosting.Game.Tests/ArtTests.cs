using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Artwork;
using Frosting.Game.Levels;
using Frosting.Game.Choosers;

namespace Frosting.Game.Tests;

public class ArtTests
{
    public static TheoryData<int> Codes => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    private static LevelData RingIn(int code)
    {
        var cake = new CakeData(CakeShape.Round, 1, 4, Color.Rgb(255, 246, 232), Color.Rgb(232, 205, 182));
        return new LevelData("ring.json", "Ring", cake, Array.Empty<Vector2>(), new[] { new NozzleData(Shapes.Circle(2), true, code) });
    }

    /// <summary>A cream code must read the same on its swatch, on the cake once chosen, and in the customer's picture.</summary>
    [Theory]
    [MemberData(nameof(Codes))]
    public void A_cream_colour_is_the_same_on_its_swatch_on_the_cake_and_in_the_picture(int code)
    {
        var g = new TestGame(levels: new[] { RingIn(code) });
        string handler = chooserscript.HandlerNames[code - 1];
        g.TapToStart();
        g.Host.Advance(1.2f);
        var swatch = g.CreamSwatch(handler).RequireComponent<UIImage>().Color;
        Assert.Equal(Palette.Shown(Palette.Cream(code)), swatch);

        var picture = ReferenceArt.LevelPicture(RingIn(code));
        var band = picture.Scene.Renderers.Select(r => r.SharedMaterial!).Last();
        Assert.Equal(swatch, Palette.Shown(band.Color));

        g.Press(g.CreamSwatch(handler));
        var onCake = g.NozzleParts(0).Decoration.RequireComponent<MeshRenderer>().SharedMaterial!;
        // Same colour and the same shine: the picture's band is drawn with what the revealed band gets.
        Assert.Equal(onCake.Color, band.Color);
        Assert.Equal(onCake.GetFloat("_Smoothness"), band.GetFloat("_Smoothness"));
        Assert.Equal(onCake.Emission, band.Emission);
        Assert.Equal(onCake.Color, g.ColourChooser().material.Color);
    }

    [Fact]
    public void Each_cake_swatch_shows_the_colour_its_button_paints_the_cake()
    {
        var g = new TestGame();
        g.TapToStart();
        g.Host.Advance(1.2f);
        for (int i = 0; i < choosercakecolor.HandlerNames.Length; i++)
        {
            var swatch = g.CakeSwatch(i);
            g.Press(swatch);
            var cake = g.LevelParts().Cake.RequireComponent<MeshRenderer>().SharedMaterial!;
            Assert.Equal(swatch.RequireComponent<UIImage>().Color, Palette.Shown(cake.Color));
        }
    }

    [Fact]
    public void The_picture_shows_the_level_s_own_cake_materials_and_looks_at_it()
    {
        var g = new TestGame();
        var data = TestGame.Levels[6];
        var picture = ReferenceArt.LevelPicture(data);
        var level = g.Built.LevelTemplates[6].Transform;
        foreach (var (part, index) in new[] { ("stand", 0), ("cake", 1), ("frosting beads", 2) })
        {
            var inLevel = level.Find(part)!.Object.RequireComponent<MeshRenderer>().SharedMaterial!;
            var inPicture = picture.Items[index].Material;
            Assert.Equal(inLevel.Color, inPicture.Color);
            Assert.Equal(inLevel.GetFloat("_Smoothness"), inPicture.GetFloat("_Smoothness"));
        }
        // The camera sees the cake's centre straight ahead.
        var cam = picture.Camera.Transform;
        var toCentre = Vector3.Normalize(new Vector3(0, Art.TopY - 0.6f, 0) - cam.Position);
        Assert.True(Vector3.Dot(cam.Forward, toCentre) > 0.999f);
        Assert.Equal(picture.Items.Count, picture.Scene.Renderers.Count);
    }

    [Fact]
    public void Every_sprite_the_scene_uses_has_a_recipe_or_is_rendered_from_the_3D_art()
    {
        var g = new TestGame();
        var used = new HashSet<string>();
        void Walk(Transform t)
        {
            var s = t.Object.GetComponent<UIImage>()?.Sprite;
            if (s != null) used.Add(s.Name);
            var swap = t.Object.GetComponent<Overlay.imagescript>()?.m_Sprite;
            if (swap != null) used.Add(swap.Name);
            foreach (var c in t.Children) Walk(c);
        }
        foreach (var root in g.Scene.Roots) Walk(root.Transform);
        Assert.Contains(Sprites.Coin, used);
        foreach (var name in used)
        {
            bool rendered = name.StartsWith("ref/level-") || name.StartsWith("ShopItems/icon-");
            Assert.True(rendered || SpriteArt.HasRecipe(name), $"no recipe paints \"{name}\"");
        }
        foreach (var name in Sprites.Painted) Assert.True(SpriteArt.HasRecipe(name), $"no recipe paints \"{name}\"");
    }

    [Fact]
    public void Every_icon_paints_something_with_soft_edges_and_valid_premultiplied_pixels()
    {
        var painted = SpriteArt.PaintAll(64);
        Assert.Equal(Sprites.Painted.Length, painted.Count);
        foreach (var (name, p) in painted)
        {
            int covered = 0, partial = 0;
            for (int i = 0; i < p.W * p.H; i++)
            {
                float a = p.Px[i * 4 + 3];
                Assert.InRange(a, 0f, 1.0001f);
                for (int c = 0; c < 3; c++) Assert.True(p.Px[i * 4 + c] <= a + 1e-4f, $"{name}: colour above alpha at pixel {i}");
                if (a > 0.5f) covered++;
                if (a is > 0.05f and < 0.95f) partial++;
            }
            Assert.True(covered > p.W * p.H / 50, $"{name}: almost nothing painted ({covered} pixels)");
            Assert.True(partial > 0, $"{name}: no soft edge pixels");
        }
    }

    [Fact]
    public void A_painted_disc_has_the_right_area_and_an_edge_one_or_two_pixels_wide()
    {
        var p = new Painter(100, 100);
        p.Fill(Painter.Circle(0.5f, 0.5f, 0.3f), Palette.IconWhite);
        float area = 0;
        for (int i = 0; i < 100 * 100; i++) area += p.Px[i * 4 + 3];
        Assert.InRange(area, MathF.PI * 30 * 30 * 0.99f, MathF.PI * 30 * 30 * 1.01f);
        // Along the middle row, alpha climbs from 0 to 1 over at most three pixels.
        int soft = Enumerable.Range(0, 50).Count(x => p.Px[(50 * 100 + x) * 4 + 3] is > 0.02f and < 0.98f);
        Assert.InRange(soft, 1, 3);
    }
}
