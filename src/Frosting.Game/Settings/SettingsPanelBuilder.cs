using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Artwork;
using Frosting.Game.Levels;
using Frosting.Game.Composition;

namespace Frosting.Game.Settings;

/// <summary>The settings: the gear on the HUD, the panel it opens (volumes, sound, window, motion, colour marks,
/// the stencil, start over with its confirmation) and the colour marks on the cream swatches and beside the customer's picture.</summary>
public static class SettingsPanelBuilder
{
    /// <summary>Where the gear sits: top right, left of the customer's picture and under the progress bar's end (the
    /// customer stands at the top left; the tools fill the bottom). Other HUD buttons keep clear of this.</summary>
    public static readonly Vector2 GearAnchor = new(1, 1), GearOffset = new(-222, -104), GearSize = new(48, 48);

    /// <summary>The gear, made with the HUD so every panel is drawn over it; <see cref="Build"/> connects it.</summary>
    public static SceneObject Gear(UiKit ui, SceneObject canvas) =>
        ui.Button("settings button", canvas, GearAnchor, GearOffset, GearSize, Color.Rgb(170, 150, 200), icon: Sprites.Gear);

    private const float RowTop = 196, RowStep = 56, LabelX = -150, ControlX = 170;

    public static SettingsPanel Build(UiKit ui, SceneObject canvas, SceneObject gear, IReadOnlyList<LevelData> levels, ColourPanel colours, UIImage reference)
    {
        var holder = ui.Stretch("settings", canvas);
        var panel = holder.AddComponent<SettingsPanel>();
        UiKit.OnClick(gear, panel.Open);

        // Tall enough for eight rows from RowTop down, with Start over below them.
        var (root, card) = ui.Modal("settings panel", holder, new Vector2(620, 656));
        panel.panel = root;
        ui.Label("settings title", card, new Vector2(0.5f, 1), new Vector2(0, -42), new Vector2(400, 50), "Settings", 38);
        ui.Button("settings close", card, new Vector2(1, 1), new Vector2(-42, -42), new Vector2(54, 54), UiKit.Accent, icon: Sprites.Close,
            onClick: panel.Close);

        int row = 0;
        panel.musicValue = Stepper(ui, card, row++, "Music", "music", panel.MusicDown, panel.MusicUp);
        panel.effectsValue = Stepper(ui, card, row++, "Effects", "effects", panel.EffectsDown, panel.EffectsUp);
        panel.mute = Toggle(ui, card, row++, "Sound off", "mute", panel, panel.ToggleMute);
        panel.fullScreen = Toggle(ui, card, row++, "Full screen", "full screen", panel, panel.ToggleFullScreen);
        panel.vsync = Toggle(ui, card, row++, "Vertical sync", "vsync", panel, panel.ToggleVSync);
        panel.reducedMotion = Toggle(ui, card, row++, "Reduced motion", "reduced motion", panel, panel.ToggleReducedMotion);
        panel.colourMarks = Toggle(ui, card, row++, "Colour marks", "colour marks", panel, panel.ToggleColourMarks);
        // Off: cakes are piped freehand, and the cream piped is the decoration.
        panel.stencil = Toggle(ui, card, row++, "Stencil", "stencil", panel, panel.ToggleStencil);
        ui.Button("start over", card, new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(260, 60), Color.Rgb(226, 110, 110), caption: "Start over",
            onClick: panel.AskStartOver);

        var (confirm, confirmCard) = ui.Modal("start over confirm", root, new Vector2(560, 300));
        ui.Label("start over question", confirmCard, new Vector2(0.5f, 1), new Vector2(0, -52), new Vector2(500, 50), "Start over?", 36);
        panel.confirmText = ui.Label("start over note", confirmCard, new Vector2(0.5f, 0.5f), new Vector2(0, 18), new Vector2(500, 80),
            SettingsPanel.ConfirmNote, 22, bold: false);
        ui.Button("keep playing", confirmCard, new Vector2(0.5f, 0), new Vector2(-128, 62), new Vector2(230, 62), UiKit.Good, caption: "Keep playing",
            onClick: panel.CancelStartOver);
        ui.Button("confirm start over", confirmCard, new Vector2(0.5f, 0), new Vector2(128, 62), new Vector2(230, 62), Color.Rgb(226, 110, 110),
            caption: "Start over", onClick: panel.ConfirmStartOver);
        panel.confirm = confirm;
        confirm.SetActive(false);
        root.SetActive(false);

        panel.marks = Marks(ui, canvas, colours, reference, levels);
        return panel;
    }

