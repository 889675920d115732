using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Frosting.Engine;

namespace Frosting.Game.Album;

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
            // Written beside and moved over, so a crash mid-write leaves the old index whole; never through a link.
            PlainFile.WriteWhole(path, WriteIndex);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log?.Write($"album: the index could not be saved: {e.Message}");
        }
    }

    /// <summary>The index, serialized straight into the file rather than into a buffer first: a full album's index is
    /// a few hundred kilobytes, and a finished cake saves it on the game's thread.</summary>
    private void WriteIndex(Stream to)
    {
        var index = new IndexFile(1, _nextId, _photos.Select(p =>
            new IndexEntry(p.Id, p.Level, p.Name, p.Stars, p.TakenAt.ToString("O", CultureInfo.InvariantCulture), p.File)).ToList());
        JsonSerializer.Serialize(to, index, IndexJson.Default.IndexFile);
    }
}
