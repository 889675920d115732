/*
 * Builds the UI objects for picking cream colours, cake colours and cream shapes, and wires each
 * button to a handler by method name. Colours and Shapes each put a chooser component on a
 * stretched root, hang a hidden panel under it and return the objects that other code needs to
 * reach later. Nothing here reacts to a press: the components do that. What ties a button to its
 * effect is position, since handler names, swatches, marks, ticks and models are parallel lists
 * read with the same index, so reordering one means reordering the others.
 */
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Artwork;
using Frosting.Game.Composition;

namespace Frosting.Game.Choosers;

/// <summary>The two choosers: cream colours (right) with cake colours (left), shown together while a colour can be
/// chosen, and the cream shapes with the spatula control.</summary>
public static class ChooserPanels
{
    /// <summary>
    /// The glow array must hold at least three materials, since its first three go to the chooser;
    /// a shorter one throws while the panel is being built.
    /// </summary>
    public static ColourPanel Colours(UiKit ui, SceneObject canvas, Material cream, Material[] glow)
    {
        var chooserColor = ui.Stretch("ChooserColor", canvas);
        var chooser = chooserColor.AddComponent<chooserscript>();
        var colourPanel = ui.Stretch("colour panel", chooserColor);
        // Only the panel under the root starts hidden. The chooser component sits on the root
        // itself, which stays active, so hiding the panel does not deactivate the component.
        colourPanel.SetActive(false);
        var creamGroup = ui.Rect("cream colours", colourPanel, new Vector2(1, 0.5f), new Vector2(-92, -62), new Vector2(164, 414));
        ui.Image(creamGroup, Color.Rgb(255, 255, 255, 0.9f), 26, raycast: true);
        ui.Label("cream title", creamGroup, new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(160, 34), "Cream", 26);
        var swatches = new List<SceneObject>();
        var marks = new List<SceneObject>();
        for (int i = 0; i < 10; i++)
        {
            // Two columns and five rows: the remainder of i picks the column and the halved i the
            // row. For i = 7 that is x = 38 and y = 140 - 3 * 72 = -76, which the next line lowers
            // by 18 to -94, leaving room for the title.
            var pos = new Vector2(i % 2 == 0 ? -38 : 38, 140 - (i / 2) * 72);
            var b = ui.Rect("colour " + chooserscript.HandlerNames[i], creamGroup, new Vector2(0.5f, 0.5f), pos - new Vector2(0, 18), new Vector2(60, 60));
            // The swatch shows the code's colour as the cream material draws it.
            ui.Image(b, Palette.Shown(Palette.Cream(i + 1)), 0, Sprites.Dot);
            // The handler is found by its name, so HandlerNames needs ten entries in the order of
            // the cream codes: entry i serves code i + 1, the colour drawn on this swatch.
            b.AddComponent<UIButton>().Bind(chooser, chooserscript.HandlerNames[i]);
            var mark = ui.Rect("mark", b, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(78, 78));
            // The ring is wider than the swatch (78 against 60) and lies over it, so it is kept
            // out of raycasts and presses still reach the button beneath.
            ui.Image(mark, UiKit.AccentDark, 0, Sprites.Ring, raycast: false);
            Tick(ui, mark, new Vector2(24, 24));
            mark.SetActive(false);
            swatches.Add(b);
            marks.Add(mark);
        }
        // The chooser gets the same list that goes into the returned panel, so mark i belongs to
        // swatch i for both.
        chooser.selectedimages = marks;
        chooser.material = cream;
        (chooser.material1, chooser.material2, chooser.material3) = (glow[0], glow[1], glow[2]);
        var cakeSwatches = CakeColours(ui, colourPanel);
        return new ColourPanel(chooserColor, chooser, swatches, marks, cakeSwatches);
    }

    /// <summary>
    /// Builds the five cake swatches from top to bottom, 66 units apart: y runs from 130 - 14 = 116
    /// down to -148. They carry no selection marks, unlike the cream ones.
    /// </summary>
    private static List<SceneObject> CakeColours(UiKit ui, SceneObject colourPanel)
    {
        var cakeGroup = ui.Rect("CakeColors", colourPanel, new Vector2(0, 0.5f), new Vector2(64, -28), new Vector2(104, 384));
        ui.Image(cakeGroup, Color.Rgb(255, 255, 255, 0.9f), 26);
        var cakeChooser = cakeGroup.AddComponent<choosercakecolor>();
        ui.Label("cake title", cakeGroup, new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(100, 34), "Cake", 26);
        var swatches = new List<SceneObject>();
        for (int i = 0; i < 5; i++)
        {
            var b = ui.Rect("cake " + choosercakecolor.HandlerNames[i], cakeGroup, new Vector2(0.5f, 0.5f), new Vector2(0, 130 - i * 66 - 14), new Vector2(56, 56));
            // The swatch is coloured from the palette, while a press paints with the chooser's own
            // colour fields. A changed cake colour has to be changed in both places.
            ui.Image(b, Palette.Shown(Palette.CakeColours[i]), 0, Sprites.Dot);
            b.AddComponent<UIButton>().Bind(cakeChooser, choosercakecolor.HandlerNames[i]);
            swatches.Add(b);
        }
        return swatches;
    }

