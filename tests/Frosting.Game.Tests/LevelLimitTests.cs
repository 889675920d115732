/*
 * Feeds broken level data to LevelLoader and checks that the refusal names its source and field,
 * next to a few levels that must load. There are three ways in: Parse takes JSON text, Check takes
 * a LevelData built in code, and LoadFolder takes a directory on disk. Private helpers build a
 * valid level as text, so a test can swap in a bad fragment and expect a LevelFileException. The
 * folder tests make their own temporary directories and share no state.
 */
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Levels;

namespace Frosting.Game.Tests;

/// <summary>Level files a careless or hostile author could write: each is refused with the file and the field.</summary>
public class LevelLimitTests
{
    /// <summary>
    /// The arguments are raw JSON pasted in unchanged, so a name must bring its own quotes. With no
    /// arguments the result is a level that loads.
    /// </summary>
    private static string Level(string name = "\"x\"", string paste = "[]", string nozzles = "[ { \"path\": { \"shape\": \"circle\", \"radius\": 2 }, \"color\": 1 } ]") =>
        $$"""{ "name": {{name}}, "cake": { "shape": "round", "radius": 4 }, "paste": {{paste}}, "nozzles": {{nozzles}} }""";

    private static string Nozzle(string path, string colour = "1") => $$"""[ { "path": {{path}}, "color": {{colour}} } ]""";

    private static string Repeat(string item, int n) => "[" + string.Join(",", Enumerable.Repeat(item, n)) + "]";

    /// <summary>
    /// Walks a circle of radius 1.5 in steps of 0.3 radians, so neighbours are about 0.45 apart.
    /// Even 201 points come to about 90 units, under the 150-unit length limit, which leaves the
    /// point count as the limit being crossed.
    /// </summary>
    private static string Points(int n) =>
        "[" + string.Join(",", Enumerable.Range(0, n).Select(i => $"[{(1.5 * Math.Cos(i * 0.3)):0.###}, {(1.5 * Math.Sin(i * 0.3)):0.###}]")) + "]";

