/*
 * Paints the canvas icons from code: a table maps each sprite name to a recipe that lays shapes
 * onto a fresh Painter. Draw looks up one name and runs its recipe, and PaintAll calls Draw for
 * the names in Sprites.Painted, several at a time. Recipes place shapes as fractions of the
 * picture, with x running right and y running down, so the same recipe serves different sizes.
 * Order within a recipe matters: a shadow goes down before its shape, and details go on after the
 * body they sit on. The recipes here share only read-only colours, which lets them run side by
 * side.
 */
using System.Collections.Concurrent;
using System.Numerics;

namespace Frosting.Game.Artwork;

/// <summary>The picture for each painted sprite name: one recipe per name.</summary>
public static class SpriteArt
{
    private static readonly Vector4 White = Palette.IconWhite;
    private static readonly Vector4 Gold = Palette.IconGold;
    private static readonly Vector4 GoldDark = Palette.IconGoldDark;
    private static readonly Vector4 Pink = Palette.IconPink;
    private static readonly Vector4 PinkLight = Palette.IconPinkLight;
    private static readonly Vector4 Lilac = Palette.IconLilac;

    /// <summary>
    /// Keys must match the names in Sprites exactly, including case. A new icon needs an entry here
    /// and one in Sprites.Painted: without the first it gets the lilac tile, without the second
    /// PaintAll passes it over. The indexer form lets a repeated key silently replace the earlier
    /// recipe instead of throwing. CakeIcon and Flag deliberately map to the same drawing.
    /// </summary>
    private static readonly Dictionary<string, Action<Painter>> Recipes = new()
    {
        [Sprites.Coin] = Coin,
        [Sprites.Burst] = p => p.Fill(Painter.Polygon(Painter.StarPoints(0.5f, 0.5f, 0.48f, 0.2f, 12)),
            Painter.Radial(0.5f, 0.5f, 0.48f, Painter.Rgb(255, 255, 230), Painter.Rgb(255, 200, 80, 0.2f))),
        [Sprites.Shine] = p => p.Fill(Painter.Polygon(Painter.StarPoints(0.5f, 0.5f, 0.5f, 0.12f, 16)),
            Painter.Radial(0.5f, 0.5f, 0.5f, Painter.Rgb(255, 255, 255, 0.9f), Painter.Rgb(255, 255, 255, 0f))),
        [Sprites.Glow] = p => p.Fill(Painter.Circle(0.5f, 0.5f, 0.5f), Painter.Radial(0.5f, 0.5f, 0.5f, Painter.Rgb(255, 255, 255, 0.95f), Painter.Rgb(255, 255, 255, 0))),
        [Sprites.OpenedSlot] = p => Box(p, Sprites.OpenedSlot),
        [Sprites.ClosedBox] = p => Box(p, Sprites.ClosedBox),
        [Sprites.OpenBox] = p => Box(p, Sprites.OpenBox),
        [Sprites.Gift] = Gift,
        [Sprites.Key] = Key,
        [Sprites.Brush] = Brush,
        [Sprites.CakeIcon] = Cake,
        [Sprites.Flag] = Cake,
        [Sprites.Restart] = Restart,
        [Sprites.Shop] = Shop,
        [Sprites.Spatula] = Spatula,
        [Sprites.Check] = p => p.Fill(Painter.Union(Painter.Capsule(new(0.22f, 0.52f), new(0.42f, 0.72f), 0.07f), Painter.Capsule(new(0.42f, 0.72f), new(0.8f, 0.3f), 0.07f)), White),
        [Sprites.Lock] = Lock,
        [Sprites.Hand] = Hand,
        [Sprites.Badge] = p => p.Fill(Painter.Polygon(Painter.StarPoints(0.5f, 0.52f, 0.46f, 0.22f, 5)), Painter.Vertical(Painter.Rgb(255, 230, 120), GoldDark)),
        [Sprites.Dot] = Dot,
        [Sprites.Ring] = p => p.Fill(Painter.Ring(0.5f, 0.5f, 0.45f, 0.07f), White),
        [Sprites.Close] = p => p.Fill(Painter.Union(Painter.Capsule(new(0.28f, 0.28f), new(0.72f, 0.72f), 0.07f), Painter.Capsule(new(0.72f, 0.28f), new(0.28f, 0.72f), 0.07f)), White),
        [Sprites.Magnifier] = p => p.Fill(Painter.Union(Painter.Ring(0.42f, 0.42f, 0.22f, 0.08f), Painter.Capsule(new(0.58f, 0.58f), new(0.82f, 0.82f), 0.06f)), White),
        [Sprites.Heart] = p => p.Fill(Painter.Polygon(Painter.HeartPoints(0.5f, 0.5f, 0.42f)), Painter.Vertical(Painter.Rgb(255, 140, 170), Painter.Rgb(232, 70, 110))),
        [Sprites.CreamShape(1)] = p => DrawShape(p, 1),
        [Sprites.CreamShape(2)] = p => DrawShape(p, 2),
        [Sprites.CreamShape(3)] = p => DrawShape(p, 3),
        [Sprites.CreamShape(4)] = p => DrawShape(p, 4),
        [Sprites.Gear] = ColourMarks.Gear,
        [Sprites.ColourMark(1)] = p => ColourMarks.Draw(p, 1),
        [Sprites.ColourMark(2)] = p => ColourMarks.Draw(p, 2),
        [Sprites.ColourMark(3)] = p => ColourMarks.Draw(p, 3),
        [Sprites.ColourMark(4)] = p => ColourMarks.Draw(p, 4),
        [Sprites.ColourMark(5)] = p => ColourMarks.Draw(p, 5),
        [Sprites.ColourMark(6)] = p => ColourMarks.Draw(p, 6),
        [Sprites.ColourMark(7)] = p => ColourMarks.Draw(p, 7),
        [Sprites.ColourMark(8)] = p => ColourMarks.Draw(p, 8),
        [Sprites.ColourMark(9)] = p => ColourMarks.Draw(p, 9),
        [Sprites.ColourMark(10)] = p => ColourMarks.Draw(p, 10),
    };

