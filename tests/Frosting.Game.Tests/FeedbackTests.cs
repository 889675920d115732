/*
 * Drives whole games through presses, taps and the Esc key, and compares what is visible with what
 * is stored. PressEsc and AtNozzleTurn bring a game to the state a test needs; the tests then run
 * frames and look at marks, texts, positions and scales. Visibility is often read as
 * ActiveInHierarchy, which is false when a parent is hidden, so a mark on a closed panel does not
 * pass. Effects that move, such as the shake and the pulse, are sampled over many frames.
 */
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Shop;
using Frosting.Game.Choosers;
using Frosting.Game.Cream;

namespace Frosting.Game.Tests;

/// <summary>What the player is told and shown in answer to what they do: marks on their picks, a refused purchase,
/// a new nozzle at once, the waiting gift, the key prizes and Esc.</summary>
public class FeedbackTests
{
    /// <summary>
    /// Holds the key for one frame and releases it in the next, so that calls in a row count as
    /// separate presses.
    /// </summary>
    private static void PressEsc(TestGame g)
    {
        g.Host.HoldKey(Key.Escape);
        g.Host.Step();
        g.Host.ReleaseKey(Key.Escape);
        g.Host.Step();
    }

    /// <summary>
    /// Starts the level with the given zero-based index and runs until the nozzle may move and the
    /// colour panel shows. If that takes more than 6 seconds of game time the calling test fails
    /// here.
    /// </summary>
    private static TestGame AtNozzleTurn(int level = 0)
    {
        var g = TestGame.AtLevel(level);
        g.TapToStart();
        Assert.True(g.Host.RunUntil(() => g.Nozzle.isMoving && g.Showing(p => p.Colour), 6f));
        return g;
    }

    [Fact]
    public void Only_the_picked_colour_is_marked_and_the_mark_stands_out_from_the_panel()
    {
        var g = AtNozzleTurn();
        var marks = g.Built.Parts.Colours.Marks;
        // Before any press the first mark is already on, because red is preselected when a level
        // starts.
        Assert.Equal(new[] { 0 }, Enumerable.Range(0, marks.Count).Where(i => marks[i].ActiveInHierarchy));
        g.Press(g.CreamSwatch("orange"));
        // The marks stand in the order of HandlerNames, so the handler's place in that list is
        // also the index of its mark.
        int orange = Array.IndexOf(chooserscript.HandlerNames, "orange");
        Assert.Equal(new[] { orange }, Enumerable.Range(0, marks.Count).Where(i => marks[i].ActiveInHierarchy));
        // A white ring on the white panel was the fault: the mark must differ clearly from what it sits on.
        var ring = marks[orange].RequireComponent<UIImage>().Color;
        var panel = g.CreamGroup().RequireComponent<UIImage>().MustShow().Color;
        // Adds up the differences of the three channels. White on white gives 0, and the sum must
        // exceed 0.6.
        Assert.True(MathF.Abs(ring.R - panel.R) + MathF.Abs(ring.G - panel.G) + MathF.Abs(ring.B - panel.B) > 0.6f, $"mark {ring} on panel {panel}");
        Assert.True(marks[orange].Transform.FindRequired("tick").Object.ActiveInHierarchy);
    }

    [Fact]
    public void The_picked_shape_is_marked_and_the_mark_follows_the_next_pick()
    {
        var g = AtNozzleTurn();
        // The shape is picked after piping, and until the first pick no shape is marked.
        g.PipeCurrentNozzle();
        var marks = g.Built.Parts.Shapes.Chooser.marks;
        g.Host.Step();
        Assert.DoesNotContain(marks, m => m.ActiveInHierarchy);
        foreach (var (button, index) in new[] { (CreamShape.Pearl, 1), (CreamShape.Star, 0), (CreamShape.Ribbon, 3) })
        {
            g.Click(g.Handles.ShapeButtons[button]);
            g.Host.Step();
            Assert.Equal(new[] { index }, Enumerable.Range(0, marks.Count).Where(i => marks[i].ActiveInHierarchy));
            Assert.True(g.Built.Parts.Shapes.Chooser.ticks[index].ActiveInHierarchy);
        }
    }

