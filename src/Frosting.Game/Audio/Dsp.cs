namespace Frosting.Game.Audio;

/// <summary>Small building blocks for the game's synthesized sounds. Everything is deterministic: the same call
/// renders the same samples, so tests and the offline renderer hear what the player hears.</summary>
public static class Dsp
{
    public const int Rate = 44100;

    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>Raised-cosine rise from 0 to 1 over <paramref name="length"/> seconds: no click at the start.</summary>
    public static float Rise(float t, float length) =>
        t <= 0 ? 0 : t >= length ? 1 : 0.5f - 0.5f * MathF.Cos(MathF.PI * t / length);

    /// <summary>A soft attack followed by an exponential decay with time constant <paramref name="decay"/>.</summary>
    public static float Pluck(float t, float attack, float decay) => t < 0 ? 0 : Rise(t, attack) * MathF.Exp(-t / decay);

    public static float Sine(float hz, float t) => MathF.Sin(MathF.Tau * hz * t);

    /// <summary>Makes a finished buffer safe to play: removes any DC, fades both ends to exactly zero and scales it
    /// so its peak is <paramref name="peak"/>.</summary>
    public static float[] Finish(float[] buf, float peak, float fadeIn = 0.002f, float fadeOut = 0.02f)
    {
        // A gentle high-pass (about 20 Hz) keeps decaying low tones from leaving an offset behind.
        float prevIn = 0, prevOut = 0, r = 1f - MathF.Tau * 20f / Rate;
        for (int i = 0; i < buf.Length; i++)
        {
            float y = buf[i] - prevIn + r * prevOut;
            prevIn = buf[i];
            prevOut = y;
            buf[i] = y;
        }
        int nIn = Math.Max(1, (int)(fadeIn * Rate)), nOut = Math.Max(1, (int)(fadeOut * Rate));
        for (int i = 0; i < buf.Length; i++)
        {
            float g = 1;
            if (i < nIn) g *= Rise(i, nIn);
            int fromEnd = buf.Length - 1 - i;
            if (fromEnd < nOut) g *= Rise(fromEnd, nOut);
            buf[i] *= g;
        }
        float max = 0;
        foreach (var s in buf) max = MathF.Max(max, MathF.Abs(s));
        if (max > 0) for (int i = 0; i < buf.Length; i++) buf[i] *= peak / max;
        return buf;
    }

    /// <summary>Renders <paramref name="seconds"/> of a function of time (seconds) into a buffer.</summary>
    public static float[] Wave(float seconds, Func<float, float> wave)
    {
        var buf = new float[(int)(seconds * Rate)];
        for (int i = 0; i < buf.Length; i++) buf[i] = wave(i / (float)Rate);
        return buf;
    }
}

/// <summary>White noise from a fixed seed (xorshift), so a sound's grain is the same on every render.</summary>
public struct Noise(uint seed)
{
    private uint _s = seed == 0 ? 0x9E3779B9u : seed;

    public float Next()
    {
        _s ^= _s << 13;
        _s ^= _s >> 17;
        _s ^= _s << 5;
        return _s / (float)uint.MaxValue * 2f - 1f;
    }

    /// <summary>A hash of a note's identity to a stable seed.</summary>
    public static uint Seed(int a, int b) => (uint)(a * 73856093 ^ b * 19349663) | 1u;
}

/// <summary>A state-variable filter (Chamberlin form); band-pass and low-pass outputs from one state.</summary>
public struct Svf
{
    private float _low, _band;

    /// <summary>Filters one sample with centre <paramref name="hz"/> and damping <paramref name="q"/> (lower rings more).</summary>
    public (float Low, float Band) Step(float x, float hz, float q)
    {
        float f = 2f * MathF.Sin(MathF.PI * MathF.Min(hz, Dsp.Rate / 6f) / Dsp.Rate);
        _low += f * _band;
        float high = x - _low - q * _band;
        _band += f * high;
        return (_low, _band);
    }
}