    /// <summary>Whether a sprite name has a picture of its own (any other name gets a plain lilac tile).</summary>
    public static bool HasRecipe(string name) => Recipes.ContainsKey(name);

    /// <summary>
    /// Paints one square picture of size by size on a new Painter, which the caller receives. An
    /// unknown name isn't an error: it yields a rounded lilac tile, so a misspelt name shows up as
    /// a plain tile and not as an exception.
    /// </summary>
    public static Painter Draw(string name, int size)
    {
        var p = new Painter(size, size);
        if (Recipes.TryGetValue(name, out var recipe)) recipe(p);
        else p.Fill(Painter.RoundRect(0.1f, 0.1f, 0.9f, 0.9f, 0.2f), Lilac);
        return p;
    }

    /// <summary>Every painted sprite, on all cores (on the scheduler of <paramref name="options"/>, when given).</summary>
    public static Dictionary<string, Painter> PaintAll(int size = 128, ParallelOptions? options = null)
    {
        // Workers store their results at the same time, which a plain dictionary doesn't allow.
        var result = new ConcurrentDictionary<string, Painter>();
        // Blocks until the last picture is done; an exception in a recipe comes out wrapped in an
        // AggregateException. The default size of 128 matches the sprites that Sprites.RegisterAll
        // registers, so change the two together.
        Parallel.ForEach(Sprites.Painted, options ?? new ParallelOptions(), n => result[n] = Draw(n, size));
        return new Dictionary<string, Painter>(result);
    }

    /// <summary>
    /// The glint near the top left must stay inside the disc: its ends lie about 0.31 from the
    /// centre, and with its 0.03 radius it reaches about 0.34, within the disc's 0.44.
    /// </summary>
    private static void Coin(Painter p)
    {
        var disc = Painter.Circle(0.5f, 0.5f, 0.44f);
        p.Shadow(disc);
        p.Fill(disc, Painter.Vertical(Painter.Rgb(255, 226, 110), GoldDark));
        p.Fill(Painter.Ring(0.5f, 0.5f, 0.36f, 0.035f), Painter.Rgb(255, 240, 170, 0.9f));
        p.Fill(Painter.Polygon(Painter.StarPoints(0.5f, 0.52f, 0.24f, 0.1f, 5)), Painter.Vertical(Painter.Rgb(255, 250, 210), Painter.Rgb(255, 214, 90)));
        p.Fill(Painter.Capsule(new(0.3f, 0.26f), new(0.4f, 0.2f), 0.03f), Painter.Rgb(255, 255, 255, 0.7f));
    }

