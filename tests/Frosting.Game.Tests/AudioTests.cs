/*
 * Judges sound by measuring rendered samples rather than by listening: peak, average, loudness and
 * the largest jump between neighbouring samples. Signal holds those measures and a helper that
 * renders a Mixer in blocks; the test classes apply them to the one-shot recipes, the cream
 * squish, the music and the mixer that combines them. Squish, Music and Mixer carry on from where
 * their last render ended, so the order of calls and the length rendered between them are part of
 * each test. Durations are turned into sample counts through Dsp.Rate.
 */
using Frosting.Game.Audio;
using Frosting.Game.Cues;

namespace Frosting.Game.Tests;

/// <summary>
/// The measures take one channel of samples and return zero for an empty span.
/// </summary>
internal static class Signal
{
    public static float Peak(ReadOnlySpan<float> x) { float m = 0; foreach (var s in x) m = MathF.Max(m, MathF.Abs(s)); return m; }
    /// <summary>
    /// Keeps the sign of each sample, so a wave centred on zero averages out and a constant offset
    /// remains.
    /// </summary>
    public static double Mean(ReadOnlySpan<float> x) { double m = 0; foreach (var s in x) m += s; return x.Length == 0 ? 0 : m / x.Length; }
    public static double Rms(ReadOnlySpan<float> x) { double m = 0; foreach (var s in x) m += s * s; return x.Length == 0 ? 0 : Math.Sqrt(m / x.Length); }
    /// <summary>
    /// Used to find clicks, which show as a large difference between two neighbouring samples. It
    /// sees only pairs inside the span, so a join between two renders is checked only when both lie
    /// in one buffer.
    /// </summary>
    public static float MaxStep(ReadOnlySpan<float> x) { float m = 0; for (int i = 1; i < x.Length; i++) m = MathF.Max(m, MathF.Abs(x[i] - x[i - 1])); return m; }
    /// <summary>
    /// Rounds down to whole samples, so the result can serve directly as a length or an offset.
    /// </summary>
    public static int Seconds(double s) => (int)(s * Dsp.Rate);

    /// <summary>
    /// Moves the mixer forward by the given time; a second call continues the sound instead of
    /// restarting it. The samples are asked for in blocks of 1024, and the last block is cut to
    /// what is left.
    /// </summary>
    public static float[] Render(Mixer m, double seconds)
    {
        var buf = new float[Seconds(seconds)];
        for (int i = 0; i < buf.Length; i += 1024) m.Render(buf.AsSpan(i, Math.Min(1024, buf.Length - i)));
        return buf;
    }
}

public class SynthesizedSoundTests
{
    /// <summary>
    /// Taken from the enum itself, so a newly added sound is tested without a change here.
    /// </summary>
    public static TheoryData<Sound> AllSounds => new(Enum.GetValues<Sound>());

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void Every_sound_is_below_full_scale_centred_audible_and_starts_and_ends_at_silence(Sound sound)
    {
        var buf = SoundRecipes.Render(sound);
        Assert.InRange(buf.Length, Signal.Seconds(0.03), Signal.Seconds(3));
        Assert.All(buf, s => Assert.True(float.IsFinite(s)));
        Assert.InRange(Signal.Peak(buf), 0.2f, 0.6f); // loud enough to hear, room for several at once
        Assert.InRange(Math.Abs(Signal.Mean(buf)), 0, 0.002);
        Assert.InRange(Signal.Rms(buf), 0.02, 0.25);
        // No click: the first and last samples are silent and the first millisecond only eases in.
        Assert.True(MathF.Abs(buf[0]) < 1e-3f && MathF.Abs(buf[^1]) < 1e-3f, $"ends {buf[0]} .. {buf[^1]}");
        // The opening window is half a millisecond and must stay under 0.1. The closing window
        // below is longer, two milliseconds, and has a stricter limit of 0.02.
        Assert.True(Signal.Peak(buf.AsSpan(0, Signal.Seconds(0.0005))) < 0.1f, "the sound jumps in at its start");
        Assert.True(Signal.Peak(buf.AsSpan(buf.Length - Signal.Seconds(0.002))) < 0.02f, "the sound is cut off at its end");
    }

