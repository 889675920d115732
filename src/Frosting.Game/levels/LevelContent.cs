/*
 * Turns JSON level files into LevelData and supplies the path shapes they can name. LoadFolder
 * hands each file to Parse, which reads the cake first, because paste points and nozzle anchors
 * are then checked against its top. ReadPath takes a nozzle's anchors either from listed points or
 * from a Shapes method, and SamplePath later draws a curve through them. Values are read through
 * Ctx, which knows the file name; the first bad one throws LevelFileException and ends the whole
 * load.
 */
using Frosting.Game.Artwork;
using Frosting.Game.Bot;
using Frosting.Game.Composition;
using Frosting.Game.Levels;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Frosting.Engine;

namespace Frosting.Game.Levels;

public enum CakeShape { Round, Square, Heart }

/// <summary>
/// Radius is the half-width for square and heart cakes. Files give 1 to 3 tiers and a radius from
/// 2.5 to 5.
/// </summary>
public sealed record CakeData(CakeShape Shape, int Tiers, float Radius, Color Color, Color Board);

/// <summary>
/// Anchors already include the path's "at" offset. A closed path does not repeat its first anchor
/// at the end; Closed alone says that it joins up.
/// </summary>
public sealed record NozzleData(IReadOnlyList<Vector2> Anchors, bool Closed, int ExpectedColor);

/// <summary>
/// Paste is empty when the file has none, and Nozzles holds 1 to 3 entries when the level comes
/// from Parse.
/// </summary>
public sealed record LevelData(string File, string Name, CakeData Cake, IReadOnlyList<Vector2> Paste, IReadOnlyList<NozzleData> Nozzles)
{
    /// <summary>A generated cake that shows the special-order marker, as the sixth cake always does.</summary>
    public bool SpecialOrder { get; init; }

    /// <summary>The smooth path of a nozzle, in the cake top's plane (x, z), sampled for guides and meshes.</summary>
    public VertexPath SamplePath(int nozzle, float spacing, float y = 0)
    {
        var n = Nozzles[nozzle];
        // Points on the cake top keep z in Vector2.Y, so a.Y goes to the third coordinate and y is
        // the height of the whole path.
        var anchors = n.Anchors.Select(a => new Vector3(a.X, y, a.Y)).ToList();
        return new VertexPath(BezierPath.Through(anchors, n.Closed), spacing);
    }
}

/// <summary>A level file that cannot be played, with the file and what is wrong.</summary>
public sealed class LevelFileException(string file, string message) : Exception($"{file}: {message}")
{
    public string File { get; } = file;
}

