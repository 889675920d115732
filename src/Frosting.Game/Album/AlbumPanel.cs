using Frosting.Engine;
using Frosting.Game.Cues;

namespace Frosting.Game.Album;

/// <summary>The album: takes a photo of every finished cake, and pages through them on its panel. "Save picture"
/// copies the chosen photo into the player's pictures folder and says where it went.</summary>
public sealed class AlbumPanel : Behaviour
{
    public const int PerPage = 6;
    public const string MissingText = "No photo";
    /// <summary>How often the open panel looks again at photos it could not show (one may still be being written).</summary>
    public const float RecheckSeconds = 0.5f;

    public SceneObject panel = null!;
    /// <summary>The camera the photos are taken with.</summary>
    public Camera camera = null!;
    /// <summary>The camera's place from the centre of the cake being photographed (each cake stands further along the table).</summary>
    public System.Numerics.Vector3 cameraOffset;
    public AlbumSlot[] slots = Array.Empty<AlbumSlot>();
    public UIText pageText = null!;
    public UIText messageText = null!;
    public UIText emptyText = null!;
    /// <summary>The HUD button, shown only with the line asking for the tap that starts a cake: while decorating, the
    /// screen's edges belong to the choosers.</summary>
    public SceneObject? hudButton;
    public UIText? showButtonWith;
    public SceneObject newerButton = null!, olderButton = null!, saveButton = null!;
    public Func<int, string> levelName = i => $"Cake {i + 1}";
    /// <summary>Where "Save picture" goes; the desktop's rules unless a test says otherwise.</summary>
    public Func<PicturesFolder.Choice> pictures = () => PicturesFolder.Choose();

    public AlbumBook Book { get; private set; } = new(null);
    public IAlbumPhotographer? Photographer { get; private set; }
    public int PageIndex { get; private set; }
    public int Selected { get; private set; }
    public bool IsOpen => panel.ActiveSelf;
    /// <summary>Photos asked of the photographer this run.</summary>
    public int PhotosAsked { get; private set; }

    private IDisposable? _listening;
    private float _sinceCheck;
    private readonly Dictionary<string, PhotoState> _known = new(StringComparer.Ordinal);

    /// <summary>Gives the album its saved photos and the window's photographer (headless runs keep the album in memory).</summary>
    public void Attach(AlbumBook book, IAlbumPhotographer? photographer)
    {
        Book = book;
        Photographer = photographer;
        _known.Clear();
        if (IsOpen) Refresh();
    }

    public override void Awake()
    {
        _listening = Scene.Cues.Listen<ScoreShown>(OnScoreShown);
    }

    public override void OnDestroy() => _listening?.Dispose();

