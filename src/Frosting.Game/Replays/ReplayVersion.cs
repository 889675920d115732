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
    private static readonly Lazy<string> Shipped = new(() => For(LevelLoader.ReadFolder(LevelLoader.DefaultFolder).Fingerprint));

    /// <summary>The version with the level files shipped with the game, read once here, for code that plays them
    /// without holding a loaded list of its own.</summary>
    public static string Current => Shipped.Value;

    /// <summary>The version that plays <paramref name="levels"/>, from the fingerprint made when their files were
    /// read; the folder is not read again.</summary>
    public static string Of(LevelSequence levels) =>
        For(levels.Fingerprint ?? throw new ArgumentException("these levels were not read from a level folder, so no replay can be tied to them", nameof(levels)));

    /// <summary>The version for level files with this fingerprint (<see cref="LevelFolder.Fingerprint"/>).</summary>
    public static string For(string levelsFingerprint)
    {
        var game = typeof(PlayState).Assembly;
        string version = game.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "?";
        var code = new StringBuilder();
        foreach (var a in new[] { typeof(Scene).Assembly, game }) code.Append(a.ManifestModule.ModuleVersionId.ToString("N"));
        string codeHash = Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(code.ToString())))[..12];
        return $"Frosting {version} on .NET {Environment.Version}, code {codeHash}, levels {levelsFingerprint[..12]}";
    }
}