/// <summary>Reads and checks level files (format in levels/README.md).</summary>
public static class LevelLoader
{
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "levels");

    /// <summary>
    /// Uses DefaultFolder when folder is null. The list is never empty: a missing folder or one
    /// without level files throws, and so does a single bad file.
    /// </summary>
    public static List<LevelData> LoadFolder(string? folder = null)
    {
        folder ??= DefaultFolder;
        if (!Directory.Exists(folder)) throw new LevelFileException(folder, "the level folder does not exist");
        // The list order follows ordinal file names, so "10.json" sorts before "2.json"; numbered
        // names need leading zeros to stay in number order.
        var files = Directory.GetFiles(folder, "*.json").OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal).ToList();
        if (files.Count == 0) throw new LevelFileException(folder, "no level files (*.json) found");
        return files.Select(f => Parse(Path.GetFileName(f), File.ReadAllText(f))).ToList();
    }

    public static LevelData Parse(string file, string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            // LineNumber counts from zero, so one is added to match what a text editor shows.
            throw new LevelFileException(file, $"not valid JSON (line {(e.LineNumber ?? 0) + 1}): {FirstSentence(e.Message)}");
        }
        // The elements read below belong to doc and cannot be used once it is disposed, so the
        // result holds only values copied out of them.
        using (doc)
        {
            var ctx = new Ctx(file);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) ctx.Fail("", "the file must hold one JSON object");
            string name = ctx.Str(root, "name", "", required: true);
            var cakeEl = ctx.Obj(root, "cake", "");
            var cake = ReadCake(ctx, cakeEl);
            var paste = new List<Vector2>();
            // Paste is optional, but a "paste" key that is present must hold a list.
            if (root.TryGetProperty("paste", out var pasteEl))
            {
                if (pasteEl.ValueKind != JsonValueKind.Array) ctx.Fail("paste", "must be a list of [x, z] points");
                int i = 0;
                foreach (var p in pasteEl.EnumerateArray())
                {
                    var v = ctx.Point(p, $"paste[{i}]");
                    // Paste must keep 0.2 from the edge: on a round cake of radius 3, a point 2.7
                    // from the centre passes and one at 2.9 fails.
                    ctx.Inside(cake, v, $"paste[{i}]", 0.2f);
                    paste.Add(v);
                    i++;
                }
            }
            if (!root.TryGetProperty("nozzles", out var nozzlesEl) || nozzlesEl.ValueKind != JsonValueKind.Array)
                ctx.Fail("nozzles", "missing: a list of 1 to 3 nozzles");
            var nozzles = new List<NozzleData>();
            int k = 0;
            foreach (var nz in nozzlesEl.EnumerateArray())
            {
                string where = $"nozzles[{k}]";
                if (nz.ValueKind != JsonValueKind.Object) ctx.Fail(where, "must be an object");
                var pathEl = ctx.Obj(nz, "path", where);
                var (anchors, closed) = ReadPath(ctx, pathEl, where + ".path");
                // Anchors need a wider margin than paste. A circle path of radius 2.5 fits a round
                // cake of radius 3, where the limit is 2.65, but not one of radius 2.5, where it
                // is 2.15.
                foreach (var a in anchors) ctx.Inside(cake, a, where + ".path", 0.35f);
                int color = (int)ctx.Num(nz, "color", where, 0, 10, required: true, integer: true);
                nozzles.Add(new NozzleData(anchors, closed, color));
                k++;
            }
            // Counted after the loop, so a mistake inside any nozzle is reported before a wrong
            // number of them. An empty list gets this far and fails here.
            if (nozzles.Count is < 1 or > 3) ctx.Fail("nozzles", $"a level needs 1 to 3 nozzles, found {nozzles.Count}");
            return new LevelData(file, name, cake, paste, nozzles);
        }
    }

    /// <summary>
    /// Drops the position details that may follow " Path:" in a JSON error, since the caller
    /// reports the line itself. A message without that marker comes back whole.
    /// </summary>
    private static string FirstSentence(string s)
    {
        int i = s.IndexOf(" Path:", StringComparison.Ordinal);
        return i > 0 ? s[..i] : s;
    }

    private static CakeData ReadCake(Ctx ctx, JsonElement el)
    {
        string shape = ctx.Str(el, "shape", "cake", required: true);
        // Names match by exact case, so "Round" is refused.
        var s = shape switch
        {
            "round" => CakeShape.Round,
            "square" => CakeShape.Square,
            "heart" => CakeShape.Heart,
            _ => ctx.Fail<CakeShape>("cake.shape", $"unknown shape \"{shape}\" (expected round, square or heart)"),
        };
        // Tiers and both colours have defaults; only shape and radius must be given.
        int tiers = (int)ctx.Num(el, "tiers", "cake", 1, 3, def: 1, integer: true);
        float radius = ctx.Num(el, "radius", "cake", 2.5f, 5f, required: true);
        var color = ctx.Colour(el, "color", "cake", new Color(1, 0.95f, 0.9f));
        var board = ctx.Colour(el, "board", "cake", new Color(0.97f, 0.76f, 0.81f));
        return new CakeData(s, tiers, radius, color, board);
    }

    /// <summary>
    /// Returns the anchors, already shifted by "at", and whether the path is closed. Listed points
    /// are used only when there is no "shape" key; if both are given, the shape wins.
    /// </summary>
    private static (List<Vector2>, bool) ReadPath(Ctx ctx, JsonElement el, string where)
    {
        var at = el.TryGetProperty("at", out var atEl) ? ctx.Point(atEl, where + ".at") : Vector2.Zero;
        if (el.TryGetProperty("points", out var pts) && !el.TryGetProperty("shape", out _))
        {
            if (pts.ValueKind != JsonValueKind.Array) ctx.Fail(where + ".points", "must be a list of [x, z] points");
            var list = new List<Vector2>();
            int i = 0;
            foreach (var p in pts.EnumerateArray()) list.Add(ctx.Point(p, $"{where}.points[{i++}]") + at);
            // Only a JSON true closes the path; a missing key or any other value leaves it open.
            bool closed = el.TryGetProperty("closed", out var c) && c.ValueKind == JsonValueKind.True;
            if (list.Count < (closed ? 3 : 2)) ctx.Fail(where + ".points", $"a {(closed ? "closed" : "open")} path needs at least {(closed ? 3 : 2)} points");
            return (list, closed);
        }
        string shape = ctx.Str(el, "shape", where, required: true);
        // A missing key takes the default, and a given one must lie within the range. Keys that
        // the chosen shape does not ask for are not looked at.
        float N(string key, float min, float max, float def) => ctx.Num(el, key, where, min, max, def: def);
        List<Vector2> pts2;
        bool closedShape = true;
        switch (shape)
        {
            case "circle": pts2 = Shapes.Circle(N("radius", 0.5f, 5, 2.5f)); break;
            // The cast drops any fraction, so 6.7 waves become 6; the same holds for tips, petals
            // and teeth.
            case "wave": pts2 = Shapes.Wave(N("radius", 0.5f, 5, 2.5f), N("amplitude", 0, 1.5f, 0.4f), (int)N("waves", 2, 16, 6)); break;
            case "heart": pts2 = Shapes.Heart(N("size", 0.5f, 5, 2.5f)); break;
            case "star": pts2 = Shapes.Star(N("radius", 0.5f, 5, 2f), N("inner", 0.2f, 5, 1f), (int)N("tips", 3, 10, 5)); break;
            case "flower": pts2 = Shapes.Flower(N("radius", 0.5f, 5, 2f), (int)N("petals", 3, 10, 5)); break;
            case "plate": pts2 = Shapes.Plate(N("width", 1, 10, 5), N("height", 1, 10, 3)); break;
            case "spiral": pts2 = Shapes.Spiral(N("radius", 0.5f, 5, 3f), N("turns", 0.5f, 5, 2f)); closedShape = false; break;
            case "zigzag": pts2 = Shapes.Zigzag(N("width", 1, 10, 5), N("height", 0.2f, 4, 1.2f), (int)N("teeth", 1, 12, 5)); closedShape = false; break;
            case "swirl": pts2 = Shapes.Swirl(N("width", 1, 10, 5), N("height", 0.1f, 4, 0.6f), N("waves", 0.5f, 8, 1.5f)); closedShape = false; break;
            default:
                return ctx.Fail<(List<Vector2>, bool)>(where + ".shape",
                    $"unknown shape \"{shape}\" (expected circle, wave, heart, star, flower, plate, spiral, zigzag or swirl, or give \"points\")");
        }
        return (pts2.Select(p => p + at).ToList(), closedShape);
    }

    /// <summary>
    /// Typed readers for one file. Where a reader takes a parent element, it must be a JSON object,
    /// which Parse and Obj make sure of before passing it on.
    /// </summary>
    private sealed class Ctx(string file)
    {
        /// <summary>
        /// Always throws, and the readers count on that: the code after a failed check assumes that
        /// the value is good. An empty where leaves out the key prefix.
        /// </summary>
        public void Fail(string where, string what) => throw new LevelFileException(file, where.Length > 0 ? $"{where}: {what}" : what);
        /// <summary>
        /// Lets a failure stand where a value is expected, as in a switch arm; the return is never
        /// reached.
        /// </summary>
        public T Fail<T>(string where, string what) { Fail(where, what); return default!; }

        public JsonElement Obj(JsonElement parent, string key, string where)
        {
            string full = where.Length > 0 ? $"{where}.{key}" : key;
            if (!parent.TryGetProperty(key, out var v)) Fail(full, "missing");
            if (v.ValueKind != JsonValueKind.Object) Fail(full, "must be an object");
            return v;
        }

        /// <summary>
        /// A missing optional text gives "", while a value of the wrong type fails even when
        /// optional. Required text must also hold more than white space.
        /// </summary>
        public string Str(JsonElement parent, string key, string where, bool required = false)
        {
            string full = where.Length > 0 ? $"{where}.{key}" : key;
            if (!parent.TryGetProperty(key, out var v)) { if (required) Fail(full, "missing"); return ""; }
            if (v.ValueKind != JsonValueKind.String) Fail(full, "must be text");
            var s = v.GetString()!;
            if (required && string.IsNullOrWhiteSpace(s)) Fail(full, "must not be empty");
            return s;
        }

        /// <summary>
        /// Both limits are inclusive. The default is returned without a range check, so callers
        /// must pass one that fits.
        /// </summary>
        public float Num(JsonElement parent, string key, string where, float min, float max, float def = 0, bool required = false, bool integer = false)
        {
            string full = $"{where}.{key}";
            if (!parent.TryGetProperty(key, out var v)) { if (required) Fail(full, "missing"); return def; }
            // A number too large for a double, such as 1e999, can read as infinity, so being a
            // JSON number is not enough.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d)) Fail(full, "must be a number");
            double x = v.GetDouble();
            // Tests the value, not its spelling: 3.0 passes as whole and 3.5 does not.
            if (integer && x != Math.Floor(x)) Fail(full, $"must be a whole number, got {x.ToString(CultureInfo.InvariantCulture)}");
            if (x < min || x > max)
                Fail(full, $"must be between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)}, got {x.ToString(CultureInfo.InvariantCulture)}");
            return (float)x;
        }

        public Vector2 Point(JsonElement p, string where)
        {
            // The kind is tested first because GetArrayLength throws its own exception on anything
            // but an array, which would lose the file name.
            if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 2 || p[0].ValueKind != JsonValueKind.Number || p[1].ValueKind != JsonValueKind.Number)
                Fail(where, "must be a point [x, z]");
            double x = p[0].GetDouble(), z = p[1].GetDouble();
            if (!double.IsFinite(x) || !double.IsFinite(z)) Fail(where, "must be finite numbers");
            return new Vector2((float)x, (float)z);
        }

        public Color Colour(JsonElement parent, string key, string where, Color def)
        {
            // Only a missing key gets the default; a malformed colour is an error.
            if (!parent.TryGetProperty(key, out var v)) return def;
            // Anything but text becomes "", which the length test below turns into the same error
            // as a badly written colour.
            var s = v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
            if (s.Length != 7 || s[0] != '#' || !int.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int rgb))
                return Fail<Color>($"{where}.{key}", $"must be a colour \"#RRGGBB\", got {v.GetRawText()}");
            // Splits the number into its three bytes: "#F7C2CF" gives 247, 194 and 207.
            return Color.Rgb((rgb >> 16) & 255, (rgb >> 8) & 255, rgb & 255);
        }

        /// <summary>
        /// Fails unless p lies on the cake's top, at least margin in from its edge. The square
        /// tests each axis alone, so with a limit of 2.65 the corner point (2.6, 2.6) passes,
        /// though a round cake would refuse it.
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

