using Frosting.Engine;

namespace Frosting.Game.Album;

/// <summary>Encodes and writes album photos on worker threads. The pixel buffers are kept for the next photo, so a
/// finished cake allocates nothing large on the game thread; a buffer goes back to the pool only when its writer is
/// done with it, so a photo taken while the last one is still being written gets a buffer of its own.</summary>
public sealed class PhotoWriter(int width, int height, DiagnosticLog? log = null)
{
    /// <summary>Buffers kept between photos; more are made only while that many photos are being written at once.</summary>
    public const int Kept = 2;

    private readonly Stack<byte[]> _free = new();
    private readonly List<Task> _writing = new();

    public int Width => width;
    public int Height => height;
    public int BufferBytes => width * height * 4;

    /// <summary>Makes the first buffer on a worker thread, so the first photo finds it ready.</summary>
    public Task Prepare() => Task.Run(() =>
    {
        var buffer = new byte[BufferBytes];
        lock (_free) if (_free.Count < Kept) _free.Push(buffer);
    });

    /// <summary>A buffer of <see cref="BufferBytes"/> for the next photo's RGBA pixels; hand it to <see cref="Write"/>.</summary>
    public byte[] Rent()
    {
        lock (_free) if (_free.Count > 0) return _free.Pop();
        return new byte[BufferBytes];
    }

    /// <summary>Writes the pixels (rows top to bottom, alpha ignored: a photo is opaque) as a PNG at
    /// <paramref name="path"/>, whole or not at all, and takes the buffer back when done.</summary>
    public void Write(byte[] rgba, string path)
    {
        lock (_writing)
        {
            _writing.RemoveAll(static t => t.IsCompleted);
            _writing.Add(Task.Run(() => WriteNow(rgba, path)));
        }
    }

    private void WriteNow(byte[] rgba, string path)
    {
        try
        {
            for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
            var png = Png.Encode(rgba, width, height);
            var dir = Path.GetDirectoryName(path)!;
            DataFolder.PlainFolder(Path.GetDirectoryName(dir)!, Path.GetFileName(dir));
            // Moved into place whole, so the panel never reads half a photo; never written through a link.
            PlainFile.WriteWhole(path, png);
            log?.Write($"album: photo saved to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Write($"album: the photo could not be written to {path}: {e.Message}");
        }
        finally
        {
            lock (_free) if (_free.Count < Kept) _free.Push(rgba);
        }
    }

    /// <summary>Waits for photos still being written (at exit, so none is cut short).</summary>
    public void Finish(TimeSpan wait)
    {
        Task[] pending;
        lock (_writing) pending = _writing.ToArray();
        Task.WaitAll(pending, wait);
    }
}
