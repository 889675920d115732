/*
 * Plays the game through TestGame and checks the cues it raises, then checks the table that turns
 * cue types into sounds. The scene tests attach a list to the scene's cue queue, press, tap or
 * drag, and let the host run on so that queued cues are delivered into the list. They then compare
 * that list with expected cues by value and by position, so both the contents and the order of
 * delivery matter. Some tests clear the list first, so that only the cues of the action under test
 * remain. The table tests run no scene and find the cue types by reflection.
 */
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Cues;
using Frosting.Game.Shop;
using Frosting.Game.KeyPrizes;
using Frosting.Game.Progress;

namespace Frosting.Game.Tests;

/// <summary>The cues the real game raises, heard the way the desktop's sound layer hears them: delivered by the host.</summary>
public class GameCueTests
{
    /// <summary>
    /// The listener is attached once the game is built, so cues delivered during construction are
    /// not in the list. Pass a seeded prefs store when a test needs coins or owned items, because
    /// the game is built on it here.
    /// </summary>
    private static (TestGame G, List<ICue> Heard) Listening(MemoryPreferenceStore? prefs = null, int level = 0)
    {
        var g = level == 0 ? new TestGame(prefs) : TestGame.AtLevel(level, prefs);
        var heard = new List<ICue>();
        g.Scene.Cues.Listen(heard.Add);
        return (g, heard);
    }

    /// <summary>
    /// Keeps the order of delivery, so the result can be compared with an ordered list of expected
    /// cues.
    /// </summary>
    private static List<T> All<T>(List<ICue> heard) => heard.OfType<T>().ToList();

    [Fact]
    public void A_played_level_raises_one_completion_and_the_next_level_one_start()
    {
        var (g, heard) = Listening();
        g.PlayLevel();
        g.Host.Advance(1f);
        g.Press(b => b.Reward);
        g.NextLevel();
        g.TapToStart();
        g.Host.Advance(2f);

        var done = Assert.Single(All<LevelCompleted>(heard));
        Assert.Equal((0, 1), (done.Level, done.Nozzles));
        // Single throws unless exactly one comment was shown, so this also pins the number of
        // comments.
        Assert.Equal(All<CommentShown>(heard).Single().Points, done.Points);
        Assert.Equal(new[] { new LevelStarted(0), new LevelStarted(1) }, All<LevelStarted>(heard));
        Assert.True(heard.IndexOf(done) < heard.IndexOf(new LevelStarted(1)));
    }

    /// <summary>
    /// The coin cases sit below the first price of 50, with 49 just one coin short. In the third
    /// case 5000 coins are plenty but all nine items are owned, so the reason must not be the
    /// coins.
    /// </summary>
    [Theory]
    [InlineData(10, false, RefusalReason.NotEnoughCoins)]
    [InlineData(49, false, RefusalReason.NotEnoughCoins)]
    [InlineData(5000, true, RefusalReason.NothingLeftToBuy)]
    public void A_refused_purchase_says_why_and_changes_nothing(int coins, bool allOwned, RefusalReason why)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("TotalCoinsCount", coins);
        var keys = Enumerable.Range(1, 9).Select(i => "p1item" + i + "unlocked").ToArray();
        if (allOwned) foreach (var k in keys) prefs.SetInt(k, 1);
        var (g, heard) = Listening(prefs);
        g.Press(b => b.ShopOpen);
        g.Host.Step();
        // Ownership and price are read after the shop has opened and stepped, so whatever opening
        // it writes to the store does not count as a change made by the refused purchase.
        var owned = keys.Select(k => prefs.GetInt(k, 0)).ToArray();
        int price = prefs.GetInt("basepricekey");

        g.Press(b => b.ShopBuy);
        g.Host.Advance(3f); // longer than any roulette