    [Fact]
    public void Every_sound_a_cue_names_has_a_recipe_and_is_the_same_on_every_render()
    {
        // OfType drops the cues that have no sound. Rendering the same sound twice shows that a
        // recipe carries nothing over from one render to the next.
        foreach (var call in CueSounds.Table.Values.OfType<SoundCall>())
            Assert.Equal(SoundRecipes.Render(call.Sound), SoundRecipes.Render(call.Sound));
    }

    [Fact]
    public void A_run_of_arriving_coins_climbs_an_octave_and_never_falls()
    {
        foreach (int of in new[] { 1, 2, 5, 15 })
        {
            // A run of one coin is both first and last; it stays at 0 semitones, while longer runs
            // must end exactly 12 higher.
            var steps = Enumerable.Range(0, of).Select(i => CueSounds.For(new CoinArrived(i, of, i + 1))!.Value.Semitones).ToArray();
            Assert.Equal(0, steps[0]);
            Assert.Equal(of == 1 ? 0 : 12, steps[^1]);
            for (int i = 1; i < of; i++) Assert.True(steps[i] >= steps[i - 1], $"coin {i} of {of} falls");
        }
        Assert.Equal(12, CueSounds.CoinStep(40, 15)); // an index past the run stays at the top
    }

    [Fact]
    public void The_cream_calls_carry_the_strokes_speed_and_start_follow_and_stop_the_squish()
    {
        Assert.Equal((SoundHold.Start, 4.5f), Hold(CueSounds.For(new CreamStarted(0, 4.5f))));
        Assert.Equal((SoundHold.Follow, 7f), Hold(CueSounds.For(new DepositLaid(default, 7f))));
        Assert.Equal(SoundHold.Stop, Hold(CueSounds.For(new CreamStopped(0))).Item1);
        // Unwraps the optional call, so a cue without a sound throws here and fails the test. Only
        // the hold is compared for the stop, as its speed is left out of the check.
        static (SoundHold, float) Hold(SoundCall? c) => (c!.Value.Hold, c.Value.Speed);
    }
}

public class SquishTests
{
    /// <summary>
    /// Plays a stroke at constant speed. Follow is repeated before each block of 512 samples, as
    /// arriving deposits would do; without it a long enough render would time out and fade.
    /// </summary>
    private static float[] Steady(float speed, double seconds = 1.0)
    {
        var q = new Squish();
        var buf = new float[Signal.Seconds(seconds)];
        q.Start(speed);
        for (int i = 0; i < buf.Length; i += 512)
        {
            q.Follow(speed);
            q.MixInto(buf.AsSpan(i, Math.Min(512, buf.Length - i)), 1);
        }
        return buf;
    }

    /// <summary>
    /// Counts sign changes per second as a rough measure of pitch: a pure 440 Hz tone gives about
    /// 880. Zero counts as positive, so a sample that lands on it adds no extra crossing.
    /// </summary>
    private static double Crossings(float[] x)
    {
        int n = 0;
        for (int i = 1; i < x.Length; i++) if (x[i - 1] < 0 != x[i] < 0) n++;
        return n / (x.Length / (double)Dsp.Rate);
    }

    [Fact]
    public void A_faster_stroke_squishes_louder_and_higher()
    {
        // Leaves out the first 0.3 seconds, so that the onset does not weigh on the comparison of
        // the two steady sounds.
        var slow = Steady(0.5f).AsSpan(Signal.Seconds(0.3)).ToArray();
        var fast = Steady(15f).AsSpan(Signal.Seconds(0.3)).ToArray();
        Assert.True(Signal.Rms(fast) > 1.3 * Signal.Rms(slow), $"rms slow {Signal.Rms(slow)} fast {Signal.Rms(fast)}");
        Assert.True(Crossings(fast) > 1.3 * Crossings(slow), $"crossings slow {Crossings(slow)} fast {Crossings(slow)}");
    }

