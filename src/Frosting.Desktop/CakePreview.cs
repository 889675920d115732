/*
 * Runs a game for one drawn frame to turn a single cake's picture into a PNG. Run loads the
 * levels, checks the number and starts the loop; Draw, where the graphics device is ready, renders
 * and saves, then asks the loop to end. Draw leaves its outcome in ExitCode and Error, which Run
 * reads once the loop returns.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Frosting.Game.Levels;

namespace Frosting.Desktop;

/// <summary><c>--preview-cake N FILE</c>: renders cake N's reference picture (the one the customer shows) to a PNG
/// and exits, so a designer can page through the generated cakes without playing to them.</summary>
public sealed class CakePreview : Microsoft.Xna.Framework.Game
{
    private readonly LevelData _level;
    private readonly string _file;
    private readonly GraphicsDeviceManager _gdm;

    /// <summary>
    /// Starts as failure and turns 0 only after the PNG is written, so a failed save leaves 1.
    /// </summary>
    public int ExitCode { get; private set; } = 1;
    public string? Error { get; private set; }

    private CakePreview(LevelData level, string file)
    {
        _level = level;
        _file = file;
        _gdm = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 320, PreferredBackBufferHeight = 320, GraphicsProfile = GraphicsProfile.HiDef };
        Window.Title = "Frosting cake preview";
    }

    /// <summary>Cake <paramref name="number"/> counts from 1, as the game shows it ("Cake 13").</summary>
    public static int Run(int number, string file)
    {
        LevelSequence levels;
        try { levels = LevelSequence.Load(); }
        catch (LevelFileException e)
        {
            Console.Error.WriteLine($"frosting: a level file is broken: {e.Message}");
            return 1;
        }
        // With 30 levels, 30 passes and reads index 29, while 0 and 31 return 2, distinct from the
        // 1 of a broken level file.
        if (number < 1 || number > levels.Count)
        {
            Console.Error.WriteLine($"frosting: --preview-cake wants a cake from 1 to {levels.Count}, got {number}");
            return 2;
        }
        using var preview = new CakePreview(levels[number - 1], file);
        preview.Run();
        if (preview.Error != null) Console.Error.WriteLine($"frosting: could not save the preview: {preview.Error}");
        else Console.WriteLine($"cake {number} \"{levels[number - 1].Name}\" saved to {file}");
        return preview.ExitCode;
    }

    protected override void Draw(GameTime gameTime)
    {
        try
        {
            using var canvas = new CanvasRenderer(GraphicsDevice, Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));
            using var art = new OffscreenArt(GraphicsDevice, canvas);
            using var picture = art.LevelPicture(_level);
            // The full path gives a bare file name the current directory as its folder.
            var dir = Path.GetDirectoryName(Path.GetFullPath(_file));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = File.Create(_file)) picture.SaveAsPng(fs, picture.Width, picture.Height);
            ExitCode = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Other kinds of exception are not caught here and skip the Exit below.
            Error = e.Message;
        }
        Exit();
    }
}
