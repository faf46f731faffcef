namespace BeatDuel.Desktop;

/// <summary>
/// The data folder, checked and held for the whole run. Two copies of the game on one folder would
/// interleave their preference journals and lose each other's counters, so the first one holds an
/// operating-system lock on <see cref="FileName"/> (an exclusive open: flock on Linux), which the
/// system lets go when the process ends, however it ends. A folder that cannot take a new file is
/// refused before anything runs: every save would fail there.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "BeatDuel.lock";

    public enum Outcome
    {
        /// <summary>The folder is this run's.</summary>
        Held,
        /// <summary>Another running copy holds it; nothing was written.</summary>
        InUse,
        /// <summary>Progress cannot be saved there (a file, a read-only or unwritable place).</summary>
        Unusable,
    }

    readonly FileStream handle;

    public string Folder { get; }

    DataFolderLock(string folder, FileStream handle)
    {
        Folder = folder;
        this.handle = handle;
    }

    /// <summary>
    /// Takes the folder <paramref name="folder"/> for this run (made when missing). <paramref name="why"/>
    /// says in a few words what is wrong when the outcome is not <see cref="Outcome.Held"/>.
    /// </summary>
    public static Outcome TryTake(string folder, out DataFolderLock? held, out string? why)
    {
        held = null;
        why = null;
        string full;
        try { full = Path.GetFullPath(folder); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            why = "it is not a usable path";
            return Outcome.Unusable;
        }
        if (File.Exists(full)) { why = "it is a file, not a folder"; return Outcome.Unusable; }
        try { Directory.CreateDirectory(full); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            why = "the folder cannot be made (" + ex.GetType().Name + ")";
            return Outcome.Unusable;
        }

        string lockPath = Path.Combine(full, FileName);
        FileStream stream;
        try
        {
            // A planted link would have the lock (and the probe below) land elsewhere.
            if (new FileInfo(lockPath).LinkTarget is not null) { why = FileName + " there is a link"; return Outcome.Unusable; }
            // Opening an existing lock file changes nothing in it: a second copy that stops here has touched nothing.
            stream = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            why = "another copy holds " + FileName;
            return Outcome.InUse;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            why = "a file cannot be made there (" + ex.GetType().Name + ")";
            return Outcome.Unusable;
        }

        // Root may write into a read-only folder and a folder may hold an old lock file: only making a new file tells.
        string probe = Path.Combine(full, ".write-check-" + Environment.ProcessId);
        try
        {
            try { File.Delete(probe); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            using var fs = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            fs.WriteByte(0);
            fs.Flush(flushToDisk: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stream.Dispose();
            why = "a file cannot be made there (" + ex.GetType().Name + ")";
            return Outcome.Unusable;
        }
        held = new DataFolderLock(full, stream);
        return Outcome.Held;
    }

    // A lock held by another open of the file: a sharing violation on Windows, the lock call's
    // EWOULDBLOCK (11 on Linux, 35 on macOS) as the error number elsewhere.
    const int SharingViolation = unchecked((int)0x80070020);
    const int LockViolation = unchecked((int)0x80070021);

    static bool IsHeldElsewhere(IOException ex) =>
        ex.HResult is SharingViolation or LockViolation || (!OperatingSystem.IsWindows() && ex.HResult is 11 or 35);

    public void Dispose() => handle.Dispose();
}
