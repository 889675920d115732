using Microsoft.Xna.Framework.Graphics;
using E = Frosting.Engine;

namespace Frosting.Desktop;

/// <summary>When a run that was told how long to go ends: after --frames frames, with a screenshot after them, or
/// with a screenshot of the first cake once it is finished.</summary>
internal sealed class RunEnd(Options options, GraphicsDevice gd, E.Scene scene)
{
    /// <summary>Frames drawn to let the finished cake settle (the comment bubble opens) before its picture: a quarter
    /// of a second on the screenshot's fixed clock, well before the confetti.</summary>
    public const int FinishedSettleFrames = 15;
    private int _finishedFrames;

    /// <summary>After each drawn frame, before it is presented: the exit code once the run is over, else null.</summary>
    public int? AfterDraw(int framesDrawn)
    {
        if (options.ExitAfterFrames && framesDrawn >= options.Frames) return 0;
        if (options.Screenshot is not { } file) return null;
        if (options.ScreenshotFinished) return ShootWhenFinished(file, framesDrawn);
        if (framesDrawn < options.Frames) return null;
        Save(gd, file, scene.Log);
        return 0;
    }

    /// <summary>Takes the screenshot once the first cake has been finished and shown for a moment; a cake not finished
    /// within --frames frames ends the game with exit code 1 and no picture.</summary>
    private int? ShootWhenFinished(string file, int framesDrawn)
    {
        _finishedFrames = Frosting.Game.Bot.PictureMoment.CakeFinished(scene) ? _finishedFrames + 1 : 0;
        if (_finishedFrames > FinishedSettleFrames)
        {
            Save(gd, file, scene.Log);
            return 0;
        }
        if (framesDrawn < options.Frames) return null;
        Console.Error.WriteLine($"frosting: the cake was not finished within {options.Frames} frames; no screenshot taken");
        return 1;
    }

    public static void Save(GraphicsDevice gd, string file, E.DiagnosticLog log)
    {
        // Read from the back buffer just drawn (the multisamples are resolved as it is read), before it is presented.
        int w = gd.PresentationParameters.BackBufferWidth, h = gd.PresentationParameters.BackBufferHeight;
        var pixels = new Microsoft.Xna.Framework.Color[w * h];
        gd.GetBackBufferData(pixels);
        // The picture is the screen: opaque, whatever alpha the blending left behind.
        for (int i = 0; i < pixels.Length; i++) pixels[i].A = 255;
        using var plain = new Texture2D(gd, w, h);
        plain.SetData(pixels);
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var fs = File.Create(file);
        plain.SaveAsPng(fs, w, h);
        log.Write($"screenshot saved to {file}");
    }
}