    /// <summary>The level-complete card has scored the cake: the moment its photo is due (once per finished cake).</summary>
    private void OnScoreShown(ScoreShown s)
    {
        var photo = Book.Add(s.Level, levelName(s.Level), s.Stars);
        if (Photographer != null && Book.Folder != null)
        {
            PhotosAsked++;
            var level = Composition.GameHandles.OrNull(Scene)?.Level?.Root;
            camera.Transform.Position = (level?.Transform.Position ?? System.Numerics.Vector3.Zero) + cameraOffset;
            try { Photographer.Take(photo, camera, Book.PathOf(photo)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Scene.Log.Write($"album: no photo of {photo.Name}: {e.Message}");
            }
        }
        if (IsOpen) Refresh();
    }

    public void Open()
    {
        PageIndex = 0;
        Selected = 0;
        messageText.Text = "";
        Ui.Panels.Set(panel, true);
        Refresh();
    }

    /// <summary>Closes the album if it is open; true when it was.</summary>
    public bool Close()
    {
        if (!IsOpen) return false;
        Ui.Panels.Set(panel, false);
        return true;
    }

    public void CloseButton() => Close();

    public void Newer() => Turn(-1);
    public void Older() => Turn(+1);

    private void Turn(int by)
    {
        int to = Math.Clamp(PageIndex + by, 0, Book.PageCount(PerPage) - 1);
        if (to == PageIndex) return;
        PageIndex = to;
        Selected = 0;
        messageText.Text = "";
        Refresh();
    }

    public void Select(int slot)
    {
        if (slot < 0 || slot >= Book.Page(PageIndex, PerPage).Count) return;
        Selected = slot;
        messageText.Text = "";
        Refresh();
    }

    public AlbumPhoto? SelectedPhoto
    {
        get
        {
            var page = Book.Page(PageIndex, PerPage);
            return Selected < page.Count ? page[Selected] : null;
        }
    }

    /// <summary>Copies the chosen photo to the pictures folder and says where it went, or why it could not.</summary>
    public void SavePicture()
    {
        var photo = SelectedPhoto;
        if (photo == null) { messageText.Text = "There is no photo to save yet."; return; }
        if (Book.StateOf(photo) != PhotoState.Ready) { messageText.Text = "This photo is missing, so there is nothing to save."; return; }
        var choice = pictures();
        if (choice.Folder == null) { messageText.Text = $"Can't save the picture: {choice.Problem}."; return; }
        try
        {
            var path = PicturesFolder.Export(Book.PathOf(photo), photo, choice.Folder);
            messageText.Text = "Saved to " + path;
            Scene.Log.Write($"album: {photo.File} saved to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            messageText.Text = $"Can't save the picture to {choice.Folder}: {e.Message}";
        }
    }

    /// <summary>What a slot shows, remembered once a photo is known to be fine (the window may still report it broken).</summary>
    public PhotoState StateOf(AlbumPhoto p)
    {
        // A photo read whole once is not read again every recheck; it only has to be still there and not reported.
        if (_known.TryGetValue(p.File, out var s) && s == PhotoState.Ready && !Book.ReportedBroken(p.File) && File.Exists(Book.PathOf(p)))
            return PhotoState.Ready;
        s = Book.StateOf(p);
        _known[p.File] = s;
        return s;
    }

    public override void Update()
    {
        if (hudButton != null && showButtonWith != null)
        {
            bool want = showButtonWith.Enabled && showButtonWith.Object.ActiveInHierarchy;
            if (hudButton.ActiveSelf != want) hudButton.SetActive(want);
        }
        if (!IsOpen) return;
        _sinceCheck += Time.DeltaTime;
        if (_sinceCheck < RecheckSeconds) return;
        _sinceCheck = 0;
        Refresh();
    }

    /// <summary>The sprite a photo is drawn from: the window loads the file when the sprite is first drawn.</summary>
    public static string SpriteName(AlbumPhoto p) => AlbumBook.FolderName + "/" + p.File;

    public void Refresh()
    {
        var page = Book.Page(PageIndex, PerPage);
        int pages = Book.PageCount(PerPage);
        if (Selected >= page.Count) Selected = Math.Max(0, page.Count - 1);
        for (int i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            var photo = i < page.Count ? page[i] : null;
            if (slot.Object.ActiveSelf != (photo != null)) slot.Object.SetActive(photo != null);
            if (photo == null) continue;
            bool ready = StateOf(photo) == PhotoState.Ready;
            if (ready)
            {
                var name = SpriteName(photo);
                var sprite = Scene.Assets.TryLoad<Sprite>(name);
                if (sprite == null) Scene.Assets.Register(name, sprite = new Sprite(name, AlbumBook.PhotoSize, AlbumBook.PhotoSize));
                slot.photo.Sprite = sprite;
            }
            slot.Show(photo, ready, i == Selected);
        }
        emptyText.Object.SetActive(Book.Count == 0);
        pageText.Text = Book.Count == 0 ? "" : $"Page {PageIndex + 1} of {pages}";
        newerButton.SetActive(PageIndex > 0);
        olderButton.SetActive(PageIndex < pages - 1);
        saveButton.SetActive(page.Count > 0);
    }
}
