/*
 * Checks the cake album from its index file up to its panel. Some tests work on an AlbumBook alone
 * in a fresh temporary folder, reopening the folder with a second book to stand for a restart.
 * Others run a whole TestGame through GameWithAlbum, which attaches a book with a fixed clock and
 * a fake photographer, then press buttons and read the panel's slots and texts. The last group
 * calls PicturesFolder.Choose with made-up variables and file text, so the real desktop settings
 * play no part.
 */
using Frosting.Engine;
using Frosting.Game.Album;
using Frosting.Game.Cues;

namespace Frosting.Game.Tests;

/// <summary>The cake album: a photo for each finished cake, kept across runs, capped, paged, with a placeholder for
/// a photo that cannot be shown, and "Save picture" into the pictures folder.</summary>
public class AlbumTests
{
    /// <summary>
    /// The random part of the name gives each call its own folder, so tests do not see one
    /// another's index or photos.
    /// </summary>
    private static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "frosting-album-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>
    /// A fixed time makes the captions and TakenAt values predictable.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 3, 12, 12, 0, 0);

    /// <summary>
    /// Encodes a blank picture at four bytes a pixel. The default size is the one the album
    /// expects; other sizes serve as wrong or merely small files.
    /// </summary>
    private static byte[] PhotoBytes(int w = AlbumBook.PhotoSize, int h = AlbumBook.PhotoSize) => Png.Encode(new byte[w * h * 4], w, h);

    /// <summary>Writes a real PNG where the game asks, as the window does.</summary>
    private sealed class FakePhotographer : IAlbumPhotographer
    {
        public readonly List<(AlbumPhoto Photo, Camera Camera, string Path)> Taken = new();
        /// <summary>
        /// The position is copied at the moment of the shot, because the camera object in Taken can
        /// move on before the test looks at it.
        /// </summary>
        public readonly List<System.Numerics.Vector3> CameraAt = new();
        public void Take(AlbumPhoto photo, Camera camera, string path)
        {
            Taken.Add((photo, camera, path));
            CameraAt.Add(camera.Transform.Position);
            File.WriteAllBytes(path, PhotoBytes());
        }
    }

    /// <summary>
    /// Attach must come before any cake is finished or the album opened, so that photos go to the
    /// temporary folder and the fake. A test that passes no clock gets Noon for each photo.
    /// </summary>
    private static (TestGame, AlbumPanel, FakePhotographer, string) GameWithAlbum(Func<DateTime>? clock = null)
    {
        var g = new TestGame();
        var dir = TempDir();
        var album = g.Handles().Album;
        var camera = new FakePhotographer();
        album.Attach(new AlbumBook(dir, clock: clock ?? (() => Noon)), camera);
        return (g, album, camera, dir);
    }

    /// <summary>
    /// The key is held for one frame and released for another, so a second call counts as a new
    /// press.
    /// </summary>
    private static void PressEsc(TestGame g)
    {
        g.Host.HoldKey(Key.Escape);
        g.Host.Step();
        g.Host.ReleaseKey(Key.Escape);
        g.Host.Step();
    }

    [Fact]
    public void A_finished_cake_asks_for_exactly_one_photo_with_its_name_stars_and_date()
    {
        var (g, album, camera, dir) = GameWithAlbum();
        var scored = new List<ScoreShown>();
        // Listening before the level is played catches its score, whose stars are later compared
        // with those on the photo.
        using var _ = g.Scene.Cues.Listen<ScoreShown>(scored.Add);
        g.PlayLevel();
        g.Host.Advance(3f);
        Assert.Single(scored);
        var (photo, cam, path) = Assert.Single(camera.Taken);
        Assert.Equal(0, photo.Level);
        Assert.Equal(TestGame.Levels[0].Name, photo.Name);
        Assert.Equal(scored[0].Stars, photo.Stars);
        Assert.Equal(Noon, photo.TakenAt);
        Assert.Same(g.Handles().Album.camera, cam);
        // The photo is taken with the album's own camera, not the one the player looks through.
        Assert.NotSame(g.Scene.MainCamera, cam);
        Assert.Equal(Path.Combine(dir, photo.File), path);
        // The record given to the photographer and the one kept in the book must be equal.
        Assert.Equal(photo, Assert.Single(album.Book.Photos));

        // The next cake's start and play take no photo of their own until it is finished.
        g.NextLevel();
        g.Host.Advance(2f);
        Assert.Single(camera.Taken);
        g.PlayLevel();
        g.Host.Advance(2f);
        Assert.Equal(2, camera.Taken.Count);
        Assert.Equal(TestGame.Levels[1].Name, camera.Taken[1].Photo.Name);
        // The second cake stands further along the table; the camera follows it, aimed the same way.
        var second = g.LM.selectedLevel.Transform.Position;
        Assert.NotEqual(System.Numerics.Vector3.Zero, second);
        Assert.Equal(second + AlbumBuilder.PhotoEye, camera.CameraAt[1]);
        Assert.NotEqual(camera.Taken[0].Path, camera.Taken[1].Path);
    }