        // A refusal reports the price asked and the coins held, for example 50 and 49, and the
        // coins must still be the same in the store afterwards.
        Assert.Equal(new PurchaseRefused(why, price, coins), Assert.Single(All<PurchaseRefused>(heard)));
        Assert.Empty(All<PurchaseStarted>(heard));
        Assert.Empty(All<PurchaseDone>(heard));
        Assert.Equal(coins, prefs.GetInt("TotalCoinsCount"));
        Assert.Equal(price, prefs.GetInt("basepricekey"));
        Assert.Equal(owned, keys.Select(k => prefs.GetInt(k, 0)));
    }

    [Fact]
    public void A_good_purchase_is_pressed_started_rolled_then_done_with_the_new_total()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("TotalCoinsCount", 500);
        var (g, heard) = Listening(prefs);
        g.Press(b => b.ShopOpen);
        g.Host.Step();
        // Drops the cues of opening the shop, whose own button press would otherwise come first in
        // the filtered list below.
        heard.Clear();

        g.Press(b => b.ShopBuy);
        Assert.True(g.Host.RunUntil(() => heard.OfType<PurchaseDone>().Any(), 4f), "the purchase never finished");

        var shop = heard.Where(c => c is ButtonPressed or PurchaseStarted or PurchaseDone or PurchaseRefused).ToList();
        Assert.Equal(3, shop.Count);
        Assert.Equal(new ButtonPressed("RandomButton"), shop[0]);
        Assert.Equal(new PurchaseStarted(50, 8), shop[1]);
        var done = Assert.IsType<PurchaseDone>(shop[2]);
        // 500 coins less the first price of 50 leave 450.
        Assert.Equal((50, 450), (done.Price, done.Total));
        // The cue counts items from 0 while the stored keys count from 1, so item 3 is saved under
        // p1item4unlocked.
        Assert.Equal(1, prefs.GetInt("p1item" + (done.Item + 1) + "unlocked"));
        // The sale also raises the stored price for the next purchase, from 50 to 100.
        Assert.Equal(100, prefs.GetInt("basepricekey"));
        // Sixteen roulette steps come between the start and the sale, over items that were not owned.
        var ticks = heard.Skip(heard.IndexOf(shop[1])).TakeWhile(c => c is not PurchaseDone).OfType<RouletteTick>().ToList();
        Assert.Equal(16, ticks.Count);
        Assert.All(ticks, t => Assert.InRange(t.Item, 1, 8));
    }

    [Fact]
    public void Each_finished_nozzle_announces_itself_once_with_the_colour_it_recorded_and_asks_for_a_vibration()
    {
        var (g, heard) = Listening(level: 4); // two nozzles
        g.TapToStart();
        g.PlayNozzle(8);
        g.PlayNozzle(3);
        g.Host.Advance(0.5f);

        Assert.Equal(new[] { new NozzleFinished(0, 8), new NozzleFinished(1, 3) }, All<NozzleFinished>(heard));
        Assert.Equal(new[] { 8, 3 }, g.Level.correctcolors);
        // The vibration has to be the very next cue in the list. IndexOf compares by value, which
        // finds the right entry because the two cues differ in nozzle and colour.
        foreach (var f in All<NozzleFinished>(heard))
            Assert.Equal(new VibrationRequested(Vibration.DefaultMilliseconds), heard[heard.IndexOf(f) + 1]);
    }

    [Fact]
    public void Cream_starts_and_stops_pair_up_over_a_drag_with_a_pause_and_every_deposit_falls_inside_a_flow()
    {
        var (g, heard) = Listening();
        g.TapToStart();
        // The drag has to wait until the nozzle is moving, since the guide points are taken from
        // its colliders.
        Assert.True(g.Host.RunUntil(() => g.Nozzle.isMoving, 6f));
        var guides = g.Nozzle.colliders.Transform.Children.Select(c => g.ScreenFor(c.Position)).ToList();
        // The first drag keeps the finger down and the second begins at the point where the first
        // ended. With 20 guides they cover 0 to 9 and then 9 to 19, so there is a rest in
        // mid-stroke but no jump.
        int half = guides.Count / 2;
        g.Host.Drag(guides.Take(half).ToList(), 1.2f, release: false);
        g.Host.Advance(0.3f); // the finger rests: no cream
        g.Host.Drag(guides.Skip(half - 1).ToList(), 1.2f);
        g.Host.Advance(0.3f);

        var flow = heard.Where(c => c is CreamStarted or CreamStopped or DepositLaid).ToList();
        // Replays the cues as a two-state switch: a start is legal only while stopped, a stop or a
        // deposit only while flowing.
        bool flowing = false;
        int starts = 0;
        foreach (var c in flow)
        {
            switch (c)
            {
                case CreamStarted s:
                    Assert.False(flowing, "a second start without a stop");
                    Assert.True(s.Speed > 0);
                    flowing = true;
                    starts++;
                    break;
                case CreamStopped:
                    Assert.True(flowing, "a stop without a start");
                    flowing = false;
                    break;
                case DepositLaid d:
                    Assert.True(flowing, "a deposit outside a flow");
                    break;
            }
        }
        Assert.False(flowing, "the flow never stopped after the finger lifted");
        Assert.True(starts >= 2, $"the rest should have stopped the flow and the second stroke restarted it ({starts} starts)");
        // Ties the cues to the cream itself: one DepositLaid for each deposit the game counts.
        Assert.Equal(g.Deposits(), All<DepositLaid>(heard).Count);
    }

    [Fact]
    public void A_prize_box_pays_at_the_tap_opens_after_its_key_flies_and_its_coins_count_up_to_the_total()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("TotalCoinsCount", 5);
        var (g, heard) = Listening(prefs);
        g.Press(b => b.ShopOpen);
        g.Press(b => b.PrizesOpen);
        g.Host.Step();
        Assert.Equal(new KeyGained(2, 2), Assert.Single(All<KeyGained>(heard)));
        var panel = g.Handles().Prizes;
        // Box 4 is tapped below, yet the prize expected is entry 0 of the array, so the amount
        // does not go by the box's position. It is read before the tap.
        int amount = panel.itemsArray[0].amount;
        heard.Clear();

        g.Host.TapUI(panel.itemBtn[4]);
        g.Host.Advance(4f);

        Assert.Equal(new CoinsPaid(amount, 5 + amount), Assert.Single(All<CoinsPaid>(heard)));
        Assert.Equal(new PrizeBoxOpened(4, amount, 1), Assert.Single(All<PrizeBoxOpened>(heard)));
        Assert.True(heard.IndexOf(All<CoinsPaid>(heard)[0]) < heard.IndexOf(All<PrizeBoxOpened>(heard)[0]));
        var arrivals = All<CoinArrived>(heard);
        // The number of flying coins is capped, so a large prize gives fewer arrivals than coins.
        // Starting from 5 coins, a prize of 3 gives three arrivals with running totals of 6, 7 and
        // 8.
        int ticks = Math.Min(amount, CoinAnimation.MaxCoins);
        Assert.Equal(Enumerable.Range(0, ticks).Select(i => new CoinArrived(i, ticks, 5 + i + 1)), arrivals);
        Assert.True(heard.IndexOf(All<PrizeBoxOpened>(heard)[0]) < heard.IndexOf(arrivals[0]));
    }

    [Fact]
    public void A_restart_completes_nothing_and_the_next_tap_starts_the_same_cake_and_lands_its_stencil_again()
    {
        var (g, heard) = Listening(level: 2);
        g.TapToStart();
        // Both conditions are needed: the nozzle must be moving for the drag, and the reset button
        // must be showing before it can be pressed.
        Assert.True(g.Host.RunUntil(() => g.Nozzle.isMoving && g.UI.resetbtn.ActiveSelf, 6f));
        // Only four guide points are traced, which leaves the nozzle unfinished when the restart
        // comes.
        var guides = g.Nozzle.colliders.Transform.Children.Select(c => g.ScreenFor(c.Position)).Take(4).ToList();
        g.Host.Drag(guides, 0.6f);
        g.Press(b => b.Restart);
        // The next tap counts as a start only once the game is back in its idle state with the
        // camera ready, so wait for both.
        Assert.True(g.Host.RunUntil(() => g.GM.gameState == Flow.GameState.None && g.Input.nextcamactive, 3f));
        g.Host.Advance(0.2f);
        g.TapToStart();
        g.Host.Advance(2f);

        Assert.Empty(All<LevelCompleted>(heard));
        Assert.Empty(All<NozzleFinished>(heard));
        Assert.Equal(new[] { new LevelStarted(2), new LevelStarted(2) }, All<LevelStarted>(heard));
        Assert.Equal(2, All<StencilLanded>(heard).Count);
        // Without this check the two below could pass on no cream at all: the counts would both be
        // 0, and a missing stop gives index -1, which is less than any position found.
        Assert.NotEmpty(All<CreamStarted>(heard));
        Assert.Equal(All<CreamStarted>(heard).Count, All<CreamStopped>(heard).Count);
        Assert.True(heard.FindLastIndex(c => c is CreamStopped) < heard.IndexOf(new ButtonPressed("restart")));
    }

    /// <summary>The milestones of one whole one-nozzle level, from the tap to the next cake, in the order they happen.
    /// Repeating cues (deposits, the flow, button taps, vibrations) are left out here and tested on their own.</summary>
    private static readonly string[] OneLevel =
    {
        "LevelStarted 0",
        "StencilLanded 0",
        "CreamColourPicked 1", // preselected as the stencil lands
        "ProgressFull",
        "SpatulaPass 0",
        "StencilLifted 0",
        "NozzleFinished 0 1",
        "CommentShown",
        "LevelCompleted 0",
        "Confetti",
        "PanelOpened level complete",
        "ScoreShown 0 3", // a careful trace in the red the first cake asks for
        "GiftOpened",
        "CoinsPaid",
        "PanelClosed level complete",
    };

    /// <summary>
    /// Turns a cue into the text used in OneLevel, or null for a cue that is not a milestone. A new
    /// milestone needs a case here and a line there, at the place where it occurs. Coin amounts are
    /// left out of the text because the gift is picked from a table; the test checks them
    /// separately.
    /// </summary>
    private static string? Milestone(ICue c) => c switch
    {
        LevelStarted s => $"LevelStarted {s.Level}",
        StencilLanded s => $"StencilLanded {s.Sticker}",
        CreamColourPicked p => $"CreamColourPicked {p.Code}",
        ProgressFull => "ProgressFull",
        SpatulaPass s => $"SpatulaPass {s.Sticker}",
        StencilLifted s => $"StencilLifted {s.Sticker}",
        NozzleFinished n => $"NozzleFinished {n.Nozzle} {n.ColourCode}",
        CommentShown => "CommentShown",
        LevelCompleted l => $"LevelCompleted {l.Level}",
        Confetti => "Confetti",
        PanelOpened p => $"PanelOpened {p.Panel}",
        PanelClosed p => $"PanelClosed {p.Panel}",
        ScoreShown s => $"ScoreShown {s.Level} {s.Stars}",
        GiftOpened => "GiftOpened",
        CoinsPaid => "CoinsPaid",
        _ => null,
    };

    [Fact]
    public void The_cues_of_one_whole_level_come_in_the_order_the_player_sees_them()
    {
        var (g, heard) = Listening();
        g.PlayLevel();
        g.Host.Advance(1f);
        g.Press(b => b.Reward);
        g.NextLevel();

        // OfType drops the nulls, leaving just the milestones. Equality with OneLevel then catches
        // a missing, repeated or misplaced one.
        var seen = heard.Select(Milestone).OfType<string>().ToList();
        Assert.Equal(OneLevel, seen);
        var gift = All<GiftOpened>(heard).Single();
        Assert.Contains(gift.Coins, Flow.UIManager.RewardTable);
        // The wallet is read after the payment, so the total in the cue must already include the
        // gift.
        Assert.Equal(new CoinsPaid(gift.Coins, Wallet.Coins(g.Scene)), All<CoinsPaid>(heard).Single());
        // The flow of cream lies between the stencil landing and the spatula.
        var firstCream = heard.FindIndex(c => c is CreamStarted);
        var lastStop = heard.FindLastIndex(c => c is CreamStopped);
        // If no cream had flowed, firstCream would be -1 and fall below the stencil's index, so
        // this fails rather than passing on nothing.
        Assert.InRange(firstCream, heard.FindIndex(c => c is StencilLanded), lastStop);
        Assert.True(lastStop < heard.FindIndex(c => c is SpatulaPass));
    }

    [Fact]
    public void A_click_is_announced_before_the_cues_its_handler_raises()
    {
        var (g, heard) = Listening();
        g.Press(b => b.ShopOpen);
        g.Host.Step();
        // The whole list is compared, so an extra cue from opening the shop fails the test as
        // well.
        Assert.Equal(new ICue[] { new ButtonPressed("shop button"), new PanelOpened("ShopPanel") }, heard);
        heard.Clear();
        g.UI.hideShopPanel();
        g.UI.hideShopPanel(); // closing a closed panel is no news
        // The panel is closed by direct calls, so no ButtonPressed is raised. No step has run
        // since, so the cue is still waiting in the queue and has not reached the list.
        Assert.Equal(new ICue[] { new PanelClosed("ShopPanel") }, g.Scene.Cues.Pending);
    }
}

