using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Frosting.Game.Album;
using Frosting.Game.Artwork;
using Frosting.Game.Cues;
using E = Frosting.Engine;

namespace Frosting.Desktop;

/// <summary>Takes the album's photos: the live cake, cream and all, drawn by the scene renderer from the album's
/// camera into a 512×512 picture with a caption strip. The pixels are read back here into a kept buffer; making them
/// opaque, encoding and writing happen on another thread so a finished cake never stalls a frame. Also loads photos for the album panel, a few a frame.</summary>
public sealed class AlbumPhotographer(GraphicsDevice gd, CanvasRenderer canvas, E.Scene scene, AlbumBook book) : IAlbumPhotographer, IDisposable
{
    /// <summary>Photos read from disk per frame at most, so opening a page spreads its loading over a few frames.</summary>
    public const int LoadsPerFrame = 2;
    public const int Size = AlbumBook.PhotoSize;
    public const int StripHeight = 84;

    private SceneRenderer? _renderer;
    private Texture2D? _pixel;
    private SpriteBatch? _batch;
    private RenderTarget2D? _target;
    private long _frame = -1;
    private int _loadsThisFrame;
    private bool _prepared;
    private readonly PhotoWriter _writer = new(Size, Size, scene.Log);
    private IDisposable? _listening;

    /// <summary>The album this photographer takes photos for.</summary>
    public AlbumBook Book => book;

    /// <summary>Makes the album for the data folder (null: this run only) and hands it to the game's album panel.</summary>
    public static AlbumPhotographer? Attach(GraphicsDevice gd, CanvasRenderer canvas, E.Scene scene, string? dataFolder)
    {
        var panel = scene.Singleton<AlbumPanel>();
        if (panel == null) return null;
        var book = new AlbumBook(dataFolder == null ? null : Path.Combine(dataFolder, AlbumBook.FolderName), log: scene.Log);
        var photographer = new AlbumPhotographer(gd, canvas, scene, book);
        photographer._listening = scene.Cues.Listen<CreamStarted>(photographer.OnCreamStarted);
        panel.Attach(book, photographer);
        return photographer;
    }

    public void Take(AlbumPhoto photo, E.Camera camera, string path)
    {
        var previous = gd.GetRenderTargets();
        var viewport = gd.Viewport;
        // Kept for the next photo: a finished cake comes every minute or so.
        var rt = _target ??= new RenderTarget2D(gd, Size, Size, false, SurfaceFormat.Color, DepthFormat.Depth24, 4, RenderTargetUsage.PreserveContents);
        gd.SetRenderTarget(rt);
        gd.Clear(new Color(255, 240, 244));
        var renderer = _renderer ??= OffscreenRenderer.Lease(gd);
        // Only this cake's meshes stay for the next photo; the cakes before it are gone from the scene.
        OffscreenRenderer.DrawPhoto(gd, renderer, scene, camera, Size);
        int drawn = renderer.MeshesDrawnLast;
        scene.Log.Write($"album photo {photo.File}: {drawn} meshes drawn, {renderer.CachedMeshes} kept");
        Caption(photo);
        gd.SetRenderTargets(previous);
        gd.Viewport = viewport;
        // Read straight into the writer's buffer: the worker makes it opaque, encodes it and writes the file.
        var rgba = _writer.Rent();
        rt.GetData(rgba);
        _writer.Write(rgba, path);
    }

    /// <summary>The first piping of the session is well after the first cake is on screen: the photo's buffer is
    /// made then, on a worker thread, so the first finished cake finds it ready.</summary>
    private void OnCreamStarted(CreamStarted _)
    {
        if (_prepared) return;
        _prepared = true;
        _writer.Prepare();
    }

    /// <summary>The strip along the foot of the photo: the cake's name, its stars and the date.</summary>
    private void Caption(AlbumPhoto photo)
    {
        _pixel ??= Pixel();
        var sb = _batch ??= new SpriteBatch(gd);
        sb.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        int top = Size - StripHeight;
        sb.Draw(_pixel, new Rectangle(0, top, Size, StripHeight), new Color(255, 255, 255) * 0.88f);
        sb.Draw(_pixel, new Rectangle(0, top, Size, 3), new Color(246, 128, 160));
        var ink = new Color(92, 58, 72);
        var name = canvas.Font(30, true);
        string title = photo.Name.Length > 26 ? photo.Name[..25] + "…" : photo.Name;
        name.DrawText(sb, title, new Vector2(18, top + 10), ink);
        var date = canvas.Font(21, false);
        date.DrawText(sb, photo.TakenAt.ToString("d MMMM yyyy", System.Globalization.CultureInfo.InvariantCulture), new Vector2(18, top + 48), ink * 0.8f);
        var star = canvas.SpriteTexture(Sprites.Badge);
        if (star != null)
            for (int k = 0; k < 3; k++)
                sb.Draw(star, new Rectangle(Size - 150 + k * 44, top + 22, 40, 40), k < photo.Stars ? Color.White : new Color(150, 120, 140) * 0.35f);
        sb.End();
    }

    private Texture2D Pixel()
    {
        var t = new Texture2D(gd, 1, 1);
        t.SetData(new[] { Color.White });
        return t;
    }

    /// <summary>A photo's texture for the panel, by its sprite name; null for other names, for a photo not loaded
    /// this frame (it comes on a later one), and for a file that will not decode (the album then shows the placeholder).</summary>
    public Texture2D? Load(string name)
    {
        const string prefix = AlbumBook.FolderName + "/";
        if (!name.StartsWith(prefix, StringComparison.Ordinal)) return null;
        if (scene.Time.FrameCount != _frame) { _frame = scene.Time.FrameCount; _loadsThisFrame = 0; }
        if (_loadsThisFrame >= LoadsPerFrame || book.Folder == null) return null;
        _loadsThisFrame++;
        string file = name[prefix.Length..];
        var path = Path.Combine(book.Folder, file);
        try
        {
            if (file != Path.GetFileName(file) || E.DataFolder.Refuse(path) != null) throw new IOException("not a plain file in the album");
            using var fs = E.PlainFile.OpenRead(path, AlbumBook.MaxPhotoBytes, followLinks: false);
            return Texture2D.FromStream(gd, fs);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            scene.Log.Write($"album: {file} could not be read: {e.Message}");
            book.ReportBroken(file);
            return null;
        }
    }

    /// <summary>Waits for photos still being written (at exit, so none is cut short).</summary>
    public void Finish()
    {
        _writer.Finish(TimeSpan.FromSeconds(5));
    }

    public void Dispose()
    {
        Finish();
        _listening?.Dispose();
        if (_renderer != null) OffscreenRenderer.Release(gd);
        _renderer = null;
        _target?.Dispose();
        _pixel?.Dispose();
        _batch?.Dispose();
    }
}