    [Fact]
    public void The_album_survives_a_restart_and_never_reuses_a_photo_file()
    {
        var dir = TempDir();
        var clock = Noon;
        // The lambda reads the local variable on each call, so moving clock forward below changes
        // the time of the next photo.
        var book = new AlbumBook(dir, clock: () => clock);
        var a = book.Add(0, "First Ring", 3);
        clock = clock.AddDays(1);
        var b = book.Add(4, "Double Ring", 1);

        // A second book on the same folder has nothing but the saved index to go by, which is what
        // a restart looks like.
        var again = new AlbumBook(dir);
        Assert.Equal(new[] { a, b }, again.Photos);
        var c = again.Add(5, "Special Order", 2);
        Assert.DoesNotContain(c.File, new[] { a.File, b.File });
        Assert.Equal(3, new AlbumBook(dir).Count);
    }

    [Fact]
    public void A_long_album_with_awkward_names_and_exact_times_reads_back_as_saved()
    {
        var dir = TempDir();
        var clock = Noon;
        var book = new AlbumBook(dir, cap: 40, clock: () => clock);
        // Past the cap, so the oldest leave the index too; times down to the tick, names that must be escaped.
        for (int i = 0; i < 45; i++)
        {
            // A tick is 100 nanoseconds, so this step adds fractions down to the seventh decimal
            // of a second; a format that rounds to milliseconds would fail the comparison.
            clock = Noon.AddMinutes(i).AddTicks(i * 1234567);
            book.Add(i, $"Crème \"Brûlée\" \\ {i} 🎂 <b>&", i % 4);
        }
        var again = new AlbumBook(dir);
        Assert.Equal(book.Photos, again.Photos);
        Assert.Equal(40, again.Count);
        // Numbers come from a running counter, not from the count: 45 photos were added and 40
        // remain, yet the next is 46, so a pruned photo's name does not come back.
        Assert.Equal("cake-000046.png", again.Add(0, "Next", 1).File);
    }

    /// <summary>
    /// The cases are text that is not JSON, an entry whose time cannot be read, and an entry whose
    /// file name leads out of the album folder.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"Version\":1,\"NextId\":5,\"Photos\":[{\"Id\":1,\"Level\":0,\"Name\":\"x\",\"Stars\":2,\"TakenAt\":\"garbage\",\"File\":\"cake-000001.png\"}]}")]
    [InlineData("{\"Version\":1,\"NextId\":5,\"Photos\":[{\"Id\":1,\"Level\":0,\"Name\":\"x\",\"Stars\":2,\"TakenAt\":\"2026-01-01T00:00:00\",\"File\":\"../progress.db\"}]}")]
    public void A_damaged_index_or_entry_is_left_out_without_failing(string text)
    {
        var dir = TempDir();
        File.WriteAllText(Path.Combine(dir, AlbumBook.IndexName), text);
        var book = new AlbumBook(dir);
        Assert.Empty(book.Photos);
        // And the album goes on working.
        book.Add(0, "First Ring", 1);
        // A new book finds the added photo, so the damaged index has been replaced by a readable
        // one.
        Assert.Single(new AlbumBook(dir).Photos);
    }

