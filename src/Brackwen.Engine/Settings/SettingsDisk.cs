namespace Brackwen.Engine;

/// <summary>The settings file on disk: a read that stops at a size cap, an atomic write, and setting a bad file aside.</summary>
internal static class SettingsDisk
{
    /// <summary>Reads the whole file, refusing one over <paramref name="maxBytes"/> before it has read more than that.</summary>
    public static byte[] ReadCapped(string path, int maxBytes)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (fs.CanSeek && fs.Length > maxBytes) throw new InvalidDataException($"it is {Oversize(fs.Length, maxBytes)}");
        using var bytes = new MemoryStream(fs.CanSeek ? (int)fs.Length : 0);
        var chunk = new byte[64 * 1024];
        int n;
        // A file that grows while it is read, or a device with no length, is still held to the cap.
        while ((n = fs.Read(chunk)) > 0)
        {
            if (bytes.Length + n > maxBytes) throw new InvalidDataException($"it is at least {Oversize(bytes.Length + n, maxBytes)}");
            bytes.Write(chunk, 0, n);
        }
        return bytes.ToArray();
    }

    public static string Oversize(long bytes, int maxBytes) => $"{bytes} bytes, more than the {maxBytes} a settings file may hold";

    /// <summary>Writes through a flushed temporary file beside the target and a rename, removing the temporary file when that fails.</summary>
    public static void WriteAtomically(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Renames the file to <c>NAME.bad-yyyyMMdd-HHmmss</c> (UTC), with a counter when that name is
    /// taken, and returns the new path.
    /// </summary>
    public static string SetAside(string path, DateTimeOffset now)
    {
        var stem = $"{path}.bad-{now.UtcDateTime:yyyyMMdd-HHmmss}";
        for (int n = 1; ; n++)
        {
            var kept = n == 1 ? stem : $"{stem}-{n}";
            if (File.Exists(kept) || Directory.Exists(kept)) continue;
            File.Move(path, kept, overwrite: false);
            return kept;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
