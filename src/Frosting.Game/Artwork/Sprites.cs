using Frosting.Engine;

namespace Frosting.Game.Artwork;

/// <summary>Every picture the canvas uses, by name. The desktop paints them at start-up; the level pictures and
/// shop icons are rendered from the 3D scene itself.</summary>
public static class Sprites
{
    public const string Coin = "RewardPanel/Star-Coin";
    public const string Burst = "RewardPanel/star-blust";
    public const string OpenedSlot = "RewardPanel/puzzle-game-slot";
    public const string Gift = "ui/gift";
    public const string Key = "ui/key";
    public const string ClosedBox = "ui/box-closed";
    public const string OpenBox = "ui/box-open";
    public const string Brush = "ui/brush";
    public const string Flag = "ui/flag";
    public const string Restart = "ui/restart";
    public const string Shop = "ui/shop";
    public const string Spatula = "ui/spatula";
    public const string Check = "ui/check";
    public const string Lock = "ui/lock";
    public const string Glow = "ui/glow";
    public const string Hand = "ui/hand";
    public const string Badge = "ui/badge";
    public const string Dot = "ui/dot";
    public const string Ring = "ui/ring";
    public const string CakeIcon = "ui/cake";
    public const string Close = "ui/close";
    public const string Magnifier = "ui/zoom";
    public const string Shine = "ui/shine";
    public const string Heart = "ui/heart";
    public const string Gear = "ui/gear";

    public static string ShopItem(int n) => "ShopItems/icon-" + n;
    public static string LevelPicture(int level) => "ref/level-" + level;
    public static string CreamShape(int n) => "ui/shape-" + n;
    /// <summary>The colour-blind mark of a cream colour code (1 to 10): a dark symbol on a white disc.</summary>
    public static string ColourMark(int code) => "ui/mark-" + code;

    public static readonly string[] Painted =
    {
        Coin, Burst, OpenedSlot, Gift, Key, ClosedBox, OpenBox, Brush, Flag, Restart, Shop, Spatula, Check, Lock, Glow, Hand,
        Badge, Dot, Ring, CakeIcon, Close, Magnifier, Shine, Heart, CreamShape(1), CreamShape(2), CreamShape(3), CreamShape(4),
        Gear, ColourMark(1), ColourMark(2), ColourMark(3), ColourMark(4), ColourMark(5), ColourMark(6), ColourMark(7), ColourMark(8),
        ColourMark(9), ColourMark(10),
    };

    /// <summary>Registers the painted sprites, then the rendered pictures' sprites; hands back the pictures.</summary>
    public static RenderedPictures RegisterAll(Assets assets, RenderedPictures rendered)
    {
        foreach (var n in Painted) assets.Register(n, new Sprite(n, 128, 128));
        rendered.Register(assets);
        return rendered;
    }
}
