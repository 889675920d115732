using Frosting.Engine;
using Frosting.Game.Levels;

namespace Frosting.Game.Artwork;

/// <summary>A picture the desktop renders from a small 3D scene instead of painting it. <see cref="Name"/> is the
/// sprite it fills; what it shows travels with it, so nothing reads the name back.</summary>
public abstract record RenderedPicture(string Name, int Size);

/// <summary>The finished cake of one level, shown beside the cake being piped.</summary>
public sealed record ReferencePicture(int Level, IReadOnlyList<LevelData> Levels) : RenderedPicture(Sprites.LevelPicture(Level), 320)
{
    /// <summary>The cake the picture shows (a generated one is made when first asked for).</summary>
    public LevelData Cake => Levels[Level];
}

/// <summary>A shop item's icon: its nozzle model upright.</summary>
public sealed record ShopIconPicture(int Item) : RenderedPicture(Sprites.ShopItem(Item), 192);

/// <summary>Every rendered picture of one game, made once when its scene is built, kept under the sprite it fills.</summary>
public sealed class RenderedPictures
{
    public const int ShopItems = 9;

    private readonly Dictionary<string, RenderedPicture> _byName = new(StringComparer.Ordinal);
    private readonly ReferencePicture[] _references;

    public RenderedPictures(IReadOnlyList<LevelData> levels)
    {
        ShopIcons = Enumerable.Range(0, ShopItems).Select(i => new ShopIconPicture(i)).ToArray();
        _references = Enumerable.Range(0, levels.Count).Select(i => new ReferencePicture(i, levels)).ToArray();
        foreach (var p in ShopIcons.Concat<RenderedPicture>(_references)) _byName.Add(p.Name, p);
    }

    public IReadOnlyList<ShopIconPicture> ShopIcons { get; }
    public IReadOnlyList<ReferencePicture> References => _references;

    /// <summary>The reference picture of a level (0-based).</summary>
    public ReferencePicture Reference(int level) => _references[level];

    /// <summary>The picture that fills the sprite of that name; null for a sprite that is painted or photographed.</summary>
    public RenderedPicture? Find(string spriteName) => _byName.GetValueOrDefault(spriteName);

    /// <summary>Registers an empty sprite of the right size for each picture, to be filled when it is first drawn.</summary>
    public void Register(Assets assets)
    {
        foreach (var p in ShopIcons.Concat<RenderedPicture>(_references)) assets.Register(p.Name, new Sprite(p.Name, p.Size, p.Size));
    }
}
