/*
 * Creates the HUD's scene objects once and hands back the ones later code has to drive. Canvas
 * comes first, because Build parents everything to its object and binds the buttons to its
 * UIManager; Confetti is a separate call on the same canvas. After that nothing here runs per
 * frame: attached components, button bindings and one LevelStarted listener keep the HUD going.
 * Places are an anchor, as a fraction of the parent, plus an offset in canvas units with y
 * upwards, so (0, 1) with (48, -148) is 48 right of and 148 below the top left corner.
 */
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Cues;
using Frosting.Game.Artwork;
using Frosting.Game.Composition;
using Frosting.Game.Flow;
using Frosting.Game.LevelEnd;
using Frosting.Game.Ui;

namespace Frosting.Game.Overlay;

/// <summary>The canvas and what is always on it: the customer's picture, the progress bar, coins, the level's name,
/// the restart and shop buttons, the tap-to-start text, the hints and the two speech bubbles.</summary>
public static class HudBuilder
{
    public static CanvasPart Canvas(Scene scene)
    {
        // PlayerController finds this object by the name "Canvas" and requires the UIManager on it
        // while piping, so neither the name nor that component can change here alone.
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        // The same 1280 by 720 as the scaler's reference, since the offsets and sizes below are
        // written in those units.
        canvas.AddComponent<UIRect>().Size = new Vector2(1280, 720);
        return new CanvasPart(canvas, canvas.AddComponent<UIManager>());
    }

    /// <summary>
    /// The returned Hud carries what changes during play; the shop button, the coin pill and the
    /// bubbles are not in it.
    /// </summary>
    public static Hud Build(Scene scene, UiKit ui, CanvasPart c, IReadOnlyList<string> levelNames)
    {
        var (refImage, refButton) = Reference(ui, c);
        var (timer, paintIcon, finishIcon) = Progress(ui, c.Canvas);
        var levelText = Counters(ui, c.Canvas, levelNames);
        var resetbtn = ui.Button("restart", c.Canvas, new Vector2(0, 1), new Vector2(48, -148), new Vector2(66, 66), UiKit.Accent, icon: Sprites.Restart,
            target: c.UI, method: nameof(UIManager.Restart));
        // Starts hidden, and goes into the Hud so that it can be shown later.
        resetbtn.SetActive(false);
        ui.Button("shop button", c.Canvas, new Vector2(0, 0), new Vector2(76, 76), new Vector2(100, 100), Color.Rgb(255, 190, 90), icon: Sprites.Shop,
            target: c.UI, method: nameof(UIManager.showShopPanel));

        var tapText = ui.Label("tap to play", c.Canvas, new Vector2(0.5f, 0), new Vector2(0, 118), new Vector2(900, 70), "Tap to start decorating!", 46, Color.Rgb(214, 86, 124));
        tapText.Outline = Color.White;
        tapText.Object.AddComponent<Breathe>();
        var (marker1, marker2, marker3) = Markers(scene, ui, c.Canvas);
        Bubbles(ui, c.Canvas);
        return new Hud(refImage, refButton, timer, paintIcon, finishIcon, levelText, resetbtn, tapText, marker1, marker2, marker3);
    }