    [Fact]
    public void The_squish_fades_out_after_a_stop_and_by_itself_when_the_deposits_stop_coming()
    {
        var q = new Squish();
        var buf = new float[Signal.Seconds(1)];
        q.Start(5);
        q.MixInto(buf.AsSpan(0, Signal.Seconds(0.2)), 1);
        Assert.True(q.Level > 0.3f);
        q.Stop();
        // Continues in the same buffer right after the first 0.2 seconds, so the step check below
        // also covers the moment of the stop. The rest of the buffer stays zero, which would
        // expose a fade that ended abruptly.
        q.MixInto(buf.AsSpan(Signal.Seconds(0.2), Signal.Seconds(0.6)), 1);
        // Exactly zero is expected: the fade has to finish within 0.6 seconds, not merely come
        // close.
        Assert.Equal(0, q.Level);
        Assert.False(q.Flowing);
        Assert.True(Signal.MaxStep(buf) < 0.1f, "the stop clicked");

        // A start with no more deposits (a stop that never came) ends on its own.
        var lost = new Squish();
        lost.Start(5);
        // Runs for the timeout plus the same 0.6 seconds of fade that a normal stop gets, with no
        // Follow in between.
        lost.MixInto(new float[Signal.Seconds(Squish.Timeout + 0.6)], 1);
        Assert.False(lost.Flowing);
        Assert.Equal(0, lost.Level);
    }
}

public class MusicTests
{
    /// <summary>
    /// Only its notes and length are read. Tests that play or seek make their own Music, because
    /// both move its position.
    /// </summary>
    private static readonly Music Shared = new();

    [Fact]
    public void The_piece_lasts_minutes_and_uses_several_instruments()
    {
        Assert.InRange(Shared.LoopLength / (double)Dsp.Rate, 120, 300);
        Assert.True(Shared.Notes.Select(n => n.Voice).Distinct().Count() >= 4);
        // A note must begin inside the loop but may ring on past its end, which the seam test
        // depends on.
        Assert.All(Shared.Notes, n => Assert.InRange(n.Start, 0, Shared.LoopLength - 1));
    }

    [Fact]
    public void Its_opening_is_below_full_scale_centred_and_at_a_background_level()
    {
        var m = new Music();
        var buf = new float[Signal.Seconds(20)];
        m.MixInto(buf, 1);
        Assert.InRange(Signal.Peak(buf), 0.1f, 0.7f);
        Assert.InRange(Math.Abs(Signal.Mean(buf)), 0, 0.002);
        Assert.InRange(Signal.Rms(buf), 0.03, 0.2);
        Assert.True(MathF.Abs(buf[0]) < 1e-3f, "the music jumps in");
    }

    [Fact]
    public void The_loop_point_cannot_be_heard_the_notes_ring_on_over_it_and_each_loop_is_the_same()
    {
        var m = new Music();
        long seam = m.LoopLength;
        int half = Signal.Seconds(2);
        var across = new float[2 * half];
        // Starts two seconds before the loop's end, so the seam falls exactly in the middle of the
        // four-second buffer.
        m.Seek(seam - half);
        m.MixInto(across, 1);
        var before = across.AsSpan(0, half);
        var after = across.AsSpan(half);
        // Cold, the first samples are the first notes alone; after a loop the last notes are still ringing under them.
        var cold = new float[Signal.Seconds(0.3)];
        new Music().MixInto(cold, 1);
        // The seam may step only as steeply as the first notes' own attacks plus the ringing notes' own motion: a note
        // cut off at the loop's end would add its whole level as one jump.
        float seamStep = Signal.MaxStep(across.AsSpan(half - 200, 400));
        float allowed = Signal.MaxStep(cold.AsSpan(0, 200)) + Signal.MaxStep(before[^Signal.Seconds(0.1)..]);
        Assert.True(seamStep <= allowed, $"step {seamStep} at the seam, {allowed} allowed");
        double rb = Signal.Rms(before[^Signal.Seconds(0.3)..]), ra = Signal.Rms(after[..Signal.Seconds(0.3)]);
        Assert.InRange(ra / rb, 0.4, 2.5);
        // Compares the same 0.3 seconds after the seam and from a cold start. The extra 5 percent
        // of loudness can only come from notes still ringing from the end of the loop.
        Assert.True(Signal.Rms(after[..cold.Length]) > Signal.Rms(cold) * 1.05, "notes at the loop's end were cut off");
        // A second pass over the seam is the same as the first.
        var again = new float[2 * half];
        // The same place one loop later: the first start plus one whole loop length.
        m.Seek(2 * seam - half);
        m.MixInto(again, 1);
        Assert.Equal(across, again);
    }

