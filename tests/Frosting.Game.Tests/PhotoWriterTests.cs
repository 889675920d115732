using Frosting.Game.Album;

namespace Frosting.Game.Tests;

/// <summary>The album's photo writer keeps its pixel buffers between photos: a photo taken while the last one is
/// still being encoded must not be painted into the buffer that writer still reads.</summary>
public class PhotoWriterTests
{
    private const int Size = AlbumBook.PhotoSize;

    // Each photo a different picture, with alpha left at whatever the readback gave: the file must be opaque.
    private static void Paint(byte[] rgba, int seed)
    {
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)((i * (seed * 2 + 1) + seed * 37) >> (i % 4 == 3 ? 0 : 3));
    }

    private static byte[] Opaque(byte[] rgba)
    {
        var copy = (byte[])rgba.Clone();
        for (int i = 3; i < copy.Length; i += 4) copy[i] = 255;
        return copy;
    }

    [Fact]
    public async Task Photos_taken_back_to_back_are_each_saved_as_their_own_opaque_picture()
    {
        var dir = Path.Combine(Path.GetTempPath(), "frosting-photos-" + Guid.NewGuid().ToString("N"), AlbumBook.FolderName);
        var writer = new PhotoWriter(Size, Size);
        await writer.Prepare();
        var expected = new List<byte[]>();
        // Rented and painted at once after the last was handed over, as a window taking photos quickly would.
        for (int k = 0; k < 4; k++)
        {
            var rgba = writer.Rent();
            Assert.Equal(writer.BufferBytes, rgba.Length);
            Paint(rgba, k);
            expected.Add(Opaque(rgba));
            writer.Write(rgba, Path.Combine(dir, $"cake-{k}.png"));
        }
        writer.Finish(TimeSpan.FromSeconds(30));
        for (int k = 0; k < expected.Count; k++)
            Assert.Equal(Png.Encode(expected[k], Size, Size), File.ReadAllBytes(Path.Combine(dir, $"cake-{k}.png")));
    }

    [Fact]
    public void A_photo_that_cannot_be_written_leaves_the_next_one_whole()
    {
        var root = Path.Combine(Path.GetTempPath(), "frosting-photos-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        // A file where the album folder should be: the first photo cannot be written.
        File.WriteAllText(Path.Combine(root, AlbumBook.FolderName), "not a folder");
        var writer = new PhotoWriter(Size, Size);
        var first = writer.Rent();
        Paint(first, 1);
        writer.Write(first, Path.Combine(root, AlbumBook.FolderName, "cake-1.png"));
        writer.Finish(TimeSpan.FromSeconds(30));
        var dir = Directory.CreateDirectory(Path.Combine(root, "elsewhere")).FullName + "/" + AlbumBook.FolderName;
        var second = writer.Rent();
        Paint(second, 2);
        var want = Opaque(second);
        writer.Write(second, Path.Combine(dir, "cake-2.png"));
        writer.Finish(TimeSpan.FromSeconds(30));
        Assert.Equal(Png.Encode(want, Size, Size), File.ReadAllBytes(Path.Combine(dir, "cake-2.png")));
    }
}
