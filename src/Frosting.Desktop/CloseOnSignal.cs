using System.Runtime.InteropServices;

namespace Frosting.Desktop;

/// <summary>Ctrl+C in a terminal, or the session ending, closes the game as its window's close button does, so the
/// replay is finished and the log written instead of both being cut off.</summary>
internal sealed class CloseOnSignal : IDisposable
{
    private readonly PosixSignalRegistration _interrupt, _terminate;

    public CloseOnSignal(FrostingGame game)
    {
        _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; game.AskToClose(); });
        _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; game.AskToClose(); });
    }

    public void Dispose()
    {
        _interrupt.Dispose();
        _terminate.Dispose();
    }
}