    private static float RowY(int row) => RowTop - row * RowStep;

    private static UIText Stepper(UiKit ui, SceneObject card, int row, string label, string name, Action down, Action up)
    {
        float y = RowY(row);
        ui.Label(name + " label", card, new Vector2(0.5f, 0.5f), new Vector2(LabelX, y), new Vector2(260, 44), label, 26, align: TextAlign.Left);
        ui.Button(name + " down", card, new Vector2(0.5f, 0.5f), new Vector2(ControlX - 78, y), new Vector2(46, 46), UiKit.Accent, caption: "-",
            onClick: down, fontSize: 32);
        var value = ui.Label(name + " value", card, new Vector2(0.5f, 0.5f), new Vector2(ControlX, y), new Vector2(90, 44), "", 26);
        ui.Button(name + " up", card, new Vector2(0.5f, 0.5f), new Vector2(ControlX + 78, y), new Vector2(46, 46), UiKit.Accent, caption: "+",
            onClick: up, fontSize: 32);
        return value;
    }

    private static SceneObject Toggle(UiKit ui, SceneObject card, int row, string label, string name, SettingsPanel panel, Action onClick)
    {
        float y = RowY(row);
        ui.Label(name + " label", card, new Vector2(0.5f, 0.5f), new Vector2(LabelX, y), new Vector2(260, 44), label, 26, align: TextAlign.Left);
        var toggle = ui.Button(name + " toggle", card, new Vector2(0.5f, 0.5f), new Vector2(ControlX, y), new Vector2(130, 46), UiKit.Good, caption: "On",
            onClick: onClick, fontSize: 24);
        panel.captions[toggle] = toggle.Transform.FindRequired(name + " toggle caption").Object.RequireComponent<UIText>();
        return toggle;
    }

    /// <summary>A mark at the lower left of each cream swatch, and a small row of marks under the customer's picture
    /// for the colours that cake asks for.</summary>
    private static ColourMarkView Marks(UiKit ui, SceneObject canvas, ColourPanel colours, UIImage reference, IReadOnlyList<LevelData> levels)
    {
        var view = canvas.AddComponent<ColourMarkView>();
        for (int i = 0; i < colours.CreamSwatches.Count; i++)
        {
            var m = ui.Rect("colour mark", colours.CreamSwatches[i], new Vector2(0, 0), new Vector2(16, 16), new Vector2(30, 30));
            ui.Image(m, Color.White, 0, Sprites.ColourMark(i + 1), raycast: false);
            view.swatchMarks.Add(m);
        }
        // On the picture's lower band: one mark per colour the cake's nozzles ask for, in their order; inside the
        // picture, so they grow with it when it is zoomed.
        var row = ui.Rect("picture marks", reference.Object, new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(150, 30));
        for (int k = 0; k < ColourMarkView.PictureSlots; k++)
        {
            var m = ui.Rect("picture mark " + (k + 1), row, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 30));
            ui.Image(m, Color.White, 0, Sprites.ColourMark(1), raycast: false);
            view.pictureMarks.Add(m.RequireComponent<UIImage>());
        }
        view.row = row;
        view.colours = i => levels[((i % levels.Count) + levels.Count) % levels.Count].Nozzles.Select(n => n.ExpectedColor).Distinct().ToList();
        return view;
    }
}