    /// <summary>
    /// Rows hold a label for failure text, the JSON, and a piece of the expected message. A closing
    /// point that repeats the first adds nothing: [0,0], [1,0], [0,0] has 2 distinct points. The
    /// long path repeats a pair 15 times, giving 30 points and 29 segments of 6 units; that is 174
    /// in total, so it breaks the length limit and not the count.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "long name", Level(name: "\"" + new string('a', 61) + "\""), "name: may be at most 60 characters" },
        { "megabyte name", Level(name: "\"" + new string('a', 1 << 20) + "\""), "name: may be at most 60 characters" },
        { "many paste blobs", Level(paste: Repeat("[0, 0]", 41)), "paste: a level may hold at most 40 paste blobs, found 41" },
        { "ten thousand blobs", Level(paste: Repeat("[0, 0]", 10_000)), "paste: a level may hold at most 40 paste blobs" },
        { "four nozzles", Level(nozzles: Repeat("""{ "path": { "shape": "circle" }, "color": 1 }""", 4)), "nozzles: a level needs 1 to 3 nozzles, found 4" },
        { "colour zero", Level(nozzles: Nozzle("""{ "shape": "circle" }""", "0")), "nozzles[0].color: must be between 1 and 10, got 0" },
        { "colour eleven", Level(nozzles: Nozzle("""{ "shape": "circle" }""", "11")), "nozzles[0].color: must be between 1 and 10, got 11" },
        { "closed as text", Level(nozzles: Nozzle("""{ "points": [[0,0],[1,0],[1,1]], "closed": "yes" }""")), "nozzles[0].path.closed: must be true or false, got \"yes\"" },
        { "closed as number", Level(nozzles: Nozzle("""{ "points": [[0,0],[1,0],[1,1]], "closed": 1 }""")), "nozzles[0].path.closed: must be true or false" },
        { "one point twice", Level(nozzles: Nozzle("""{ "points": [[1,1],[1,1]] }""")), "nozzles[0].path: an open path needs at least 2 distinct points, has 1" },
        { "closed on two points", Level(nozzles: Nozzle("""{ "points": [[0,0],[1,0],[0,0]], "closed": true }""")), "nozzles[0].path: a closed path needs at least 3 distinct points, has 2" },
        { "too many points", Level(nozzles: Nozzle($$"""{ "points": {{Points(201)}} }""")), "nozzles[0].path.points: a path may have at most 200 points, has 201" },
        { "a misspelt size", Level(nozzles: Nozzle("""{ "shape": "circle", "raduis": 3 }""")), "nozzles[0].path: unknown field \"raduis\" (expected shape, at, radius)" },
        { "points and a shape", Level(nozzles: Nozzle("""{ "shape": "circle", "points": [[0,0],[1,0]] }""")), "nozzles[0].path: give either \"points\" or a \"shape\", not both" },
        { "a misspelt colour", Level(nozzles: """[ { "path": { "shape": "circle" }, "color": 2, "colour": 3 } ]"""), "nozzles[0]: unknown field \"colour\"" },
        { "a misspelt cake field", Level().Replace("\"radius\": 4", "\"radius\": 4, \"teirs\": 2"), "cake: unknown field \"teirs\"" },
        { "an unknown top field", Level().Replace("\"paste\"", "\"pastes\""), "unknown field \"pastes\" (expected name, cake, paste, nozzles)" },
        { "too long a path", Level(nozzles: Nozzle($$"""{ "points": {{Repeat("[-3, 0], [3, 0]", 15)}} }""")), "nozzles[0].path: a path may be at most 150 units long" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_level_over_a_limit_is_refused_naming_file_and_field(string what, string json, string message)
    {
        var e = Assert.Throws<LevelFileException>(() => LevelLoader.Parse("09-bad.json", json));
        Assert.Equal("09-bad.json", e.File);
        Assert.StartsWith("09-bad.json: ", e.Message);
        Assert.True(e.Message.Contains(message), $"{what}: \"{e.Message}\" does not say \"{message}\"");
        // The megabyte name makes this matter: a message that quoted the offending value would run
        // far past 200 characters.
        Assert.True(e.Message.Length < 200, $"{what}: the message should be one short line, is {e.Message.Length} characters");
    }

    [Fact]
    public void Right_at_the_limits_a_level_still_loads()
    {
        // Sits exactly on four limits: 60 characters, 40 blobs, 200 points and colour 10, so a
        // bound tightened by one fails here. The blobs share one spot, so the count of 40 also
        // shows that duplicates are kept.
        var l = LevelLoader.Parse("ok.json", Level(name: "\"" + new string('a', 60) + "\"", paste: Repeat("[0, 0]", 40),
            nozzles: Nozzle($$"""{ "points": {{Points(200)}}, "closed": false }""", "10")));
        Assert.Equal(40, l.Paste.Count);
        Assert.Equal(200, l.Nozzles[0].Anchors.Count);
        Assert.False(l.Nozzles[0].Closed);
        Assert.Equal(10, l.Nozzles[0].ExpectedColor);
    }

    [Fact]
    public void A_level_made_in_code_meets_the_same_rules()
    {
        var cake = new CakeData(CakeShape.Round, 1, 4, Color.White, Color.White);
        var ring = new NozzleData(Shapes.Circle(2), true, 3);
        // The unchanged level must pass first; otherwise the refusals below could come from the
        // shared cake or ring instead of the one change made in each.
        LevelLoader.Check(new LevelData("made", "Made", cake, Array.Empty<Vector2>(), new[] { ring }));
        foreach (var (level, field) in new[]
        {
            (new LevelData("made", "Made", cake, Array.Empty<Vector2>(), new[] { ring with { ExpectedColor = 0 } }), "nozzles[0].color"),
            (new LevelData("made", "Made", cake, Array.Empty<Vector2>(), new[] { ring, ring with { Anchors = new[] { Vector2.One, Vector2.One } } }), "nozzles[1].path"),
            (new LevelData("made", "Made", cake, Enumerable.Repeat(Vector2.Zero, 41).ToList(), new[] { ring }), "paste"),
            (new LevelData("made", "Made", cake, new[] { new Vector2(9, 0) }, new[] { ring }), "paste[0]"),
            (new LevelData("made", "Made", cake, Array.Empty<Vector2>(), Array.Empty<NozzleData>()), "nozzles"),
        })
        {
            var e = Assert.Throws<LevelFileException>(() => LevelLoader.Check(level));
            // The colon after the field matters: "paste: " blames the list of 41 blobs, while
            // "paste[0]: " blames the single blob at (9, 0). Indexes start at 0, so the second
            // nozzle is nozzles[1].
            Assert.StartsWith($"made: {field}: ", e.Message);
        }
    }

    [Fact]
    public void An_oversized_file_is_refused_before_it_is_read()
    {
        var dir = Directory.CreateTempSubdirectory("frosting-levels-").FullName;
        // 300,000 characters exceed both 256 KB (262,144 bytes) and the 60-character name limit.
        // Expecting the size message shows that size is checked before content.
        File.WriteAllText(Path.Combine(dir, "01.json"), Level(name: "\"" + new string('a', 300_000) + "\""));
        var e = Assert.Throws<LevelFileException>(() => LevelLoader.LoadFolder(dir));
        Assert.Equal("01.json", e.File);
        Assert.Contains("at most 256 KB", e.Message);
    }

    [Theory]
    [InlineData("fifo", "is a named pipe, not a plain file")]
    [InlineData("/dev/zero", "is a character device, not a plain file")]
    [InlineData("/dev/urandom", "is a character device, not a plain file")]
    public async Task A_level_file_that_is_not_a_plain_file_is_refused_at_once_by_name(string kind, string says)
    {
        var dir = Directory.CreateTempSubdirectory("frosting-levels-").FullName;
        File.WriteAllText(Path.Combine(dir, "01.json"), Level());
        var path = Path.Combine(dir, "02.json");
        // Waiting for mkfifo to exit means the pipe exists before loading starts. Opening a pipe
        // for reading blocks while it has no writer, and the two devices never reach an end, so
        // the loader must look at the file type first. The devices come in through links, so the
        // type reported is the target's.
        if (kind == "fifo") System.Diagnostics.Process.Start("mkfifo", [path])!.WaitForExit();
        else File.CreateSymbolicLink(path, kind);
        // On another thread, so a loader that hangs on the pipe fails the test instead of stalling the run.
        var load = Task.Run(() => Assert.Throws<LevelFileException>(() => LevelLoader.LoadFolder(dir)));
        Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(10))) == load, "loading hangs on " + kind);
        // WhenAny also returns when load has faulted, so this await is what brings out a wrong or
        // missing exception.
        var e = await load;
        Assert.Equal("02.json", e.File);
        Assert.Equal($"02.json: the file {says}", e.Message);
    }

    [Fact]
    public void A_level_file_reached_through_a_link_is_read()
    {
        var dir = Directory.CreateTempSubdirectory("frosting-levels-").FullName;
        // The target lives in a second directory, so the loaded folder holds just the link and
        // Assert.Single cannot be met by the real file.
        var real = Path.Combine(Directory.CreateTempSubdirectory("frosting-levels-").FullName, "real.json");
        File.WriteAllText(real, Level(name: "\"Linked\""));
        File.CreateSymbolicLink(Path.Combine(dir, "01.json"), real);
        Assert.Equal("Linked", Assert.Single(LevelLoader.LoadFolder(dir)).Name);
    }
}
