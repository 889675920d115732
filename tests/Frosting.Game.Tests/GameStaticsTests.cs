using System.Reflection;
using Frosting.Game.Replays;

namespace Frosting.Game.Tests;

public class GameStaticsTests
{
    // Several games run side by side in one process (the tests, the soak's runs): a static that can be written after
    // start-up is state they would share. Caches made on first use are kept in readonly lazies instead.
    [Fact]
    public void The_game_holds_no_writable_static_field()
    {
        var writable = typeof(PlayState).Assembly.GetTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsInitOnly && !f.IsLiteral && !f.Name.Contains('<') && !f.DeclaringType!.Name.Contains('<'))
            .Select(f => f.DeclaringType!.FullName + "." + f.Name)
            .Order();
        Assert.Empty(writable);
    }
}
