namespace Haulpad.Engine;

/// <summary>One running game per data folder: a lock file held open, exclusively, for the life of the process. The
/// operating system drops the lock when the process ends, however it ends, so a crash never leaves the folder
/// locked. A second copy on the same folder would overwrite the first one's progress without a word.</summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "haulpad.lock";
    private Microsoft.Win32.SafeHandles.SafeFileHandle? handle;

    private DataFolderLock(Microsoft.Win32.SafeHandles.SafeFileHandle? handle) { this.handle = handle; }

    /// <summary>Takes the lock on <paramref name="folder"/>; null, with the reason, when another process holds it.
    /// Where the lock file cannot be made (a read-only folder) the game still runs, its saves failing as on a full
    /// disk: the lock comes back empty-handed with the reason in <paramref name="note"/>.</summary>
    public static DataFolderLock? TryTake(string folder, out string? why) => TryTake(folder, out why, out _);

    public static DataFolderLock? TryTake(string folder, out string? why, out string? note)
    {
        note = null;
        string path = Path.Combine(folder, FileName);
        why = null;
        try
        {
            // A link planted under the lock's name is removed, never opened.
            if (new FileInfo(path).LinkTarget != null) File.Delete(path);
            // A bare handle: the lock is all it is for, and a stream's first use costs the start a millisecond.
            return new DataFolderLock(File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (Held(e))
        {
            why = $"The game is already running with the data folder {folder}. Close that copy first, or start this one with another --data-dir.";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            note = $"The data folder {folder} cannot be locked ({LogText.Safe(e.Message)}); a second copy of the game would not be stopped.";
            return new DataFolderLock(null);
        }
    }

    /// <summary>The lock is held: a sharing violation on Windows; on Unix the runtime's flock is refused with
    /// EWOULDBLOCK (11 on Linux, 35 on macOS), which it passes on as the exception's code.</summary>
    private static bool Held(IOException e) => e.HResult switch
    {
        unchecked((int)0x80070020) or 32 => true,
        11 => OperatingSystem.IsLinux(),
        35 => OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD(),
        _ => false,
    };

    public void Dispose()
    {
        handle?.Dispose();
        handle = null;
    }
}
