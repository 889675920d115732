/*
 * Runs the autoplaying bot as the game's frame driver and waits, within a limit of game time, for
 * it to reach each stage. Random side trips are switched off by setting their chances to 0, so a
 * timeout points to the behaviour under test.
 */
using Frosting.Engine;
using Frosting.Game.Flow;
using Frosting.Game.Album;

namespace Frosting.Game.Tests;

/// <summary>The bot plays on past what a stray tap may open over the game.</summary>
public class BotTests
{
    [Theory]
    [InlineData(false)] // before the first tap
    [InlineData(true)]  // while piping
    public void The_bot_closes_an_album_opened_under_it_and_finishes_the_cake(bool piping)
    {
        var g = new TestGame(frameTime: 1f / 30f);
        var bot = new Bot.Autoplay(g.Scene, 3) { ShopChance = 0 };
        g.Host.Driver = f => bot.Drive(f, g.Scene);
        // RunUntil returns false when its time runs out, so the assertion reports a bot that never
        // got this far.
        if (piping) Assert.True(g.Host.RunUntil(() => g.GM.gameState == GameState.Running && g.Nozzle.isMoving, 30f), "the bot never started piping");
        g.Handles().Album.Open(); // as a stray tap on its button does
        Assert.True(g.Showing(p => p.Album), "the album did not open");
        Assert.True(g.Host.RunUntil(() => bot.LevelsCompleted >= 1, 90f), "the bot got stuck under the album");
        Assert.False(g.Showing(p => p.Album));
    }

    [Theory]
    [InlineData(PointerKind.Mouse)]
    [InlineData(PointerKind.Touch)]
    public void The_bot_covers_every_guide_with_a_mouse_and_with_a_finger(PointerKind pointer)
    {
        var g = new TestGame(frameTime: 1f / 30f);
        var bot = new Bot.Autoplay(g.Scene, 5) { ShopChance = 0, WobblyChance = 0, ScribbleChance = 0, Pointer = pointer };
        g.Host.Driver = f => bot.Drive(f, g.Scene);
        Assert.True(g.Host.RunUntil(() => g.GM.gameState == GameState.Running && g.Nozzle.isMoving, 30f), "the bot never started piping");
        // Keeps hold of this nozzle, so the wait and its message stay with it even if the game
        // moves on to another.
        var nozzle = g.Nozzle;
        Assert.True(g.Host.RunUntil(() => nozzle.PaintActive, 30f), $"the bot left {nozzle.colliders.Transform.ChildCount} guides uncovered");
        Assert.True(g.Scene.Input.PointerKind == pointer, "the bot's frames did not say what its pointer is");
        Assert.True(g.Host.RunUntil(() => bot.LevelsCompleted >= 1, 60f), "the bot did not finish the cake");
    }
}