    /// <summary>
    /// The item costs 50, so 10 coins leave 40 missing and none leave 50. With 49 the text must
    /// change to the singular "coin".
    /// </summary>
    [Theory]
    [InlineData(10, "40 more coins needed")]
    [InlineData(0, "50 more coins needed")]
    [InlineData(49, "1 more coin needed")]
    public void A_refused_purchase_shakes_the_button_and_says_how_many_coins_are_missing(int coins, string said)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("TotalCoinsCount", coins);
        var g = new TestGame(prefs);
        g.Press(b => b.ShopOpen);
        g.Host.Step();
        var button = g.Handles().Buttons.ShopBuy.Transform;
        var home = button.LocalPosition;
        var line = g.Handles().Shop.refusalText!;
        Assert.False(line.Object.ActiveInHierarchy);
        g.Host.TapUI(button.Object);
        Assert.True(line.Object.ActiveInHierarchy);
        Assert.Equal(said, line.Text);
        float moved = 0;
        // Keeps the largest sideways distance over twenty frames, because a shake swings back and
        // a single frame could catch the button near its home.
        for (int i = 0; i < 20; i++) { g.Host.Step(); moved = MathF.Max(moved, MathF.Abs(button.LocalPosition.X - home.X)); }
        Assert.True(moved > 5, $"the button moved {moved}");
        // The default of -1 tells a missing entry from a balance of 0, which one of the rows uses.
        Assert.Equal(coins, prefs.GetInt("TotalCoinsCount", -1));
        g.Host.Advance(2.5f);
        Assert.Equal(home, button.LocalPosition);
        Assert.False(line.Object.ActiveInHierarchy);
    }

    [Fact]
    public void A_newly_selected_nozzle_shows_at_once_on_the_nozzles_that_have_not_piped()
    {
        var g = AtNozzleTurn(4);
        Assert.Equal(2, g.Level.players.Count);
        // Pipe a little of the first nozzle's guide, so it has cream and keeps its model.
        var points = g.Nozzle.colliders.Transform.Children.Take(4).Select(c => g.ScreenFor(c.Position)).ToList();
        // Four guide points are enough to leave cream but do not finish the nozzle, so the test
        // has one nozzle that has piped and one that has not.
        g.Host.Drag(points, 0.6f);
        Assert.True(g.Nozzle.colcount > 0);
        // Identifies a nozzle's model by its mesh, which can be compared with the mesh of the
        // shop's model.
        var mesh = (Frosting.Game.Nozzle.PlayerController p) => p.Model().RequireComponent<MeshFilter>().SharedMesh;
        var first = mesh(g.Level.players[0]);
        var cupcake = g.Built.NozzleModels[6].RequireComponent<MeshFilter>().SharedMesh;
        Assert.NotSame(cupcake, mesh(g.Level.players[1]));

        // Saved items count from 1, so item 7 is entry 6 both in the shop's list and in
        // NozzleModels. It is unlocked in the store so that the tap selects it without a purchase.
        g.Scene.Preferences.SetInt("p1item7unlocked", 1);
        g.Press(b => b.ShopOpen);
        g.Host.Step();
        g.Host.TapUI(g.Handles().Shop.allBallItem[6]);
        g.Host.Step();
        Assert.Same(first, mesh(g.Level.players[0]));
        Assert.Same(cupcake, mesh(g.Level.players[1]));
        // The new model must be there once, not added a second time.
        Assert.Equal(1, g.Level.players[1].Transform.Children.Count(c => c.Object.GetComponent<MeshFilter>()?.SharedMesh == cupcake));
    }

    [Fact]
    public void The_unopened_gift_pulses_with_Tap_to_open_and_Next_cake_says_the_tip_stays_behind()
    {
        var g = new TestGame();
        g.PlayLevel();
        var panel = g.Built.Parts.LevelComplete;
        Assert.True(g.Host.RunUntil(() => panel.Panel.ActiveSelf, 6f));
        var hint = g.UI.giftHint!;
        var note = g.UI.tipNote!;
        Assert.True(hint.ActiveInHierarchy);
        Assert.Equal("Tap to open", hint.Transform.GetChild(0).Object.RequireComponent<UIText>().Text);
        Assert.True(note.ActiveInHierarchy);
        Assert.Contains("tip", note.RequireComponent<UIText>().Text);
        // Follows the lowest and highest scale over 90 frames, since a pulse cannot be seen in one
        // frame. The range must be wider than 0.06.
        float low = float.MaxValue, high = 0;
        for (int i = 0; i < 90; i++)
        {
            g.Host.Step();
            float s = panel.Reward.Transform.LocalScale.X;
            low = MathF.Min(low, s);
            high = MathF.Max(high, s);
        }
        Assert.True(high - low > 0.06f, $"the gift's scale went from {low} to {high}");

        g.Press(b => b.Reward);
        Assert.False(hint.ActiveInHierarchy);
        Assert.False(note.ActiveInHierarchy);
        g.Host.Advance(1.5f);
        // Once the gift is opened the pulse must end at the normal scale and not stop at some size
        // in between.
        Assert.Equal(1f, panel.Reward.Transform.LocalScale.X, 2);
    }

    /// <summary>
    /// An unopened gift sends one TipLeftBehind cue and pays nothing; an opened one pays and sends
    /// none.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Next_cake_before_the_gift_is_opened_leaves_the_tip_and_says_so(bool open, int leftBehind)
    {
        var g = new TestGame();
        var heard = new List<Frosting.Game.Cues.TipLeftBehind>();
        g.Scene.Cues.Listen<Frosting.Game.Cues.TipLeftBehind>(c => heard.Add(c));
        g.PlayLevel();
        Assert.True(g.Host.RunUntil(() => g.Built.Parts.LevelComplete.Panel.ActiveSelf, 6f));
        int coins = g.Prefs.GetInt("TotalCoinsCount", 0);
        if (open) g.Press(b => b.Reward);
        // Measured before the next cake and compared again after it, so moving on may neither pay
        // the tip late nor take it back.
        int paid = g.Prefs.GetInt("TotalCoinsCount", 0) - coins;
        g.NextLevel();
        Assert.Equal(leftBehind, heard.Count);
        Assert.Equal(paid, g.Prefs.GetInt("TotalCoinsCount", 0) - coins);
        Assert.Equal(open, paid > 0);
    }

    [Fact]
    public void The_key_panel_says_what_its_boxes_are()
    {
        var g = new TestGame();
        g.Press(b => b.ShopOpen);
        g.Press(b => b.PrizesOpen);
        g.Host.Step();
        var text = g.Handles().Prizes.tapToOpen.MustShow().Text;
        Assert.Contains("key", text);
        Assert.Contains("coins", text);
    }

    /// <summary>
    /// Each press closes one layer, the topmost first, so the shop must still be open after the
    /// first press.
    /// </summary>
    [Fact]
    public void Esc_closes_the_key_panel_then_the_shop_then_does_nothing()
    {
        var g = new TestGame();
        var shop = g.Built.Parts.Shop.Panel;
        var keys = g.Built.Parts.Reward.Panel;
        g.Press(b => b.ShopOpen);
        g.Press(b => b.PrizesOpen);
        Assert.True(keys.ActiveSelf);
        PressEsc(g);
        Assert.False(keys.ActiveSelf);
        Assert.True(shop.ActiveSelf);
        PressEsc(g);
        Assert.False(shop.ActiveSelf);
        PressEsc(g);
        Assert.False(shop.ActiveSelf || keys.ActiveSelf);
        // The game goes on as before: a tap still starts the level.
        g.TapToStart();
        Assert.True(g.Host.RunUntil(() => g.Nozzle.isMoving, 6f));
    }

    [Fact]
    public void Esc_puts_a_zoomed_picture_back()
    {
        var g = AtNozzleTurn();
        var picture = g.Built.Parts.Hud.ReferenceButton;
        // Taken before the zoom, as the size the picture must return to.
        var size = picture.Transform.LocalScale;
        g.Host.TapUI(picture.Object);
        // Lets the zoom finish first, so Esc acts on a picture at rest.
        g.Host.Advance(1.2f);
        Assert.True(g.UI.zoomed);
        PressEsc(g);
        g.Host.Advance(0.7f);
        Assert.False(g.UI.zoomed);
        Assert.True(Vector3.Distance(size, picture.Transform.LocalScale) < 0.01f);
    }
}
