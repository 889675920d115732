using Frosting.Game.Cues;
using static Frosting.Game.Audio.Dsp;

namespace Frosting.Game.Audio;

/// <summary>One recipe per short sound of the game, rendered once into a mono buffer at <see cref="Dsp.Rate"/>.
/// Soft, rounded and bell-like: a pastel bakery, not an arcade. Every buffer is finished by <see cref="Dsp.Finish"/>,
/// so it starts and ends at zero and carries no offset; its peak is the sound's level in the mix.</summary>
public static class SoundRecipes
{
    /// <summary>The sounds rendered as buffers; Cream is streamed by <see cref="Squish"/> instead.</summary>
    public static IEnumerable<Sound> OneShots => Enum.GetValues<Sound>().Where(s => s != Sound.Cream);

    public static float[] Render(Sound sound) => sound switch
    {
        Sound.Tap => Tap(),
        Sound.Coin => Coin(),
        Sound.Purchase => Purchase(),
        Sound.Confetti => Pop(),
        Sound.Chime => Chime(),
        Sound.Tick => Tick(),
        Sound.Fanfare => Fanfare(),
        Sound.Nope => Nope(),
        Sound.Sparkle => Sparkle(),
        Sound.Thump => Thump(),
        Sound.Cream => Squish.RenderStroke(new[] { (0.0, 2.0), (0.3, 5.0), (0.8, 9.0), (1.2, 4.0) }, 1.5),
        _ => throw new ArgumentOutOfRangeException(nameof(sound), sound, "no recipe for this sound"),
    };

    /// <summary>A soft wooden "tock": a falling sine with one quiet overtone.</summary>
    private static float[] Tap() => Finish(Wave(0.09f, t =>
    {
        float hz = 900 + 500 * MathF.Exp(-t / 0.006f);
        return MathF.Sin(MathF.Tau * (900 * t + 500 * 0.006f * (1 - MathF.Exp(-t / 0.006f)))) * Pluck(t, 0.002f, 0.022f)
             + 0.25f * Sine(hz * 2.7f, t) * Pluck(t, 0.002f, 0.01f);
    }), 0.45f, fadeOut: 0.02f);

    /// <summary>A struck metal partial set (inharmonic, like a small coin), each partial decaying at its own pace.</summary>
    private static float Clink(float t, float hz) =>
        Sine(hz, t) * Pluck(t, 0.0015f, 0.09f)
        + 0.5f * Sine(hz * 2.41f, t) * Pluck(t, 0.0015f, 0.05f)
        + 0.25f * Sine(hz * 3.87f, t) * Pluck(t, 0.0015f, 0.03f);

    private static float[] Coin() => Finish(Wave(0.32f, t => Clink(t, 1318.5f) + 0.6f * Clink(t - 0.045f, 1975.5f)), 0.4f);

    /// <summary>A glockenspiel-like bell: the partials of a struck bar.</summary>
    private static float Bell(float t, float hz, float decay) =>
        Sine(hz, t) * Pluck(t, 0.003f, decay)
        + 0.35f * Sine(hz * 2.0f, t) * Pluck(t, 0.003f, decay * 0.5f)
        + 0.15f * Sine(hz * 3.01f, t) * Pluck(t, 0.003f, decay * 0.3f);

    /// <summary>Two bright bell notes a fifth apart: the nozzle is done.</summary>
    private static float[] Chime() => Finish(Wave(1.1f, t => Bell(t, 1318.5f, 0.35f) + 0.8f * Bell(t - 0.08f, 1975.5f, 0.4f)), 0.42f, fadeOut: 0.08f);

    /// <summary>A coin pair then a rising chime: bought.</summary>
    private static float[] Purchase()
    {
        float c6 = Midi(84), e6 = Midi(88), g6 = Midi(91);
        return Finish(Wave(1.0f, t =>
            0.7f * Clink(t, 1568f) + 0.5f * Clink(t - 0.06f, 2093f)
            + 0.6f * Bell(t - 0.14f, c6, 0.3f) + 0.6f * Bell(t - 0.26f, e6, 0.35f) + 0.7f * Bell(t - 0.38f, g6, 0.4f)), 0.45f, fadeOut: 0.1f);
    }

    /// <summary>A soft cork pop, then the flutter of paper: a few tiny high blips scattered over half a second.</summary>
    private static float[] Pop()
    {
        var noise = new Noise(11);
        var rng = new Random(7);
        var blips = Enumerable.Range(0, 14).Select(_ => (At: 0.05f + (float)rng.NextDouble() * 0.6f, Hz: 2600f + (float)rng.NextDouble() * 2400f)).ToArray();
        var bp = new Svf();
        return Finish(Wave(0.9f, t =>
        {
            // The pop: a sine whose pitch drops fast, with a puff of band-passed air.
            float phase = 180 * t + 420 * 0.012f * (1 - MathF.Exp(-t / 0.012f));
            float pop = MathF.Sin(MathF.Tau * phase) * Pluck(t, 0.003f, 0.03f);
            float air = bp.Step(noise.Next(), 1200, 0.7f).Band * Pluck(t, 0.002f, 0.025f);
            float flutter = 0;
            foreach (var (at, hz) in blips) if (t > at && t < at + 0.08f) flutter += Sine(hz, t - at) * Pluck(t - at, 0.002f, 0.012f);
            return pop + 0.8f * air + 0.12f * flutter;
        }), 0.45f, fadeOut: 0.1f);
    }

