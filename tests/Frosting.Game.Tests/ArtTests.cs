/*
 * Checks the game's painted art in three ways: colours must agree wherever a cream or cake colour
 * appears, sprite names must lead to something that can draw them, and Painter fills must match a
 * slow reference. The colour and scene tests each build their own TestGame, drive it with taps and
 * compare the resulting materials with those of a ReferenceArt picture. The fill tests compute the
 * expected pixels with PixelByPixel from the painter's current contents, then run the real fill on
 * that same painter and compare the two arrays exactly.
 */
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Artwork;
using Frosting.Game.Levels;
using Frosting.Game.Choosers;

namespace Frosting.Game.Tests;

public class ArtTests
{
    public static TheoryData<int> Codes => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    /// <summary>
    /// Builds a level with one circular nozzle and no paste, so the cream code is the only thing
    /// that varies. The game and the reference picture are both made from it, which leaves any
    /// difference in colour to the code that draws them.
    /// </summary>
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
        // Cream codes start at 1 while the handler table starts at 0, so code 1 uses entry 0 and
        // code 10 needs entry 9.
        string handler = chooserscript.HandlerNames[code - 1];
        g.TapToStart();
        g.Host.Advance(1.2f);
        var swatch = g.CreamSwatch(handler).RequireComponent<UIImage>().Color;
        Assert.Equal(Palette.Shown(Palette.Cream(code)), swatch);

