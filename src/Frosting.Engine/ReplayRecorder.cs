using System.Buffers.Binary;

namespace Frosting.Engine;

/// <summary>Records every frame a <see cref="GameHost"/> runs — its duration, the input the scene saw and the screen
/// size — as it happens, flushed about once a second. It watches the host; it never changes what the game does.</summary>
public sealed class ReplayRecorder : IDisposable
{
    private Stream _out;
    private readonly DiagnosticLog? _log;
    private readonly MemoryStream _record = new();
    private ulong _sum = 14695981039346656037UL;
    private long _written;
    private bool _closed;
    private readonly HashSet<string> _knownKeys = new(StringComparer.Ordinal);
    // The previous frame, for "only what changed".
    private uint _duration, _px, _py;
    private int _w, _h, _buttons;
    private PointerKind _kind;
    private ulong _held;
    private uint _sx, _sy;

    public string? Path { get; }
    public long Frames { get; private set; }
    /// <summary>Bytes written so far.</summary>
    public long Length => _written;
    /// <summary>The game's state, written into the end marker so a playback can tell whether it got there.</summary>
    public Func<ulong>? StateHash { get; set; }
    public bool Finished => _closed;
    /// <summary>True once the replay was finished and its file is there, whole, under <see cref="Path"/>: only then
    /// may anyone say it was saved.</summary>
    public bool Saved { get; private set; }

    private ReplayRecorder(Stream output, ReplayHeader header, string? path, DiagnosticLog? log)
    {
        _out = output;
        Path = path;
        _log = log;
        var w = new ReplayWriter(_record);
        _record.Write(ReplayFormat.Magic);
        w.U(ReplayFormat.FormatVersion);
        w.Str(header.Version);
        w.S(header.Seed);
        w.U((ulong)Math.Max(0, header.RecordedAt.ToUnixTimeMilliseconds()));
        if (header.Flags.Count > ReplayHeader.MaxFlags) throw new ArgumentException($"at most {ReplayHeader.MaxFlags} flags", nameof(header));
        w.U((ulong)header.Flags.Count);
        foreach (var f in header.Flags) w.Str(f);
        Emit();
    }

    /// <summary>Records into <paramref name="output"/>, which the recorder closes when it finishes.</summary>
    public static ReplayRecorder To(Stream output, ReplayHeader header, DiagnosticLog? log = null) => new(output, header, null, log);

