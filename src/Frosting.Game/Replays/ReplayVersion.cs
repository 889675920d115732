using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Frosting.Engine;
using Frosting.Game.Levels;

namespace Frosting.Game.Replays;

/// <summary>The version a replay is tied to: the game's version, the runtime (its random numbers may change between
/// releases), a hash of the code that plays it and a hash of the level files. Any difference may play differently, so
/// a replay is only played by the same.</summary>
public static class ReplayVersion
{
    private static string? _current;

    public static string Current => _current ??= Make(LevelLoader.DefaultFolder);

    public static string Make(string levelFolder)
    {
        var game = typeof(PlayState).Assembly;
        string version = game.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "?";
        var code = new StringBuilder();
        foreach (var a in new[] { typeof(Scene).Assembly, game }) code.Append(a.ManifestModule.ModuleVersionId.ToString("N"));
        using var levels = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        if (Directory.Exists(levelFolder))
            foreach (var f in Directory.GetFiles(levelFolder, "*.json").OrderBy(Path.GetFileName, StringComparer.Ordinal))
            {
                levels.AppendData(Encoding.UTF8.GetBytes(Path.GetFileName(f) + "\n"));
                levels.AppendData(LevelLoader.ReadLevelBytes(f));
            }
        string Short(byte[] b) => Convert.ToHexStringLower(b)[..12];
        return $"Frosting {version} on .NET {Environment.Version}, code {Short(SHA256.HashData(Encoding.ASCII.GetBytes(code.ToString())))}, levels {Short(levels.GetHashAndReset())}";
    }
}
