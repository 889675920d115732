using System.Security.Cryptography;
using System.Text;
using Frosting.Game.Levels;
using Frosting.Game.Replays;

namespace Frosting.Game.Tests;

/// <summary>The replay version is made from the level files as the loader read them, and names the same files by the
/// same string as when it read the folder a second time, so replays recorded before stay playable.</summary>
public class ReplayVersionTests
{
    /// <summary>The level part of the version as it used to be made: every *.json file of the folder in ordinal order
    /// of its name, its name and a line break, then its bytes as they lie on disk, hashed together.</summary>
    private static string ReadAgain(string folder)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var f in Directory.GetFiles(folder, "*.json").OrderBy(Path.GetFileName, StringComparer.Ordinal))
        {
            hash.AppendData(Encoding.UTF8.GetBytes(Path.GetFileName(f) + "\n"));
            hash.AppendData(File.ReadAllBytes(f));
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    private static string CopyOfShippedLevels()
    {
        var dir = Directory.CreateTempSubdirectory("frosting-levels-").FullName;
        foreach (var f in Directory.GetFiles(LevelLoader.DefaultFolder, "*.json")) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        return dir;
    }

    [Fact]
    public void The_shipped_levels_give_the_version_they_gave_when_the_folder_was_read_twice()
    {
        var levels = LevelSequence.Load();
        string old = ReadAgain(LevelLoader.DefaultFolder);
        Assert.Equal(old, levels.Fingerprint);
        Assert.EndsWith($", levels {old[..12]}", ReplayVersion.Of(levels));
        Assert.Equal(ReplayVersion.Current, ReplayVersion.Of(levels));
    }

    public static TheoryData<string> Changes => new() { "a byte of a file", "a file's name", "a byte order mark", "a file added", "nothing" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_to_the_files_changes_the_version_and_nothing_else_does(string change)
    {
        var dir = CopyOfShippedLevels();
        try
        {
            string before = ReplayVersion.Of(LevelSequence.Load(dir));
            var first = Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal).First();
            switch (change)
            {
                case "a byte of a file": File.AppendAllText(first, " "); break;
                case "a file's name": File.Move(first, Path.Combine(dir, "00-" + Path.GetFileName(first))); break;
                case "a byte order mark": File.WriteAllBytes(first, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(first)]); break;
                case "a file added": File.Copy(first, Path.Combine(dir, "99-again.json")); break;
            }
            var after = LevelSequence.Load(dir);
            // Whatever was changed, the levels still load; only the version tells the files apart.
            Assert.Equal(ReadAgain(dir), after.Fingerprint);
            if (change == "nothing") Assert.Equal(before, ReplayVersion.Of(after));
            else Assert.NotEqual(before, ReplayVersion.Of(after));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Levels_handed_over_without_their_folder_tie_no_replay()
    {
        var e = Assert.Throws<ArgumentException>(() => ReplayVersion.Of(new LevelSequence(TestGame.Levels)));
        Assert.Contains("not read from a level folder", e.Message);
    }
}
