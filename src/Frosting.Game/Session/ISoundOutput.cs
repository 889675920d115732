using Frosting.Game.Audio;

namespace Frosting.Game.Session;

/// <summary>Where the session's sounds go: a mixer, which the window streams to its audio device, and a rumble for the
/// game's vibration requests.</summary>
public interface ISoundOutput
{
    Mixer Mixer { get; }
    /// <summary>False when nothing can be heard (no audio device): nothing is played into the mixer then.</summary>
    bool Available { get; }
    void Rumble(int milliseconds);
}

/// <summary>A mix nobody hears, for a run without a window: the sounds are played into it all the same, so what a
/// window would hear can be checked.</summary>
public sealed class UnheardSound : ISoundOutput
{
    public Mixer Mixer { get; } = new();
    public bool Available => true;
    /// <summary>The vibrations asked for, in milliseconds, in order.</summary>
    public List<int> Rumbles { get; } = new();
    public void Rumble(int milliseconds) => Rumbles.Add(milliseconds);
}
