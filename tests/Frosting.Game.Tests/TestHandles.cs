using Frosting.Engine;
using Frosting.Game.Choosers;
using Frosting.Game.Composition;
using Frosting.Game.Cream;
using Frosting.Game.LevelEnd;
using Frosting.Game.Nozzle;
using Frosting.Game.Settings;

namespace Frosting.Game.Tests;

/// <summary>The tests' reach into the scene, built on the game's typed handles, for the few parts the handles do not
/// name yet. A part that only has a name under its panel is found here, under its handle, so no test searches the
/// whole scene by a name, a tag or a child index.</summary>
public static class TestHandles
{
    public static GameHandles Handles(this TestGame g) => GameHandles.Of(g.Scene);

    /// <summary>The parts of the level in play.</summary>
    public static LevelHandle LevelParts(this TestGame g) => g.Handles().Level ?? throw new InvalidOperationException("no level is in play");

    /// <summary>The piped cream as strokes.</summary>
    public static CreamStrokes Strokes(this TestGame g) => g.Handles().Strokes.Strokes;

    public static GameSettings Settings(this TestGame g) => g.Handles().Settings;

    /// <summary>Taps a button the way a player does. Like a lookup by name, it insists the button is showing.</summary>
    public static void Press(this TestGame g, SceneObject button)
    {
        Assert.True(PanelHandles.Showing(button), $"\"{button.Name}\" is not showing");
        g.Host.TapUI(button);
    }

    public static void Press(this TestGame g, Func<ButtonHandles, SceneObject> button) => g.Press(button(g.Handles().Buttons));

    public static bool Showing(this TestGame g, Func<PanelHandles, SceneObject> panel) => PanelHandles.Showing(panel(g.Handles().Panels));

    /// <summary>The panel, which must be showing (as a lookup by name would insist).</summary>
    public static SceneObject Shown(this TestGame g, Func<PanelHandles, SceneObject> panel)
    {
        var p = panel(g.Handles().Panels);
        Assert.True(PanelHandles.Showing(p), $"\"{p.Name}\" is not showing");
        return p;
    }

    public static bool LevelCompleteShowing(this TestGame g) => g.Showing(p => p.LevelComplete);

    /// <summary>The colour panel is up and staying: the nozzle may pipe.</summary>
    public static bool ColourPanelUp(this TestGame g) => g.Showing(p => p.Colour) && !g.Handles().Panels.Colour.IsPendingDestroy;

    /// <summary>The score card on the level-complete panel, which must be showing.</summary>
    public static ScoreCard ScoreCard(this TestGame g) => g.Shown(p => p.LevelComplete).GetComponentInChildren<ScoreCard>()!;

    public static bool SpatulaButtonShowing(this TestGame g) => PanelHandles.Showing(g.Handles().Buttons.Spatula);

    /// <summary>The cream colour swatch whose handler is <paramref name="handler"/> (as in <see cref="chooserscript.HandlerNames"/>).</summary>
    public static SceneObject CreamSwatch(this TestGame g, string handler) =>
        g.Handles().Buttons.CreamColours[Array.IndexOf(chooserscript.HandlerNames, handler)];

    /// <summary>The swatch for colour code <paramref name="code"/> (1-based, as the level data counts colours).</summary>
    public static SceneObject CreamSwatch(this TestGame g, int code) => g.Handles().Buttons.CreamColours[code - 1];

    /// <summary>The group that holds the cream swatches.</summary>
    public static SceneObject CreamGroup(this TestGame g) => g.Handles().Buttons.CreamColours[0].Transform.Parent!.Object;

    public static SceneObject CakeSwatch(this TestGame g, int index) => g.Handles().Parts.Colours.CakeSwatches[index];

    public static IReadOnlyList<SceneObject> ColourMarks(this TestGame g) => g.Handles().Parts.Colours.Marks;

    public static chooserscript ColourChooser(this TestGame g) => g.Handles().Parts.Colours.Chooser;

    public static ChooserScriptCream ShapeChooser(this TestGame g) => g.Handles().Parts.Shapes.Chooser;

