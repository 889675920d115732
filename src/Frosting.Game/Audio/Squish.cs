namespace Frosting.Game.Audio;

/// <summary>The cream's voice: a soft, wet squish that lasts as long as the cream flows. Band-passed noise with a slow
/// bubbling wobble and a low squelch under it; the stroke's speed raises its pitch, its bubbling rate and its level.
/// Every change is smoothed, so starting, stopping and speed jumps never click.</summary>
public sealed class Squish
{
    /// <summary>A stroke this fast (world units a second) is halfway to the squish's brightest.</summary>
    public const float HalfSpeed = 8f;
    /// <summary>Without a deposit for this long the cream has stopped, even if nobody said so.</summary>
    public const float Timeout = 0.35f;

    private Noise _noise = new(97);
    private Svf _body, _bubble, _soft;
    private float _gain, _speed, _targetSpeed, _lfo, _sinceFed, _squelchPhase;
    private bool _on;

    /// <summary>The squish's loudness (0..1) at the moment, after smoothing; 0 means silent.</summary>
    public float Level => _gain;
    public bool Flowing => _on;

    public void Start(float speed) { _on = true; _sinceFed = 0; _targetSpeed = Math.Max(0, speed); }

    public void Follow(float speed)
    {
        if (!_on) Start(speed);
        _sinceFed = 0;
        _targetSpeed = Math.Max(0, speed);
    }

    public void Stop() => _on = false;

    /// <summary>Adds the squish into <paramref name="output"/>, scaled by <paramref name="volume"/>.</summary>
    public void MixInto(Span<float> output, float volume)
    {
        const float dt = 1f / Dsp.Rate;
        float attack = 1 - MathF.Exp(-dt / 0.035f), release = 1 - MathF.Exp(-dt / 0.07f), glide = 1 - MathF.Exp(-dt / 0.08f);
        for (int i = 0; i < output.Length; i++)
        {
            if (_on && (_sinceFed += dt) > Timeout) _on = false;
            _speed += (_targetSpeed - _speed) * glide;
            float s = _speed / (_speed + HalfSpeed);
            float level = _on ? 0.45f + 0.55f * s : 0;
            _gain += (level - _gain) * (level > _gain ? attack : release);
            if (_gain < 1e-3f && !_on) { _gain = 0; continue; }
            // The bubbling: a slow wobble whose rate follows the speed, shaped so it swells softly and dips deep.
            _lfo += (4.5f + 7f * s) * dt;
            if (_lfo > 1) _lfo -= 1;
            float wob = 0.5f - 0.5f * MathF.Cos(MathF.Tau * _lfo);
            wob = 0.25f + 0.75f * wob * wob;
            float n = _noise.Next();
            float body = _body.Step(n, 260 + 520 * s, 0.9f).Band;
            float bubble = _bubble.Step(n, (700 + 900 * s) * (0.85f + 0.3f * wob), 0.35f).Band;
            _squelchPhase += (95 + 70 * s) * (0.9f + 0.2f * wob) * dt;
            if (_squelchPhase > 1) _squelchPhase -= 1;
            float squelch = MathF.Sin(MathF.Tau * _squelchPhase);
            // A gentle low-pass over the whole: cream is soft, it does not hiss.
            float wet = _soft.Step(0.9f * body + 0.25f * bubble, 2200, 1.3f).Low;
            output[i] += volume * _gain * wob * (wet + 0.12f * squelch);
        }
    }

    /// <summary>Renders one whole stroke offline: <paramref name="speeds"/> are (seconds, speed) changes after the start,
    /// the cream stops at <paramref name="stopAt"/> and the release is rendered to its end.</summary>
    public static float[] RenderStroke(IReadOnlyList<(double At, double Speed)> speeds, double stopAt)
    {
        var squish = new Squish();
        var buf = new float[(int)((stopAt + 0.6) * Dsp.Rate)];
        int block = 256, next = 0;
        for (int i = 0; i < buf.Length; i += block)
        {
            double t = i / (double)Dsp.Rate;
            while (next < speeds.Count && speeds[next].At <= t)
            {
                if (next == 0) squish.Start((float)speeds[next].Speed);
                else squish.Follow((float)speeds[next].Speed);
                next++;
            }
            if (t < stopAt) squish.Follow(squish._targetSpeed);
            else squish.Stop();
            squish.MixInto(buf.AsSpan(i, Math.Min(block, buf.Length - i)), 1f);
        }
        return buf;
    }
}
