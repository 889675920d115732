using Frosting.Engine;

namespace Frosting.Desktop;

/// <summary>"Start over" from the settings: the old progress is kept aside as --reset-progress does, and the game
/// starts again through its ordinary start-up, as a new process, so nothing of the old run (scene, store, window,
/// audio) carries over.</summary>
internal sealed class StartOver
{
    /// <summary>The store the player asked to start over from, until it has been cleared (or could not be).</summary>
    private string? _store;

    /// <summary>Whether the progress was cleared and the game should start again.</summary>
    public bool Requested => _store != null;

    /// <summary>The player confirmed it in the game whose progress is <paramref name="store"/>.</summary>
    public void Ask(SqlitePreferenceStore store)
    {
        if (!store.InMemoryOnly) _store = store.Path;
    }

    /// <summary>Before the store is closed: the old progress is copied aside and the store emptied in one
    /// transaction. When that fails nothing was reset and the game does not start again.</summary>
    public void ClearIfAsked(SqlitePreferenceStore? store, DiagnosticLog log)
    {
        if (_store == null) return;
        if (store == null || !Clear(store, log)) _store = null;
    }

    private static bool Clear(SqlitePreferenceStore store, DiagnosticLog log)
    {
        try
        {
            var aside = store.StartOver();
            if (aside == null) throw new IOException("the progress file cannot be written");
            log.Write($"progress reset from the settings; the old progress is at {aside}");
            log.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            log.Warn($"The old progress could not be moved aside ({e.Message}); nothing was reset.");
            log.Flush();
            Console.Error.WriteLine($"frosting: the old progress could not be moved aside ({e.Message}); nothing was reset.");
            return false;
        }
    }

    /// <summary>Starts the game again with the same arguments (without --reset-progress: the reset is done).</summary>
    public static void Relaunch(string[] args)
    {
        var exe = Environment.ProcessPath;
        if (exe == null) return;
        var psi = new System.Diagnostics.ProcessStartInfo(exe) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args)
            if (a != "--reset-progress") psi.ArgumentList.Add(a);
        try { System.Diagnostics.Process.Start(psi); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Console.Error.WriteLine($"frosting: your progress was reset; start Frosting again to play ({e.Message}).");
        }
    }
}