    /// <summary>The button of cream shape <paramref name="index"/> (Star, Pearl, Shell, Ribbon): the one its tick sits on.</summary>
    public static SceneObject ShapeButton(this TestGame g, int index) => g.ShapeChooser().ticks[index].Transform.Parent!.Object;

    public static SceneObject Canvas(this TestGame g) => g.Handles().Parts.Canvas.Canvas;

    public static int Deposits(this TestGame g) => g.Handles().Deposits;

    public static List<SceneObject> DepositObjects(this TestGame g) => g.Handles().DepositObjects();

    /// <summary>Nozzle <paramref name="n"/> of the level in play, with its sticker, icing band and stencil.</summary>
    public static NozzleHandle NozzleParts(this TestGame g, int n) => g.LevelParts().Nozzle(n);

    /// <summary>The part, which must be showing (as a lookup by name would insist).</summary>
    public static T MustShow<T>(this T part) where T : Component
    {
        Assert.True(part.Object.ActiveInHierarchy && !part.Object.IsDestroyed, $"\"{part.Object.Name}\" is not showing");
        return part;
    }

    /// <summary>The object, which must be showing (as a lookup by name would insist).</summary>
    public static SceneObject MustShow(this SceneObject part)
    {
        Assert.True(PanelHandles.Showing(part), $"\"{part.Name}\" is not showing");
        return part;
    }

    /// <summary>What a button says: its caption.</summary>
    public static string Caption(this SceneObject button) => button.GetComponentInChildren<UIText>()!.Text;

    /// <summary>The one behaviour of this type the scene was built with (shown or hidden).</summary>
    public static T Only<T>(this TestGame g) where T : Behaviour => g.Scene.Behaviours<T>().Single();

    // The parts below keep the game's own child order, found in one place rather than by index in each test.

    /// <summary>The nozzle's body (its first child).</summary>
    public static SceneObject Model(this PlayerController nozzle) => nozzle.Transform.GetChild(0).Object;

    /// <summary>The cream flowing out of the nozzle (its second child).</summary>
    public static SceneObject Flow(this PlayerController nozzle) => nozzle.Transform.GetChild(1).Object;

    /// <summary>The spatula's blade (after its grip), shown while it smooths.</summary>
    public static SceneObject Blade(this LevelHandle level) => level.Spatula.Transform.GetChild(1).Object;

    /// <summary>The stencil's dotted outline.</summary>
    public static SceneObject Outline(this NozzleHandle nozzle) => nozzle.Stencil.Transform.GetChild(0).Object;

    // Parts only named under their panel; the names are the game's own.

    public static SceneObject Confetti(this TestGame g) => g.Handles().Parts.Confetti;

    /// <summary>The customer's speech bubble (its card is the first child, shown while the customer talks).</summary>
    public static SceneObject SpeechBubble(this TestGame g) => g.Canvas().Transform.FindRequired("bubble_text").Object;

    /// <summary>The speech bubble's card: shown while the customer talks.</summary>
    public static SceneObject SpeechCard(this TestGame g) => g.SpeechBubble().Transform.GetChild(0).Object;

    /// <summary>The line of the speech bubble that says the customer's comment.</summary>
    public static UIText SpeechLine(this TestGame g) => g.SpeechCard().Transform.GetChild(0).GetChild(0).Object.RequireComponent<UIText>();

    /// <summary>The wish bubble beside the cake.</summary>
    public static SceneObject WishBubble(this TestGame g) => g.Only<Customer.BubblePlacer>().Object;

    /// <summary>The wish bubble's picture of the cake: shown while the customer waits for it.</summary>
    public static SceneObject WishPicture(this TestGame g) => g.WishBubble().Transform.GetChild(0).Object;

    /// <summary>A control on the settings card, by its caption name there.</summary>
    public static SceneObject SettingsControl(this TestGame g, string name) =>
        g.Handles().Panels.Settings.Transform.FindRequired("card").FindRequired(name).Object;

    /// <summary>A control on the start-over question's card.</summary>
    public static SceneObject StartOverControl(this TestGame g, string name) =>
        g.Handles().Panels.StartOverConfirm.Transform.FindRequired("card").FindRequired(name).Object;
}
