/*
 * Checks the game's content from level file to running scene. Level JSON goes through LevelLoader,
 * and broken text must come back as a LevelFileException that names the file and the problem. The
 * scene tests build a TestGame, damage one of its parts and expect SceneContract to name that
 * part. The remaining tests compare the loaded levels with the markers and pictures shown for
 * them. TestGame.Levels is read by several tests, while each test that needs a game builds its
 * own, so damage done in one does not reach the next.
 */
using Frosting.Engine;
using Frosting.Game.Artwork;
using Frosting.Game.Bot;
using Frosting.Game.Composition;
using Frosting.Game.Levels;

namespace Frosting.Game.Tests;

public class ContentTests
{
    /// <summary>
    /// The healthy level, also used beside a broken file in the folder test. Its circle of radius 2
    /// stays well inside the cake's radius of 4.
    /// </summary>
    private const string Good = """{ "name": "x", "cake": { "shape": "round", "radius": 4 }, "nozzles": [ { "path": { "shape": "circle", "radius": 2 }, "color": 1 } ] }""";

    /// <summary>
    /// Some rows break two rules at once: the cake rows also have an empty nozzle list, yet the
    /// cake's fault must still appear in the message. In the off-the-cake row the path reaches 4.5
    /// on a cake of radius 4.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": ", "not valid JSON")]
    [InlineData("""{ "name": "x", "nozzles": [] }""", "cake: missing")]
    [InlineData("""{ "name": "x", "cake": { "shape": "hexagon", "radius": 4 }, "nozzles": [] }""", "cake.shape: unknown shape \"hexagon\"")]
    [InlineData("""{ "name": "x", "cake": { "shape": "round", "radius": 9 }, "nozzles": [] }""", "cake.radius: must be between")]
    [InlineData("""{ "name": "x", "cake": { "shape": "round", "radius": 4 }, "nozzles": [] }""", "a level needs 1 to 3 nozzles")]
    [InlineData("""{ "name": "x", "cake": { "shape": "round", "radius": 4 }, "nozzles": [ { "path": { "shape": "circle", "radius": 4.5 }, "color": 1 } ] }""", "lies off the cake's top")]
    [InlineData("""{ "name": "x", "cake": { "shape": "round", "radius": 4 }, "nozzles": [ { "path": { "shape": "circle" }, "color": 11 } ] }""", "nozzles[0].color: must be between 1 and 10")]
    [InlineData("""{ "name": "x", "cake": { "shape": "round", "radius": 4, "color": "pink" }, "nozzles": [] }""", "cake.color: must be a colour")]
    [InlineData("""{ "name": "x", "cake": { "shape": "round", "radius": 4 }, "nozzles": [ { "path": { "points": [[0,0]] }, "color": 1 } ] }""", "needs at least 2 points")]
    public void A_broken_level_file_names_the_file_and_what_is_wrong(string json, string message)
    {
        var e = Assert.Throws<LevelFileException>(() => LevelLoader.Parse("07-bad.json", json));
        Assert.StartsWith("07-bad.json: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_good_file_parses_and_the_shipped_levels_are_twelve_different_ones()
    {
        var l = LevelLoader.Parse("ok.json", Good);
        Assert.Single(l.Nozzles);
        // The JSON never says the path is closed; the loader has to work that out from the circle
        // shape.
        Assert.True(l.Nozzles[0].Closed);
        var all = TestGame.Levels;
        Assert.Equal(12, all.Count);
        // The key is made of the anchors and the cake, so two levels that differ only in name or
        // nozzle colour count as the same and fail here.
        Assert.Equal(all.Count, all.Select(x => string.Join(";", x.Nozzles.SelectMany(n => n.Anchors)) + x.Cake).Distinct().Count());
        Assert.Single(all[0].Nozzles);
        Assert.Contains(all, x => x.Nozzles.Count == 3);
        Assert.Equal("Special Order", all[5].Name);
    }

    [Fact]
    public void A_folder_with_a_broken_file_refuses_to_load()
    {
        var dir = Directory.CreateTempSubdirectory("frosting-levels-").FullName;
        File.WriteAllText(Path.Combine(dir, "01.json"), Good);
        File.WriteAllText(Path.Combine(dir, "02.json"), "{ oops");
        // One healthy file does not rescue the folder: a single broken one makes the whole load
        // throw.
        var e = Assert.Throws<LevelFileException>(() => LevelLoader.LoadFolder(dir));
        Assert.Equal("02.json", e.File);
        // A missing folder must give the loader's own exception type, because Assert.Throws
        // accepts no other, not even a derived one.
        Assert.Throws<LevelFileException>(() => LevelLoader.LoadFolder(Path.Combine(dir, "missing")));
    }

    [Fact]
    public void The_scene_check_names_what_is_missing()
    {
        var g = new TestGame();
        // The contract check looks parts up by their names, so the part is taken away by its name too.
        g.Scene.DestroyImmediate(g.Host.Find("bubble_text"));
        var e = Assert.Throws<SceneContractException>(() =>
            SceneContract.Verify(g.Scene, g.Built.LevelTemplates, g.Built.NozzleModels, g.LM));
        Assert.Contains("\"bubble_text\"", e.Message);
    }

    [Fact]
    public void The_part_check_names_a_part_that_disagrees_with_its_level_or_the_palette()
    {
        var g = new TestGame();
        var parts = g.Built.Parts;
        // The untouched parts must pass first, so that the failure below can only come from the
        // damage done next.
        SceneContract.Verify(parts, TestGame.Levels);
        // Messages count swatches and levels from one: index 3 is reported as swatch 4, and
        // Levels[2] as "Level 3".
        parts.Colours.CreamSwatches[3].RequireComponent<UIImage>().Color = Color.Rgb(255, 240, 0);
        parts.Levels[2].Nozzles[0].Stencil.Tag = "Untagged";
        var e = Assert.Throws<SceneContractException>(() => SceneContract.Verify(parts, TestGame.Levels));
        Assert.Contains("cream swatch 4 does not show the palette's colour", e.Message);
        // A level template is checked on its own, when it is built.
        var level = Assert.Throws<SceneContractException>(() => SceneContract.VerifyLevel(g.Host.Scene, parts.Levels[2], TestGame.Levels[2]));
        Assert.Contains("the stencil of \"sticker0\" in \"Level 3\" is not tagged \"stencil\"", level.Message);
        var fewer = TestGame.Levels.Take(11).ToList();
        // The swatch is still wrong at this point, yet the count mismatch must be in the message.
        Assert.Contains("11 levels but 12 level templates", Assert.Throws<SceneContractException>(() => SceneContract.Verify(parts, fewer)).Message);
    }

    [Fact]
    public void Level_index_5_shows_the_special_marker_and_others_the_usual_ones()
    {
        // The levels on either side of 5 are tried too, so a marker that switches one level early
        // or late is caught.
        foreach (var (index, special) in new[] { (4, false), (5, true), (6, false) })
        {
            var g = TestGame.AtLevel(index);
            Assert.Equal(special, g.LM.marker3.ActiveSelf);
            Assert.Equal(!special, g.LM.marker1.ActiveSelf);
            Assert.Equal(!special, g.LM.marker2.ActiveSelf);
        }
    }

    [Fact]
    public void Every_level_picture_matches_its_level()
    {
        for (int i = 0; i < TestGame.Levels.Count; i++)
        {
            var data = TestGame.Levels[i];
            var items = ReferenceArt.FinishedCake(data);
            // Cake, stand, beads, then one band per nozzle in the colour the customer expects.
            Assert.Equal(3 + data.Nozzles.Count, items.Count);
            // Bands follow the three fixed items in nozzle order, so a level with two nozzles has
            // them at 3 and 4.
            for (int n = 0; n < data.Nozzles.Count; n++)
                Assert.Equal(Art.CreamColour(data.Nozzles[n].ExpectedColor), items[3 + n].Colour);
            // The cake's colour is read from index 1, so reordering the fixed items breaks this
            // check.
            Assert.Equal(data.Cake.Color, items[1].Colour);
        }
        var g = new TestGame();
        // A new game starts on the first level, so its picture must be the one for index 0.
        Assert.Equal(Sprites.LevelPicture(0), g.LM.ref_Image.Sprite!.Name);
    }
}