    /// <summary>
    /// Draws three sprites from one body. The closed box is violet with a gold ribbon cross, the
    /// opened slot is a plain cream panel, and the open box is that same panel with a glow.
    /// </summary>
    private static void Box(Painter p, string name)
    {
        // Tested against the closed box alone, so both other names, and a new one routed here,
        // take the open look.
        bool open = name != Sprites.ClosedBox;
        var body = Painter.RoundRect(0.08f, 0.12f, 0.92f, 0.92f, 0.14f);
        p.Shadow(body);
        p.Fill(body, open ? Painter.Vertical(Painter.Rgb(255, 244, 214), Painter.Rgb(255, 214, 150)) : Painter.Vertical(Painter.Rgb(214, 190, 250), Painter.Rgb(160, 124, 220)));
        p.Fill(Painter.RoundRect(0.14f, 0.18f, 0.86f, 0.86f, 0.1f), open ? Painter.Rgb(255, 252, 240) : Painter.Rgb(232, 218, 255, 0.55f));
        if (!open)
        {
            p.Fill(Painter.RoundRect(0.08f, 0.4f, 0.92f, 0.5f, 0.02f), Gold);
            p.Fill(Painter.RoundRect(0.44f, 0.12f, 0.56f, 0.92f, 0.02f), Gold);
        }
        else if (name == Sprites.OpenBox)
            p.Fill(Painter.Circle(0.5f, 0.5f, 0.4f), Painter.Radial(0.5f, 0.5f, 0.4f, Painter.Rgb(255, 250, 200, 0.9f), Painter.Rgb(255, 240, 160, 0)));
    }

    /// <summary>
    /// The lid (0.28 to 0.44) overlaps the box, which starts at 0.38, so no gap shows between them.
    /// The ribbon follows the lid because it has to cross it, and the loops' centres are lighter
    /// circles painted on top, not holes.
    /// </summary>
    private static void Gift(Painter p)
    {
        var box = Painter.RoundRect(0.14f, 0.38f, 0.86f, 0.9f, 0.07f);
        p.Shadow(box);
        p.Fill(box, Painter.Vertical(PinkLight, Pink));
        p.Fill(Painter.RoundRect(0.08f, 0.28f, 0.92f, 0.44f, 0.05f), Painter.Vertical(Painter.Rgb(255, 160, 186), Painter.Rgb(232, 100, 140)));
        p.Fill(Painter.RoundRect(0.44f, 0.28f, 0.56f, 0.9f, 0.02f), Gold);
        p.Fill(Painter.Union(Painter.Circle(0.38f, 0.2f, 0.1f), Painter.Circle(0.62f, 0.2f, 0.1f)), Gold);
        p.Fill(Painter.Union(Painter.Circle(0.38f, 0.2f, 0.045f), Painter.Circle(0.62f, 0.2f, 0.045f)), Painter.Rgb(255, 236, 160));
    }

    private static void Key(Painter p)
    {
        // One union gives the key a single shadow and one continuous gradient, without seams where
        // the parts meet. The shaft runs along y = x + 0.02, and both teeth start on that line
        // (0.66, 0.68 and 0.76, 0.78) and leave it at a right angle; move them along with the
        // shaft.
        var key = Painter.Union(Painter.Ring(0.3f, 0.32f, 0.16f, 0.1f), Painter.Capsule(new(0.42f, 0.44f), new(0.82f, 0.84f), 0.05f),
            Painter.Capsule(new(0.66f, 0.68f), new(0.76f, 0.58f), 0.045f), Painter.Capsule(new(0.76f, 0.78f), new(0.86f, 0.68f), 0.045f));
        p.Shadow(key);
        p.Fill(key, Painter.Vertical(Painter.Rgb(255, 230, 120), GoldDark));
    }

