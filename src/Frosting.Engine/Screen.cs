namespace Frosting.Engine;

/// <summary>The screen the scene is drawn to, in pixels.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
}
