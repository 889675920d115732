using System.Globalization;
using System.Numerics;
using System.Text;
using Frosting.Engine;

namespace Frosting.Game.Levels;

/// <summary>Makes the cakes that follow the hand-made ones. A cake is made from its level index alone, through a
/// small random generator of our own and arithmetic only (no sine or cosine in any decision), so cake 57 is the same
/// cake on every machine for as long as <see cref="Version"/> stays the same. The cake is built as a level file
/// would be read (numbers to the hundredth a file holds, shapes made by the loader's own code) and held to the
/// loader's checks, so it obeys exactly the rules a hand-made file does; <see cref="Json"/> writes it as one.</summary>
public static class CakeGenerator
{
    /// <summary>Raise when a change would alter any generated cake; saved progress then lands on different cakes.</summary>
    public const int Version = 2;
    public const ulong SeriesSeed = 0x46524F5354494E47; // "FROSTING"
    /// <summary>Hand-made and generated cakes together; after the last the level index wraps as always.</summary>
    public const int TotalCakes = 1000;
    /// <summary>The index of the first generated cake when the twelve shipped files are in place.</summary>
    public const int FirstGenerated = 12;

    /// <summary>Guide-to-guide clearance the layouts keep between different nozzles' paths (path units).</summary>
    public const double Gap = 1.05;

    public static string FileName(int index) => $"generated cake {index + 1}";

    public static LevelData Make(int index)
    {
        var plan = Plan(index);
        return Build(FileName(index), plan) with { SpecialOrder = plan.Special, FreehandOrder = IsFreehandOrder(index) };
    }

    /// <summary>Cake <paramref name="index"/> written as a level file; read back, it is the cake <see cref="Make"/> builds.</summary>
    public static string Json(int index) => Write(Plan(index));

    /// <summary>0 for the first generated cake, rising to 1 for the last.</summary>
    public static double Progress(int index) => Math.Clamp((index - FirstGenerated) / (double)(TotalCakes - 1 - FirstGenerated), 0, 1);

    /// <summary>Every tenth cake or so is a special order: one in each run of ten, at a place fixed by the run.</summary>
    public static bool IsSpecialOrder(int index)
    {
        if (index < FirstGenerated) return false;
        var r = new CakeRandom(Mix(SeriesSeed ^ 0x5350454349414CUL, (ulong)Version, (ulong)(index / 10)));
        return index % 10 == r.Next(10);
    }

    /// <summary>Every this many generated cakes is a freehand order, piped without the stencil whatever the setting.</summary>
    public const int FreehandEvery = 5;

    /// <summary>Whether cake <paramref name="index"/> is a freehand order: the fifth generated cake, the tenth and so on,
    /// counted from the first generated one (indexes 16, 21, 26, …; cakes 17, 22, 27, … as the player counts them).
    /// It does not change the cake itself, only how it is piped.</summary>
    public static bool IsFreehandOrder(int index) => index >= FirstGenerated && (index - FirstGenerated + 1) % FreehandEvery == 0;

    // ---------------------------------------------------------------------------------------------------------------

    private sealed record Result(string Name, CakeShape Shape, int Tiers, double Radius, string Sponge, string Board,
        List<(double X, double Z)> Paste, List<Piece> Pieces, int[] Colours, bool Special);

