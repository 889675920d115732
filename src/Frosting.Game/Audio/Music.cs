namespace Frosting.Game.Audio;

/// <summary>The background music: a gentle three-minute piece in F major at 84 beats a minute, written below as chords,
/// forms and melodic rules, played by five soft instruments. It streams: each call renders the next samples, so
/// nothing long is rendered up front. Every sample is a pure function of the note list and the time since each note
/// began, and notes still ringing at the loop's end carry on over its start: the loop has no seam to hear.</summary>
public sealed class Music
{
    public enum Instrument { Pad, Keys, Bass, Bell, Flute, Shaker }

    public readonly record struct Note(long Start, long Length, Instrument Voice, float Pitch, float Velocity);

    public const int Bpm = 84;
    public const int BeatsPerBar = 4;
    /// <summary>At 84 beats a minute and 44100 samples a second a beat is exactly 31500 samples.</summary>
    public const long SamplesPerBeat = Dsp.Rate * 60L / Bpm;
    public const long SamplesPerEighth = SamplesPerBeat / 2;
    public const long SamplesPerBar = SamplesPerBeat * BeatsPerBar;

    /// <summary>The overall level: keeps the full band's peaks near half of full scale before the mixer's gain.</summary>
    public const float Level = 0.42f;

    public IReadOnlyList<Note> Notes { get; }
    /// <summary>Samples from the loop's start to its start again.</summary>
    public long LoopLength { get; }

    private readonly Note[] _notes;
    private readonly List<(int Note, long AbsStart)> _voices = new();
    private long _pos;
    private long _iteration;
    private int _next;

    public Music()
    {
        var (notes, bars) = Score.Compose();
        _notes = notes.OrderBy(n => n.Start).ThenBy(n => n.Voice).ToArray();
        Notes = _notes;
        LoopLength = bars * SamplesPerBar;
    }

    /// <summary>The sample the next render starts at, counted from the very first start (it keeps growing over loops).</summary>
    public long Position => _pos;

    /// <summary>Jumps to <paramref name="position"/>, with every note that would still be ringing there already sounding.</summary>
    public void Seek(long position)
    {
        _voices.Clear();
        _pos = Math.Max(0, position);
        _iteration = _pos / LoopLength;
        for (long iter = Math.Max(0, _iteration - 1); iter <= _iteration; iter++)
            for (int i = 0; i < _notes.Length; i++)
            {
                long abs = iter * LoopLength + _notes[i].Start;
                if (abs < _pos && _pos < abs + _notes[i].Length + Tail(_notes[i].Voice)) _voices.Add((i, abs));
            }
        long inLoop = _pos - _iteration * LoopLength;
        _next = 0;
        while (_next < _notes.Length && _notes[_next].Start < inLoop) _next++;
    }

    /// <summary>Adds the next <c>output.Length</c> samples of the music into <paramref name="output"/>, times <paramref name="gain"/>.</summary>
    public void MixInto(Span<float> output, float gain)
    {
        long end = _pos + output.Length;
        while (true)
        {
            if (_next >= _notes.Length) { _iteration++; _next = 0; continue; }
            long abs = _iteration * LoopLength + _notes[_next].Start;
            if (abs >= end) break;
            _voices.Add((_next, abs));
            _next++;
        }
        for (int v = _voices.Count - 1; v >= 0; v--)
        {
            var (ni, abs) = _voices[v];
            var note = _notes[ni];
            long life = note.Length + Tail(note.Voice);
            long from = Math.Max(_pos, abs), to = Math.Min(end, abs + life);
            for (long t = from; t < to; t++) output[(int)(t - _pos)] += gain * Level * Sample(note, t - abs, ni);
            if (abs + life <= end) _voices.RemoveAt(v);
        }
        _pos = end;
    }

    /// <summary>How long each instrument rings after its note ends.</summary>
    public static long Tail(Instrument voice) => (long)(Dsp.Rate * voice switch
    {
        Instrument.Pad => 0.9,
        Instrument.Keys => 0.35,
        Instrument.Bass => 0.15,
        Instrument.Bell => 0.6,
        Instrument.Flute => 0.15,
        _ => 0.0,
    });

    private static float Osc(double hz, double t)
    {
        double ph = hz * t;
        ph -= Math.Floor(ph);
        return MathF.Sin((float)(Math.Tau * ph));
    }

    /// <summary>One instrument's sample, <paramref name="since"/> samples after its note began.</summary>
    private static float Sample(in Note n, long since, int id)
    {
        double t = since / (double)Dsp.Rate;
        float len = n.Length / (float)Dsp.Rate, ft = (float)t;
        float release = ft <= len ? 1 : 1 - Dsp.Rise(ft - len, Tail(n.Voice) / (float)Dsp.Rate);
        double f = Dsp.Midi(n.Pitch);
        switch (n.Voice)
        {
            case Instrument.Pad:
                {
                    float env = Dsp.Rise(ft, 0.6f) * release * (1 + 0.08f * MathF.Sin(MathF.Tau * 0.25f * ft));
                    float s = 0.5f * (Osc(f * 0.998, t) + Osc(f * 1.002, t)) + 0.3f * Osc(f * 2, t) + 0.08f * Osc(f * 3, t);
                    return n.Velocity * env * s;
                }
            case Instrument.Keys:
                {
                    // A soft electric piano: one sine bending another, the bend fading as the note rings.
                    float index = 1.2f * MathF.Exp(-ft / 0.25f);
                    double ph = f * t;
                    float s = MathF.Sin((float)(Math.Tau * (ph - Math.Floor(ph))) + index * Osc(f, t));
                    return n.Velocity * Dsp.Pluck(ft, 0.004f, 1.1f) * release * s;
                }
            case Instrument.Bass:
                return n.Velocity * Dsp.Pluck(ft, 0.01f, 1.4f) * release * (Osc(f, t) + 0.22f * Osc(f * 2, t));
            case Instrument.Bell:
                return n.Velocity * release * (Osc(f, t) * Dsp.Pluck(ft, 0.003f, 0.9f)
                    + 0.2f * Osc(f * 3, t) * Dsp.Pluck(ft, 0.003f, 0.3f) + 0.07f * Osc(f * 4.2, t) * Dsp.Pluck(ft, 0.003f, 0.15f));
            case Instrument.Flute:
                {
                    // Vibrato as a phase wobble (5 Hz, a quarter of a percent), so the pitch bends without jumps.
                    double vib = 0.0025 * f / (Math.Tau * 5) * Math.Sin(Math.Tau * 5 * t);
                    double ph = f * t + vib;
                    float s = MathF.Sin((float)(Math.Tau * (ph - Math.Floor(ph)))) + 0.12f * Osc(f * 2, t);
                    return n.Velocity * Dsp.Rise(ft, 0.07f) * release * (1 - 0.15f * MathF.Min(1, ft / 2)) * s;
                }
            case Instrument.Shaker:
                {
                    // Hashed noise, differenced to keep only its hiss; a pure function of the sample, like the rest.
                    float a = Hash(id, since), b = Hash(id, since - 1);
                    float env = Dsp.Rise(ft, 0.006f) * Dsp.Rise(len - ft, 0.02f);
                    return n.Velocity * env * (a - b) * 0.5f;
                }
            default:
                return 0;
        }
    }

    private static float Hash(int id, long i)
    {
        uint h = (uint)(i * 2654435761L) ^ (uint)(id * 40503);
        h ^= h >> 15; h *= 0x2c1b3c6d; h ^= h >> 12; h *= 0x297a2d39; h ^= h >> 15;
        return h / (float)uint.MaxValue * 2f - 1f;
    }
}
