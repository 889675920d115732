using Frosting.Engine;

namespace Frosting.Game.Album;

/// <summary>What the window does for the album: renders the cake on screen now into a photo and writes it to
/// <paramref name="path"/>. It may finish writing after the call returns; the album copes with a file not there yet.</summary>
public interface IAlbumPhotographer
{
    void Take(AlbumPhoto photo, Camera camera, string path);
}
