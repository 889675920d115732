using Microsoft.Xna.Framework.Audio;
using Frosting.Game.Cues;
using E = Frosting.Engine;

namespace Frosting.Desktop;

/// <summary>Short sound effects made at start-up, played for the scene's cues as the game's cue table says
/// (<see cref="CueSounds"/>). With no audio device the game plays silently.</summary>
public sealed class SoundBank : IDisposable
{
    private readonly Dictionary<Sound, SoundEffect> _fx = new();
    private readonly Dictionary<Sound, double> _lastPlayed = new();
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    public bool Available { get; }
    public bool Muted { get; set; }

    public SoundBank(E.DiagnosticLog log)
    {
        try
        {
            foreach (var sound in Enum.GetValues<Sound>()) _fx[sound] = Synthesize(sound);
            Available = true;
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
            log.Write($"No audio device ({e.GetType().Name}); the game runs silently.");
            Available = false;
        }
    }

    /// <summary>One recipe per sound of the game; a sound without one stops the game at start-up, not silently.</summary>
    private static SoundEffect Synthesize(Sound sound) => sound switch
    {
        Sound.Tap => Make(0.06f, t => Tone(t, 880, 0.06f) * 0.5f),
        Sound.Cream => Make(0.09f, t => Noise(t) * 0.18f * Env(t, 0.09f) + Tone(t, 180, 0.09f) * 0.15f),
        Sound.Coin => Make(0.22f, t => (Tone(t, 1320, 0.22f) + Tone(t, t < 0.07f ? 990 : 1760, 0.22f)) * 0.3f),
        Sound.Confetti => Make(0.5f, t => Noise(t) * 0.25f * Env(t, 0.5f) + Tone(t, 520 + 600 * t, 0.5f) * 0.2f),
        Sound.Purchase => Make(0.45f, t => Tone(t, t < 0.15f ? 660 : t < 0.3f ? 880 : 1175, 0.45f) * 0.35f),
        _ => throw new ArgumentOutOfRangeException(nameof(sound), sound, "no recipe for this sound"),
    };

    private static readonly Random Rng = new(3);
    private static float Noise(float t) => (float)(Rng.NextDouble() * 2 - 1);
    private static float Env(float t, float len) => MathF.Min(1, t / 0.005f) * MathF.Max(0, 1 - t / len);
    private static float Tone(float t, float hz, float len) => MathF.Sin(t * hz * MathF.Tau) * Env(t, len);

    private static SoundEffect Make(float seconds, Func<float, float> wave)
    {
        const int rate = 22050;
        int n = (int)(seconds * rate);
        var pcm = new byte[n * 2];
        for (int i = 0; i < n; i++)
        {
            short s = (short)(Math.Clamp(wave(i / (float)rate), -1, 1) * 30000);
            pcm[i * 2] = (byte)(s & 0xff);
            pcm[i * 2 + 1] = (byte)((s >> 8) & 0xff);
        }
        return new SoundEffect(pcm, rate, AudioChannels.Mono);
    }

    /// <summary>Plays each cue's sound as it is delivered; dispose the result to stop listening.</summary>
    public IDisposable Listen(E.CueChannel cues) => cues.Listen(cue =>
    {
        if (CueSounds.For(cue) is { } call) Play(call);
    });

    public void Play(SoundCall call)
    {
        if (!Available || Muted || !_fx.TryGetValue(call.Sound, out var fx)) return;
        double now = _clock.Elapsed.TotalSeconds;
        if (call.MinGapSeconds > 0 && _lastPlayed.TryGetValue(call.Sound, out var last) && now - last < call.MinGapSeconds) return;
        _lastPlayed[call.Sound] = now;
        try { fx.Play(call.Volume, 0, 0); }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        foreach (var f in _fx.Values) f.Dispose();
    }
}
