using System.Buffers.Binary;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Frosting.Engine;

namespace Frosting.Game.Album;

/// <summary>One finished cake's photo: which cake, how it went, when, and the PNG file in the album folder.</summary>
public sealed record AlbumPhoto(long Id, int Level, string Name, int Stars, DateTime TakenAt, string File)
{
    /// <summary>The line printed under the photo and in the album: "Mint Heart · 12 Mar 2026".</summary>
    public string Caption => $"{Name} · {TakenAt.ToString("d MMM yyyy", CultureInfo.InvariantCulture)}";
}

/// <summary>What the window does for the album: renders the cake on screen now into a photo and writes it to
/// <paramref name="path"/>. It may finish writing after the call returns; the album copes with a file not there yet.</summary>
public interface IAlbumPhotographer
{
    void Take(AlbumPhoto photo, Camera camera, string path);
}

/// <summary>How a photo can be shown.</summary>
public enum PhotoState { Ready, Missing, Broken }

/// <summary>Every finished cake's photo, newest last, with its small index file beside the PNGs. Decides when a
/// photo is due, keeps the newest <see cref="Cap"/>, and never fails the game over a bad file.</summary>
public sealed partial class AlbumBook
{
    public const string FolderName = "album";
    public const string IndexName = "album.json";
    public const int DefaultCap = 1000;
    public const int PhotoSize = 512;
    /// <summary>At most this much of the index is read (a thousand entries take about 150 KB).</summary>
    public const long MaxIndexBytes = 4L * 1024 * 1024;
    /// <summary>At most this much of a photo file is read; the game's own are well under 1 MB.</summary>
    public const long MaxPhotoBytes = 16L * 1024 * 1024;

    private readonly List<AlbumPhoto> _photos = new();
    private readonly HashSet<string> _reportedBroken = new(StringComparer.Ordinal);
    private long _nextId = 1;

    /// <summary>The album folder, or null when nothing is saved (the album then lives for this run only).</summary>
    public string? Folder { get; }
    public int Cap { get; }
    public Func<DateTime> Clock { get; }
    public DiagnosticLog? Log { get; }

    public AlbumBook(string? folder, int cap = DefaultCap, Func<DateTime>? clock = null, DiagnosticLog? log = null)
    {
        Cap = Math.Max(1, cap);
        Clock = clock ?? (() => DateTime.Now);
        Log = log;
        // A link in place of the album folder is not followed: the album then lives for this run only.
        if (folder != null && new DirectoryInfo(folder).LinkTarget is { } target)
        {
            Log?.Write($"album: {folder} is a link (to {target}); the game keeps its files only in a plain folder, so photos are not kept");
            folder = null;
        }
        Folder = folder;
        Load();
    }

    /// <summary>Oldest first.</summary>
    public IReadOnlyList<AlbumPhoto> Photos => _photos;
    public int Count => _photos.Count;

    public string PathOf(AlbumPhoto p) => Path.Combine(Folder ?? "", p.File);

    /// <summary>Adds the photo of a finished cake and drops the oldest beyond the cap (their files too).</summary>
    public AlbumPhoto Add(int level, string name, int stars)
    {
        long id = _nextId++;
        var photo = new AlbumPhoto(id, level, name, Math.Clamp(stars, 0, 3), Clock(), $"cake-{id:D6}.png");
        _photos.Add(photo);
        Prune();
        Save();
        return photo;
    }

    private void Prune()
    {
        while (_photos.Count > Cap)
        {
            var old = _photos[0];
            _photos.RemoveAt(0);
            if (Folder == null) continue;
            var path = PathOf(old);
            try { if (DataFolder.Refuse(path) == null && File.Exists(path)) File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log?.Write($"album: could not delete {path}: {e.Message}"); }
        }
    }

    /// <summary>The photos of page <paramref name="page"/> (0 = newest), newest first.</summary>
    public IReadOnlyList<AlbumPhoto> Page(int page, int perPage)
    {
        int start = page * perPage;
        var list = new List<AlbumPhoto>();
        for (int i = 0; i < perPage; i++)
        {
            int at = _photos.Count - 1 - (start + i);
            if (at < 0) break;
            list.Add(_photos[at]);
        }
        return list;
    }

    public int PageCount(int perPage) => Math.Max(1, (_photos.Count + perPage - 1) / perPage);

    /// <summary>Whether a photo's file can be shown: a plain PNG file of the right size whose chunks are whole.</summary>
    public PhotoState StateOf(AlbumPhoto p)
    {
        if (Folder == null) return PhotoState.Missing;
        if (_reportedBroken.Contains(p.File)) return PhotoState.Broken;
        var path = PathOf(p);
        if (DataFolder.Refuse(path) != null) return PhotoState.Broken;
        if (!File.Exists(path)) return PhotoState.Missing;
        return Png.LooksWhole(path, PhotoSize, PhotoSize) ? PhotoState.Ready : PhotoState.Broken;
    }

    /// <summary>The window could not read a photo that looked whole: show the placeholder from now on.</summary>
    public void ReportBroken(string file) => _reportedBroken.Add(file);

    public bool ReportedBroken(string file) => _reportedBroken.Contains(file);

