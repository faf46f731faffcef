using Microsoft.Win32.SafeHandles;

namespace BeatDuel.Engine;

/// <summary>
/// The preference store's journal on disk: the files "NAME.journal.G" next to "NAME.json" (their
/// records in <see cref="PrefsJournal"/>'s format). Replays them on load, appends one record per save
/// with a single write, starts a new file when the store rotates, cuts off a torn or damaged tail
/// before the next write (keeping a damaged journal aside as ".bad" first), and flushes the journal to
/// disk on a timer so a power cut loses at most the last moment.
/// <para>
/// It decides nothing about when to rotate or compact: the store does. Every call is made under the
/// store's lock (<c>gate</c>), except <see cref="FlushAndClose(FileStream[])"/> and <see cref="DeleteFiles"/>, which
/// touch only what was handed over; the flush timer takes the lock itself.
/// </para>
/// </summary>
internal sealed class PrefsJournalWriter
{
    public const string AsideSuffix = ".bad";

    readonly string journalBase;
    readonly object gate;
    // Start numbers of the journal files on disk, oldest first; the last one takes the appends.
    readonly List<long> generations = new();
    FileStream? journal;
    SafeFileHandle? journalHandle;
    long journalGeneration, journalLength;
    // Where the journal must be cut back before the next write (a bad tail seen on load, a failed write).
    long repairGeneration = -1, repairLength;
    byte[] record = new byte[512];
    // Files of earlier generations, to be flushed and closed by the store's background work.
    readonly List<FileStream> retiring = new();
    Timer? syncTimer;
    bool syncScheduled;

    public PrefsJournalWriter(string storePath, object gate)
    {
        journalBase = PrefsJournal.BaseName(storePath);
        this.gate = gate;
    }

    /// <summary>How long appended records may wait before the journal is flushed to disk.</summary>
    public int SyncDelayMs { get; set; } = 1000;

    /// <summary>Journal files on disk.</summary>
    public int FileCount => generations.Count;

    /// <summary>Bytes in the file that takes the appends (0 until it is opened).</summary>
    public long Length => journalLength;

    /// <summary>Files of earlier generations wait to be flushed and closed.</summary>
    public bool HasRetiring => retiring.Count > 0;

    public string FileOf(long generation) => PrefsJournal.FileOf(journalBase, generation);

    // ---- loading -------------------------------------------------------------------------------

    /// <summary>Lists the journal files on disk; when they cannot be listed, logs it and goes on without them.</summary>
    public void Find()
    {
        List<long> found;
        try { found = PrefsJournal.FindGenerations(journalBase); }
        catch (Exception ex)
        {
            Debug.LogError("Preferences journal could not be listed (" + ex.Message + "); using the snapshot alone.");
            found = new List<long>();
        }
        generations.AddRange(found);
    }

    /// <summary>
    /// Applies the records numbered above <paramref name="floor"/> to <paramref name="entries"/>, file by
    /// file, until the first torn or damaged record (logged once; the cut is made before the next write).
    /// A file whose records are all in the snapshot is not read. Gives the number of the last record
    /// applied, or <paramref name="floor"/>.
    /// </summary>
    public long Replay(long floor, bool snapshotKnown, Dictionary<string, PrefEntry> entries)
    {
        long last = floor;
        for (int g = 0; g < generations.Count; g++)
        {
            long gen = generations[g];
            if (snapshotKnown && g + 1 < generations.Count && generations[g + 1] - 1 <= floor) continue;
            string file = FileOf(gen);
            byte[] data;
            try
            {
                using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                data = new byte[fs.Length];
                fs.ReadExactly(data);
            }
            catch (Exception ex)
            {
                Debug.LogError("Preferences journal " + Path.GetFileName(file) + " could not be read (" + ex.Message + "); later changes are lost.");
                MarkRepair(gen, 0);
                break;
            }
            int offset = 0;
            while (true)
            {
                var status = PrefsJournal.Read(data, offset, out int len, out long recordSeq);
                if (status == PrefsJournal.Status.End) break;
                if (status == PrefsJournal.Status.Ok)
                {
                    int size = PrefsJournal.HeaderSize + len;
                    if (recordSeq <= last)
                    {
                        // Numbers only grow; an older number is fine only while still inside the snapshot.
                        if (last == floor && snapshotKnown) { offset += size; continue; }
                        status = PrefsJournal.Status.Damaged;
                    }
                    else if (PrefsJournal.Apply(data.AsSpan(offset + PrefsJournal.HeaderSize, len), entries))
                    {
                        last = recordSeq;
                        offset += size;
                        continue;
                    }
                    else status = PrefsJournal.Status.Damaged;
                }
                // A torn end is what a kill leaves; a damaged record is not, so the files are kept aside before the cut.
                string aside = status == PrefsJournal.Status.Damaged ? KeepAside(g) : "";
                Debug.LogWarning("Preferences journal " + Path.GetFileName(file)
                    + (status == PrefsJournal.Status.Torn ? " ends with an incomplete record" : " has a damaged record")
                    + " at byte " + offset + aside + "; the changes saved from there on are lost.");
                MarkRepair(gen, offset);
                return last;
            }
        }
        return last;
    }

