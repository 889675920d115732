/*
 * Compares, by reference, what GameHandles returns with what lookups by name, tag, component type
 * and static Instance find in a running TestGame. The panel test has to open a panel before
 * looking it up, so its taps form a fixed sequence. The level test keeps one GameHandles through a
 * level change and calls SameAsFoundByName before and after it, so a handle that held on to the
 * old level would fail the second call.
 */
using Frosting.Engine;
using Frosting.Game.Album;
using Frosting.Game.Composition;
using Frosting.Game.Flow;
using Frosting.Game.KeyPrizes;
using Frosting.Game.Settings;
using Frosting.Game.Shop;

namespace Frosting.Game.Tests;

/// <summary>The typed handles point at the very objects the game's own lookups find, and follow the level in play.</summary>
public class HandlesTests
{
    [Fact]
    public void The_scene_offers_its_handles_and_a_bare_scene_has_none()
    {
        var g = new TestGame();
        Assert.Same(g.Built.Handles, GameHandles.Of(g.Scene));
        // A scene made directly, without the game's setup, carries no handles: OrNull answers null
        // and Of throws, so code that may meet such a scene has to ask with OrNull.
        var bare = new Scene();
        Assert.Null(GameHandles.OrNull(bare));
        Assert.Throws<InvalidOperationException>(() => GameHandles.Of(bare));
    }

    [Fact]
    public void The_managers_and_panels_are_those_the_game_finds_by_name()
    {
        var g = new TestGame();
        var h = GameHandles.Of(g.Scene);
        // The string names the scene object and the type argument picks the component on it.
        // GameManager, InputHandler and CreamStrokeLayer all sit on the object "GameManager", so
        // renaming that one object breaks three lookups.
        Assert.Same(g.Host.Get<GameManager>("GameManager"), h.GameManager);
        Assert.Same(GameManager.Instance, h.GameManager);
        Assert.Same(g.Host.Get<InputHandler>("GameManager"), h.Input);
        Assert.Same(g.Host.Get<Cream.CreamStrokeLayer>("GameManager"), h.Strokes);
        Assert.Same(g.Host.Get<LevelManager>("LevelManager"), h.LevelManager);
        Assert.Same(LevelManager.Instance, h.LevelManager);
        Assert.Same(g.Host.Get<UIManager>("Canvas"), h.UI);
        Assert.Same(g.Host.Get<SettingsPanel>("settings"), h.SettingsPanel);
        Assert.Same(GameSettings.Of(g.Scene), h.Settings);
        Assert.Same(g.Scene.Singleton<AlbumPanel>(), h.Album);

        // Hidden panels are not found by name: each is shown the way a player shows it, then looked up.
        g.Host.TapUI(h.Buttons.ShopOpen);
        Assert.Same(g.Scene.Find("ShopPanel"), h.Panels.Shop);
        Assert.Same(ShopPanelUpgrade.Instance, h.Shop);
        Assert.Same(h.Panels.Shop.GetComponent<ShopPanelUpgrade>(), h.Shop);
        // The prizes are opened from the shop and closed before it, so ShopClose is tapped only
        // once RewardPanel is gone.
        g.Host.TapUI(h.Buttons.PrizesOpen);
        Assert.Same(g.Scene.Find("RewardPanel"), h.Panels.Prizes);
        Assert.Same(RandomRewardPanelManager.Instance, h.Prizes);
        g.Host.TapUI(h.Buttons.PrizesClose);
        Assert.Null(g.Scene.Find("RewardPanel"));
        g.Host.TapUI(h.Buttons.ShopClose);
        Assert.Null(g.Scene.Find("ShopPanel"));
        g.Host.TapUI(h.Buttons.SettingsOpen);
        Assert.Same(g.Scene.Find("settings panel"), h.Panels.Settings);
        g.Host.TapUI(h.Buttons.SettingsClose);
        Assert.False(PanelHandles.Showing(h.Panels.Settings));
    }

    [Fact]
    public void The_level_handles_follow_the_level_manager_across_a_level_change()
    {
        var g = new TestGame();
        var h = GameHandles.Of(g.Scene);
        // Kept so that the first level can still be questioned after h.Level has moved on to the
        // next one.
        var first = h.Level!;
        SameAsFoundByName(g, h);
        g.TapToStart();
        Assert.True(g.Host.RunUntil(() => g.Nozzle.isMoving, 6f));
        Assert.Same(g.Scene.Find("colour panel"), h.Panels.Colour);
        g.PipeCurrentNozzle();
        // Two counts of zero would also be equal, so the next check proves something only once at
        // least one deposit exists.
        Assert.True(h.Deposits > 0, "piping laid no deposit");
        Assert.Equal(g.Scene.CountWithTag("clone"), h.Deposits);
        Assert.Same(g.Scene.Find("shape panel"), h.Panels.Shape);
        Assert.Same(g.Scene.Find("spatula button"), h.Buttons.Spatula);

        var level = g.Level;
        g.Click(g.Handles.Buttons.Spatula);
        Assert.True(g.Host.RunUntil(() => g.Nozzle.finishedPath, 6f));
        // Starts at 1 because nozzle 0 was piped and smoothed step by step above; with three
        // nozzles this plays 1 and 2.
        for (int i = 1; i < level.players.Count; i++) g.PlayNozzle();
        Assert.True(g.Host.RunUntil(() => g.Scene.Find("level complete") != null, 8f));
        Assert.Same(g.Scene.Find("level complete"), h.Panels.LevelComplete);
        Assert.True(first.Nozzle(0).Revealed, "the first nozzle's icing band was not revealed");

        g.NextLevel();
        Assert.True(first.Root.IsDestroyed, "the first level is still in the scene");
        Assert.NotSame(first, h.Level);
        Assert.Equal(1, h.LevelIndex);
        SameAsFoundByName(g, h);
        Assert.Equal(0, h.Deposits);
    }

    /// <summary>
    /// Needs a level in play, since h.Level is used without a null check.
    /// </summary>
    private static void SameAsFoundByName(TestGame g, GameHandles h)
    {
        var level = h.Level!;
        Assert.Same(g.LM.selectedLevel, level.Root);
        Assert.Same(g.Level, level.Level);
        Assert.Same(g.Level.selectedplayer, h.Nozzle);
        // Equal compares the two lists item by item, so the handle may offer a collection of its
        // own as long as the nozzles and their order match.
        Assert.Equal(g.Level.players, level.Nozzles);
        Assert.Same(g.Scene.FindWithTag("cake"), level.Cake);
        Assert.Same(g.Scene.Find("spatula"), level.Spatula);
        Assert.Same(g.Scene.Find("customer"), level.Customer);
        Assert.Same(level.Root.GetComponent<Judging.PipingJudge>(), level.Judge);
        for (int n = 0; n < level.NozzleCount; n++)
        {
            var nozzle = level.Nozzle(n);
            // Stickers are found by number: n = 1 looks for "sticker1". The decoration is whatever
            // child comes first under it, while the stencil is found by name, so reordering the
            // children breaks only the decoration.
            var sticker = g.Scene.Find("sticker" + n)!;
            Assert.Same(sticker, nozzle.Sticker);
            Assert.Same(sticker.Transform.GetChild(0).Object, nozzle.Decoration);
            Assert.Same(sticker.Transform.Find("stencil")!.Object, nozzle.Stencil);
            Assert.Same(g.Level.players[n].colliders, nozzle.Colliders);
            Assert.Same(level.Root, nozzle.Controller.Transform.Parent!.Object);
        }
    }
}