    /// <summary>Starts a new replay in the data folder's replays folder, after making room so that, with it, at most
    /// <see cref="ReplayFormat.Kept"/> are there. Null (and a line in the log) when it cannot be written: the game
    /// plays on unrecorded.</summary>
    public static ReplayRecorder? InFolder(string dataFolder, ReplayHeader header, DiagnosticLog? log = null)
    {
        try
        {
            var dir = DataFolder.PlainFolder(dataFolder, ReplayFormat.FolderName);
            Prune(dir, ReplayFormat.Kept - 1);
            string stamp = header.RecordedAt.UtcDateTime.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
            string path = System.IO.Path.Combine(dir, stamp + ReplayFormat.Extension);
            for (int n = 1; File.Exists(path); n++) path = System.IO.Path.Combine(dir, $"{stamp}-{n}{ReplayFormat.Extension}");
            // Read and write: when the folder is deleted under the game, what was written is read back from this
            // handle into the remade folder.
            var fs = PlainFile.CreateNew(path, FileAccess.ReadWrite, 1 << 16);
            return new ReplayRecorder(fs, header, path, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Write($"no replay recorded: {e.Message}");
            return null;
        }
    }

    /// <summary>Deletes the oldest replays (by when they were written, then by name) until at most
    /// <paramref name="keep"/> remain. Other files and links are left alone.</summary>
    public static void Prune(string dir, int keep)
    {
        var files = new DirectoryInfo(dir).GetFiles("*" + ReplayFormat.Extension)
            .Where(f => f.LinkTarget == null)
            .OrderByDescending(f => f.LastWriteTimeUtc).ThenByDescending(f => f.Name, StringComparer.Ordinal).ToList();
        foreach (var old in files.Skip(Math.Max(0, keep)))
        {
            try { old.Delete(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The store the game should use while recording: the same values, and each key's value as it was
    /// before the game first touched it goes into the replay, so a playback starts from the same progress.</summary>
    public IPreferenceStore Watch(IPreferenceStore store) => new WatchedStore(this, store);

    /// <summary>Records every frame <paramref name="host"/> runs from now on.</summary>
    public void Attach(GameHost host) => host.Observe = Frame;

    private void Seen(string key, IPreferenceStore store)
    {
        if (_closed || !_knownKeys.Add(key)) return;
        bool present = store.HasKey(key);
        var w = new ReplayWriter(_record);
        _record.WriteByte(ReplayFormat.PrefTag);
        w.Str(key);
        _record.WriteByte(present ? (byte)1 : (byte)0);
        w.S(present ? store.GetInt(key, 0) : 0);
        Emit();
    }

    private void Written(string key) { if (!_closed) _knownKeys.Add(key); }

    /// <summary>Records one frame as the scene is about to run it.</summary>
    public void Frame(GameHost host, float seconds)
    {
        // A crash on another thread may finish the file while the game thread records: one at a time.
        lock (_gate) RecordFrame(host, seconds);
    }

    private readonly object _gate = new();

    private void RecordFrame(GameHost host, float seconds)
    {
        if (_closed) return;
        var f = host.Frame;
        var screen = host.Scene.Screen;
        uint d = BitConverter.SingleToUInt32Bits(seconds);
        uint px = BitConverter.SingleToUInt32Bits(f.PointerPosition.X), py = BitConverter.SingleToUInt32Bits(f.PointerPosition.Y);
        int buttons = ReplayFormat.ButtonMask(f);
        ulong held = ReplayFormat.KeyMask(f.KeysHeld), down = ReplayFormat.KeyMask(f.KeysDown);
        int flags = 0;
        if (d != _duration || Frames == 0) flags |= ReplayFormat.Duration;
        if (screen.Width != _w || screen.Height != _h || Frames == 0) flags |= ReplayFormat.ScreenSize;
        if (px != _px) flags |= ReplayFormat.PointerX;
        if (py != _py) flags |= ReplayFormat.PointerY;
        if (buttons != _buttons) flags |= ReplayFormat.Buttons;
        if (held != _held) flags |= ReplayFormat.Held;
        if (down != 0) flags |= ReplayFormat.Down;
        if (f.Touches.Count > 0) flags |= ReplayFormat.Touches;
        uint sx = BitConverter.SingleToUInt32Bits(f.Stick.X), sy = BitConverter.SingleToUInt32Bits(f.Stick.Y);
        if (sx != _sx || sy != _sy) flags |= ReplayFormat.Stick;
        if (f.PointerKind != _kind) flags |= ReplayFormat.Kind;
        var w = new ReplayWriter(_record);
        _record.WriteByte(ReplayFormat.FrameTag);
        w.U((ulong)flags);
        if ((flags & ReplayFormat.Duration) != 0) w.U(d ^ _duration);
        if ((flags & ReplayFormat.ScreenSize) != 0) { w.S(screen.Width); w.S(screen.Height); }
        if ((flags & ReplayFormat.PointerX) != 0) w.U(px ^ _px);
        if ((flags & ReplayFormat.PointerY) != 0) w.U(py ^ _py);
        if ((flags & ReplayFormat.Buttons) != 0) w.U((ulong)buttons);
        if ((flags & ReplayFormat.Held) != 0) w.U(held);
        if ((flags & ReplayFormat.Down) != 0) w.U(down);
        if ((flags & ReplayFormat.Touches) != 0)
        {
            w.U((ulong)f.Touches.Count);
            foreach (var t in f.Touches)
            {
                w.S(t.FingerId);
                _record.WriteByte((byte)t.Phase);
                // Most touches are the pointer itself: against it, they cost a byte each.
                w.U(BitConverter.SingleToUInt32Bits(t.Position.X) ^ px);
                w.U(BitConverter.SingleToUInt32Bits(t.Position.Y) ^ py);
            }
        }
        if ((flags & ReplayFormat.Stick) != 0) { w.U(sx ^ _sx); w.U(sy ^ _sy); }
        if ((flags & ReplayFormat.Kind) != 0) w.U((ulong)f.PointerKind);
        (_duration, _w, _h, _px, _py, _buttons, _held, _kind, _sx, _sy) = (d, screen.Width, screen.Height, px, py, buttons, held, f.PointerKind, sx, sy);
        Frames++;
        Emit();
        if (Frames % 60 == 0) Flush();
        if (_written >= ReplayFormat.MaxBytes)
        {
            _log?.Write($"replay {Path} reached {ReplayFormat.MaxBytes / 1048576} MB; recording stops here");
            Finish();
        }
    }

    // Moves the record just built to the file, adding it to the checksum.
    private void Emit()
    {
        if (_record.Length == 0) return;
        var bytes = _record.GetBuffer().AsSpan(0, (int)_record.Length);
        _sum = ReplayFormat.Checksum(bytes, _sum);
        try { _out.Write(bytes); _written += bytes.Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { Stop(e); }
        _record.SetLength(0);
    }

    private void Flush()
    {
        try { _out.Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { Stop(e); }
    }

    // A replay that cannot be written is given up; the game never stops for it.
    private void Stop(Exception e)
    {
        if (_closed) return;
        _closed = true;
        _log?.Write($"replay {Path} could not be written ({e.Message}); recording stopped");
        try { _out.Dispose(); } catch (IOException) { }
    }

    /// <summary>Puts the replay back when its file was deleted while recording (the data folder removed under the
    /// game): what was written so far is read back from the open file into a new one of the same name, in the
    /// remade replays folder, and recording goes on there. True when it did so.</summary>
    public bool Reopen()
    {
        if (_closed || Path == null || _out is not FileStream fs) return false;
        if (File.Exists(Path) && !PlainFile.Unlinked(fs)) return false;
        try
        {
            var folder = System.IO.Path.GetDirectoryName(Path)!;
            DataFolder.PlainFolder(System.IO.Path.GetDirectoryName(folder)!, System.IO.Path.GetFileName(folder));
            fs.Flush();
            var fresh = PlainFile.CreateNew(Path, FileAccess.ReadWrite, 1 << 16);
            try
            {
                fs.Position = 0;
                fs.CopyTo(fresh);
                if (fresh.Length != _written) throw new IOException($"only {fresh.Length} of {_written} bytes could be read back");
                fresh.Flush();
            }
            catch
            {
                fresh.Dispose();
                try { File.Delete(Path); } catch (IOException) { }
                throw;
            }
            fs.Dispose();
            _out = fresh;
            _log?.Write($"replay {Path} was deleted with its folder; written again ({_written} bytes) and recording on");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Stop(e);
            return false;
        }
    }

    /// <summary>Writes the end marker (frames, the state from <see cref="StateHash"/>, the checksum) and closes the
    /// file. Returns the state written, or null when there was none (the scene never got built).</summary>
    public ulong? Finish()
    {
        lock (_gate) return FinishFile();
    }

    private ulong? FinishFile()
    {
        if (_closed) return null;
        // A file deleted since the last look is put back first, so the end marker lands in a file that is there.
        Reopen();
        if (_closed) return null;
        ulong? state = null;
        try { state = StateHash?.Invoke(); }
        catch (Exception e) when (e is not OutOfMemoryException) { _log?.Write($"replay state unavailable: {e.Message}"); }
        var w = new ReplayWriter(_record);
        _record.WriteByte(ReplayFormat.EndTag);
        w.U((ulong)Frames);
        _record.WriteByte(state.HasValue ? (byte)1 : (byte)0);
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(b, state ?? 0);
        _record.Write(b);
        Emit();
        BinaryPrimitives.WriteUInt64LittleEndian(b, _sum);
        try { _out.Write(b); _written += 8; _out.Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { Stop(e); return null; }
        _closed = true;
        // Still under its name (not deleted in the last moment): only then is it saved.
        Saved = Path == null || (_out is FileStream done && !PlainFile.Unlinked(done) && File.Exists(Path));
        _out.Dispose();
        if (!Saved) _log?.Write($"replay {Path} was deleted before it was finished; nothing saved");
        return state;
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        _out.Dispose();
    }

    /// <summary>Passes everything through to the game's store and tells the recorder what was read first.</summary>
    private sealed class WatchedStore(ReplayRecorder recorder, IPreferenceStore inner) : IPreferenceStore
    {
        public int GetInt(string key, int fallback = 0) { recorder.Seen(key, inner); return inner.GetInt(key, fallback); }
        public void SetInt(string key, int value) { recorder.Seen(key, inner); inner.SetInt(key, value); recorder.Written(key); }
        public bool HasKey(string key) { recorder.Seen(key, inner); return inner.HasKey(key); }
        public string? SaveProblem => inner.SaveProblem;
        public string? FirstSaveFailure => inner.FirstSaveFailure;
        public IDisposable Batch() => inner.Batch();
        public void RetryIfDue() => inner.RetryIfDue();
    }
}
