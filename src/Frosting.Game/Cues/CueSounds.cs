namespace Frosting.Game.Cues;

/// <summary>The game's sounds. Each is synthesized by code (Frosting.Game.Audio.SoundRecipes); Cream is the one held
/// voice, a squish that lasts while the cream flows.</summary>
public enum Sound { Tap, Cream, Coin, Purchase, Confetti, Chime, Tick, Fanfare, Nope, Sparkle, Thump }

/// <summary>What a call does to its sound: most play once; the cream squish is started, followed and stopped.</summary>
public enum SoundHold { Once, Start, Follow, Stop }

/// <summary>How a cue is heard: which sound, how loud (0..1), the least time between two plays of it (so a cue that
/// comes every physics step does not stack dozens of copies), a pitch shift in semitones, and for the held squish
/// what to do with it and the stroke's speed in world units a second.</summary>
public readonly record struct SoundCall(Sound Sound, float Volume = 1f, float MinGapSeconds = 0f, float Semitones = 0f,
    SoundHold Hold = SoundHold.Once, float Speed = 0f);

/// <summary>What every cue sounds like. Each cue type of the game has an entry; null means deliberately silent.</summary>
public static class CueSounds
{
    public static readonly IReadOnlyDictionary<Type, SoundCall?> Table = new Dictionary<Type, SoundCall?>
    {
        [typeof(LevelStarted)] = null, // the tap that starts it and the camera's glide are the feedback
        [typeof(StencilLanded)] = null, // quiet: the player is about to pipe
        [typeof(CreamStarted)] = new SoundCall(Sound.Cream, 0.9f, Hold: SoundHold.Start),
        [typeof(DepositLaid)] = new SoundCall(Sound.Cream, 0.9f, Hold: SoundHold.Follow),
        [typeof(CreamStopped)] = new SoundCall(Sound.Cream, 0.9f, Hold: SoundHold.Stop),
        [typeof(ProgressFull)] = null, // the bar's flash shows it, and the nozzle's chime follows
        [typeof(SpatulaPass)] = null, // follows the button's tap
        [typeof(StencilLifted)] = null, // follows the spatula without a break
        [typeof(NozzleFinished)] = new SoundCall(Sound.Chime, 0.8f),
        [typeof(CreamColourPicked)] = null, // the colour button taps
        [typeof(ShapePicked)] = null, // the shape button taps
        [typeof(CakeColourPicked)] = null, // the cake button taps
        [typeof(CommentShown)] = null, // read, not heard
        [typeof(LevelCompleted)] = new SoundCall(Sound.Fanfare, 0.8f),
        [typeof(ScoreShown)] = null, // the stars popping in are the show; the fanfare has just sounded
        [typeof(Confetti)] = new SoundCall(Sound.Confetti, 0.8f),
        [typeof(GiftOpened)] = null, // the coins it pays ring at the same instant
        [typeof(TipLeftBehind)] = null, // the button said so in words before the press
        [typeof(CoinsPaid)] = new SoundCall(Sound.Coin, 0.8f),
        [typeof(CoinArrived)] = new SoundCall(Sound.Coin, 0.55f, MinGapSeconds: 0.03f), // pitch climbs with the run: For()
        [typeof(KeyGained)] = null, // comes with opening the prize panel, which taps, or with a 3-star cake, whose stars pop
        [typeof(PrizeBoxOpened)] = new SoundCall(Sound.Sparkle, 0.8f),
        [typeof(PurchaseStarted)] = null, // the buy button taps and the roulette ticks follow at once
        [typeof(RouletteTick)] = new SoundCall(Sound.Tick, 0.6f),
        [typeof(PurchaseDone)] = new SoundCall(Sound.Purchase, 0.85f),
        [typeof(PurchaseRefused)] = new SoundCall(Sound.Nope, 0.8f),
        [typeof(PanelOpened)] = null, // opened by a button, which taps
        [typeof(PanelClosed)] = null, // closed by a button, which taps
        [typeof(ButtonPressed)] = new SoundCall(Sound.Tap, 0.6f),
        [typeof(VibrationRequested)] = new SoundCall(Sound.Thump, 0.5f, MinGapSeconds: 0.12f), // and a gamepad rumble
    };

    /// <summary>Semitones up a major scale, one octave in all.</summary>
    private static readonly int[] Scale = { 0, 2, 4, 5, 7, 9, 11, 12 };

    /// <summary>The sound for a cue, or null when it is silent or not the game's. Calls that depend on the cue's data
    /// carry it: the squish takes the stroke's speed, and a run of arriving coins climbs one octave from first to last.</summary>
    public static SoundCall? For<T>(T cue) where T : Frosting.Engine.ICue
    {
        // A struct cue is looked up by its type as it is, without boxing it to ask.
        var type = typeof(T).IsValueType ? typeof(T) : cue.GetType();
        if (!Table.TryGetValue(type, out var s) || s is not { } call) return null;
        return cue switch
        {
            CreamStarted c => call with { Speed = c.Speed },
            DepositLaid d => call with { Speed = d.Speed },
            CoinArrived c => call with { Semitones = CoinStep(c.Index, c.Of) },
            _ => call,
        };
    }

    /// <summary>The pitch of coin <paramref name="index"/> of a run of <paramref name="of"/>: never falls, ends an octave up.</summary>
    public static float CoinStep(int index, int of)
    {
        if (of <= 1) return 0;
        int i = Math.Clamp(index, 0, of - 1);
        return Scale[(int)MathF.Round((Scale.Length - 1) * i / (float)(of - 1))];
    }
}
