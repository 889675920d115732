namespace Frosting.Game.Cues;

/// <summary>The game's short sounds; the desktop synthesizes one buffer for each.</summary>
public enum Sound { Tap, Cream, Coin, Purchase, Confetti }

/// <summary>How a cue is heard: which sound, how loud (0..1), and the least time between two plays of it, so a cue that
/// comes every physics step does not stack dozens of copies.</summary>
public readonly record struct SoundCall(Sound Sound, float Volume = 1f, float MinGapSeconds = 0f);

/// <summary>What every cue sounds like. Each cue type of the game has an entry; null means deliberately silent.</summary>
public static class CueSounds
{
    public static readonly IReadOnlyDictionary<Type, SoundCall?> Table = new Dictionary<Type, SoundCall?>
    {
        [typeof(LevelStarted)] = null, // the camera's glide to the cake is the feedback
        [typeof(StencilLanded)] = null, // quiet: the player is about to pipe
        [typeof(CreamStarted)] = null, // each deposit squishes; the start itself adds nothing
        [typeof(DepositLaid)] = new SoundCall(Sound.Cream, 0.5f, MinGapSeconds: 0.11f),
        [typeof(CreamStopped)] = null, // the squishes simply stop
        [typeof(ProgressFull)] = null, // the bar's flash shows it
        [typeof(SpatulaPass)] = null, // follows the button's tap
        [typeof(StencilLifted)] = null, // follows the spatula without a break
        [typeof(NozzleFinished)] = null, // the sticker reveal shows it
        [typeof(CreamColourPicked)] = null, // the colour button taps
        [typeof(ShapePicked)] = null, // the shape button taps
        [typeof(CakeColourPicked)] = null, // the cake button taps
        [typeof(CommentShown)] = null, // read, not heard
        [typeof(LevelCompleted)] = null, // the confetti half a second later is the celebration
        [typeof(ScoreShown)] = null, // the stars popping in are the show; the confetti has just sounded
        [typeof(Confetti)] = new SoundCall(Sound.Confetti),
        [typeof(GiftOpened)] = null, // the coins it pays chime
        [typeof(CoinsPaid)] = new SoundCall(Sound.Coin),
        [typeof(CoinArrived)] = null, // the payment chimed once; fifteen more 0.05 s apart would only clatter
        [typeof(KeyGained)] = null, // comes with opening the prize panel, which taps
        [typeof(PrizeBoxOpened)] = null, // its coins chimed at the tap
        [typeof(PurchaseStarted)] = null, // the buy button taps
        [typeof(RouletteTick)] = null, // the glow is enough for now
        [typeof(PurchaseDone)] = new SoundCall(Sound.Purchase),
        [typeof(PurchaseRefused)] = null, // the red button already says no; the press taps
        [typeof(PanelOpened)] = null, // opened by a button, which taps
        [typeof(PanelClosed)] = null, // closed by a button, which taps
        [typeof(ButtonPressed)] = new SoundCall(Sound.Tap, 0.6f),
        [typeof(VibrationRequested)] = null, // a rumble, not a sound; the desktop has no vibrator
    };

    /// <summary>The sound for a cue, or null when it is silent or not the game's.</summary>
    public static SoundCall? For(Frosting.Engine.ICue cue) => Table.TryGetValue(cue.GetType(), out var s) ? s : null;
}
