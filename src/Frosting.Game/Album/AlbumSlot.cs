/*
 * Draws one place on the album page and passes taps back. AlbumBuilder fills its fields,
 * AlbumPanel.Refresh calls Show with the photo and its flags, and Pick sends the index to
 * AlbumPanel.Select, which refreshes the page.
 */
using Frosting.Engine;

namespace Frosting.Game.Album;

/// <summary>One photo on the album page: the picture or its placeholder, its caption and stars.</summary>
public sealed class AlbumSlot : Behaviour
{
    public static readonly Color StarOn = Color.White, StarOff = Color.Rgb(150, 120, 140, 0.35f);

    public AlbumPanel album = null!;
    public int index;
    public UIImage photo = null!;
    public SceneObject placeholder = null!;
    public UIText caption = null!;
    public UIImage[] stars = Array.Empty<UIImage>();
    public SceneObject ring = null!;

    public bool ShowsPlaceholder => placeholder.ActiveSelf;

    public void Pick() => album.Select(index);

    public void Show(AlbumPhoto p, bool ready, bool selected)
    {
        if (photo.Object.ActiveSelf != ready) photo.Object.SetActive(ready);
        if (placeholder.ActiveSelf == ready) placeholder.SetActive(!ready);
        caption.Text = p.Caption;
        // A star is lit while its index is below the count, so 2 stars give on, on, off.
        for (int k = 0; k < stars.Length; k++) stars[k].Color = k < p.Stars ? StarOn : StarOff;
        if (ring.ActiveSelf != selected) ring.SetActive(selected);
    }
}