    /// <summary>
    /// Copies the journal files from generation index <paramref name="from"/> on to "….bad" (replacing the
    /// copies of an earlier damage, so they never pile up); returns the words for the log line.
    /// </summary>
    string KeepAside(int from)
    {
        try
        {
            string? dir = Path.GetDirectoryName(journalBase);
            if (string.IsNullOrEmpty(dir)) dir = ".";
            foreach (var old in Directory.EnumerateFiles(dir, Path.GetFileName(journalBase) + ".*" + AsideSuffix))
                File.Delete(old);
            for (int g = from; g < generations.Count; g++)
            {
                string file = FileOf(generations[g]);
                SafeFile.CopyFresh(file, file + AsideSuffix);
            }
            return "; kept as " + Path.GetFileName(FileOf(generations[from])) + AsideSuffix;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "; it could not be kept aside (" + ex.Message + ")";
        }
    }

    void MarkRepair(long gen, long goodLength)
    {
        repairGeneration = gen;
        repairLength = goodLength;
    }

    // ---- writing -------------------------------------------------------------------------------

    /// <summary>
    /// Cuts off what the load (or a failed write) found after the last whole record. The files after
    /// the bad one go first: until the cut, a crash still finds the same bad record and stops there.
    /// </summary>
    public void Repair()
    {
        if (repairGeneration < 0) return;
        Close();
        for (int i = generations.Count - 1; i >= 0 && generations[i] > repairGeneration; i--)
        {
            File.Delete(FileOf(generations[i]));
            generations.RemoveAt(i);
        }
        string file = FileOf(repairGeneration);
        // A link at a journal's name is taken away, never cut: what it points at is not ours.
        if (SafeFile.IsLink(file)) File.Delete(file);
        else if (File.Exists(file))
            using (var fs = new FileStream(file, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
                fs.SetLength(repairLength);
        repairGeneration = -1;
    }

    /// <summary>
    /// Appends the record numbered <paramref name="seq"/> (each changed key with its current value, or
    /// its deletion) with one write, so that a killed process keeps it once this returns, and schedules
    /// the flush to disk. Throws when it cannot; the tail is then cut back before the next write.
    /// </summary>
    public void Append(long seq, bool clearAll, HashSet<string> changed, Dictionary<string, PrefEntry> entries)
    {
        Open(seq);
        int n = PrefsJournal.Encode(ref record, seq, clearAll, changed, entries);
        try { journal!.Write(record, 0, n); }
        catch
        {
            // Part of it may have landed: cut back to the last whole record before writing again.
            MarkRepair(journalGeneration, journalLength);
            Close();
            throw;
        }
        journalLength += n;
        ScheduleSync();
    }

    void Open(long firstSeq)
    {
        if (journal is not null) return;
        if (generations.Count == 0) generations.Add(firstSeq);
        journalGeneration = generations[^1];
        var fs = OpenForAppend(FileOf(journalGeneration));
        journal = fs;
        journalHandle = fs.SafeFileHandle;
        journalLength = fs.Length;
    }

    static FileStream OpenForAppend(string file)
    {
        PrefsSnapshotWriter.EnsureFolder(file);
        // Appending follows a link: one planted at a journal's name would take the records elsewhere.
        if (SafeFile.IsLink(file)) throw new IOException(System.IO.Path.GetFileName(file) + " is a link; refused");
        // No buffer: each Write is one system call.
        return new(file, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
    }

    /// <summary>
    /// Starts the file for the records from <paramref name="next"/> on; the current one is handed to the
    /// background work to be flushed and closed. False (logged, nothing changed) when it cannot be made.
    /// </summary>
    public bool StartFile(long next)
    {
        FileStream fs;
        try { fs = OpenForAppend(FileOf(next)); }
        catch (Exception ex)
        {
            Debug.LogWarning("Preferences journal could not be rotated (" + ex.Message + "); it keeps growing.");
            return false;
        }
        if (journal is not null) retiring.Add(journal);
        journal = fs;
        journalHandle = fs.SafeFileHandle;
        journalGeneration = next;
        journalLength = 0;
        generations.Add(next);
        return true;
    }

    /// <summary>Closes the file that takes the appends; the next append opens it again.</summary>
    public void Close()
    {
        var fs = journal;
        journal = null;
        journalHandle = null;
        try { fs?.Dispose(); } catch { }
    }

    /// <summary>Flushes the file that takes the appends to disk and closes it (shut-down).</summary>
    public void FlushAndClose()
    {
        if (journal is null) return;
        FlushToDisk(journal);
        Close();
    }

    /// <summary>A snapshot holds every record: every journal file goes (one that cannot be deleted is harmless).</summary>
    public void DropAll()
    {
        Close();
        for (int i = generations.Count - 1; i >= 0; i--)
        {
            try
            {
                File.Delete(FileOf(generations[i]));
                generations.RemoveAt(i);
            }
            catch (Exception ex)
            {
                // Harmless: its records are all at or below the snapshot's number.
                Debug.LogWarning("Old preferences journal could not be deleted (" + ex.Message + ").");
            }
        }
    }

    // ---- handed to the background work -------------------------------------------------------

    /// <summary>The retired files, for <see cref="FlushAndClose(FileStream[])"/>; null when there are none.</summary>
    public FileStream[]? TakeRetiring()
    {
        if (retiring.Count == 0) return null;
        var files = retiring.ToArray();
        retiring.Clear();
        return files;
    }

    /// <summary>Closes the retired files without flushing them (a snapshot written now holds their records).</summary>
    public void DisposeRetiring()
    {
        foreach (var fs in retiring)
            try { fs.Dispose(); } catch { }
        retiring.Clear();
    }

    public static void FlushAndClose(FileStream[] files)
    {
        foreach (var fs in files)
        {
            FlushToDisk(fs);
            try { fs.Dispose(); } catch { }
        }
    }

    static void FlushToDisk(FileStream fs)
    {
        try { fs.Flush(flushToDisk: true); }
        catch (Exception ex) { Debug.LogWarning("Preferences journal could not be flushed to disk (" + ex.Message + ")."); }
    }

    /// <summary>Takes the files started before <paramref name="generation"/> off the list, for <see cref="DeleteFiles"/>.</summary>
    public List<long> TakeBelow(long generation)
    {
        var doomed = new List<long>();
        for (int i = generations.Count - 1; i >= 0; i--)
            if (generations[i] < generation) { doomed.Add(generations[i]); generations.RemoveAt(i); }
        return doomed;
    }

    public void DeleteFiles(List<long> doomed)
    {
        foreach (long gen in doomed)
        {
            try { File.Delete(FileOf(gen)); }
            catch (Exception ex) { Debug.LogWarning("Old preferences journal could not be deleted (" + ex.Message + ")."); }
        }
    }

    // ---- flush timer ---------------------------------------------------------------------------

    void ScheduleSync()
    {
        if (syncScheduled) return;
        syncScheduled = true;
        syncTimer ??= new Timer(static s => ((PrefsJournalWriter)s!).SyncJournal(), this, Timeout.Infinite, Timeout.Infinite);
        syncTimer.Change(SyncDelayMs, Timeout.Infinite);
    }

    /// <summary>Timer thread: flushes the journal to disk so a power cut loses at most the last moment.</summary>
    void SyncJournal()
    {
        SafeFileHandle? handle;
        lock (gate)
        {
            syncScheduled = false;
            handle = journalHandle;
        }
        if (handle is null) return;
        // A handle closed meanwhile (rotation, Flush) was flushed by whoever closed it.
        try { RandomAccess.FlushToDisk(handle); }
        catch (ObjectDisposedException) { }
        catch (Exception ex) { Debug.LogWarning("Preferences journal could not be flushed to disk (" + ex.Message + ")."); }
    }
}
