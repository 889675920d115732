using Frosting.Engine;
using System.Text;

namespace Frosting.Game.Album;

/// <summary>Where "Save picture" puts a photo: the user's pictures folder as the desktop names it.</summary>
public static class PicturesFolder
{
    public readonly record struct Choice(string? Folder, string? Problem);

    /// <summary>$XDG_PICTURES_DIR if absolute, else XDG_PICTURES_DIR from user-dirs.dirs ($XDG_CONFIG_HOME or
    /// ~/.config), else ~/Pictures. Relative values are skipped; a value that is just $HOME is taken as meaning
    /// "no pictures folder set" (the desktop's own convention) and skipped too.</summary>
    public static Choice Choose(Func<string, string?>? env = null, Func<string, string?>? readFile = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        readFile ??= ReadIfPlain;
        var home = env("HOME");
        bool hasHome = !string.IsNullOrWhiteSpace(home) && Path.IsPathRooted(home);
        var direct = env("XDG_PICTURES_DIR");
        if (Usable(direct, home)) return new(Path.GetFullPath(direct!), null);
        var config = env("XDG_CONFIG_HOME");
        string? configDir = !string.IsNullOrWhiteSpace(config) && Path.IsPathRooted(config) ? config
            : hasHome ? Path.Combine(home!, ".config") : null;
        if (configDir != null && readFile(Path.Combine(configDir, "user-dirs.dirs")) is { } text)
        {
            var fromFile = FromUserDirs(text, hasHome ? home : null);
            if (Usable(fromFile, home)) return new(Path.GetFullPath(fromFile!), null);
        }
        if (!hasHome) return new(null, "there is no home folder to save pictures in");
        return new(Path.Combine(Path.GetFullPath(home!), "Pictures"), null);
    }

    private static bool Usable(string? value, string? home)
    {
        if (string.IsNullOrWhiteSpace(value) || !Path.IsPathRooted(value)) return false;
        return home == null || Path.TrimEndingDirectorySeparator(Path.GetFullPath(value)) != Path.TrimEndingDirectorySeparator(Path.GetFullPath(home));
    }

    /// <summary>The XDG_PICTURES_DIR line of a user-dirs.dirs file: "$HOME/..." or an absolute path, in quotes.</summary>
    public static string? FromUserDirs(string text, string? home)
    {
        string? found = null;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith('#') || !line.StartsWith("XDG_PICTURES_DIR", StringComparison.Ordinal)) continue;
            int eq = line.IndexOf('=');
            if (eq < 0 || line[..eq].Trim() != "XDG_PICTURES_DIR") continue;
            var value = line[(eq + 1)..].Trim();
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
            value = value.Replace("\\\"", "\"");
            if (value.StartsWith("$HOME", StringComparison.Ordinal))
            {
                if (home == null) continue;
                var rest = value[5..];
                if (rest.Length > 0 && rest[0] != '/') continue;
                value = home.TrimEnd('/') + rest;
            }
            else if (!value.StartsWith('/')) continue;
            found = value; // the last line wins, as with shell assignments
        }
        return found;
    }

    private static string? ReadIfPlain(string path)
    {
        try { return File.Exists(path) ? PlainFile.ReadAllText(path, 64 * 1024) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Copies a photo into the folder under a readable name, never over an existing file. Returns the new
    /// file's path, or throws an IOException whose message says what went wrong.</summary>
    public static string Export(string source, AlbumPhoto photo, string folder)
    {
        Directory.CreateDirectory(folder);
        var stem = new StringBuilder("Frosting ");
        foreach (char c in photo.Name) stem.Append(char.IsLetterOrDigit(c) || c is ' ' or '-' ? c : '_');
        stem.Append(' ').Append(photo.TakenAt.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
        string target = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++) target = Path.Combine(folder, $"{stem} ({n}).png");
        // Read as a plain file of the album's, written to a temporary of its own and moved into place only where
        // nothing is: no link is followed on either side.
        using var from = PlainFile.OpenRead(source, AlbumBook.MaxPhotoBytes, followLinks: false);
        PlainFile.WriteNew(target, to => from.CopyTo(to));
        return target;
    }
}
