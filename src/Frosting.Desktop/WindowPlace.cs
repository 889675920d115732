using Frosting.Engine;
using Frosting.Game.Progress;

namespace Frosting.Desktop;

/// <summary>Where the window was, kept with the progress: its size and its place on the desktop (which also says which
/// monitor it was on). Saved when the game closes while windowed, and put back at the next start unless the command
/// line asks for a size or for full screen. A place that no longer lies on any monitor (one was unplugged) keeps only
/// the size, and the window opens where the system puts it.</summary>
public readonly record struct WindowPlace(int X, int Y, int Width, int Height)
{
    public const string XKey = SavedProgress.WindowX, YKey = SavedProgress.WindowY, WidthKey = SavedProgress.WindowWidth, HeightKey = SavedProgress.WindowHeight;
    /// <summary>The smallest window the game is played in, as the command line allows.</summary>
    public const int MinWidth = 320, MinHeight = 240;

    /// <summary>The saved place, or null when none was saved or its size is not one a window can have.</summary>
    public static WindowPlace? Read(IPreferenceStore store)
    {
        if (!store.HasKey(WidthKey) || !store.HasKey(HeightKey)) return null;
        int w = store.GetInt(WidthKey, 0), h = store.GetInt(HeightKey, 0);
        if (w < MinWidth || h < MinHeight || w > 16384 || h > 16384) return null;
        return new WindowPlace(store.GetInt(XKey, int.MinValue), store.GetInt(YKey, int.MinValue), w, h);
    }

    public void Write(IPreferenceStore store)
    {
        store.SetInt(XKey, X);
        store.SetInt(YKey, Y);
        store.SetInt(WidthKey, Width);
        store.SetInt(HeightKey, Height);
    }

    /// <summary>Whether the window's title bar would be on one of the displays: enough of its top edge to grab it.</summary>
    public bool OnAnyDisplay(IEnumerable<(int X, int Y, int W, int H)> displays)
    {
        foreach (var d in displays)
        {
            int left = Math.Max(X, d.X), right = Math.Min(X + Width, d.X + d.W);
            if (right - left >= 64 && Y >= d.Y && Y < d.Y + d.H - 32) return true;
        }
        return false;
    }
}
