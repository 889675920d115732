using Frosting.Game.Artwork;
using Frosting.Game.Levels;

namespace Frosting.Game.Tests;

/// <summary>What a rendered picture shows travels with it from the scene's build to the painter: the sprite's name
/// finds a typed picture made once, never a number read back out of the name.</summary>
public class RenderedPictureTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(CakeGenerator.TotalCakes - 1)]
    public void The_sprite_shown_for_a_level_is_the_picture_of_that_levels_cake(int level)
    {
        var levels = new LevelSequence(TestGame.Levels);
        var g = new TestGame(levels: levels);
        var sprite = g.LM.ref_Images[level];
        var picture = Assert.IsType<ReferencePicture>(g.Built.Pictures.Find(sprite.Name));
        Assert.Equal(level, picture.Level);
        Assert.Equal(levels[level], picture.Cake);
        Assert.Same(picture, g.Built.Pictures.Reference(level));
        Assert.Equal((picture.Size, picture.Size), (sprite.Width, sprite.Height));
    }

    [Fact]
    public void Each_shop_item_sprite_is_that_items_icon()
    {
        var pictures = new RenderedPictures(TestGame.Levels);
        for (int item = 0; item < RenderedPictures.ShopItems; item++)
            Assert.Equal(new ShopIconPicture(item), pictures.Find(Sprites.ShopItem(item)));
    }

    public static TheoryData<string> NotRendered()
    {
        var names = new TheoryData<string>(Sprites.Painted);
        // Near misses of the rendered names: a padded number, one level or item past the end, a photo of the album.
        names.Add("ref/level-05");
        names.Add(Sprites.LevelPicture(12));
        names.Add(Sprites.ShopItem(RenderedPictures.ShopItems));
        names.Add("ref/level-");
        names.Add("album/level-1");
        return names;
    }

    [Theory]
    [MemberData(nameof(NotRendered))]
    public void A_sprite_that_is_painted_or_not_in_the_game_has_no_rendered_picture(string name)
    {
        Assert.Null(new RenderedPictures(TestGame.Levels).Find(name));
    }
}
