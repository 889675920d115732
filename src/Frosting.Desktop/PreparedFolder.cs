using Frosting.Engine;

namespace Frosting.Desktop;

/// <summary>The data folder as a run finds it: made, locked, the log attached and, for --reset-progress, the old store
/// moved aside. <see cref="Dir"/> is null when there is no folder; <see cref="Unsaved"/> says why nothing can be
/// saved. The log is written only by the copy holding the lock, so two copies never share one log file.</summary>
internal sealed class PreparedFolder
{
    public string? Dir { get; private init; }
    public (string Why, string? Detail)? Unsaved { get; private init; }
    /// <summary>The folder's lock, while this copy holds it.</summary>
    public IDisposable? Lock { get; private set; }
    /// <summary>The log file's full path, once one is attached: a crash names it.</summary>
    public string? LogPath { get; private set; }

    /// <summary>A folder, no problem and no lock: another copy holds it.</summary>
    public bool HeldByAnother => Dir != null && Unsaved == null && Lock == null;
    /// <summary>This copy holds the folder: the replay, the album and the keeper belong to it.</summary>
    public bool Owned => Dir != null && Lock != null;

    private PreparedFolder() { }

    public static PreparedFolder Prepare(Options options, DataPaths.Choice choice, DiagnosticLog log)
    {
        foreach (var skipped in choice.Ignored) log.Warn($"Ignored {skipped}.");
        if (choice.Folder is not { } dir) return new PreparedFolder { Unsaved = (choice.Problem!, null) };
        var folder = new PreparedFolder { Dir = dir };
        try
        {
            Directory.CreateDirectory(dir);
            folder.Lock = DataFolder.TryLock(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new PreparedFolder { Dir = dir, Unsaved = ("the data folder cannot be written", $"{dir}: {e.Message}") };
        }
        if (folder.Lock == null) return folder;
        folder.AttachLog(choice.Log, log);
        var dbPath = Path.Combine(dir, SqlitePreferenceStore.FileName);
        if (!options.ResetProgress || !File.Exists(dbPath)) return folder;
        try { log.Write($"progress reset; the old file is at {DataFolder.MoveAside(dbPath, "before-reset")}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new PreparedFolder { Dir = dir, Lock = folder.Lock, LogPath = folder.LogPath, Unsaved = ("the old progress could not be moved aside for --reset-progress", e.Message) };
        }
        return folder;
    }

    /// <summary>Beside the progress when the folder was chosen, else in a folder of the log's own (the state folder).</summary>
    private void AttachLog(string? logPath, DiagnosticLog log)
    {
        if (logPath == null) { log.Warn("No log file: there is no folder to keep it in."); return; }
        if (DataFolder.Refuse(logPath) is { } refused) { log.Warn($"No log file: {refused}."); return; }
        bool ownFolder = !string.Equals(Path.GetDirectoryName(logPath), Dir, StringComparison.Ordinal);
        try { log.AttachFile(logPath, ownFolder); LogPath = logPath; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Warn($"No log file: {logPath} cannot be written ({e.Message})."); }
    }

    /// <summary>The store behind the progress: the file, read only where it cannot be written, or none at all.</summary>
    public SqlitePreferenceStore OpenStore(DiagnosticLog log)
    {
        // A folder that cannot be written may still hold progress to show, only not to save.
        var dbFile = Dir == null ? null : Path.Combine(Dir, SqlitePreferenceStore.FileName);
        return Unsaved is not { } u ? SqlitePreferenceStore.Prepare(dbFile!, log)
            : dbFile != null && File.Exists(dbFile) ? SqlitePreferenceStore.PrepareReadOnly(dbFile, u.Why, u.Detail, log)
            : SqlitePreferenceStore.Unsaved(u.Why, u.Detail, log);
    }
}