    [Fact]
    public void Streaming_in_blocks_gives_the_same_samples_as_jumping_straight_there()
    {
        var streamed = new Music();
        var skip = new float[Signal.Seconds(3)];
        // An uneven block size makes the block edges fall at irregular places, so a note that
        // depended on where a block starts would show up.
        for (int i = 0; i < skip.Length; i += 777) streamed.MixInto(skip.AsSpan(i, Math.Min(777, skip.Length - i)), 1);
        var a = new float[4096];
        streamed.MixInto(a, 1);
        var jumped = new Music();
        jumped.Seek(skip.Length);
        var b = new float[4096];
        jumped.MixInto(b, 1);
        // Compared to five decimals, since streaming and seeking may round differently on the way
        // to the same position.
        for (int i = 0; i < a.Length; i++) Assert.Equal(a[i], b[i], 5);
    }
}

public class MixerTests
{
    [Fact]
    public void Everything_at_once_at_full_volume_stays_below_full_scale()
    {
        var m = new Mixer(new Music()) { MusicVolume = 1, EffectsVolume = 1 };
        Signal.Render(m, 0.5);
        float sumOfPeaks = 0;
        for (int r = 0; r < 3; r++)
            foreach (var s in SoundRecipes.OneShots)
            {
                m.Play(new SoundCall(s, 1f, Semitones: r * 5));
                // The height the pile would reach if the peaks all fell together and nothing held
                // them back. It must exceed 3 for the ceiling check below to mean anything.
                sumOfPeaks += Signal.Peak(m.Buffers[s]);
            }
        m.Play(new SoundCall(Sound.Cream, 1, Hold: SoundHold.Start, Speed: 20));
        Assert.True(sumOfPeaks > 3, "the pile should be able to clip without the mixer's help");
        Assert.True(m.ActiveVoices <= Mixer.MaxVoices);
        var buf = Signal.Render(m, 2);
        Assert.True(Signal.Peak(buf) <= Mixer.Ceiling, $"peak {Signal.Peak(buf)}");
        Assert.True(Signal.Peak(buf) > 0.3f, "the pile should be loud");
        Assert.True(Signal.MaxStep(buf) < 0.5f);
    }

    [Fact]
    public void Music_ducks_under_effects_and_comes_back_after()
    {
        var m = new Mixer(new Music());
        Signal.Render(m, 0.2);
        Assert.Equal(1, m.MusicDuck, 2);
        m.Play(new SoundCall(Sound.Chime));
        Signal.Render(m, 0.3);
        // The band is wider above the ducked level than below it, because the glide may not have
        // fully arrived after 0.3 seconds.
        Assert.InRange(m.MusicDuck, Mixer.Ducked - 0.01f, Mixer.Ducked + 0.1f);
        Signal.Render(m, 3.5);
        Assert.True(m.MusicDuck > 0.95f);
    }

