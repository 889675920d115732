using Frosting.Engine;
using Frosting.Game.Levels;

namespace Frosting.Game.Customer;

public enum HairStyle { Short, Bob, Bun, Pigtails, Curly }
public enum Outfit { Plain, Stripes, Buttons, Bowtie }
public enum Hat { None, Cap, Beanie, Toque, Party, Bow }

/// <summary>How one customer looks: skin, hair, clothes and a hat (or none).</summary>
public readonly record struct CustomerLook(Color Skin, Color Hair, HairStyle Style, Color Shirt, Outfit Outfit, Hat Hat, Color HatColour)
{
    private static readonly Color[] Skins =
    {
        Color.Rgb(255, 224, 200), Color.Rgb(242, 196, 162), Color.Rgb(214, 160, 118), Color.Rgb(172, 116, 80), Color.Rgb(118, 78, 56),
    };

    private static readonly Color[] Hairs =
    {
        Color.Rgb(120, 80, 60), Color.Rgb(44, 34, 38), Color.Rgb(238, 200, 112), Color.Rgb(200, 92, 48), Color.Rgb(168, 166, 176),
        Color.Rgb(246, 140, 186),
    };

    private static readonly Color[] Shirts =
    {
        Color.Rgb(130, 190, 240), Color.Rgb(248, 160, 182), Color.Rgb(150, 215, 160), Color.Rgb(255, 206, 106), Color.Rgb(190, 160, 240),
        Color.Rgb(240, 124, 104), Color.Rgb(88, 110, 172),
    };

    private static readonly Color[] HatColours =
    {
        Color.Rgb(236, 84, 110), Color.Rgb(84, 150, 224), Color.Rgb(255, 186, 60), Color.Rgb(120, 196, 150), Color.Rgb(170, 120, 220),
    };

    /// <summary>The customer of cake <paramref name="cake"/> (0 for the first). The shirt steps with the number, so two
    /// cakes in a row never share a look; the rest is mixed from the number, the same on every machine.</summary>
    public static CustomerLook For(int cake)
    {
        int i = Math.Max(0, cake);
        var r = new CakeRandom(CakeGenerator.Mix(0x435553544F4D4552UL, 1, (ulong)i)); // "CUSTOMER"
        // The first cake's customer is the one players meet first; the others vary around them.
        if (i == 0) return new CustomerLook(Skins[0], Hairs[0], HairStyle.Short, Shirts[0], Outfit.Plain, Hat.None, HatColours[0]);
        var hat = (Hat)r.Next(6);
        var style = (HairStyle)r.Next(5);
        return new CustomerLook(Skins[r.Next(Skins.Length)], Hairs[r.Next(Hairs.Length)], style, Shirts[i % Shirts.Length],
            (Outfit)r.Next(4), hat, HatColours[r.Next(HatColours.Length)]);
    }
}
