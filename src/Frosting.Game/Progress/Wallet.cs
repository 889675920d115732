using Frosting.Engine;

namespace Frosting.Game.Progress;

/// <summary>The coin total and the key count of the scene's game, for code that only needs those: each call reads or
/// changes them through <see cref="PlayerProgress"/>, at the moment it happens.</summary>
public static class Wallet
{
    /// <summary>The coin total for display and checks; a negative total written by something else counts as 0.</summary>
    public static int Coins(Scene scene) => PlayerProgress.Of(scene).Coins;

    public static void AddCoins(Scene scene, int amount) => PlayerProgress.Of(scene).AddCoins(amount);

    public static bool GiveFirstLaunchCoins(Scene scene) => PlayerProgress.Of(scene).GiveFirstLaunchCoins();

    public static int KeyCount(Scene scene) => PlayerProgress.Of(scene).KeyCount;

    /// <summary>The keys the prize panel gives the first time it opens, while no key count is stored yet.</summary>
    public const int FirstKeys = PlayerProgress.FirstKeys;

    /// <summary>One key for a well-piped cake, while the player holds fewer than 3 (see <see cref="PlayerProgress.EarnKey"/>).</summary>
    public static bool EarnKey(Scene scene) => PlayerProgress.Of(scene).EarnKey();
}
