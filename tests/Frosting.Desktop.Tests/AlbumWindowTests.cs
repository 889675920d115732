using StbImageSharp;

namespace Frosting.Desktop.Tests;

[Collection("window")]
public class AlbumWindowTests
{
    [Fact]
    public void A_cake_finished_in_the_window_leaves_a_512_square_photo_in_the_album_folder()
    {
        var dir = Directory.CreateTempSubdirectory("frosting-album-").FullName;
        // Ten game steps of a tenth of a second a frame, so the bot finishes its first cake in a few hundred frames.
        var env = new Dictionary<string, string?> { ["FROSTING_PROBE_HZ"] = "10", ["FROSTING_MSAA"] = "0" };
        var r = GameProcess.Run(true, env, "--screenshot", Path.Combine(dir, "s.png"), "--frames", "420", "--autoplay", "--seed", "3",
            "--data-dir", dir, "--windowed", "640x360");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var album = Path.Combine(dir, "album");
        var photos = Directory.GetFiles(album, "*.png");
        Assert.True(photos.Length >= 1, "no photo in album/: " + string.Join(", ", Directory.GetFileSystemEntries(dir)));
        var photo = photos.Order(StringComparer.Ordinal).First();
        Assert.True(File.ResolveLinkTarget(photo, false) == null, "the photo is a link");
        var img = ImageResult.FromMemory(File.ReadAllBytes(photo), ColorComponents.RedGreenBlue);
        Assert.Equal((512, 512), (img.Width, img.Height));
        var colours = new HashSet<int>();
        for (int i = 0; i < img.Data.Length; i += 3) colours.Add(img.Data[i] << 16 | img.Data[i + 1] << 8 | img.Data[i + 2]);
        Assert.True(colours.Count > 500, $"only {colours.Count} colours: the photo is nearly flat");
        // The index names it, so the album finds it on the next start.
        Assert.Contains(Path.GetFileName(photo), File.ReadAllText(Path.Combine(album, "album.json")));
        Assert.Empty(Directory.GetFiles(album, "*.new"));
    }
}
