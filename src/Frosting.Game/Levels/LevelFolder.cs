using System.Security.Cryptography;
using System.Text;

namespace Frosting.Game.Levels;

/// <summary>The level files of one folder as they were read, in play order, with a fingerprint of exactly those
/// bytes: a replay is tied to it, so the files are read once and never again to learn what was loaded.</summary>
public sealed record LevelFolder(IReadOnlyList<LevelData> Levels, string Fingerprint)
{
    /// <summary>Hashes each file's name (a line of its own) and its bytes as read, in the order given.</summary>
    internal sealed class Hasher : IDisposable
    {
        private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

        public void Add(string fileName, byte[] bytes)
        {
            _hash.AppendData(Encoding.UTF8.GetBytes(fileName + "\n"));
            _hash.AppendData(bytes);
        }

        /// <summary>The hash in lower-case hex.</summary>
        public string Finish() => Convert.ToHexStringLower(_hash.GetHashAndReset());

        public void Dispose() => _hash.Dispose();
    }
}
