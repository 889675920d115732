using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Frosting.Game.Artwork;
using Frosting.Game.Levels;

namespace Frosting.Desktop;

/// <summary>Pictures rendered from the 3D art at start-up: each level's finished cake and each shop item. They are
/// drawn by the scene's own renderer, with its lights and the level's materials, so a colour in a picture is the
/// colour the player gets on the cake.</summary>
/// <remarks>A long session makes a picture for every cake it reaches. The renderer and the sprite batch (their effects,
/// buffers and the driver's state behind them) are made once and used for every picture; the target is made for each
/// picture and freed at once, its megabytes going straight back to the system (see <see cref="NativeHeap"/>), rather
/// than held for a picture a cake.</remarks>
public sealed class OffscreenArt(GraphicsDevice gd, CanvasRenderer canvas) : IDisposable
{
    private SceneRenderer? _renderer;
    private SpriteBatch? _batch;

    private Texture2D Render(ReferenceArt.Picture picture)
    {
        int size = picture.Size;
        // Pictures may be made in the middle of a frame: put the frame's target back afterwards.
        var previous = gd.GetRenderTargets();
        var viewport = gd.Viewport;
        using var rt = new RenderTarget2D(gd, size, size, false, SurfaceFormat.Color, DepthFormat.Depth24, 4, RenderTargetUsage.PreserveContents);
        gd.SetRenderTarget(rt);
        gd.Clear(Microsoft.Xna.Framework.Color.Transparent);
        // A soft round backdrop so the picture reads as a card.
        var back = new Painter(size, size);
        back.Fill(Painter.Circle(0.5f, 0.5f, 0.49f), Painter.Radial(0.5f, 0.4f, 0.7f, picture.Background, picture.Ring));
        using (var tex = canvas.ToTexture(back))
        {
            var sb = _batch ??= new SpriteBatch(gd);
            sb.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend);
            sb.Draw(tex, Vector2.Zero, Microsoft.Xna.Framework.Color.White);
            sb.End();
        }
        var renderer = _renderer ??= new SceneRenderer(gd);
        renderer.Draw(picture.Scene, picture.Camera, size, size);
        // The picture's scene is thrown away; its meshes leave with the next picture.
        renderer.ForgetUnused();
        gd.SetRenderTargets(previous);
        gd.Viewport = viewport;
        var data = new Microsoft.Xna.Framework.Color[size * size];
        rt.GetData(data);
        var result = new Texture2D(gd, size, size);
        result.SetData(data);
        return result;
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
        _renderer?.Dispose();
        _batch?.Dispose();
    }
}