/// <summary>
/// Checks the sound table against the cue types and the Sound enum in both directions, so that
/// adding or removing either one without updating the table fails a test.
/// </summary>
public class CueSoundTableTests
{
    /// <summary>
    /// Found by reflection in the game's own assembly, so a new cue type is covered without
    /// touching this test. Stranger below belongs to the test assembly and stays out.
    /// </summary>
    private static readonly Type[] GameCues = typeof(LevelStarted).Assembly.GetTypes()
        .Where(t => typeof(ICue).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface).ToArray();

    [Fact]
    public void Every_cue_of_the_game_is_either_heard_or_deliberately_silent_and_every_sound_has_a_cue()
    {
        Assert.NotEmpty(GameCues);
        var missing = GameCues.Where(t => !CueSounds.Table.ContainsKey(t)).Select(t => t.Name).ToList();
        Assert.True(missing.Count == 0, "no sound or silence chosen for: " + string.Join(", ", missing));
        Assert.All(CueSounds.Table.Keys, k => Assert.Contains(k, GameCues));
        // A silent cue has an entry in the table but no SoundCall, and OfType skips it.
        var used = CueSounds.Table.Values.OfType<SoundCall>().Select(s => s.Sound).ToHashSet();
        Assert.Equal(Enum.GetValues<Sound>().ToHashSet(), used);
        // The lower bound keeps a sound from being silenced through its volume; silence is
        // expressed by an entry without a SoundCall.
        Assert.All(CueSounds.Table.Values.OfType<SoundCall>(), s => Assert.InRange(s.Volume, 0.05f, 1f));
    }

    [Fact]
    public void A_cue_the_game_does_not_know_is_silent()
    {
        Assert.Null(CueSounds.For(new Stranger()));
        // A known cue as the counterpart, so that a lookup returning null for everything would
        // fail.
        Assert.Equal(Sound.Cream, CueSounds.For(new DepositLaid(Vector3.Zero, 3))!.Value.Sound);
    }

    private sealed record Stranger : ICue;
}