    private static Result Plan(int index)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index), "a cake index is never negative");
        var rng = new CakeRandom(Mix(SeriesSeed, (ulong)Version, (ulong)index));
        int k = Math.Max(0, index - FirstGenerated);
        double d = Progress(index);
        bool special = IsSpecialOrder(index);

        int nozzles = NozzleCount(rng, k, d);
        if (special) nozzles = Math.Max(nozzles, k < 20 ? 1 : k < 60 ? 2 : 3);
        int tiers = k < 25 ? 1 : rng.Chance(0.25 + 0.35 * d) ? (k >= 80 && rng.Chance(0.3 + 0.3 * d) ? 3 : 2) : 1;
        if (special) tiers = Math.Max(tiers, k < 25 ? 1 : k < 80 ? 2 : 3);

        var shape = rng.Weighted(new[] { (CakeShape.Round, 58), (CakeShape.Square, 24), (CakeShape.Heart, 18) });
        double radius = tiers switch
        {
            1 => rng.Step(4.3, shape == CakeShape.Square ? 4.6 : 4.9, 0.1),
            2 => rng.Step(3.9, 4.4, 0.1),
            _ => rng.Step(3.7, 4.1, 0.1),
        };
        // A heart cake's border leaves room inside for one more decoration from 4.2 across, for two from 4.6.
        if (shape == CakeShape.Heart && (nozzles == 2 && radius < 4.2 || nozzles == 3 && radius < 4.6)) shape = CakeShape.Round;
        var sponge = rng.Pick(Sponges);
        string board = special ? rng.Pick(GoldBoards) : rng.Pick(Boards);

        var layout = new Layout(rng, shape, radius, k);
        var pieces = layout.Make(nozzles);
        var colours = Colours(rng, pieces.Count);
        var paste = layout.Paste(pieces, PasteCount(rng, k, d));
        string name = Name(rng, colours, pieces, special);
        return new Result(name, shape, tiers, radius, sponge, board, paste, pieces, colours, special);
    }

    private static string Write(Result r)
    {
        var json = new StringBuilder();
        json.Append("{\n  \"name\": \"").Append(r.Name).Append("\",\n");
        json.Append("  \"cake\": { \"shape\": \"").Append(r.Shape.ToString().ToLowerInvariant()).Append("\", \"tiers\": ").Append(r.Tiers)
            .Append(", \"radius\": ").Append(N(r.Radius)).Append(", \"color\": \"").Append(r.Sponge).Append("\", \"board\": \"").Append(r.Board).Append("\" },\n");
        json.Append("  \"paste\": [").Append(string.Join(", ", r.Paste.Select(p => $"[{N(p.X)}, {N(p.Z)}]"))).Append("],\n");
        json.Append("  \"nozzles\": [\n");
        for (int i = 0; i < r.Pieces.Count; i++)
        {
            json.Append("    { \"path\": ").Append(r.Pieces[i].PathJson()).Append(", \"color\": ").Append(r.Colours[i]).Append(" }");
            json.Append(i + 1 < r.Pieces.Count ? ",\n" : "\n");
        }
        json.Append("  ]\n}\n");
        return json.ToString();
    }

    /// <summary>The cake as the loader would read it from <see cref="Write"/>'s text, then held to the loader's checks.</summary>
    private static LevelData Build(string file, Result r)
    {
        var cake = new CakeData(r.Shape, r.Tiers, Kept(r.Radius), Colour(file, r.Sponge), Colour(file, r.Board));
        var paste = r.Paste.Select(p => new Vector2(Kept(p.X), Kept(p.Z))).ToList();
        var nozzles = new List<NozzleData>();
        for (int i = 0; i < r.Pieces.Count; i++)
        {
            var (anchors, closed) = r.Pieces[i].Path(file, $"nozzles[{i}].path");
            nozzles.Add(new NozzleData(anchors, closed, r.Colours[i]));
        }
        var level = new LevelData(file, r.Name, cake, paste, nozzles);
        LevelLoader.Check(level);
        return level;
    }

    private static Color Colour(string file, string hex) => LevelLoader.Hex(hex) ?? throw new LevelFileException(file, $"not a colour: {hex}");

    /// <summary>A number as a level file keeps it: to the hundredth (what <see cref="N"/> writes).</summary>
    internal static float Kept(double v) => (float)Math.Round(v, 2);

    private static int NozzleCount(CakeRandom rng, int k, double d)
    {
        if (k < 20) return 1;
        if (k < 60) return rng.Chance(0.3 + 0.5 * (k - 20) / 40.0) ? 2 : 1;
        double three = Math.Min(0.7, 0.2 + 0.6 * d);
        double one = Math.Max(0.05, 0.2 - 0.3 * d);
        double r = rng.Unit();
        return r < three ? 3 : r < three + one ? 1 : 2;
    }

    private static int PasteCount(CakeRandom rng, int k, double d)
    {
        if (k < 30) return 2;
        return 2 + (rng.Chance(0.3 + 0.4 * d) ? 1 : 0) + (d > 0.4 && rng.Chance(d - 0.3) ? 1 : 0);
    }

    private static readonly (int Code, int Weight)[] CreamWeights =
        { (1, 4), (2, 4), (3, 3), (4, 2), (5, 1), (6, 2), (7, 2), (8, 3), (9, 3), (10, 1) };

    private static int[] Colours(CakeRandom rng, int count)
    {
        var result = new int[count];
        for (int i = 0; i < count; i++)
        {
            int c;
            do c = rng.Weighted(CreamWeights);
            while (result.Take(i).Contains(c));
            result[i] = c;
        }
        return result;
    }

    /// <summary>Longest name a generated cake gets, so it fits beside the stars and the cake number.</summary>
    public const int MaxNameLength = 24;

    /// <summary>The name says the cream colours the customer asks for, in nozzle order, by the words the palette gives
    /// them (as the picture shows them): all of them when they fit, else the first two, else the first.</summary>
    private static string Name(CakeRandom rng, int[] colours, List<Piece> pieces, bool special)
    {
        var main = pieces[0];
        string noun = pieces.Count switch
        {
            1 => rng.Pick(main.Nouns),
            2 => rng.Chance(0.75) ? rng.Pick(main.Nouns) : rng.Pick(PairNouns),
            _ => rng.Chance(0.6) ? rng.Pick(main.Nouns) : rng.Pick(TrioNouns),
        };
        var letter = pieces.FirstOrDefault(p => p.Letter != null);
        if (letter != null) noun = "Monogram";
        var words = colours.Select(Artwork.Palette.CreamName).ToArray();
        string name = $"{words[0]} {noun}";
        if (words.Length >= 2 && $"{words[0]} and {words[1]} {noun}" is var two && two.Length <= MaxNameLength) name = two;
        if (words.Length >= 3 && $"{words[0]}, {words[1]} and {words[2]} {noun}" is var three && three.Length <= MaxNameLength) name = three;
        if (special)
        {
            string grand = $"{rng.Pick(SpecialWords)} {name}";
            if (grand.Length <= MaxNameLength) name = grand;
        }
        return name;
    }

    /// <summary>Pale sponge colours; the name leaves them out (a flavour word in it read as the cream's colour).</summary>
    private static readonly string[] Sponges =
    {
        "#FFF6E8", "#FFF3C4", "#FDE2E4", "#E2F5E9", "#EEE4FF", "#FFE3CF", "#E3EDFF", "#EDF4D6", "#FBDDE8", "#F7E2C6",
        "#FFFFFF", "#FFE9C2", "#FFD9DF", "#FCEBC0", "#EAF7C9", "#FFF8EE", "#F3E0F0", "#E6F7E0",
    };

    private static readonly string[] Boards =
    {
        "#F6C1CF", "#BFE3F2", "#D6F2E3", "#FFD9B5", "#F9C9D9", "#E8CDB6", "#CDEAC0", "#F7C8E0", "#FAD4D8", "#D9E8FF",
        "#E0D4F7", "#C9EDE8", "#FFE0A3", "#F2D0C4",
    };

    private static readonly string[] GoldBoards = { "#F4D58D", "#F2C76E", "#FCE3A8" };
    private static readonly string[] PairNouns = { "Duet", "Medley", "Delight", "Promise" };
    private static readonly string[] TrioNouns = { "Parade", "Party", "Bouquet", "Festival", "Carousel" };
    private static readonly string[] SpecialWords = { "Royal", "Grand", "Gala" };

    internal static string N(double v) => Math.Round(v, 2).ToString("0.0#", CultureInfo.InvariantCulture);

    private static T Pick<T>(this CakeRandom rng, T[] items) => items[rng.Next(items.Length)];

    private static T Weighted<T>(this CakeRandom rng, (T Item, int Weight)[] items)
    {
        int total = items.Sum(x => x.Weight);
        int r = rng.Next(total);
        foreach (var (item, w) in items)
        {
            if (r < w) return item;
            r -= w;
        }
        return items[^1].Item;
    }

    internal static ulong Mix(ulong a, ulong b, ulong c)
    {
        ulong h = a;
        h = CakeRandom.SplitMix(h ^ (b * 0x9E3779B97F4A7C15UL));
        h = CakeRandom.SplitMix(h ^ (c * 0xC2B2AE3D27D4EB4FUL));
        return h;
    }
}
