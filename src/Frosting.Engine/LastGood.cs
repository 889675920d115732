namespace Frosting.Engine;

/// <summary>The copy of the progress kept beside the store: a few lines of "key value", marked with the store file
/// it was taken from, so a copy of an earlier (moved aside) store is never shown for a new one. Written to a fresh
/// temporary file and renamed over the old copy, so a link in its place is replaced, never followed.</summary>
internal static class LastGood
{
    private const string Header = "frosting progress copy 1";
    private const int MaxBytes = 1 << 20;

    public static void Write(string path, string storeId, IReadOnlyDictionary<string, int> values, DiagnosticLog? log)
    {
        if (storeId.Length == 0) return;
        var temp = $"{path}.{Environment.ProcessId}.new";
        try
        {
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(f, new System.Text.UTF8Encoding(false)))
            {
                w.Write($"{Header} {storeId}\n");
                foreach (var (k, v) in values)
                    if (!k.Contains('\n') && !k.Contains(' ')) w.Write($"{k} {v.ToString(System.Globalization.CultureInfo.InvariantCulture)}\n");
                w.Flush();
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception deleteError) when (deleteError is IOException or UnauthorizedAccessException) { }
            log?.Write($"no copy of the progress kept ({e.Message})");
        }
    }

    public static Dictionary<string, int>? Read(string path, string storeId, DiagnosticLog? log)
    {
        if (storeId.Length == 0) return null;
        try
        {
            using var held = StoreFile.Hold(path);
            if (held == null && (!File.Exists(path) || DataFolder.Refuse(path) != null)) return null;
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var buffer = new byte[MaxBytes + 1];
            int n = 0, got;
            while (n < buffer.Length && (got = f.Read(buffer, n, buffer.Length - n)) > 0) n += got;
            if (n > MaxBytes) return null;
            var lines = System.Text.Encoding.UTF8.GetString(buffer, 0, n).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (lines.Length == 0 || lines[0] != $"{Header} {storeId}") return null;
            var values = new Dictionary<string, int>();
            foreach (var line in lines.Skip(1))
            {
                var parts = line.Split(' ');
                if (parts.Length == 2 && int.TryParse(parts[1], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int v))
                    values[parts[0]] = v;
            }
            return values;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Write($"the copy of the progress at {path} cannot be read ({e.Message})");
            return null;
        }
    }
}
