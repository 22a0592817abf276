namespace Haulpad.Engine;

/// <summary>
/// Replaces a file whole: the new contents go to a fresh temporary file beside it, are flushed to disk, and the
/// temporary file is renamed over the old one, so a kill at any moment leaves the old file or the new one.
/// The temporary file has a name no one can guess (<c>NAME.&lt;random&gt;.tmp</c>) and is created exclusively: an
/// existing file or link there is never opened, so nothing planted in the folder can redirect the write. A failed
/// write removes its temporary file.
/// </summary>
public static class AtomicFile
{
    public static void Write(string path, ReadOnlySpan<byte> contents) => Write(path, contents, null);

    /// <param name="wrap">Wraps the temporary file's stream (tests stand a full disk in here).</param>
    internal static void Write(string path, ReadOnlySpan<byte> contents, Func<Stream, Stream>? wrap)
    {
        string tmp = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                var s = wrap?.Invoke(fs) ?? fs;
                s.Write(contents);
                s.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Removes temporary files a kill left beside <paramref name="path"/>: each is a write that never
    /// happened. Links are removed, not followed.</summary>
    public static void RemoveLeftovers(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
        string name = Path.GetFileName(path);
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir, name + ".*tmp"))
            {
                string rest = Path.GetFileName(f)[name.Length..];
                if (rest == ".tmp" || (rest.Length == 1 + 32 + 4 && rest.EndsWith(".tmp", StringComparison.Ordinal)))
                    try { File.Delete(f); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