    /// <summary>
    /// Opening a pipe for reading blocks until something writes to it, and the two devices never
    /// come to an end, so simply reading the index would hang or fill memory.
    /// </summary>
    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    [InlineData("/dev/urandom")]
    public async Task An_index_that_is_not_a_plain_file_is_passed_over_at_once(string kind)
    {
        var dir = TempDir();
        var index = Path.Combine(dir, AlbumBook.IndexName);
        if (kind == "fifo") System.Diagnostics.Process.Start("mkfifo", [index])!.WaitForExit();
        else File.CreateSymbolicLink(index, kind);
        var log = new DiagnosticLog();
        // On another thread, so an album that hangs on the pipe fails the test instead of stalling the run.
        var open = Task.Run(() => new AlbumBook(dir, log: log));
        // WhenAny returns whichever task finishes first, so getting the delay back means the
        // constructor took over ten seconds.
        Assert.True(await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(10))) == open, "the album hangs on an index that is " + kind);
        // Awaiting the task again also brings out any exception thrown in the constructor.
        Assert.Empty((await open).Photos);
        Assert.Contains(log.Recent, m => m.StartsWith("album: " + index + " is ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_album_folder_that_is_a_link_is_not_followed()
    {
        var data = TempDir();
        var elsewhere = TempDir();
        var folder = Path.Combine(data, AlbumBook.FolderName);
        Directory.CreateSymbolicLink(folder, elsewhere);
        var log = new DiagnosticLog();
        var book = new AlbumBook(folder, log: log);
        // A null Folder marks a book that has no place on disk; adding to it must still not throw,
        // and must leave the link's target empty.
        Assert.Null(book.Folder);
        book.Add(0, "First Ring", 3);
        Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
        Assert.Contains(log.Recent, m => m.Contains("is a link"));
    }

    [Fact]
    public void The_cap_keeps_the_newest_photos_and_deletes_the_files_of_the_rest()
    {
        var dir = TempDir();
        var book = new AlbumBook(dir, cap: 3);
        var all = new List<AlbumPhoto>();
        for (int i = 0; i < 5; i++)
        {
            var p = book.Add(i, "Cake " + i, i % 4);
            // The file is written after Add, as a photo would be, so it is there to be deleted
            // when a later Add pushes its entry past the cap: the fourth removes the first, the
            // fifth the second.
            File.WriteAllBytes(book.PathOf(p), PhotoBytes(8, 8));
            all.Add(p);
        }
        // The book lists oldest first, so skipping two leaves the newest three. The panel shows
        // them the other way round.
        Assert.Equal(all.Skip(2), book.Photos);
        Assert.False(File.Exists(book.PathOf(all[0])));
        Assert.False(File.Exists(book.PathOf(all[1])));
        Assert.True(File.Exists(book.PathOf(all[4])));
        Assert.Equal(all.Skip(2), new AlbumBook(dir, cap: 3).Photos);
        // A smaller cap on the next start prunes what was saved.
        Assert.Equal(all.Skip(4), new AlbumBook(dir, cap: 1).Photos);
        // This file was still within the cap of 3; opening the folder with a cap of 1 deleted it,
        // without any Add.
        Assert.False(File.Exists(book.PathOf(all[3])));
        Assert.Equal(1000, AlbumBook.DefaultCap);
    }

    /// <summary>
    /// The names are matched by the switch in the test below; a name without a case there would act
    /// like "missing".
    /// </summary>
    public static TheoryData<string> BadPhotos => new() { "missing", "empty", "garbage", "truncated", "wrong size", "damaged byte", "folder", "link" };

    [Theory]
    [MemberData(nameof(BadPhotos))]
    public void A_missing_or_broken_photo_shows_the_placeholder(string kind)
    {
        var (g, album, _, dir) = GameWithAlbum();
        // A sound photo stands beside the bad one, to show that one broken file does not spoil its
        // neighbour.
        var good = album.Book.Add(0, "Good", 3);
        File.WriteAllBytes(album.Book.PathOf(good), PhotoBytes());
        var bad = album.Book.Add(1, "Bad", 2);
        var path = album.Book.PathOf(bad);
        var whole = PhotoBytes();
        switch (kind)
        {
            case "missing": break;
            case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            case "garbage": File.WriteAllText(path, "this is not a picture"); break;
            case "truncated": File.WriteAllBytes(path, whole[..(whole.Length / 2)]); break;
            // A valid PNG, refused for its dimensions alone.
            case "wrong size": File.WriteAllBytes(path, PhotoBytes(64, 64)); break;
            // XOR with a value other than zero is certain to change the byte, while the file keeps
            // its length.
            case "damaged byte": whole[whole.Length / 2] ^= 0x5A; File.WriteAllBytes(path, whole); break;
            case "folder": Directory.CreateDirectory(path); break;
            // The link points to a sound picture, so it is the link itself that is turned down.
            case "link": File.WriteAllBytes(Path.Combine(dir, "elsewhere.png"), whole); File.CreateSymbolicLink(path, Path.Combine(dir, "elsewhere.png")); break;
        }
        g.Press(b => b.AlbumOpen);
        Assert.True(album.IsOpen);
        g.Host.Advance(1f);
        // Newest first: the bad photo, then the good one.
        Assert.True(album.slots[0].ShowsPlaceholder, $"a {kind} photo did not show the placeholder");
        Assert.False(album.slots[0].photo.Object.ActiveSelf);
        Assert.False(album.slots[1].ShowsPlaceholder);
        Assert.Equal(AlbumPanel.SpriteName(good), album.slots[1].photo.Sprite!.Name);
        // The caption comes from the index, so it stays readable when the picture does not.
        Assert.Equal("Bad · 12 Mar 2026", album.slots[0].caption.Text);
    }

    [Fact]
    public void A_photo_the_window_cannot_decode_turns_into_the_placeholder()
    {
        var (g, album, _, _) = GameWithAlbum();
        var p = album.Book.Add(0, "Good", 3);
        File.WriteAllBytes(album.Book.PathOf(p), PhotoBytes());
        g.Press(b => b.AlbumOpen);
        Assert.False(album.slots[0].ShowsPlaceholder);
        // The file on disk is sound, so the panel shows it at first. The report stands for a
        // decoding failure found later, and the open panel has to pick it up without being
        // reopened.
        album.Book.ReportBroken(p.File);
        g.Host.Advance(1f);
        Assert.True(album.slots[0].ShowsPlaceholder);
    }

    [Fact]
    public void The_panel_pages_newest_first_and_saves_the_chosen_photo_where_it_says()
    {
        var (g, album, _, _) = GameWithAlbum();
        var clock = Noon;
        // Eight photos over six slots make two pages: cakes 8 to 3, then 2 and 1. Stars are i % 4,
        // so cake 8 (i = 7) has 3 and cake 7 (i = 6) has 2.
        for (int i = 0; i < 8; i++)
        {
            var p = album.Book.Add(i, "Cake " + (i + 1), i % 4);
            File.WriteAllBytes(album.Book.PathOf(p), PhotoBytes());
        }
        var pictures = TempDir();
        // The chosen folder does not exist yet, so saving has to create it. Replacing the choice
        // also keeps the test out of the real pictures folder.
        album.pictures = () => new PicturesFolder.Choice(Path.Combine(pictures, "Pictures"), null);
        g.Press(b => b.AlbumOpen);
        Assert.Equal("Page 1 of 2", album.pageText.Text);
        Assert.Equal("Cake 8 · 12 Mar 2026", album.slots[0].caption.Text);
        Assert.Equal(new[] { true, true, true }, album.slots[0].stars.Select(s => s.Color == AlbumSlot.StarOn));
        Assert.Equal(new[] { true, true, false }, album.slots[1].stars.Select(s => s.Color == AlbumSlot.StarOn));
        Assert.False(album.newerButton.ActiveSelf);

        g.Press(album.olderButton);
        Assert.Equal("Page 2 of 2", album.pageText.Text);
        // Slots without a photo are hidden, not shown as placeholders.
        Assert.Equal(new[] { true, true, false, false, false, false }, album.slots.Select(s => s.Object.ActiveSelf));
        Assert.Equal("Cake 2 · 12 Mar 2026", album.slots[0].caption.Text);
        Assert.False(album.olderButton.ActiveSelf);

        g.Press(album.slots[1].Object);
        Assert.Equal("Cake 1", album.SelectedPhoto!.Name);
        g.Press(album.saveButton);
        var saved = Assert.Single(Directory.GetFiles(Path.Combine(pictures, "Pictures")));
        Assert.Equal("Saved to " + saved, album.messageText.Text);
        Assert.Equal(PhotoBytes(), File.ReadAllBytes(saved));
        // Saving again never overwrites the first copy.
        g.Press(album.saveButton);
        Assert.Equal(2, Directory.GetFiles(Path.Combine(pictures, "Pictures")).Length);

        // A photo that is gone cannot be saved, and the panel says so.
        File.Delete(album.Book.PathOf(album.SelectedPhoto));
        // Paging away and back shows the page afresh after the file is gone, and the photo is then
        // chosen again before saving.
        g.Press(album.newerButton);
        g.Press(album.olderButton);
        g.Press(album.slots[1].Object);
        g.Press(album.saveButton);
        Assert.Contains("missing", album.messageText.Text);
        Assert.Equal(2, Directory.GetFiles(Path.Combine(pictures, "Pictures")).Length);
    }

    [Fact]
    public void Esc_closes_the_album_before_any_panel_under_it()
    {
        var (g, album, _, _) = GameWithAlbum();
        g.Press(b => b.ShopOpen);
        var shop = g.UI.ShopPanel.Object;
        Assert.True(shop.ActiveSelf);
        // The shop covers the HUD button; the album opens over it from the game (as a test may) and Esc closes it first.
        album.Open();
        // One press closes one panel: the shop has to stay open until the second.
        PressEsc(g);
        Assert.False(album.IsOpen);
        Assert.True(shop.ActiveSelf);
        PressEsc(g);
        Assert.False(shop.ActiveSelf);

        g.Press(b => b.AlbumOpen);
        Assert.True(album.IsOpen);
        Assert.Equal("Finish a cake and its photo appears here.", album.emptyText.Text);
        PressEsc(g);
        Assert.False(album.IsOpen);
    }

    [Fact]
    public void The_album_button_shows_between_cakes_and_steps_aside_while_decorating()
    {
        var (g, _, _, _) = GameWithAlbum();
        var button = g.Handles().Album.hudButton!;
        // ActiveInHierarchy also takes the parents into account, so it tells whether the button is
        // really showing, whichever object was switched off.
        Assert.True(button.ActiveInHierarchy);
        g.TapToStart();
        g.Host.Advance(0.5f);
        Assert.False(button.ActiveInHierarchy);
        g.PlayLevel();
        g.NextLevel();
        Assert.True(g.Host.RunUntil(() => button.ActiveInHierarchy, 3f), "the album button did not come back for the next cake");
    }

    /// <summary>
    /// Each row gives a description, the environment, the text of user-dirs.dirs (null for no file)
    /// and the expected folder (null for none). The order they pin down is an absolute variable,
    /// then an absolute or $HOME line in the file, then Pictures under the home folder. Relative
    /// values are passed over, so "pics" gives way to the file's line.
    /// </summary>
    public static TheoryData<string, Dictionary<string, string>, string?, string?> PicturesCases => new()
    {
        { "the variable", new() { ["HOME"] = "/home/a", ["XDG_PICTURES_DIR"] = "/data/pics" }, "XDG_PICTURES_DIR=\"$HOME/Fotos\"", "/data/pics" },
        { "user-dirs.dirs with $HOME", new() { ["HOME"] = "/home/a" }, "# comment\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"$HOME/Fotos\"\n", "/home/a/Fotos" },
        { "user-dirs.dirs absolute", new() { ["HOME"] = "/home/a" }, "XDG_PICTURES_DIR=\"/mnt/photos\"", "/mnt/photos" },
        { "a relative variable is skipped", new() { ["HOME"] = "/home/a", ["XDG_PICTURES_DIR"] = "pics" }, "XDG_PICTURES_DIR=\"$HOME/Fotos\"", "/home/a/Fotos" },
        { "a relative line is skipped", new() { ["HOME"] = "/home/a" }, "XDG_PICTURES_DIR=\"Fotos\"", "/home/a/Pictures" },
        { "a line that is just $HOME means unset", new() { ["HOME"] = "/home/a" }, "XDG_PICTURES_DIR=\"$HOME/\"", "/home/a/Pictures" },
        { "no file", new() { ["HOME"] = "/home/a" }, null, "/home/a/Pictures" },
        { "an empty variable", new() { ["HOME"] = "/home/a", ["XDG_PICTURES_DIR"] = "" }, null, "/home/a/Pictures" },
        { "no home, absolute variable", new() { ["XDG_PICTURES_DIR"] = "/data/pics" }, null, "/data/pics" },
        { "no home at all", new(), null, null },
    };

    [Theory]
    [MemberData(nameof(PicturesCases))]
    public void The_pictures_folder_follows_the_desktop_rules(string why, Dictionary<string, string> env, string? userDirs, string? expected)
    {
        // Records which file was asked for; it stays null if the choice was made without reading
        // one.
        string? read = null;
        var choice = PicturesFolder.Choose(k => env.GetValueOrDefault(k), path => { read = path; return userDirs; });
        Assert.True(expected == choice.Folder, $"{why}: got {choice.Folder ?? "(none)"}, wanted {expected ?? "(none)"}");
        // When no folder can be chosen, the result must carry an explanation.
        if (expected == null) Assert.False(string.IsNullOrEmpty(choice.Problem));
        if (env.ContainsKey("HOME") && !env.ContainsKey("XDG_CONFIG_HOME") && read != null) Assert.Equal("/home/a/.config/user-dirs.dirs", read);
    }

    [Fact]
    public void The_user_dirs_file_is_found_under_XDG_CONFIG_HOME()
    {
        var env = new Dictionary<string, string> { ["HOME"] = "/home/a", ["XDG_CONFIG_HOME"] = "/etc/cfg" };
        // The text is returned for the exact path alone; looking anywhere else would yield null
        // and end in /home/a/Pictures. $HOME inside the file still stands for the home folder, not
        // the configuration folder.
        var choice = PicturesFolder.Choose(k => env.GetValueOrDefault(k),
            path => path == "/etc/cfg/user-dirs.dirs" ? "XDG_PICTURES_DIR=\"$HOME/Bilder\"" : null);
        Assert.Equal("/home/a/Bilder", choice.Folder);
    }
}