/// <summary>Path and outline shapes, as anchors in the cake top's (x, z) plane; +z is away from the customer's view.</summary>
public static class Shapes
{
    /// <summary>
    /// Starts on +x and turns towards +z; ten anchors stand 36 degrees apart.
    /// </summary>
    public static List<Vector2> Circle(float r, int n = 10) =>
        Enumerable.Range(0, n).Select(i => Polar(r, i * MathF.Tau / n)).ToList();

    /// <summary>
    /// Four anchors per wave catch its middle, crest, middle and trough: radius 2.5 and amplitude
    /// 0.4 give 2.5, 2.9, 2.5, 2.1.
    /// </summary>
    public static List<Vector2> Wave(float r, float amp, int waves) =>
        Enumerable.Range(0, waves * 4).Select(i => { float a = i * MathF.Tau / (waves * 4); return Polar(r + amp * MathF.Sin(a * waves), a); }).ToList();

    public static List<Vector2> Heart(float size, int n = 16)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i < n; i++)
        {
            float t = i * MathF.Tau / n;
            float x = 16 * MathF.Pow(MathF.Sin(t), 3);
            float z = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            // The curve's x runs from -16 to 16, so dividing by 16 makes size the half-width.
            // Adding 2.5 to z roughly centres the heart: its lower tip moves from -17 to -14.5 and
            // its lobes reach about 14.4.
            pts.Add(new Vector2(x, z + 2.5f) * (size / 16f));
        }
        return pts;
    }

    /// <summary>
    /// Even anchors are tips and odd ones the notches between them. Starting at a quarter turn
    /// points the first tip to +z.
    /// </summary>
    public static List<Vector2> Star(float r, float inner, int points) =>
        Enumerable.Range(0, points * 2).Select(i => Polar(i % 2 == 0 ? r : inner, MathF.PI / 2 + i * MathF.PI / points)).ToList();

    /// <summary>
    /// The radius swings between r at a petal's tip and 0.44 r between petals; for r = 2 the four
    /// anchors of a petal lie at 2, 1.44, 0.88 and 1.44.
    /// </summary>
    public static List<Vector2> Flower(float r, int petals) =>
        Enumerable.Range(0, petals * 4).Select(i => { float a = i * MathF.Tau / (petals * 4); return Polar(r * (0.72f + 0.28f * MathF.Cos(petals * a)), a); }).ToList();

    public static List<Vector2> Plate(float w, float h)
    {
        // Corners are cut by 35 % of the shorter half-side: a 5 by 3 plate has c = 0.525. Each
        // side also gets a middle anchor.
        float hw = w / 2, hh = h / 2, c = MathF.Min(hw, hh) * 0.35f;
        return new List<Vector2>
        {
            new(-hw + c, hh), new(0, hh), new(hw - c, hh), new(hw, hh - c), new(hw, 0), new(hw, -hh + c),
            new(hw - c, -hh), new(0, -hh), new(-hw + c, -hh), new(-hw, -hh + c), new(-hw, 0), new(-hw, hh - c),
        };
    }

    public static List<Vector2> Spiral(float r, float turns)
    {
        // Ten steps a turn, rounded up, so two turns give 21 anchors. The path starts 0.35 from
        // the centre and ends at r.
        int n = (int)MathF.Ceiling(turns * 10);
        return Enumerable.Range(0, n + 1).Select(i =>
        {
            float f = (float)i / n;
            return Polar(0.35f + (r - 0.35f) * f, f * turns * MathF.Tau);
        }).ToList();
    }

    public static List<Vector2> Zigzag(float w, float h, int teeth)
    {
        // The step count is even, so the line starts and ends on the low side; five teeth give 11
        // anchors. Here h is the full height.
        int n = teeth * 2;
        return Enumerable.Range(0, n + 1).Select(i => new Vector2(-w / 2 + w * i / n, i % 2 == 0 ? -h / 2 : h / 2)).ToList();
    }

    public static List<Vector2> Swirl(float w, float h, float waves)
    {
        // Six steps a wave, but at least four, so half a wave still has five anchors. Here h is
        // the swing to either side, so a full wave spans 2h.
        int n = Math.Max(4, (int)MathF.Ceiling(waves * 6));
        return Enumerable.Range(0, n + 1).Select(i =>
        {
            float f = (float)i / n;
            return new Vector2(-w / 2 + w * f, h * MathF.Sin(f * waves * MathF.Tau));
        }).ToList();
    }

    /// <summary>The outline of a heart-shaped cake of the given half-width.</summary>
    public static List<Vector2> HeartOutline(float radius, int n = 48) => Heart(radius * 2f * 16f / 32f, n);

    /// <summary>
    /// Counts how many outline edges a ray from p towards +x crosses; an odd count means inside.
    /// </summary>
    public static bool InsideHeartCake(Vector2 p, float radius, float margin)
    {
        // The margin is applied by shrinking the whole heart about the origin, not by measuring
        // the distance to its edge.
        var outline = HeartOutline(radius - margin, 64);
        bool inside = false;
        // j trails i and starts at the last point, so the edge that closes the outline is tested
        // too.
        for (int i = 0, j = outline.Count - 1; i < outline.Count; j = i++)
        {
            // An edge counts only if its ends lie on different sides of p.Y, which also skips
            // level edges and so avoids dividing by zero.
            var a = outline[i]; var b = outline[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>
    /// Angles run from +x towards +z, with z held in Y.
    /// </summary>
    private static Vector2 Polar(float r, float a) => new(r * MathF.Cos(a), r * MathF.Sin(a));
}
