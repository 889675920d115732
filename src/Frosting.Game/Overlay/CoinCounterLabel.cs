using Frosting.Engine;
using Frosting.Game.Progress;

namespace Frosting.Game.Overlay;

/// <summary>The main screen's coin counter: always the stored total.</summary>
public sealed class CoinCounterLabel : Behaviour
{
    public UIText label = null!;
    public override void Update()
    {
        // The figure is written out again only when the total changed.
        int coins = Wallet.Coins(Scene);
        if (text == null || coins != textOf)
        {
            text = coins.ToString();
            textOf = coins;
        }
        if (label.Text != text) label.Text = text;
    }

    [NotCloned] private string? text;
    [NotCloned] private int textOf;
}
