using Frosting.Engine;
using Frosting.Game.Replays;

namespace Frosting.Desktop;

/// <summary>The replay a played game records, finished once only, whichever comes first: the end of the game or a
/// crash, which keeps the replay before it says so.</summary>
internal sealed class KeptReplay
{
    private int _kept;

    public ReplayRecorder? Recorder { get; set; }
    /// <summary>The state the game ended in, as worked out for the recording's end marker.</summary>
    public Func<PlayState?>? Ended { get; set; }

    public void Keep()
    {
        // A crash on another thread and the game's own end may both get here.
        if (Interlocked.Exchange(ref _kept, 1) != 0) return;
        // Said only of a file that is there, whole.
        if (Recorder?.Finish() != null && Recorder.Saved && Ended?.Invoke() is { } state) Console.WriteLine($"replay saved to {Recorder.Path}: {state}");
    }
}
