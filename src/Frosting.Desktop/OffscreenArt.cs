using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Frosting.Game.Artwork;
using Frosting.Game.Levels;

namespace Frosting.Desktop;

/// <summary>Pictures rendered from the 3D art at start-up: each level's finished cake and each shop item. They are
/// drawn by the scene's own renderer, with its lights and the level's materials, so a colour in a picture is the
/// colour the player gets on the cake.</summary>
/// <remarks>A long session makes a picture for every cake it reaches. The renderer (shared with the album's photos, see
/// <see cref="OffscreenRenderer"/>) and the sprite batch (their effects,
/// buffers and the driver's state behind them) and the card behind each kind of picture are made once and used for
/// every picture; the multisampled target is made for each picture and freed at once, its megabytes going straight back
/// to the system (see <see cref="NativeHeap"/>), rather than held for a picture a cake.</remarks>
public sealed class OffscreenArt(GraphicsDevice gd, CanvasRenderer canvas) : IDisposable
{
    private SceneRenderer? _renderer;
    private SpriteBatch? _batch;
    private readonly Dictionary<(int, System.Numerics.Vector4, System.Numerics.Vector4), Texture2D> _backdrops = new();

    private Texture2D Render(ReferenceArt.Picture picture)
    {
        int size = picture.Size;
        // Pictures may be made in the middle of a frame: put the frame's target back afterwards.
        var previous = gd.GetRenderTargets();
        var viewport = gd.Viewport;
        var sb = _batch ??= new SpriteBatch(gd);
        using var rt = new RenderTarget2D(gd, size, size, false, SurfaceFormat.Color, DepthFormat.Depth24, 4, RenderTargetUsage.PreserveContents);
        gd.SetRenderTarget(rt);
        gd.Clear(Microsoft.Xna.Framework.Color.Transparent);
        sb.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend);
        sb.Draw(Backdrop(picture), Vector2.Zero, Microsoft.Xna.Framework.Color.White);
        sb.End();
        var renderer = _renderer ??= OffscreenRenderer.Lease(gd);
        // The picture's scene is thrown away; its meshes leave with the next drawing but one.
        OffscreenRenderer.DrawPicture(gd, renderer, picture.Scene, picture.Camera, size);
        // Copied on the GPU into a plain target, pixel for pixel, rather than read back through the CPU: the
        // multisampled target is freed at once, and no picture-sized buffer is made on the game's thread.
        var result = new RenderTarget2D(gd, size, size, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        gd.SetRenderTarget(result);
        sb.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        sb.Draw(rt, Vector2.Zero, Microsoft.Xna.Framework.Color.White);
        sb.End();
        gd.SetRenderTargets(previous);
        gd.Viewport = viewport;
        return result;
    }

    /// <summary>A soft round backdrop so the picture reads as a card: painted once for each kind of picture (every
    /// level picture has the same card), then drawn from the kept texture.</summary>
    private Texture2D Backdrop(ReferenceArt.Picture picture)
    {
        var key = (picture.Size, picture.Background, picture.Ring);
        if (_backdrops.TryGetValue(key, out var kept)) return kept;
        var back = new Painter(picture.Size, picture.Size);
        back.Fill(Painter.Circle(0.5f, 0.5f, 0.49f), Painter.Radial(0.5f, 0.4f, 0.7f, picture.Background, picture.Ring));
        return _backdrops[key] = canvas.ToTexture(back);
    }

    public Texture2D LevelPicture(LevelData level) => Render(ReferenceArt.LevelPicture(level));

    public Texture2D ShopIcon(int item) => Render(ReferenceArt.ShopIcon(item));

    /// <summary>Renders what the picture shows: a level's finished cake or a shop item's icon.</summary>
    public Texture2D Make(RenderedPicture picture) => picture switch
    {
        ReferencePicture r => LevelPicture(r.Cake),
        ShopIconPicture s => ShopIcon(s.Item),
        _ => throw new ArgumentException($"no way to render {picture}", nameof(picture)),
    };

    public void Dispose()
    {
        if (_renderer != null) OffscreenRenderer.Release(gd);
        _renderer = null;
        _batch?.Dispose();
        foreach (var t in _backdrops.Values) t.Dispose();
    }
}