    [Theory]
    [InlineData("mute", 0.0)]
    [InlineData("quiet", Mixer.QuietLevel)]
    [InlineData("effects", 0.0)]
    public void Mute_quiet_and_volume_glide_to_their_level_without_a_click(string what, double expected)
    {
        // Two mixers without music play the same fanfare in step. One is left alone as the measure
        // for the other, so the fanfare's own rise and fall cancels out.
        var loud = new Mixer();
        var soft = new Mixer();
        foreach (var m in new[] { loud, soft }) m.Play(new SoundCall(Sound.Fanfare));
        Signal.Render(loud, 0.3);
        Signal.Render(soft, 0.3);
        switch (what)
        {
            case "mute": soft.Muted = true; break;
            case "quiet": soft.Quiet = true; break;
            default: soft.EffectsVolume = 0; break;
        }
        var a = Signal.Render(loud, 0.6);
        var b = Signal.Render(soft, 0.6);
        // The changed mixer may step no more steeply than the untouched one over the first 400
        // samples after the change, apart from a tiny margin.
        Assert.True(Signal.MaxStep(b.AsSpan(0, 400)) <= Signal.MaxStep(a.AsSpan(0, 400)) + 1e-3f, "the change clicked");
        // Skips 0.3 seconds for the glide to finish, then compares loudness as a ratio. The
        // fanfare must still be sounding 0.6 to 0.9 seconds after it began, or the ratio would
        // divide by zero.
        var tailA = a.AsSpan(Signal.Seconds(0.3)); var tailB = b.AsSpan(Signal.Seconds(0.3));
        Assert.Equal(expected, Signal.Rms(tailB) / Signal.Rms(tailA), 2);
    }

    [Fact]
    public void A_sound_inside_its_minimum_gap_is_not_stacked()
    {
        var m = new Mixer();
        var call = new SoundCall(Sound.Coin, MinGapSeconds: 0.1f);
        m.Play(call);
        m.Play(call);
        Assert.Equal(1, m.ActiveVoices);
        // Rendering is what moves the mixer's clock: 0.12 seconds passes the 0.1 second gap. The
        // first coin must still be playing by then for the count to reach 2.
        Signal.Render(m, 0.12);
        m.Play(call);
        Assert.Equal(2, m.ActiveVoices);
    }

    [Fact]
    public void A_higher_coin_is_a_shorter_faster_copy()
    {
        var m = new Mixer();
        m.Play(new SoundCall(Sound.Coin, Semitones: 12));
        var buf = Signal.Render(m, 0.3);
        int len = m.Buffers[Sound.Coin].Length;
        // Twelve semitones double the playing speed and so halve the length. Fifty samples of
        // slack are allowed before silence is required.
        Assert.True(Signal.Peak(buf.AsSpan(len / 2 + 50)) < 1e-4f, "an octave up should last half as long");
        Assert.True(Signal.Peak(buf.AsSpan(0, len / 2)) > 0.2f);
    }
}

public class WavTests
{
    [Fact]
    public void A_written_file_is_16_bit_mono_pcm_with_its_samples_rounded_and_held_in_range()
    {
        // The unique name keeps test runs from sharing a file, and the finally block deletes it
        // even when a check fails.
        string path = Path.Combine(Path.GetTempPath(), $"frosting-wav-{Guid.NewGuid():N}.wav");
        try
        {
            Wav.Write(path, new[] { 0f, 0.5f, -1.5f, 1f });
            var bytes = File.ReadAllBytes(path);
            // A 44-byte header plus four samples of two bytes each gives 52.
            Assert.Equal(44 + 8, bytes.Length);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal((short)1, BitConverter.ToInt16(bytes, 22)); // channels
            Assert.Equal(Dsp.Rate, BitConverter.ToInt32(bytes, 24));
            // Samples are scaled by 32767: 0.5 becomes 16383.5 and rounds to 16384, while -1.5 is
            // held at -1 and becomes -32767.
            Assert.Equal(new short[] { 0, 16384, -32767, 32767 }, Enumerable.Range(0, 4).Select(i => BitConverter.ToInt16(bytes, 44 + 2 * i)));
        }
        finally { File.Delete(path); }
    }
}
