/*
 * Turns level files into checked LevelData and refuses bad ones with a LevelFileException that
 * names the file and, where there is one, the field. ReadFolder reads each file's bytes once,
 * feeds them to the hasher and passes the decoded text to Parse. Parse walks the JSON through the
 * Read methods, which lean on Ctx for typed access and error names, and ends in Check, whose rules
 * need only a finished LevelData and so also suit levels that never were files. The first failure
 * throws, so nothing half-read is returned. ShapePath, ShapeSizes and UnknownShape each list the
 * path shapes and must be kept in step.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Frosting.Engine;

namespace Frosting.Game.Levels;

/// <summary>Reads and checks level files (format in levels/README.md).</summary>
public static class LevelLoader
{
    /// <summary>
    /// Sits beside the running program, so it does not depend on the current directory.
    /// </summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "levels");

    /// <summary>
    /// For callers that need no fingerprint; the levels are copied into a list of their own.
    /// </summary>
    public static List<LevelData> LoadFolder(string? folder = null) => [.. ReadFolder(folder).Levels];

    /// <summary>Reads and checks every level file of <paramref name="folder"/> (ordinal order of their names), each
    /// read once: the fingerprint is made from the same bytes that were parsed.</summary>
    public static LevelFolder ReadFolder(string? folder = null)
    {
        folder ??= DefaultFolder;
        if (!Directory.Exists(folder)) throw new LevelFileException(folder, "the level folder does not exist");
        // The file system promises no order, and both play order and fingerprint depend on it.
        // Ordinal order compares characters, so "10.json" comes before "2.json" unless the numbers
        // are padded.
        var files = Directory.GetFiles(folder, "*.json").OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal).ToList();
        if (files.Count == 0) throw new LevelFileException(folder, "no level files (*.json) found");
        using var hasher = new LevelFolder.Hasher();
        var levels = new List<LevelData>(files.Count);
        foreach (var f in files)
        {
            var name = Path.GetFileName(f);
            var bytes = ReadLevelBytes(f);
            // Hashes the raw bytes before decoding, so even a change in a comment or a byte order
            // mark gives a new fingerprint.
            hasher.Add(name, bytes);
            // One bad file stops the whole folder; levels already parsed are not returned.
            levels.Add(Parse(name, Decode(bytes)));
        }
        return new LevelFolder(levels, hasher.Finish());
    }

    /// <summary>The text of a level file: a plain file (a link to one is fine; a named pipe, a device or a folder is
    /// refused on the opened handle, without waiting) of at most <see cref="LevelLimits.MaxFileBytes"/>.</summary>
    public static string ReadLevelFile(string path) => Decode(ReadLevelBytes(path));

    /// <summary>
    /// GetString keeps a leading byte order mark, which the JSON parser would reject, so it is
    /// trimmed. Bytes that are not valid UTF-8 become replacement characters and raise no error
    /// here.
    /// </summary>
    private static string Decode(byte[] bytes) => System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');

    public static byte[] ReadLevelBytes(string path)
    {
        var name = Path.GetFileName(path);
        try
        {
            using var fs = PlainFile.OpenRead(path, long.MaxValue);
            // Tested before the array is allocated, so an oversized file costs no memory. This
            // exception is not an IOException and passes the catch below unchanged.
            if (fs.Length > LevelLimits.MaxFileBytes)
                throw new LevelFileException(name, $"the file is {fs.Length / 1024} KB; a level file may hold at most {LevelLimits.MaxFileBytes / 1024} KB");
            var data = new byte[fs.Length];
            // If the file shrinks after its length was taken, this throws EndOfStreamException, an
            // IOException, which is reported like any other read error.
            fs.ReadExactly(data);
            return data;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // System messages often quote the full path; it is swapped out because the exception
            // already starts with the file's name.
            throw new LevelFileException(name, e.Message.Replace(path, "the file"));
        }
    }

    /// <summary>The rules every level obeys, however it was made: limits, colour codes, points on the cake, paths
    /// with enough distinct points. Errors name the field as a level file would spell it.</summary>
    public static void Check(LevelData level)
    {
        // The level's File serves only as the name in errors; nothing is read from disk here.
        var ctx = new Ctx(level.File);
        if (string.IsNullOrWhiteSpace(level.Name)) ctx.Fail("name", "must not be empty");
        if (level.Name.Length > LevelLimits.MaxNameLength)
            ctx.Fail("name", $"may be at most {LevelLimits.MaxNameLength} characters, has {level.Name.Length}");
        if (level.Paste.Count > LevelLimits.MaxPaste)
            ctx.Fail("paste", $"a level may hold at most {LevelLimits.MaxPaste} paste blobs, found {level.Paste.Count}");
        // Paste may come within 0.2 of the edge, while path anchors must keep 0.35.
        for (int i = 0; i < level.Paste.Count; i++) ctx.Inside(level.Cake, level.Paste[i], $"paste[{i}]", 0.2f);
        if (level.Nozzles.Count is < LevelLimits.MinNozzles or > LevelLimits.MaxNozzles)
            ctx.Fail("nozzles", $"a level needs {LevelLimits.MinNozzles} to {LevelLimits.MaxNozzles} nozzles, found {level.Nozzles.Count}");
        for (int k = 0; k < level.Nozzles.Count; k++) CheckNozzle(ctx, level.Cake, level.Nozzles[k], $"nozzles[{k}]");
        // For a parsed level these repeat the tests of ReadCake; for a level built in code they
        // are the only ones. The returned float is not needed.
        InRange(level.File, "cake.tiers", level.Cake.Tiers, 1, 3);
        InRange(level.File, "cake.radius", level.Cake.Radius, 2.5f, 5f);
    }

    /// <summary>A level's number, held to its field's range; errors name the field as a level file spells it.</summary>
    internal static float InRange(string file, string field, double x, float min, float max)
    {
        // Takes a double so that the message shows the number as written, and narrows it to float
        // only once it has passed. The invariant culture keeps a decimal point in the message on
        // every system.
        if (x < min || x > max)
            throw new LevelFileException(file, $"{field}: must be between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)}, got {x.ToString(CultureInfo.InvariantCulture)}");
        return (float)x;
    }

    /// <summary>A colour written "#RRGGBB"; null when it is not one.</summary>
    internal static Color? Hex(string s)
    {
        // The length test comes first, so an empty string never reaches s[0]. Hex digits may be
        // upper or lower case; short forms such as "#FFF" give null.
        if (s.Length != 7 || s[0] != '#' || !int.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int rgb)) return null;
        // Picks out one byte per channel: "#FF8000" gives 255, 128 and 0.
        return Color.Rgb((rgb >> 16) & 255, (rgb >> 8) & 255, rgb & 255);
    }

    /// <summary>The sizes a path shape takes; null for a shape the format does not have.</summary>
    internal static string[]? SizesOf(string shape) => ShapeSizes.TryGetValue(shape, out var sizes) ? sizes : null;

    /// <summary>A size of a path shape, read within its range or given its default.</summary>
    internal delegate float ShapeSize(string key, float min, float max, float def);

    /// <summary>The points of a named path shape (around the origin) and whether it closes; null for an unknown shape.
    /// Level files and the cake generator both make their shapes here.</summary>
    internal static (List<Vector2> Points, bool Closed)? ShapePath(string shape, ShapeSize n) => shape switch
    {
        "circle" => (Shapes.Circle(n("radius", 0.5f, 5, 2.5f)), true),
        "wave" => (Shapes.Wave(n("radius", 0.5f, 5, 2.5f), n("amplitude", 0, 1.5f, 0.4f), (int)n("waves", 2, 16, 6)), true),
        "heart" => (Shapes.Heart(n("size", 0.5f, 5, 2.5f)), true),
        "star" => (Shapes.Star(n("radius", 0.5f, 5, 2f), n("inner", 0.2f, 5, 1f), (int)n("tips", 3, 10, 5)), true),
        "flower" => (Shapes.Flower(n("radius", 0.5f, 5, 2f), (int)n("petals", 3, 10, 5)), true),
        "plate" => (Shapes.Plate(n("width", 1, 10, 5), n("height", 1, 10, 3)), true),
        "spiral" => (Shapes.Spiral(n("radius", 0.5f, 5, 3f), n("turns", 0.5f, 5, 2f)), false),
        "zigzag" => (Shapes.Zigzag(n("width", 1, 10, 5), n("height", 0.2f, 4, 1.2f), (int)n("teeth", 1, 12, 5)), false),
        "swirl" => (Shapes.Swirl(n("width", 1, 10, 5), n("height", 0.1f, 4, 0.6f), n("waves", 0.5f, 8, 1.5f)), false),
        _ => null,
    };

    /// <summary>
    /// This list is written by hand, so a new shape must be added here as well as in ShapePath and
    /// ShapeSizes.
    /// </summary>
    internal static string UnknownShape(string shape) =>
        $"unknown shape \"{shape}\" (expected circle, wave, heart, star, flower, plate, spiral, zigzag or swirl, or give \"points\")";

    /// <summary>
    /// Checks one nozzle in an order that matters: the point count comes before the pairwise
    /// comparison, and the distinct count before the length, which needs at least one point.
    /// </summary>
    private static void CheckNozzle(Ctx ctx, CakeData cake, NozzleData nozzle, string where)
    {
        if (nozzle.ExpectedColor is < LevelLimits.MinColour or > LevelLimits.MaxColour)
            ctx.Fail(where + ".color", $"must be between {LevelLimits.MinColour} and {LevelLimits.MaxColour}, got {nozzle.ExpectedColor}");
        var pts = nozzle.Anchors;
        string path = where + ".path";
        if (pts.Count > LevelLimits.MaxPathPoints)
            ctx.Fail(path, $"a path may have at most {LevelLimits.MaxPathPoints} points, has {pts.Count}");
        foreach (var a in pts) ctx.Inside(cake, a, path, 0.35f);
        // A closed path with two points would only run out and back along one line.
        int need = nozzle.Closed ? 3 : 2;
        var distinct = new List<Vector2>();
        // A point counts only if it is at least SamePoint from all those kept so far: (0, 0),
        // (0.005, 0), (1, 0) make two. The anchors themselves are left as they are. Comparing with
        // all kept points is affordable because the count is capped above.
        foreach (var p in pts)
            if (!distinct.Any(d => Vector2.Distance(d, p) < LevelLimits.SamePoint)) distinct.Add(p);
        if (distinct.Count < need)
            ctx.Fail(path, $"{(nozzle.Closed ? "a closed" : "an open")} path needs at least {need} distinct points, has {distinct.Count}");
        // Adds up straight lines between anchors, not the smoothed curve.
        float length = 0;
        for (int i = 1; i < pts.Count; i++) length += Vector2.Distance(pts[i - 1], pts[i]);
        // A closed path also runs from its last point to its first: a square of side 2 measures 8,
        // but 6 when open. The distinct test above ensures that pts is not empty here.
        if (nozzle.Closed) length += Vector2.Distance(pts[^1], pts[0]);
        if (length > LevelLimits.MaxPathLength)
            ctx.Fail(path, $"a path may be at most {LevelLimits.MaxPathLength} units long, is {length.ToString("0", CultureInfo.InvariantCulture)}");
    }

    /// <summary>
    /// Makes one level from its text; file is used only to name the level and its errors, so the
    /// text may come from anywhere.
    /// </summary>
    public static LevelData Parse(string file, string json)
    {
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted, which strict JSON would refuse.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new LevelFileException(file, $"not valid JSON (line {(e.LineNumber ?? 0) + 1}): {FirstSentence(e.Message)}");
        }
        // The elements read below are views into doc and die with it, so the readers copy their
        // values into plain types before it is disposed.
        using (doc)
        {
            var ctx = new Ctx(file);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) ctx.Fail("", "the file must hold one JSON object");
            // Unknown fields are refused first, so a misspelt "nozzles" is reported as an unknown
            // field and not as a missing one.
            ctx.Known(root, "", "name", "cake", "paste", "nozzles");
            string name = ctx.Str(root, "name", "", required: true);
            if (name.Length > LevelLimits.MaxNameLength)
                ctx.Fail("name", $"may be at most {LevelLimits.MaxNameLength} characters, has {name.Length}");
            var cakeEl = ctx.Obj(root, "cake", "");
            ctx.Known(cakeEl, "cake", "shape", "tiers", "radius", "color", "board");
            var cake = ReadCake(ctx, cakeEl);
            // The cake has to be read before the paste, whose points are tested against its shape
            // and radius.
            var paste = ReadPaste(ctx, root, cake);
            var nozzles = ReadNozzles(ctx, root);
            var level = new LevelData(file, name, cake, paste, nozzles);
            // Covers what the readers leave open, such as whether the anchors lie on the cake, how
            // many are distinct and how long the path is.
            Check(level);
            return level;
        }
    }

    private static List<Vector2> ReadPaste(Ctx ctx, JsonElement root, CakeData cake)
    {
        var paste = new List<Vector2>();
        // Paste is optional and a missing field means none; a field that is present but null fails
        // the next test.
        if (!root.TryGetProperty("paste", out var pasteEl)) return paste;
        if (pasteEl.ValueKind != JsonValueKind.Array) ctx.Fail("paste", "must be a list of [x, z] points");
        int count = pasteEl.GetArrayLength();
        // Counted before reading: thousands of blobs would take ages to build and slow every frame.
        if (count > LevelLimits.MaxPaste) ctx.Fail("paste", $"a level may hold at most {LevelLimits.MaxPaste} paste blobs, found {count}");
        int i = 0;
        foreach (var p in pasteEl.EnumerateArray())
        {
            var v = ctx.Point(p, $"paste[{i}]");
            // Check tests this again, but failing here stops at the first bad point before the
            // nozzles are read.
            ctx.Inside(cake, v, $"paste[{i}]", 0.2f);
            paste.Add(v);
            i++;
        }
        return paste;
    }

    private static List<NozzleData> ReadNozzles(Ctx ctx, JsonElement root)
    {
        // Fail throws, so below this line nozzlesEl is known to be an array.
        if (!root.TryGetProperty("nozzles", out var nozzlesEl) || nozzlesEl.ValueKind != JsonValueKind.Array)
            ctx.Fail("nozzles", "missing: a list of 1 to 3 nozzles");
        int nozzleCount = nozzlesEl.GetArrayLength();
        // Counted before any path is read, so a long list is refused without building its shapes.
        if (nozzleCount is < LevelLimits.MinNozzles or > LevelLimits.MaxNozzles)
            ctx.Fail("nozzles", $"a level needs {LevelLimits.MinNozzles} to {LevelLimits.MaxNozzles} nozzles, found {nozzleCount}");
        var nozzles = new List<NozzleData>();
        int k = 0;
        foreach (var nz in nozzlesEl.EnumerateArray())
        {
            string where = $"nozzles[{k}]";
            if (nz.ValueKind != JsonValueKind.Object) ctx.Fail(where, "must be an object");
            ctx.Known(nz, where, "path", "color");
            var pathEl = ctx.Obj(nz, "path", where);
            var (anchors, closed) = ReadPath(ctx, pathEl, where + ".path");
            // The number is known to be whole and in range by the time it is cast, so the cast
            // loses nothing.
            int color = (int)ctx.Num(nz, "color", where, LevelLimits.MinColour, LevelLimits.MaxColour, required: true, integer: true);
            nozzles.Add(new NozzleData(anchors, closed, color));
            k++;
        }
        return nozzles;
    }

    /// <summary>The sizes each path shape takes.</summary>
    private static readonly Dictionary<string, string[]> ShapeSizes = new()
    {
        ["circle"] = ["radius"],
        ["wave"] = ["radius", "amplitude", "waves"],
        ["heart"] = ["size"],
        ["star"] = ["radius", "inner", "tips"],
        ["flower"] = ["radius", "petals"],
        ["plate"] = ["width", "height"],
        ["spiral"] = ["radius", "turns"],
        ["zigzag"] = ["width", "height", "teeth"],
        ["swirl"] = ["width", "height", "waves"],
    };

    /// <summary>
    /// Keeps a long value from the file from swamping the error message.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";

    private static string FirstSentence(string s)
    {
        // Cuts the text at " Path:" and does not look for full stops; a message without that
        // marker is kept whole.
        int i = s.IndexOf(" Path:", StringComparison.Ordinal);
        return i > 0 ? s[..i] : s;
    }

    private static CakeData ReadCake(Ctx ctx, JsonElement el)
    {
        string shape = ctx.Str(el, "shape", "cake", required: true);
        // The names are matched exactly, so "Round" is refused. The generic Fail gives the last
        // arm a type, though it throws.
        var s = shape switch
        {
            "round" => CakeShape.Round,
            "square" => CakeShape.Square,
            "heart" => CakeShape.Heart,
            _ => ctx.Fail<CakeShape>("cake.shape", $"unknown shape \"{shape}\" (expected round, square or heart)"),
        };
        // Tiers may be left out and default to 1, while radius is required, as the positions are
        // judged by it.
        int tiers = (int)ctx.Num(el, "tiers", "cake", 1, 3, def: 1, integer: true);
        float radius = ctx.Num(el, "radius", "cake", 2.5f, 5f, required: true);
        var color = ctx.Colour(el, "color", "cake", new Color(1, 0.95f, 0.9f));
        var board = ctx.Colour(el, "board", "cake", new Color(0.97f, 0.76f, 0.81f));
        return new CakeData(s, tiers, radius, color, board);
    }

    private static (List<Vector2>, bool) ReadPath(Ctx ctx, JsonElement el, string where)
    {
        // The offset is added to each point, whether listed or made from a shape: at [1, 0] moves
        // [0.5, 2] to (1.5, 2). Left out, it is zero.
        var at = el.TryGetProperty("at", out var atEl) ? ctx.Point(atEl, where + ".at") : Vector2.Zero;
        bool hasPoints = el.TryGetProperty("points", out var pts), hasShape = el.TryGetProperty("shape", out _);
        // Taking one of the two would silently ignore the other.
        if (hasPoints && hasShape) ctx.Fail(where, "give either \"points\" or a \"shape\", not both");
        if (hasPoints)
        {
            // The shape sizes are not allowed beside "points", where they would have no effect.
            ctx.Known(el, where, "points", "closed", "at");
            if (pts.ValueKind != JsonValueKind.Array) ctx.Fail(where + ".points", "must be a list of [x, z] points");
            if (pts.GetArrayLength() > LevelLimits.MaxPathPoints)
                ctx.Fail(where + ".points", $"a path may have at most {LevelLimits.MaxPathPoints} points, has {pts.GetArrayLength()}");
            var list = new List<Vector2>();
            int i = 0;
            foreach (var p in pts.EnumerateArray()) list.Add(ctx.Point(p, $"{where}.points[{i++}]") + at);
            // A listed path is open unless "closed" says otherwise; for a named shape ShapePath
            // decides, and "closed" is refused.
            bool closed = false;
            if (el.TryGetProperty("closed", out var c))
            {
                if (c.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    ctx.Fail(where + ".closed", $"must be true or false, got {Shorten(c.GetRawText())}");
                closed = c.ValueKind == JsonValueKind.True;
            }
            // Counts the points as listed; CheckNozzle later counts again without the near
            // duplicates.
            if (list.Count < (closed ? 3 : 2)) ctx.Fail(where + ".points", $"{(closed ? "a closed" : "an open")} path needs at least {(closed ? 3 : 2)} points");
            return (list, closed);
        }
        // With neither "points" nor "shape" given, the error is that the shape is missing.
        string shape = ctx.Str(el, "shape", where, required: true);
        // An unknown shape has no list of sizes, so the field test is skipped and the next step
        // reports the shape itself.
        if (ShapeSizes.TryGetValue(shape, out var sizes)) ctx.Known(el, where, ["shape", "at", .. sizes]);
        // Adapts Num to the ShapeSize delegate, so a size left out gets the shape's default and
        // one out of range is reported under this path.
        float N(string key, float min, float max, float def) => ctx.Num(el, key, where, min, max, def: def);
        if (ShapePath(shape, N) is not var (made, closedShape)) return ctx.Fail<(List<Vector2>, bool)>(where + ".shape", UnknownShape(shape));
        return (made.Select(p => p + at).ToList(), closedShape);
    }

    /// <summary>
    /// Carries the file name through the readers, so each error names the file and the full field,
    /// as in "nozzles[0].path.at".
    /// </summary>
    private sealed class Ctx(string file)
    {
        /// <summary>
        /// Always throws, so callers go on as if their test had passed. An empty where, used for
        /// the root object, leaves only the message.
        /// </summary>
        public void Fail(string where, string what) => throw new LevelFileException(file, where.Length > 0 ? $"{where}: {what}" : what);
        /// <summary>
        /// Lets a failure stand where a value is expected, as in a switch arm or after ??; the
        /// return is never reached.
        /// </summary>
        public T Fail<T>(string where, string what) { Fail(where, what); return default!; }

        public JsonElement Obj(JsonElement parent, string key, string where)
        {
            string full = where.Length > 0 ? $"{where}.{key}" : key;
            // A missing object and one of the wrong kind get different messages; null counts as
            // the wrong kind.
            if (!parent.TryGetProperty(key, out var v)) Fail(full, "missing");
            if (v.ValueKind != JsonValueKind.Object) Fail(full, "must be an object");
            return v;
        }

        public string Str(JsonElement parent, string key, string where, bool required = false)
        {
            string full = where.Length > 0 ? $"{where}.{key}" : key;
            // An optional text that is missing comes back as an empty string, not null.
            if (!parent.TryGetProperty(key, out var v)) { if (required) Fail(full, "missing"); return ""; }
            if (v.ValueKind != JsonValueKind.String) Fail(full, "must be text");
            var s = v.GetString()!;
            if (required && string.IsNullOrWhiteSpace(s)) Fail(full, "must not be empty");
            return s;
        }

        public float Num(JsonElement parent, string key, string where, float min, float max, float def = 0, bool required = false, bool integer = false)
        {
            string full = $"{where}.{key}";
            if (!parent.TryGetProperty(key, out var v)) { if (required) Fail(full, "missing"); return def; }
            // A number too big for a double can be read as infinity, hence the test for a finite
            // value.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d)) Fail(full, "must be a number");
            // Read again because the compiler does not know that Fail throws and so does not count
            // d as assigned.
            double x = v.GetDouble();
            // Judged by value, not by spelling: 3.0 passes as a whole number and 2.5 does not.
            if (integer && x != Math.Floor(x)) Fail(full, $"must be a whole number, got {x.ToString(CultureInfo.InvariantCulture)}");
            return InRange(file, full, x, min, max);
        }

        /// <summary>Refuses a field the format does not have, which is nearly always a typo that would otherwise be
        /// silently replaced by a default.</summary>
        public void Known(JsonElement obj, string where, params string[] keys)
        {
            // Names are compared exactly, so "Name" is refused where "name" is expected. The error
            // is filed under the object and lists the fields it may have.
            foreach (var p in obj.EnumerateObject())
                if (Array.IndexOf(keys, p.Name) < 0)
                    Fail(where, $"unknown field \"{Shorten(p.Name)}\" (expected {string.Join(", ", keys)})");
        }

        public Vector2 Point(JsonElement p, string where)
        {
            // The kind is tested first because asking a value that is not an array for its length
            // would throw a different exception.
            if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 2 || p[0].ValueKind != JsonValueKind.Number || p[1].ValueKind != JsonValueKind.Number)
                Fail(where, "must be a point [x, z]");
            double x = p[0].GetDouble(), z = p[1].GetDouble();
            if (!double.IsFinite(x) || !double.IsFinite(z)) Fail(where, "must be finite numbers");
            // The cake top's z goes into the vector's Y, and the other methods read it from there.
            return new Vector2((float)x, (float)z);
        }

        public Color Colour(JsonElement parent, string key, string where, Color def)
        {
            if (!parent.TryGetProperty(key, out var v)) return def;
            // A value that is not text becomes an empty string, which Hex turns down, so both
            // mistakes end in the same message.
            var s = v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
            return Hex(s) ?? Fail<Color>($"{where}.{key}", $"must be a colour \"#RRGGBB\", got {v.GetRawText()}");
        }

        /// <summary>
        /// Passes when p lies on the cake's top at least margin from its edge. A square tests each
        /// axis alone: with radius 3 and margin 0.35, (2.6, 2.6) is on a square cake but, at 3.68
        /// from the middle, off a round one.
        /// </summary>
        public void Inside(CakeData cake, Vector2 p, string where, float margin)
        {
            float r = cake.Radius - margin;
            bool ok = cake.Shape switch
            {
                CakeShape.Square => MathF.Abs(p.X) <= r && MathF.Abs(p.Y) <= r,
                CakeShape.Heart => Shapes.InsideHeartCake(p, cake.Radius, margin),
                _ => p.Length() <= r,
            };
            if (!ok) Fail(where, $"point ({p.X.ToString(CultureInfo.InvariantCulture)}, {p.Y.ToString(CultureInfo.InvariantCulture)}) lies off the cake's top");
        }
    }
}
