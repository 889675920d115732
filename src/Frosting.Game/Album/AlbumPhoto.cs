using System.Globalization;

namespace Frosting.Game.Album;

/// <summary>One finished cake's photo: which cake, how it went, when, and the PNG file in the album folder.</summary>
public sealed record AlbumPhoto(long Id, int Level, string Name, int Stars, DateTime TakenAt, string File)
{
    /// <summary>The line printed under the photo and in the album: "Mint Heart · 12 Mar 2026".</summary>
    public string Caption => $"{Name} · {TakenAt.ToString("d MMM yyyy", CultureInfo.InvariantCulture)}";
}

/// <summary>How a photo can be shown.</summary>
public enum PhotoState { Ready, Missing, Broken }
