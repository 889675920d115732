namespace Frosting.Game.Audio;

/// <summary>Writes mono buffers as 16-bit PCM WAV files, for listening to and measuring the synthesized sounds.</summary>
public static class Wav
{
    public static void Write(string path, ReadOnlySpan<float> samples, int rate = Dsp.Rate)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = samples.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var s in samples) w.Write(ToPcm(s));
    }

    /// <summary>A sample as signed 16-bit, rounded and held inside the range.</summary>
    public static short ToPcm(float s) => (short)Math.Clamp(MathF.Round(s * 32767f), -32767, 32767);
}