    /// <summary>
    /// Draws a piping bag, point down, with a pale cuff and a metal tip. The tip goes last to hide
    /// the bag's end: at y 0.78 it spans 0.42 to 0.58, while the bag there has narrowed to about
    /// 0.45 to 0.55.
    /// </summary>
    private static void Brush(Painter p)
    {
        var bag = Painter.Polygon(new List<Vector2> { new(0.2f, 0.2f), new(0.8f, 0.2f), new(0.52f, 0.86f), new(0.48f, 0.86f) });
        p.Shadow(bag);
        p.Fill(bag, Painter.Vertical(PinkLight, Pink));
        p.Fill(Painter.RoundRect(0.16f, 0.12f, 0.84f, 0.26f, 0.06f), Painter.Rgb(255, 250, 246));
        p.Fill(Painter.Polygon(new List<Vector2> { new(0.42f, 0.78f), new(0.58f, 0.78f), new(0.5f, 0.96f) }), Painter.Rgb(210, 216, 230));
    }

    private static void Cake(Painter p)
    {
        // The tiers overlap between 0.56 and 0.58, which joins them into one silhouette. Each
        // icing band below repeats its tier's left, right and top edges, so resizing a tier means
        // changing its band too.
        var cake = Painter.Union(Painter.RoundRect(0.12f, 0.56f, 0.88f, 0.9f, 0.06f), Painter.RoundRect(0.24f, 0.32f, 0.76f, 0.58f, 0.06f));
        p.Shadow(cake);
        p.Fill(cake, Painter.Vertical(Painter.Rgb(255, 240, 220), Painter.Rgb(248, 196, 170)));
        p.Fill(Painter.RoundRect(0.12f, 0.56f, 0.88f, 0.64f, 0.04f), PinkLight);
        p.Fill(Painter.RoundRect(0.24f, 0.32f, 0.76f, 0.4f, 0.04f), PinkLight);
        p.Fill(Painter.Circle(0.5f, 0.22f, 0.09f), Painter.Rgb(230, 40, 70));
    }

    private static void Restart(Painter p)
    {
        // The triangle starts at the ring's centre and reaches past its outer edge, so it cuts a
        // clean gap through the right side, from level up to about 35 degrees. The arrowhead then
        // sits at the upper end of that gap.
        var arc = Painter.Subtract(Painter.Ring(0.5f, 0.52f, 0.28f, 0.11f), Painter.Polygon(new List<Vector2> { new(0.5f, 0.52f), new(0.95f, 0.2f), new(0.95f, 0.52f) }));
        p.Fill(arc, White);
        p.Fill(Painter.Polygon(new List<Vector2> { new(0.62f, 0.12f), new(0.9f, 0.3f), new(0.6f, 0.42f) }), White);
    }

    /// <summary>
    /// Ring and bag are both white and merge where they overlap, so only the arc above the bag's
    /// top edge at 0.34 reads as a handle.
    /// </summary>
    private static void Shop(Painter p)
    {
        var bag = Painter.RoundRect(0.18f, 0.34f, 0.82f, 0.9f, 0.08f);
        p.Fill(Painter.Ring(0.5f, 0.36f, 0.16f, 0.07f), White);
        p.Fill(bag, White);
        p.Fill(Painter.Polygon(Painter.StarPoints(0.5f, 0.62f, 0.16f, 0.07f, 5)), Painter.Rgb(255, 170, 60));
    }

    private static void Spatula(Painter p)
    {
        p.Fill(Painter.Capsule(new(0.2f, 0.8f), new(0.45f, 0.55f), 0.07f), Painter.Rgb(255, 200, 220));
        // Painted after the handle, whose rounded end at (0.45, 0.55) it covers.
        var blade = Painter.Inflate(Painter.Polygon(new List<Vector2> { new(0.42f, 0.5f), new(0.8f, 0.12f), new(0.9f, 0.22f), new(0.52f, 0.6f) }), 0.02f);
        p.Fill(blade, Painter.Vertical(White, Painter.Rgb(210, 220, 236)));
    }

    private static void Lock(Painter p)
    {
        p.Fill(Painter.Ring(0.5f, 0.38f, 0.18f, 0.08f), Painter.Rgb(150, 130, 150));
        // The body has to follow the ring: its top at 0.42 hides the lower part of the ring,
        // centred at 0.38, and leaves the upper part as the shackle.
        var body = Painter.RoundRect(0.22f, 0.42f, 0.78f, 0.88f, 0.08f);
        p.Fill(body, Painter.Vertical(Painter.Rgb(170, 150, 170), Painter.Rgb(120, 100, 124)));
        p.Fill(Painter.Capsule(new(0.5f, 0.58f), new(0.5f, 0.7f), 0.045f), Painter.Rgb(240, 230, 240));
    }

