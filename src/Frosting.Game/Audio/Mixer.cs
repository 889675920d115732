using Frosting.Game.Cues;

namespace Frosting.Game.Audio;

/// <summary>Everything the player hears, summed into one mono stream: the short sounds, the cream's squish and the
/// music. Volumes, mute and the quiet state (the window in the background) are plain properties; each change glides
/// over a few hundredths of a second, so nothing clicks. The music ducks while effects sound, and a limiter on the
/// sum keeps the output below full scale however many sounds stack. Thread-safe: the game calls
/// <see cref="Play"/> while the audio output calls <see cref="Render"/>.</summary>
public sealed class Mixer
{
    /// <summary>The output never goes above this (a little under full scale).</summary>
    public const float Ceiling = 0.89f;
    /// <summary>At most this many short sounds at once; a new one replaces the one nearest its end.</summary>
    public const int MaxVoices = 16;
    /// <summary>The music's level while effects play, relative to its own.</summary>
    public const float Ducked = 0.5f;
    /// <summary>The level of everything while the window is in the background.</summary>
    public const float QuietLevel = 0.25f;

    private readonly Task<Dictionary<Sound, float[]>> _rendering;
    private readonly Dictionary<Sound, long> _lastPlayed = new();
    private readonly List<Voice> _voices = new();
    private readonly Squish _squish = new();
    private readonly Music? _music;
    private readonly object _gate = new();
    private float[] _scratch = Array.Empty<float>();
    private long _clock;
    private float _master, _duck = 1, _limit = 1, _musicGain, _fxGain;

    private sealed class Voice(float[] buffer, float gain, double rate)
    {
        public readonly float[] Buffer = buffer;
        public readonly float Gain = gain;
        public readonly double Rate = rate;
        public double Pos;
        public double Left => (Buffer.Length - 1 - Pos) / Rate;
    }

    public float MusicVolume { get; set; } = 0.7f;
    public float EffectsVolume { get; set; } = 1f;
    public bool Muted { get; set; }
    public bool Quiet { get; set; }
    /// <summary>Samples rendered so far; the clock the minimum gaps between sounds are measured on.</summary>
    public long Clock { get { lock (_gate) return _clock; } }
    /// <summary>How much the limiter is holding the output down at the moment (1 = not at all).</summary>
    public float LimiterGain => _limit;
    /// <summary>The music's ducking at the moment (1 = full, <see cref="Ducked"/> while effects sound).</summary>
    public float MusicDuck => _duck;
    public int ActiveVoices { get { lock (_gate) return _voices.Count; } }
    public bool Squishing => _squish.Flowing;

    /// <summary>Renders every short sound once (in the background, on <paramref name="scheduler"/> when given);
    /// pass <paramref name="music"/> to play it underneath.</summary>
    public Mixer(Music? music = null, TaskScheduler? scheduler = null)
    {
        // The recipes are independent: they render side by side, off the caller's thread, so start-up does not
        // wait for them; the first sound played waits if it comes before they are done (a tenth of a second).
        var on = scheduler ?? TaskScheduler.Default;
        _rendering = Task.Factory.StartNew(() =>
        {
            var sounds = SoundRecipes.OneShots.ToArray();
            var rendered = new float[sounds.Length][];
            Parallel.For(0, sounds.Length, new ParallelOptions { TaskScheduler = on }, i => rendered[i] = SoundRecipes.Render(sounds[i]));
            return sounds.Select((s, i) => (s, rendered[i])).ToDictionary(p => p.s, p => p.Item2);
        }, CancellationToken.None, TaskCreationOptions.DenyChildAttach, on);
        _music = music;
        _master = Target();
        _musicGain = MusicVolume;
        _fxGain = EffectsVolume;
    }

    /// <summary>Done once every short sound is rendered.</summary>
    public Task Rendered => _rendering;

    /// <summary>The rendered short sounds (waits for them the first time).</summary>
    public IReadOnlyDictionary<Sound, float[]> Buffers => _rendering.Result;