        var picture = ReferenceArt.LevelPicture(RingIn(code));
        // Last() relies on the cream band being the final renderer in the picture's scene. Adding
        // something after it would make this test compare the wrong material.
        var band = picture.Scene.Renderers.Select(r => r.SharedMaterial!).Last();
        // The swatch holds a colour that has already been through Palette.Shown, while a material
        // holds the colour from before it, so the band must be converted first. Two materials, as
        // below, are compared directly.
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
            // One game serves all the swatches, so each press repaints the cake left by the press
            // before. A press that did nothing would leave the previous colour there and fail the
            // comparison, unless the two colours were equal.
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
        // The numbers are positions in the picture's item list, paired with the names of the
        // level's parts. Reordering the picture's items means changing these pairs too.
        foreach (var (part, index) in new[] { ("stand", 0), ("cake", 1), ("frosting beads", 2) })
        {
            var inLevel = level.Find(part)!.Object.RequireComponent<MeshRenderer>().SharedMaterial!;
            var inPicture = picture.Items[index].Material;
            Assert.Equal(inLevel.Color, inPicture.Color);
            Assert.Equal(inLevel.GetFloat("_Smoothness"), inPicture.GetFloat("_Smoothness"));
        }
        // The camera sees the cake's centre straight ahead.
        var cam = picture.Camera.Transform;
        // The target lies on the cake's axis, 0.6 below its top. With both directions of length
        // one, their dot product is the cosine of the angle between them, so the 0.999 below
        // allows about 2.6 degrees.
        var toCentre = Vector3.Normalize(new Vector3(0, Art.TopY - 0.6f, 0) - cam.Position);
        Assert.True(Vector3.Dot(cam.Forward, toCentre) > 0.999f);
        Assert.Equal(picture.Items.Count, picture.Scene.Renderers.Count);
    }

    [Fact]
    public void Every_sprite_the_scene_uses_has_a_recipe_or_is_rendered_from_the_3D_art()
    {
        var g = new TestGame();
        var used = new HashSet<string>();
        // Collects the sprite an image shows now and also the one its imagescript holds, since a
        // held sprite needs a recipe even if no image shows it yet.
        void Walk(Transform t)
        {
            var s = t.Object.GetComponent<UIImage>()?.Sprite;
            if (s != null) used.Add(s.Name);
            var swap = t.Object.GetComponent<Overlay.imagescript>()?.m_Sprite;
            if (swap != null) used.Add(swap.Name);
            foreach (var c in t.Children) Walk(c);
        }
        foreach (var root in g.Scene.Roots) Walk(root.Transform);
        // Guards the loop below: if the walk found nothing, that loop would pass without checking
        // a single name.
        Assert.Contains(Sprites.Coin, used);
        foreach (var name in used)
        {
            bool rendered = name.StartsWith("ref/level-") || name.StartsWith("ShopItems/icon-");
            Assert.True(rendered || SpriteArt.HasRecipe(name), $"no recipe paints \"{name}\"");
        }
        // The other direction: a name listed as painted needs a recipe even when the walk did not
        // meet it in the scene.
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
                // Premultiplied colour is stored already multiplied by alpha, so a channel can't
                // exceed it: white at alpha 0.5 is stored as 0.5. The small margin allows for
                // float rounding.
                for (int c = 0; c < 3; c++) Assert.True(p.Px[i * 4 + c] <= a + 1e-4f, $"{name}: colour above alpha at pixel {i}");
                if (a > 0.5f) covered++;
                if (a is > 0.05f and < 0.95f) partial++;
            }
            // Asks for more than a fiftieth of the picture: at 64 by 64 the integer division 4096
            // / 50 gives 81, so at least 82 pixels must be more than half opaque.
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
        // Edge pixels add only the share they cover, so the alphas sum to the disc's area in
        // pixels. A radius of 0.3 on 100 pixels is 30 pixels, or about 2827 in area, and the test
        // allows 1 percent either way.
        for (int i = 0; i < 100 * 100; i++) area += p.Px[i * 4 + 3];
        Assert.InRange(area, MathF.PI * 30 * 30 * 0.99f, MathF.PI * 30 * 30 * 1.01f);
        // Along the middle row, alpha climbs from 0 to 1 over at most three pixels.
        int soft = Enumerable.Range(0, 50).Count(x => p.Px[(50 * 100 + x) * 4 + 3] is > 0.02f and < 0.98f);
        // Only the left half of the row was scanned, so the count covers one crossing of the edge,
        // not two.
        Assert.InRange(soft, 1, 3);
    }

    /// <summary>Shapes large and small, near the picture's edge and beyond it, thin and hollow, on pictures whose sides
    /// are no multiple of the tiles a fill looks at first.</summary>
    public static TheoryData<string, int, int, float> Fills => new()
    {
        { "small disc", 128, 128, 1.2f },
        { "ring", 37, 53, 1.2f },
        { "disc at the edge", 61, 61, 1.5f },
        { "star", 128, 128, 1.2f },
        { "capsules", 200, 90, 1.2f },
        { "hollow box", 8, 256, 3f },
        { "everything", 1, 1, 1.2f },
        { "scaled heart", 75, 75, 0.6f },
    };

    /// <summary>
    /// Each shape gives a signed distance in fractions of the picture, negative inside.
    /// "everything" is -1 everywhere, so it covers each pixel fully. The scaled heart divides the
    /// offset from the centre by 0.6 and multiplies the result by 0.6, which shrinks the heart yet
    /// keeps its distances true; without the second step its soft edge would have the wrong width.
    /// The last case also catches a misspelt name, which would silently test the heart.
    /// </summary>
    private static Painter.Shape ShapeNamed(string name) => name switch
    {
        "small disc" => Painter.Circle(0.7f, 0.3f, 0.04f),
        "ring" => Painter.Ring(0.5f, 0.5f, 0.3f, 0.02f),
        "disc at the edge" => Painter.Circle(1.05f, 0.5f, 0.1f),
        "star" => Painter.Polygon(Painter.StarPoints(0.5f, 0.52f, 0.24f, 0.1f, 5)),
        "capsules" => Painter.Union(Painter.Capsule(new(0.1f, 0.2f), new(0.9f, 0.3f), 0.01f), Painter.Capsule(new(0.5f, 0.9f), new(0.52f, 0.1f), 0.03f)),
        "hollow box" => Painter.Subtract(Painter.RoundRect(0.1f, 0.1f, 0.9f, 0.9f, 0.05f), Painter.Inflate(Painter.Circle(0.5f, 0.5f, 0.2f), 0.05f)),
        "everything" => _ => -1,
        _ => q => Painter.Polygon(Painter.HeartPoints(0.5f, 0.5f, 0.3f))(new Vector2(0.5f) + (q - new Vector2(0.5f)) / 0.6f) * 0.6f,
    };

    /// <summary>Every pixel asked on its own, as a fill works out each one: the picture a fill that leaves out far tiles
    /// must match to the last bit.</summary>
    private static float[] PixelByPixel(Painter under, Painter.Shape shape, Painter.Paint paint, float feather)
    {
        // Works on a copy, so the painter passed in still has its old pixels when the real fill
        // runs on it.
        var px = (float[])under.Px.Clone();
        float unit = 1f / MathF.Min(under.W, under.H);
        for (int y = 0; y < under.H; y++)
            for (int x = 0; x < under.W; x++)
            {
                var p = new Vector2((x + 0.5f) / under.W, (y + 0.5f) / under.H);
                // Coverage is 0.5 on the outline and changes by 1 over `feather` pixels of the
                // shorter side. With a feather of 1.2, a point 0.3 pixels outside gets 0.5 - 0.25
                // = 0.25, and one 0.6 pixels outside gets 0.
                float cov = Math.Clamp(0.5f - shape(p) / unit / feather, 0, 1);
                if (cov <= 0) continue;
                var c = paint(p);
                // The paint's own alpha is scaled by coverage: 0.8 at half coverage gives 0.4,
                // which leaves 0.6 of what lies under. The results are compared for exact
                // equality, so even regrouping this arithmetic could fail the tests through
                // rounding.
                float a = c.W * cov, inv = 1 - a;
                int i = (y * under.W + x) * 4;
                px[i] = c.X * a + px[i] * inv;
                px[i + 1] = c.Y * a + px[i + 1] * inv;
                px[i + 2] = c.Z * a + px[i + 2] * inv;
                px[i + 3] = a + px[i + 3] * inv;
            }
        return px;
    }

    [Theory]
    [MemberData(nameof(Fills))]
    public void A_fill_paints_exactly_the_pixels_asked_one_by_one(string name, int w, int h, float feather)
    {
        var p = new Painter(w, h);
        // Something under it already, so a pixel left out or painted twice shows in the blend too.
        p.Fill(Painter.Circle(0.3f, 0.6f, 0.35f), Painter.Vertical(Painter.Rgb(40, 90, 200, 0.8f), Painter.Rgb(250, 200, 40, 0.5f)));
        var shape = ShapeNamed(name);
        Painter.Paint paint = Painter.Radial(0.5f, 0.4f, 0.7f, Painter.Rgb(255, 240, 200), Painter.Rgb(120, 60, 90, 0.7f));
        // Must come before the fill below, which changes the pixels this starts from.
        var expected = PixelByPixel(p, shape, paint, feather);
        p.Fill(shape, paint, feather);
        Assert.Equal(expected, p.Px);
    }

    /// <summary>A shape whose distance steps (a gear's teeth) can lie inside a tile whose centre is far outside it: asked
    /// to, the fill looks at every pixel and misses no tooth.</summary>
    [Fact]
    public void A_fill_of_a_stepped_shape_misses_no_pixel_when_told_it_steps()
    {
        // The cosine of eight times the angle gives eight teeth reaching 0.4 from the centre, with
        // gaps at 0.31. Crossing a tooth's side changes the distance by 0.09 at once, so the value
        // at one point says little about its neighbours.
        Painter.Shape teeth = q =>
        {
            var d = q - new Vector2(0.5f, 0.5f);
            return d.Length() - (MathF.Cos(MathF.Atan2(d.Y, d.X) * 8) > 0.2f ? 0.4f : 0.31f);
        };
        var p = new Painter(128, 128);
        Painter.Paint white = _ => Palette.IconWhite;
        var expected = PixelByPixel(p, teeth, white, 1.2f);
        p.Fill(teeth, white, 1.2f, jumps: true);
        Assert.Equal(expected, p.Px);
    }
}