    private static void Hand(Painter p)
    {
        var hand = Painter.Union(Painter.RoundRect(0.3f, 0.46f, 0.78f, 0.9f, 0.14f), Painter.Capsule(new(0.4f, 0.5f), new(0.4f, 0.12f), 0.075f));
        p.Shadow(hand);
        p.Fill(hand, Painter.Vertical(Painter.Rgb(255, 236, 222), Painter.Rgb(250, 204, 184)));
        // Centred on the fingertip, the capsule's end at (0.4, 0.12); if the finger moves, this
        // ring must move with it.
        p.Fill(Painter.Ring(0.4f, 0.12f, 0.12f, 0.03f), Painter.Rgb(255, 255, 255, 0.8f));
    }

    private static void Dot(Painter p)
    {
        var d = Painter.Circle(0.5f, 0.5f, 0.44f);
        p.Shadow(d, 0.025f, 0.04f, 0.3f);
        // The gradient's centre lies up and to the left of the disc's own, so the dot looks like a
        // ball lit from that side.
        p.Fill(d, Painter.Radial(0.38f, 0.34f, 0.6f, White, Painter.Rgb(205, 205, 205)));
        p.Fill(Painter.Ring(0.5f, 0.5f, 0.42f, 0.03f), Painter.Rgb(255, 255, 255, 0.9f));
    }

    /// <summary>
    /// Draws the icon of a cream shape in one shared cream gradient. Only 1 to 3 have cases of
    /// their own; 4, and any other number, gets the wavy band instead of an error.
    /// </summary>
    private static void DrawShape(Painter p, int n)
    {
        var cream = Painter.Vertical(Painter.Rgb(255, 250, 246), Painter.Rgb(250, 200, 214));
        switch (n)
        {
            case 1:
                p.Shadow(Painter.Polygon(Painter.StarPoints(0.5f, 0.52f, 0.4f, 0.22f, 6)));
                p.Fill(Painter.Polygon(Painter.StarPoints(0.5f, 0.52f, 0.4f, 0.22f, 6)), cream);
                p.Fill(Painter.Polygon(Painter.StarPoints(0.5f, 0.52f, 0.18f, 0.1f, 6)), Painter.Rgb(255, 255, 255, 0.8f));
                break;
            case 2:
                // Centres are 0.24 apart and the radius is 0.13, so neighbours overlap by 0.02 and
                // read as a row of beads. Shadow and fill alternate per bead, which puts each
                // later bead and its shadow over the one before.
                foreach (var x in new[] { 0.26f, 0.5f, 0.74f }) { p.Shadow(Painter.Circle(x, 0.52f, 0.13f)); p.Fill(Painter.Circle(x, 0.52f, 0.13f), cream); }
                break;
            case 3:
                {
                    // The tail starts at the circle's centre, so it grows out of the blob without
                    // a notch and the two form one teardrop.
                    var shell = Painter.Union(Painter.Circle(0.38f, 0.52f, 0.22f), Painter.Capsule(new(0.38f, 0.52f), new(0.85f, 0.52f), 0.06f));
                    p.Shadow(shell);
                    p.Fill(shell, cream);
                    break;
                }
            default:
                {
                    // Nine points on a sine wave: x runs from 0.12 to 0.12 + 8 * 0.095 = 0.88, and
                    // y stays within 0.1 of 0.52. The phase reaches 9.6 radians, about one and a
                    // half waves. ToList fixes the points once, since the shape below reads them
                    // again whenever it is evaluated.
                    var pts = Enumerable.Range(0, 9).Select(i => new Vector2(0.12f + i * 0.095f, 0.52f + 0.1f * MathF.Sin(i * 1.2f))).ToList();
                    // A shape is a function from a point to a distance, so the smallest value over
                    // the eight capsules joining neighbouring points is their union. Pairing the
                    // list with itself shifted by one yields those neighbours.
                    Painter.Shape band = q => pts.Zip(pts.Skip(1)).Min(s => Painter.Capsule(s.First, s.Second, 0.07f)(q));
                    p.Shadow(band);
                    p.Fill(band, cream);
                    break;
                }
        }
    }
}
