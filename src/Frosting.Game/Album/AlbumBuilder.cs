using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Artwork;
using Frosting.Game.Levels;
using Frosting.Game.Composition;

namespace Frosting.Game.Album;

/// <summary>The album: its button on the HUD (bottom left, above the shop; shown between cakes, while the screen asks for the tap that starts one) and its panel, a page of six photos
/// with their names, stars and dates, paged newer and older, with "Save picture".</summary>
public static class AlbumBuilder
{
    public const string PanelName = "album";
    public const string ButtonName = "album button";

    /// <summary>The HUD button, made with the HUD so the panels drawn later cover it.</summary>
    public static SceneObject HudButton(UiKit ui, CanvasPart c) =>
        ui.Button(ButtonName, c.Canvas, new Vector2(0, 0), new Vector2(76, 190), new Vector2(84, 84), Color.Rgb(150, 190, 255), icon: Sprites.CakeIcon);

    /// <summary>The panel, made after the other panels so it lies over them; the HUD button opens it.</summary>
    public static AlbumPanel Build(Scene scene, UiKit ui, CanvasPart c, IReadOnlyList<LevelData> levels, SceneObject hudButton, UIText tapText)
    {
        var (panel, card) = ui.Modal(PanelName, c.Canvas, new Vector2(820, 700));
        // On the canvas, which is always awake: the panel itself sleeps while hidden, and photos are due then too.
        var album = c.Canvas.AddComponent<AlbumPanel>();
        album.panel = panel;
        album.levelName = i => i >= 0 && i < levels.Count ? levels[i].Name : $"Cake {i + 1}";
        scene.RegisterSingleton(album);
        album.camera = PhotoCamera(scene);
        album.cameraOffset = PhotoEye;

        ui.Label("album title", card, new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(500, 44), "Your cakes", 36, UiKit.Accent);
        ui.Button("album close", card, new Vector2(1, 1), new Vector2(-40, -40), new Vector2(56, 56), UiKit.Accent, icon: Sprites.Close,
            onClick: album.CloseButton);

        var slots = new List<AlbumSlot>();
        for (int i = 0; i < AlbumPanel.PerPage; i++)
        {
            int col = i % 3, row = i / 3;
            slots.Add(Slot(ui, card, album, i, new Vector2(-250 + col * 250, 165 - row * 270)));
        }
        album.slots = slots.ToArray();
        album.emptyText = ui.Label("album empty", card, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(700, 80),
            "Finish a cake and its photo appears here.", 28, UiKit.Ink, bold: false);

        album.messageText = ui.Label("album message", card, new Vector2(0.5f, 0), new Vector2(0, 88), new Vector2(780, 28), "", 18, UiKit.Ink, bold: false);
        album.newerButton = ui.Button("album newer", card, new Vector2(0.5f, 0), new Vector2(-310, 40), new Vector2(150, 56), UiKit.Accent, caption: "Newer",
            onClick: album.Newer, fontSize: 24);
        album.olderButton = ui.Button("album older", card, new Vector2(0.5f, 0), new Vector2(310, 40), new Vector2(150, 56), UiKit.Accent, caption: "Older",
            onClick: album.Older, fontSize: 24);
        album.pageText = ui.Label("album page", card, new Vector2(0.5f, 0), new Vector2(-110, 40), new Vector2(200, 40), "", 22, UiKit.Ink);
        album.saveButton = ui.Button("save picture", card, new Vector2(0.5f, 0), new Vector2(110, 40), new Vector2(210, 56), UiKit.Good, caption: "Save picture",
            onClick: album.SavePicture, fontSize: 24);
        panel.SetActive(false);

        UiKit.OnClick(hudButton, album.Open);
        album.hudButton = hudButton;
        album.showButtonWith = tapText;
        return album;
    }

    /// <summary>Where the photo is taken from: a little to the side and above, a three-quarter view that shows the
    /// piped top and the cake's side. Never the main camera: it draws only when the window takes a photo.</summary>
    public static readonly Vector3 PhotoEye = new(-7.5f, Art.TopY + 11f, -13.5f), PhotoTarget = new(0, Art.TopY - 2.3f, 0);

    private static Camera PhotoCamera(Scene scene)
    {
        var o = scene.CreateObject("album camera");
        o.Transform.Position = PhotoEye;
        o.Transform.Rotation = Rotation.LookRotation(PhotoTarget - PhotoEye, Vector3.UnitY);
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 38;
        cam.NearClip = 0.5f;
        cam.FarClip = 200;
        cam.Enabled = false;
        return cam;
    }

    private static AlbumSlot Slot(UiKit ui, SceneObject card, AlbumPanel album, int index, Vector2 at)
    {
        var root = ui.Rect("album slot " + (index + 1), card, new Vector2(0.5f, 0.5f), at, new Vector2(224, 260));
        var slot = root.AddComponent<AlbumSlot>();
        slot.album = album;
        slot.index = index;
        slot.ring = ui.Rect("selected", root, new Vector2(0.5f, 0.5f), new Vector2(0, 24), new Vector2(220, 220));
        ui.Image(slot.ring, UiKit.Accent, 22, raycast: false);
        var frame = ui.Rect("frame", root, new Vector2(0.5f, 0.5f), new Vector2(0, 24), new Vector2(206, 206));
        ui.Image(frame, Color.White, 16);
        frame.AddComponent<UIButton>().AddListener(slot.Pick);
        var photo = ui.Rect("photo", frame, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        slot.photo = ui.Image(photo, Color.White, 14, raycast: false);
        slot.placeholder = ui.Rect("placeholder", frame, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        ui.Image(slot.placeholder, Color.Rgb(246, 232, 238), 14, raycast: false);
        ui.Image(ui.Rect("placeholder icon", slot.placeholder, new Vector2(0.5f, 0.5f), new Vector2(0, 16), new Vector2(90, 90)),
            Color.Rgb(255, 255, 255, 0.6f), 0, Sprites.CakeIcon, raycast: false);
        ui.Label("placeholder text", slot.placeholder, new Vector2(0.5f, 0.5f), new Vector2(0, -56), new Vector2(190, 30), AlbumPanel.MissingText, 20,
            Color.Rgb(150, 120, 140));
        slot.placeholder.SetActive(false);
        slot.caption = ui.Label("caption", root, new Vector2(0.5f, 0.5f), new Vector2(0, -98), new Vector2(240, 24), "", 16, UiKit.Ink);
        slot.stars = Enumerable.Range(0, 3).Select(k =>
            ui.Image(ui.Rect("star " + (k + 1), root, new Vector2(0.5f, 0.5f), new Vector2(-24 + k * 24, -122), new Vector2(22, 22)),
                AlbumSlot.StarOff, 0, Sprites.Badge, raycast: false)).ToArray();
        return slot;
    }
}