    /// <summary>Makes the album folder when it is missing (the data folder was deleted under the game); a link or a
    /// file in its place is refused.</summary>
    public void MakeFolder()
    {
        if (Folder == null) return;
        DataFolder.PlainFolder(Path.GetDirectoryName(Folder)!, Path.GetFileName(Folder));
    }

    /// <summary>Writes the folder and the index again after the data folder was removed under the game.</summary>
    public void Rewrite() => Save();

    // ---- the index -----------------------------------------------------------------------------------------

    private sealed record IndexEntry(long Id, int Level, string Name, int Stars, string TakenAt, string File);
    private sealed record IndexFile(int Version, long NextId, List<IndexEntry> Photos);

    // Written at build time, so a trimmed release needs no reflection to read or write the index.
    [JsonSerializable(typeof(IndexFile))]
    private sealed partial class IndexJson : JsonSerializerContext;

    private string? IndexPath => Folder == null ? null : Path.Combine(Folder, IndexName);

    private void Load()
    {
        if (IndexPath is not { } path) return;
        try
        {
            if (DataFolder.Refuse(path) is { } why) { Log?.Write("album: " + why); return; }
            if (!File.Exists(path)) return;
            var index = JsonSerializer.Deserialize(PlainFile.ReadAll(path, MaxIndexBytes, followLinks: false), IndexJson.Default.IndexFile);
            if (index?.Photos == null) return;
            foreach (var e in index.Photos)
            {
                // A name that is not a plain file in the album folder is not ours to open.
                if (e.File is null || e.File != Path.GetFileName(e.File) || !e.File.EndsWith(".png", StringComparison.Ordinal)) continue;
                if (!DateTime.TryParse(e.TakenAt, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at)) continue;
                _photos.Add(new AlbumPhoto(e.Id, e.Level, e.Name ?? "", Math.Clamp(e.Stars, 0, 3), at, e.File));
            }
            _photos.Sort((a, b) => a.Id.CompareTo(b.Id));
            _nextId = Math.Max(index.NextId, _photos.Count == 0 ? 1 : _photos[^1].Id + 1);
            Prune();
        }
        catch (PlainFileException e)
        {
            // Not a plain file (a pipe, a device) or far too large: left where it is, and a fresh album started.
            Log?.Write($"album: {e.Message}; starting a new one");
            _photos.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // A damaged index starts a fresh album; the old file is kept aside for a look.
            Log?.Write($"album: the index could not be read ({e.Message}); starting a new one");
            _photos.Clear();
            try { if (File.Exists(path)) DataFolder.MoveAside(path, "unreadable"); } catch (IOException) { }
        }
        // Photo files may be named after ids already given out: never reuse one.
        foreach (var p in _photos) _nextId = Math.Max(_nextId, p.Id + 1);
    }

    private void Save()
    {
        if (IndexPath is not { } path) return;
        try
        {
            MakeFolder();
            var index = new IndexFile(1, _nextId, _photos.Select(p =>
                new IndexEntry(p.Id, p.Level, p.Name, p.Stars, p.TakenAt.ToString("O", CultureInfo.InvariantCulture), p.File)).ToList());
            // Written beside and moved over, so a crash mid-write leaves the old index whole; never through a link.
            PlainFile.WriteWhole(path, JsonSerializer.SerializeToUtf8Bytes(index, IndexJson.Default.IndexFile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log?.Write($"album: the index could not be saved: {e.Message}");
        }
    }
}

/// <summary>The album's PNG files: writing an RGBA picture (through a maintained encoder) and telling a whole file
/// from a broken one.</summary>
public static class Png
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>Encodes RGBA pixels (rows top to bottom) as a PNG. Safe to call off the main thread.</summary>
    public static byte[] Encode(byte[] rgba, int width, int height)
    {
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    private static uint[]? _table;

    private static uint Crc(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        var t = _table ??= Enumerable.Range(0, 256).Select(n =>
        {
            uint c = (uint)n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            return c;
        }).ToArray();
        uint crc = 0xFFFFFFFFu;
        foreach (var b in type) crc = t[(crc ^ b) & 0xFF] ^ (crc >> 8);
        foreach (var b in data) crc = t[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }

    /// <summary>True for a PNG of the given size whose chunks all check out, ending in IEND. A file cut short, a
    /// file of another kind, or damaged bytes give false.</summary>
    public static bool LooksWhole(string path, int width, int height)
    {
        try
        {
            var bytes = PlainFile.ReadAll(path, AlbumBook.MaxPhotoBytes, followLinks: false);
            if (bytes.Length < 8 + 25 + 12 || !bytes.AsSpan(0, 8).SequenceEqual(Signature)) return false;
            int at = 8;
            bool first = true;
            while (at + 12 <= bytes.Length)
            {
                int len = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
                if (len < 0 || at + 12 + (long)len > bytes.Length) return false;
                var type = bytes.AsSpan(at + 4, 4);
                var data = bytes.AsSpan(at + 8, len);
                if (Crc(type, data) != BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at + 8 + len))) return false;
                string name = System.Text.Encoding.ASCII.GetString(type);
                if (first)
                {
                    if (name != "IHDR" || len != 13) return false;
                    if (BinaryPrimitives.ReadInt32BigEndian(data) != width || BinaryPrimitives.ReadInt32BigEndian(data[4..]) != height) return false;
                    first = false;
                }
                if (name == "IEND") return true;
                at += 12 + len;
            }
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