    private float Target() => Muted ? 0 : Quiet ? QuietLevel : 1;

    public void Play(SoundCall call)
    {
        var buffers = call.Sound == Sound.Cream ? null : _rendering.Result;
        lock (_gate)
        {
            if (call.Sound == Sound.Cream)
            {
                switch (call.Hold)
                {
                    case SoundHold.Start: _squish.Start(call.Speed); break;
                    case SoundHold.Stop: _squish.Stop(); break;
                    default: _squish.Follow(call.Speed); break;
                }
                return;
            }
            if (buffers == null || !buffers.TryGetValue(call.Sound, out var buf)) return;
            if (call.MinGapSeconds > 0 && _lastPlayed.TryGetValue(call.Sound, out var last) && _clock - last < call.MinGapSeconds * Dsp.Rate) return;
            _lastPlayed[call.Sound] = _clock;
            if (_voices.Count >= MaxVoices)
            {
                int shortest = 0;
                for (int i = 1; i < _voices.Count; i++) if (_voices[i].Left < _voices[shortest].Left) shortest = i;
                _voices.RemoveAt(shortest);
            }
            _voices.Add(new Voice(buf, Math.Clamp(call.Volume, 0, 1), Math.Pow(2, call.Semitones / 12.0)));
        }
    }

    /// <summary>Fills <paramref name="output"/> with the next samples of the mix (mono, <see cref="Dsp.Rate"/>, -1..1).</summary>
    public void Render(Span<float> output)
    {
        lock (_gate)
        {
            if (_scratch.Length < output.Length) _scratch = new float[output.Length];
            var fx = _scratch.AsSpan(0, output.Length);
            fx.Clear();
            output.Clear();
            // Effects into their own bus, so the ducking can follow how busy it is.
            for (int v = _voices.Count - 1; v >= 0; v--)
            {
                var voice = _voices[v];
                var b = voice.Buffer;
                for (int i = 0; i < fx.Length; i++)
                {
                    int k = (int)voice.Pos;
                    if (k >= b.Length - 1) break;
                    float frac = (float)(voice.Pos - k);
                    fx[i] += voice.Gain * (b[k] + (b[k + 1] - b[k]) * frac);
                    voice.Pos += voice.Rate;
                }
                if ((int)voice.Pos >= b.Length - 1) _voices.RemoveAt(v);
            }
            _squish.MixInto(fx, 0.5f);
            bool busy = _voices.Count > 0 || _squish.Level > 0.01f;
            _music?.MixInto(output, 1f);

            const float dt = 1f / Dsp.Rate;
            float glide = 1 - MathF.Exp(-dt / 0.03f), duckDown = 1 - MathF.Exp(-dt / 0.06f), duckUp = 1 - MathF.Exp(-dt / 0.5f);
            float release = 1 - MathF.Exp(-dt / 0.15f);
            float master = Target(), musicVol = Math.Clamp(MusicVolume, 0, 1), fxVol = Math.Clamp(EffectsVolume, 0, 1);
            float duckTarget = busy ? Ducked : 1;
            for (int i = 0; i < output.Length; i++)
            {
                _master += (master - _master) * glide;
                _musicGain += (musicVol - _musicGain) * glide;
                _fxGain += (fxVol - _fxGain) * glide;
                _duck += (duckTarget - _duck) * (duckTarget < _duck ? duckDown : duckUp);
                float x = _master * (output[i] * _musicGain * _duck + fx[i] * _fxGain);
                // Limiter: instant when a peak would pass the ceiling, a slow recovery after.
                float a = MathF.Abs(x) * _limit;
                if (a > Ceiling) _limit = Ceiling / MathF.Abs(x);
                else _limit += (1 - _limit) * release;
                float y = x * _limit;
                output[i] = Math.Clamp(y, -Ceiling, Ceiling);
            }
            _clock += output.Length;
        }
    }
}