    /// <summary>One click of the roulette: a short, muted wooden tick.</summary>
    private static float[] Tick()
    {
        var noise = new Noise(5);
        var bp = new Svf();
        return Finish(Wave(0.05f, t => Sine(1800, t) * Pluck(t, 0.001f, 0.006f) + 0.6f * bp.Step(noise.Next(), 3000, 0.5f).Band * Pluck(t, 0.001f, 0.004f)),
            0.3f, fadeIn: 0.001f, fadeOut: 0.015f);
    }

    /// <summary>A soft horn-ish voice: a few harmonics falling off, a slow attack and a touch of vibrato.</summary>
    private static float Horn(float t, float hz, float length)
    {
        if (t <= 0 || t > length + 0.3f) return 0;
        float vib = 1 + 0.004f * MathF.Sin(MathF.Tau * 5.5f * t) * Rise(t, 0.2f);
        float env = Rise(t, 0.025f) * (t < length ? 1 - 0.3f * t / length : 0.7f * MathF.Exp(-(t - length) / 0.08f));
        float s = 0;
        for (int h = 1; h <= 5; h++) s += Sine(hz * h * vib, t) / (h * h * 0.8f + 0.2f);
        return s * env;
    }

    /// <summary>A short major arpeggio ending on a held chord, doubled by bells: the cake is done.</summary>
    private static float[] Fanfare()
    {
        float c5 = Midi(72), e5 = Midi(76), g5 = Midi(79), c6 = Midi(84), g4 = Midi(67), c7 = Midi(96), g6 = Midi(91);
        return Finish(Wave(1.8f, t =>
            Horn(t, c5, 0.12f) + Horn(t - 0.14f, e5, 0.12f) + Horn(t - 0.28f, g5, 0.12f)
            + Horn(t - 0.42f, c6, 0.75f) + 0.6f * Horn(t - 0.42f, e5, 0.75f) + 0.5f * Horn(t - 0.42f, g4, 0.75f)
            + 0.35f * Bell(t - 0.42f, c7, 0.45f) + 0.25f * Bell(t - 0.28f, g6, 0.3f)), 0.5f, fadeOut: 0.15f);
    }

    /// <summary>A low, rounded two-note "uh-uh", falling: no sale.</summary>
    private static float[] Nope() => Finish(Wave(0.42f, t =>
    {
        float Note(float u, float hz) => u <= 0 || u > 0.17f ? 0
            : (Sine(hz, u) + 0.3f * Sine(hz * 2, u) + 0.1f * Sine(hz * 3, u)) * Rise(u, 0.015f) * Rise(0.17f - u, 0.04f);
        return Note(t, A3) + Note(t - 0.2f, E3);
    }), 0.3f); // held tones sound louder than struck ones at the same peak

    private static readonly float A3 = Midi(57), E3 = Midi(52);

    /// <summary>A quick upward shimmer of tiny bells on a pentatonic scale, over a soft airy wash: a prize.</summary>
    private static float[] Sparkle()
    {
        int[] steps = { 0, 2, 4, 7, 9, 12, 14, 16, 19, 21, 24 };
        var noise = new Noise(23);
        var bp = new Svf();
        float[] hz = steps.Select(st => Midi(84 + st)).ToArray();
        return Finish(Wave(1.3f, t =>
        {
            float s = 0;
            for (int i = 0; i < steps.Length; i++)
            {
                float at = i * 0.045f;
                if (t > at) s += (1 - i * 0.04f) * Bell(t - at, hz[i], 0.18f + 0.02f * i);
            }
            float wash = bp.Step(noise.Next(), 6000, 0.9f).Band * Rise(t, 0.15f) * MathF.Exp(-t / 0.35f);
            return s + 0.3f * wash;
        }), 0.42f, fadeOut: 0.15f);
    }

    /// <summary>A soft low thump, felt more than heard: the desktop's stand-in for a vibration.</summary>
    private static float[] Thump() => Finish(Wave(0.25f, t =>
    {
        float phase = 55 * t + 45 * 0.03f * (1 - MathF.Exp(-t / 0.03f));
        return (MathF.Sin(MathF.Tau * phase) + 0.2f * MathF.Sin(MathF.Tau * 2 * phase)) * Pluck(t, 0.004f, 0.06f);
    }), 0.45f, fadeOut: 0.05f);
}
