namespace Frosting.Game.Levels;

/// <summary>A level file that cannot be played, with the file and what is wrong.</summary>
public sealed class LevelFileException(string file, string message) : Exception($"{file}: {message}")
{
    public string File { get; } = file;
}