    /// <summary>A small dark badge with a white tick at the top right of a selection mark.</summary>
    private static SceneObject Tick(UiKit ui, SceneObject mark, Vector2 offset)
    {
        var badge = ui.Rect("tick", mark, new Vector2(0.5f, 0.5f), offset, new Vector2(28, 28));
        ui.Image(badge, UiKit.AccentDark, 0, Sprites.Dot, raycast: false);
        ui.Image(ui.Rect("tick mark", badge, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(22, 22)), Color.White, 0, Sprites.Check, raycast: false);
        return badge;
    }

    /// <summary>
    /// Needs at least four models, in the order star, pearl, shell, ribbon. That order gives each
    /// shape its number from 1 to 4, which also picks its icon.
    /// </summary>
    public static ShapePanel Shapes(UiKit ui, SceneObject canvas, IReadOnlyList<SceneObject> models)
    {
        var chooserCream = ui.Stretch("ChooserCream", canvas);
        var creamChooser = chooserCream.AddComponent<ChooserScriptCream>();
        (creamChooser.model1, creamChooser.model2, creamChooser.model3, creamChooser.model4) =
            (models[0].Transform, models[1].Transform, models[2].Transform, models[3].Transform);
        var shapePanel = ui.Stretch("shape panel", chooserCream);
        shapePanel.SetActive(false);
        // The buttons get a parent of their own, apart from the hint, so they can be shown or
        // hidden without touching the hint's text.
        var tools = ui.Stretch("tools", shapePanel);
        var toolBar = ui.Rect("shapes", tools, new Vector2(0.5f, 0), new Vector2(-40, 78), new Vector2(560, 124));
        ui.Image(toolBar, Color.Rgb(255, 255, 255, 0.9f), 30);
        string[] shapeHandlers = { nameof(ChooserScriptCream.red), nameof(ChooserScriptCream.blue), nameof(ChooserScriptCream.chocklet), nameof(ChooserScriptCream.ribbon) };
        string[] shapeNames = { "Star", "Pearl", "Shell", "Ribbon" };
        var shapeMarks = new List<SceneObject>();
        var shapeTicks = new List<SceneObject>();
        for (int i = 0; i < 4; i++)
        {
            // The frame behind the picked shape's button, drawn first so the button sits inside it.
            var frame = ui.Rect("shape mark", toolBar, new Vector2(0.5f, 0.5f), new Vector2(-210 + i * 104, 4), new Vector2(102, 102));
            // The frame is 102 wide and the button 92, so a rim of 5 units shows on each side.
            // Frames stand 104 apart, which leaves 2 units between neighbours.
            ui.Image(frame, UiKit.AccentDark, 32, raycast: false);
            frame.SetActive(false);
            shapeMarks.Add(frame);
            var b = ui.Button("shape " + shapeNames[i], toolBar, new Vector2(0.5f, 0.5f), new Vector2(-210 + i * 104, 4), new Vector2(92, 92),
                Color.Rgb(236, 150, 180), icon: Sprites.CreamShape(i + 1), target: creamChooser, method: shapeHandlers[i]);
            // The picture sits a little high so the name under it stays clear of it.
            b.Transform.FindRequired("shape " + shapeNames[i] + " icon").LocalPosition += new Vector3(0, 6, 0);
            ui.Label("shape name", b, new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(92, 22), shapeNames[i], 17);
            var tick = Tick(ui, b, new Vector2(38, 38));
            tick.SetActive(false);
            shapeTicks.Add(tick);
        }
        // The chooser lights entry i when the current nozzle's shape number is i + 1, so both
        // lists must stay in model order.
        creamChooser.marks = shapeMarks;
        creamChooser.ticks = shapeTicks;
        ui.Button("same shape", toolBar, new Vector2(0.5f, 0.5f), new Vector2(222, 4), new Vector2(104, 92), Color.Rgb(200, 170, 230),
            caption: "Keep\nshape", target: creamChooser, method: nameof(ChooserScriptCream.creamsave), fontSize: 20);
        // The spatula control ends the nozzle's piping (the level builder's step reveals its sticker) and starts the pass.
        var spatulaButton = ui.Button("spatula button", tools, new Vector2(1, 0), new Vector2(-118, 80), new Vector2(196, 110), UiKit.Good, caption: "Smooth",
            icon: Sprites.Spatula, fontSize: 30);
        ui.Label("shape hint", shapePanel, new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(560, 56),
            "All covered! Pick a shape for more cream,\nor smooth the cake", 22, Color.Rgb(120, 80, 96));
        return new ShapePanel(chooserCream, creamChooser, spatulaButton);
    }
}
