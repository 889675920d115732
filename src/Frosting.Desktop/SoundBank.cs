using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Audio;
using Microsoft.Xna.Framework.Input;
using Frosting.Game.Audio;
using Frosting.Game.Session;
using E = Frosting.Engine;

namespace Frosting.Desktop;

/// <summary>The game's sound output. All synthesis and mixing happen in <see cref="Mixer"/> (headless, tested); this
/// class only streams the mix to the audio device, a few hundredths of a second ahead, and turns vibration requests
/// into a gamepad rumble; the session decides what is played and how loud. With no audio device the game plays
/// silently and says so once in the log.</summary>
public sealed class SoundBank : ISoundOutput, IDisposable
{
    /// <summary>Samples per buffer handed to the device (about 23 ms), and how many are kept queued at least and at
    /// most. The stream is topped up once a frame, so the queue must outlast the slowest recent frame.</summary>
    private const int BufferSamples = 1024, MinQueued = 3, MaxQueued = 12;
    private int _queued = MinQueued;
    private double _lastUpdate = -1, _slowFrame;

    private readonly Mixer _mixer;
    private readonly DynamicSoundEffectInstance? _out;
    private readonly float[] _mix = new float[BufferSamples];
    private readonly object _pump = new();
    private double _rumbleUntil = -1;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

    public bool Available { get; }
    public Mixer Mixer => _mixer;

    public SoundBank(E.DiagnosticLog log)
    {
        // The music's notes are laid out here; its samples are made as they are streamed, so start-up stays quick.
        // The short sounds are rendered below the window's priority: none is heard before the first frame.
        var lowered = new LowPriorityScheduler(Environment.ProcessorCount);
        _mixer = new Mixer(new Music(), lowered);
        _mixer.Rendered.ContinueWith(_ => lowered.Dispose(), TaskScheduler.Default);
        try
        {
            _out = new DynamicSoundEffectInstance(Dsp.Rate, AudioChannels.Mono);
            _out.BufferNeeded += (_, _) => Pump();
            Pump();
            _out.Play();
            Available = true;
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
            log.Write($"No audio device ({e.GetType().Name}); the game runs silently.");
            _out = null;
            Available = false;
        }
    }

    /// <summary>Keeps a few buffers queued ahead of the device.</summary>
    private readonly byte[] _pcm = new byte[BufferSamples * 2];

    private void Pump()
    {
        if (_out == null) return;
        lock (_pump)
        {
            try
            {
                while (_out.PendingBufferCount < _queued)
                {
                    _mixer.Render(_mix);
                    var pcm = _pcm; // the stream copies it in: one buffer serves every submit
                    for (int i = 0; i < BufferSamples; i++)
                    {
                        short s = Wav.ToPcm(_mix[i]);
                        pcm[2 * i] = (byte)s;
                        pcm[2 * i + 1] = (byte)(s >> 8);
                    }
                    _out.SubmitBuffer(pcm);
                }
            }
            catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException) { }
        }
    }

    /// <summary>Once a frame: tops up the stream and ends a rumble whose time is up.</summary>
    public void Update()
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (_lastUpdate >= 0)
        {
            // The slowest recent frame, forgotten slowly, sets how far ahead the stream is kept.
            _slowFrame = Math.Max(now - _lastUpdate, _slowFrame * 0.995);
            double buffer = BufferSamples / (double)Dsp.Rate;
            _queued = Math.Clamp((int)Math.Ceiling(1.5 * _slowFrame / buffer) + 1, MinQueued, MaxQueued);
        }
        _lastUpdate = now;
        Pump();
        if (_rumbleUntil >= 0 && _clock.Elapsed.TotalSeconds >= _rumbleUntil)
        {
            _rumbleUntil = -1;
            SetRumble(0, 0);
        }
    }

    /// <summary>A soft rumble: the heavy motor gently, the light one a little, for the time asked.</summary>
    public void Rumble(int milliseconds)
    {
        if (SetRumble(0.35f, 0.15f)) _rumbleUntil = Math.Max(_rumbleUntil, _clock.Elapsed.TotalSeconds + Math.Clamp(milliseconds, 10, 1000) / 1000.0);
    }

    private static bool SetRumble(float low, float high)
    {
        try { return GamePad.GetState(PlayerIndex.One).IsConnected && GamePad.SetVibration(PlayerIndex.One, low, high); }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    public void Dispose()
    {
        if (_rumbleUntil >= 0) SetRumble(0, 0);
        lock (_pump)
        {
            try { _out?.Stop(); } catch (InvalidOperationException) { }
            _out?.Dispose();
        }
    }
}