    private static (UIImage, UIButton) Reference(UiKit ui, CanvasPart c)
    {
        var refHolder = ui.Rect("reference", c.Canvas, new Vector2(1, 1), new Vector2(-100, -100), new Vector2(160, 160));
        var refObj = ui.Rect("ref_image", refHolder, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 160));
        // Moves the picture 10 units left of its holder's middle; the caption's own -10 offset
        // keeps it centred under the picture.
        refObj.Transform.LocalPosition = new Vector3(-10, 0, 0);
        var refImage = ui.Image(refObj, Color.White, 18, Sprites.LevelPicture(0));
        var refButton = refObj.AddComponent<UIButton>();
        refButton.Bind(c.UI, nameof(UIManager.zoom));
        ui.Label("reference caption", refHolder, new Vector2(0.5f, 0), new Vector2(-10, -16), new Vector2(200, 30), "Make this!", 22);
        return (refImage, refButton);
    }

    private static (UIImage, SceneObject, SceneObject) Progress(UiKit ui, SceneObject canvas)
    {
        var barBack = ui.Rect("progress", canvas, new Vector2(0.5f, 1), new Vector2(0, -42), new Vector2(440, 30));
        ui.Image(barBack, Color.Rgb(255, 255, 255, 0.92f), 15, raycast: false);
        // Leaves a rim of the back bar visible: (440 - 428) / 2 = 6 units at each end and (30 -
        // 20) / 2 = 5 above and below.
        var barFill = ui.Rect("progress fill", barBack, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(428, 20));
        var timerImage = ui.Image(barFill, Color.Rgb(246, 128, 160), 10, raycast: false);
        timerImage.Fill = FillMode.Horizontal;
        timerImage.FillAmount = 0;
        // The full bar's flash leaves it green; each cake's bar starts in its own colour again.
        var barColour = timerImage.Color;
        // The colour is read before any cake can tint the bar, so the listener restores the
        // starting colour however often the bar has turned green.
        canvas.Scene.Cues.Listen<LevelStarted>(_ => timerImage.Color = barColour);
        // The icons flank the bar: its half width is 220 and an icon's is 22, so at 250 from the
        // middle each stands 8 units clear of the end.
        var paintIcon = ui.Rect("paint icon", barBack, new Vector2(0.5f, 0.5f), new Vector2(-250, 0), new Vector2(44, 44));
        ui.Image(paintIcon, Color.White, 0, Sprites.Brush, raycast: false);
        var finishIcon = ui.Rect("finish icon", barBack, new Vector2(0.5f, 0.5f), new Vector2(250, 0), new Vector2(44, 44));
        ui.Image(finishIcon, Color.White, 0, Sprites.CakeIcon, raycast: false);
        return (timerImage, paintIcon, finishIcon);
    }

    private static UIText Counters(UiKit ui, SceneObject canvas, IReadOnlyList<string> levelNames)
    {
        var (_, coinText) = ui.CoinPill("coins", canvas, new Vector2(0, 1), new Vector2(100, -42), Color.Rgb(255, 255, 255, 0.92f));
        canvas.AddComponent<CoinCounterLabel>().label = coinText;
        // The cake's best stars lead its name: "★★☆ Cake 3 · Mint Heart" (drawn, the font has no star).
        var levelText = ui.Label("level name", canvas, new Vector2(0, 1), new Vector2(232, -94), new Vector2(300, 32), "", 22, align: TextAlign.Left);
        var ll = canvas.AddComponent<LevelLabel>();
        ll.label = levelText;
        ll.names = levelNames;
        // ToArray runs the query once, here. Left lazy, it would create three more star objects
        // each time it was enumerated.
        ll.stars = Enumerable.Range(0, 3).Select(k =>
            ui.Image(ui.Rect("level star " + (k + 1), canvas, new Vector2(0, 1), new Vector2(22 + k * 22, -94), new Vector2(22, 22)), LevelLabel.ToEarn, 0, Sprites.Badge, raycast: false)).ToArray();
        return levelText;
    }

    private static (SceneObject, SceneObject, SceneObject) Markers(Scene scene, UiKit ui, SceneObject canvas)
    {
        var marker1 = ui.Label("marker1", canvas, new Vector2(0.5f, 0), new Vector2(0, 62), new Vector2(620, 40),
            "Drag over the dotted stencil to pipe the cream", 24, Color.Rgb(120, 80, 96)).Object;
        var marker2 = ui.Rect("marker2", canvas, new Vector2(0.5f, 0.5f), new Vector2(250, -150), new Vector2(90, 90));
        // Takes no pointer hits: the hand floats near the middle of the screen, and a nozzle stops
        // following the finger while the pointer is over UI.
        ui.Image(marker2, Color.White, 0, Sprites.Hand, raycast: false);
        // Holding space swaps the pointing hand for a heart.
        marker2.AddComponent<imagescript>().m_Sprite = scene.Assets.Load<Sprite>(Sprites.Heart);
        // The text is a child of the card, so switching marker3 on or off takes both.
        var marker3 = ui.Rect("marker3", canvas, new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(320, 48));
        ui.Image(marker3, Color.Rgb(255, 206, 84), 24, raycast: false);
        ui.Label("marker3 text", marker3, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320, 48), "Special order!", 26, Color.White);
        return (marker1, marker2, marker3);
    }

    private static void Bubbles(UiKit ui, SceneObject canvas)
    {
        var bubbleCake = ui.Rect("bubble_cake", canvas, new Vector2(0, 1), new Vector2(330, -330), new Vector2(10, 10));
        var bcInner = ui.Rect("cake bubble", bubbleCake, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 84));
        ui.Image(bcInner, Color.White, 30, raycast: false);
        ui.Label("wish", bcInner, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(224, 76), "Could you make it\nlike my picture?", 21);
        // Only the inner card is switched off; the small holder stays active and merely marks the
        // place, so activating the card is enough to show it.
        bcInner.SetActive(false);

        // The comment's card holds two lines: the comment in its upper part and, under it, room for a second line
        // (see CommentSecondLine). It grows downwards from where a one-line card had its top edge.
        var bubbleText = ui.Rect("bubble_text", canvas, new Vector2(0.5f, 1), new Vector2(0, -205), new Vector2(10, 10));
        // Centred 205 below the top edge and 150 high, the card covers 130 to 280 units down.
        var btInner = ui.Rect("comment bubble", bubbleText, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 150));
        ui.Image(btInner, Color.White, 40, raycast: false);
        var btMid = ui.Rect("comment holder", btInner, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540, 140));
        // Measured from the card's middle, the comment spans -8 to 56 and the second line, at -38
        // and 44 high, spans -60 to -16. That leaves 8 units between them, inside the card's 75
        // either way.
        ui.Label("comment", btMid, new Vector2(0.5f, 0.5f), new Vector2(0, 24), new Vector2(540, 64), "", 34, Color.Rgb(214, 86, 124));
        Judging.PipingRemark.Build(ui, btInner);
        btInner.SetActive(false);
    }

    /// <summary>Where a second line of the comment goes, on the comment's holder (anchored at its middle): below the
    /// comment, inside the card, for text of about 24 canvas units.</summary>
    public static readonly Vector2 CommentSecondLineOffset = new(0, -38), CommentSecondLineSize = new(540, 44);

    /// <summary>The confetti the level-complete moment bursts, under its holder.</summary>
    public static SceneObject Confetti(UiKit ui, SceneObject canvas)
    {
        var confettiObj = ui.Stretch("confettiobject", canvas);
        var confetti = ui.Stretch("confetti", confettiObj);
        confetti.AddComponent<ConfettiBurst>();
        // The inner object starts off and is the one returned, while its holder stays active, so
        // the caller can switch on the returned object without touching the holder.
        confetti.SetActive(false);
        return confetti;
    }
}
